using System.Collections;
using System.Globalization;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel.Generic;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;
using Tarn.Gameplay.Bot;

namespace Tarn.Host;

/// <summary>
/// A scripted walk through every screen of the game shell in the real window (<c>--tour DIR</c>): it waits for the
/// splash to hand over to the main menu, then clicks the real buttons with the pointer through the engine's input
/// (settings, exit panel, play, level and player selection, through the loading screen into the shift, pause,
/// settings and the level brief), saves a screenshot of each screen into DIR and quits. Every step is written to
/// "tour.txt" in DIR with the real time since start, so a test can check the order and the timing.
/// </summary>
public sealed class ShellTour : Component
{
    /// <summary>Folder the screenshots and the journal go to.</summary>
    public string Folder = ".";

    /// <summary>Asks the window for a PNG of the next frame drawn.</summary>
    public Action<string>? Screenshot;

    readonly List<string> _journal = new();
    /// <summary>The questions the tour's own clicks put up: it answers them as its steps say, never by the carry-on answer.</summary>
    readonly HashSet<ScreenOverlay> _own = new();
    string _lastScene = "";

    public static ShellTour Attach(string folder, Action<string> screenshot)
    {
        var o = new SceneObject("ShellTour");
        o.KeepAcrossLoads();
        InputDevices.Scripted = true;
        return o.AddComponent(new ShellTour { Folder = folder, Screenshot = screenshot });
    }

    protected override void OnCreated() => StartRoutine(Walk());

    protected override void OnFrame()
    {
        var name = SceneDirectory.Active.Name;
        if (name != _lastScene)
        {
            _lastScene = name;
            Note("scene " + name);
        }
    }

    void Note(string line)
    {
        var text = GameClock.RealTimeAsDouble.ToString("0.000", CultureInfo.InvariantCulture) + " " + line;
        _journal.Add(text);
        Log.Info("Tour: " + text);
        try { File.WriteAllLines(Path.Combine(Folder, "tour.txt"), _journal); }
        catch (IOException e) { Log.Warning("Tour: could not write the journal: " + e.Message); }
        catch (UnauthorizedAccessException e) { Log.Warning("Tour: could not write the journal: " + e.Message); }
    }

    IEnumerator Walk()
    {
        // The splash as it shows (a first start's questions may already stand over it: the splash does not wait for
        // them, so the picture does not either); then the questions are answered as a player would: the game may
        // remind them.
        yield return Until(nameof(Scenes.SplashScreen), 3f);
        yield return Shot("splash", clear: false);
        yield return ClearScreen();

        yield return Until(nameof(Scenes.MainMenu), 12f);
        yield return Shot("main-menu");
        yield return Click("SettingsButton");
        yield return Shot("settings");
        yield return Click("Discard");
        yield return Click("ExitButton");
        yield return Shot("exit-confirmation");
        yield return Click("No");
        yield return Click("ResetButton", asks: true);
        yield return Shot("reset-confirmation");
        yield return ClickDialog("Keep");
        yield return StoreSteps();

        yield return Click("PlayButton");
        yield return Until(nameof(Scenes.LevelSelection), 8f);
        yield return Shot("level-selection");
        yield return Click("NextButton");

        yield return Until(nameof(Scenes.PlayerSelection), 8f);
        yield return Shot("player-selection");
        yield return Click("NextPlayer");
        yield return Shot("player-selection-locked");
        yield return Click("PreviousPlayer");
        yield return Click("PlayLevel");

        yield return Until(nameof(Scenes.LoadingScreen), 8f);
        // The bar starts after the screen's delay of game time.
        yield return Wait.RealSeconds(3.6f);
        yield return Shot("loading");

        yield return Until(nameof(Scenes.GamePlay), 20f);
        yield return Wait.RealSeconds(0.8f);
        yield return Shot("gameplay");
        yield return ToastSteps();
        var gc = Tessel_GameController.Instance;
        yield return Click("PauseButton");
        yield return Shot("gameplay-pause");
        yield return Click("Resume");
        yield return Click("SettingsButton");
        yield return Shot("gameplay-settings");
        yield return Click("Discard");
        if (gc?.Interface.LevelBrief != null)
        {
            // Nothing in the shift opens the brief on its own; the tour opens it to look at it.
            gc.Interface.LevelBrief.SetActive(true);
            yield return Wait.RealSeconds(0.3f);
            yield return Shot("level-brief");
            yield return Click("StartShift");
        }
        Note("done");
        EngineLoop.RequestQuit();
    }

    /// <summary>The store with something to spend: its cards, a purchase question and the platform's payment sheet.</summary>
    IEnumerator StoreSteps()
    {
        if (SaveData.Instance != null)
        {
            SaveData.Instance.Cash = 250;
            SaveData.Instance.Gems = 12;
            Tessel_SaveSystem.SaveProgress();
        }
        yield return Click("GameStore");
        yield return Shot("store");
        yield return Click("Store Card", asks: true);
        yield return Shot("store-confirmation");
        yield return ClickDialog("Cancel");
        yield return Click("Pack Card", asks: true);
        yield return Shot("store-purchase-sheet");
        yield return Click("Sheet Cancel");
        yield return Click("CloseStore");
    }

    /// <summary>A reminder that falls due during play shows as a toast over the scene.</summary>
    IEnumerator ToastSteps()
    {
        Tarn.Platform.Notifications.NotificationService.Schedule(new Tarn.Platform.Notifications.LocalNotification("tour-reminder")
        {
            Title = Tarn.Platform.NativeServices.ProductName,
            Body = "Three vehicles are idling at the barrier. Time to inspect!",
            Trigger = new Tarn.Platform.Notifications.TimeIntervalTrigger(1, repeats: false),
        }, null);
        yield return Wait.RealSeconds(1.6f);
        yield return Shot("gameplay-toast");
        Note("toast " + (Tarn.Platform.Notifications.NotificationToast.Instance?.Current?.Identifier ?? "none"));
    }

    /// <summary>Waits until <paramref name="scene"/> is active and the fader has uncovered it.</summary>
    IEnumerator Until(string scene, float seconds)
    {
        float until = GameClock.RealTime + seconds;
        while (GameClock.RealTime < until && (SceneDirectory.Active.Name != scene || Covered())) yield return null;
        if (SceneDirectory.Active.Name != scene) Note("timed out waiting for " + scene);
        else Note("uncovered " + scene);
        yield return Wait.RealSeconds(0.3f);
    }

    static bool Covered()
    {
        var fader = FadeSystem.Instance;
        if (fader == null || fader.IsDestroyed) return false;
        var group = fader.Object.GetComponentInChildren<UiGroup>();
        return group != null && group.Alpha > 0.02f;
    }

    /// <summary>
    /// Closes whatever covers the screen that the tour did not open itself (an ad, the consent, an interval panel, a
    /// permission question), the way a player does: waits for its close, then clicks it.
    /// </summary>
    IEnumerator ClearScreen()
    {
        for (int i = 0; i < 8; i++)
        {
            var top = ScreenOverlays.Top();
            if (top == null || _own.Contains(top)) yield break;
            yield return OverlayHands.DismissTop(o => o == top, line => Note("closed " + line));
            if (ScreenOverlays.Top() == top) yield break;
        }
    }

    IEnumerator Shot(string name, bool clear = true)
    {
        if (clear) yield return ClearScreen();
        var path = Path.Combine(Folder, name + ".png");
        Screenshot?.Invoke(path);
        yield return null;
        yield return null;
        Note("shot " + name + ".png");
    }

    /// <summary>Clicks the named button; <paramref name="asks"/>: the click puts up a question the next steps answer.</summary>
    IEnumerator Click(string buttonName, bool asks = false) =>
        Press(() => SceneDirectory.FindComponents<UiButton>().FirstOrDefault(b => b.Object.Name == buttonName && b.Object.ActiveInHierarchy && b.IsInteractable()),
            buttonName, asks);

    /// <summary>Clicks the button of the open dialog whose caption is <paramref name="caption"/>.</summary>
    IEnumerator ClickDialog(string caption) =>
        Press(() => Tarn.Platform.ModalPanel.Open.SelectMany(p => p.Object.GetComponentsInChildren<UiButton>())
            .FirstOrDefault(b => b.GetComponentInChildren<UiLabel>()?.Text == caption), caption);

    IEnumerator Press(Func<UiButton?> find, string buttonName, bool asks = false)
    {
        yield return ClearScreen();
        // The button may come a moment later (a screen still opening) or stand behind something for a moment (a fade).
        float until = GameClock.RealTime + 5f;
        UiButton? button;
        while (((button = find()) == null || OverlayHands.ReachableSpot(button) == null) && GameClock.RealTime < until)
            yield return null;
        if (button == null || button.IsDestroyed)
        {
            Note("no button " + buttonName);
            yield break;
        }
        if (OverlayHands.ReachableSpot(button) == null)
        {
            Note("no button " + buttonName + " within reach");
            yield break;
        }
        var before = asks ? ScreenOverlays.Showing() : null;
        yield return OverlayHands.Click(button);
        Note("click " + buttonName);
        if (before != null)
        {
            // The game's own dialog or payment sheet that this click brings up (not an ad or the consent that
            // happens to come up meanwhile) is the tour's to answer.
            until = GameClock.RealTime + 5f;
            ScreenOverlay? asked = null;
            while (asked == null && GameClock.RealTime < until)
            {
                asked = ScreenOverlays.Showing().LastOrDefault(o => o.Owner is Tarn.Platform.ModalPanel or Tarn.Platform.PurchaseSheet && !before.Contains(o));
                if (asked == null) yield return null;
            }
            if (asked != null) _own.Add(asked);
            else Note("no question after " + buttonName);
        }
        yield return Wait.RealSeconds(0.35f);
    }
}
