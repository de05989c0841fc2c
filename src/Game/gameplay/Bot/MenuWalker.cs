using System.Collections;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel.Generic;
using OxbelInteractive.Tessel;

namespace Tarn.Gameplay.Bot;

/// <summary>
/// Takes the inspector bot from the splash screen to the gameplay scene the way a player goes: it waits for the
/// splash, presses PLAY in the main menu, picks the newest open shift in the level selection, picks an unlocked
/// inspector when that screen shows, and waits through the loading screen. It only clicks screen buttons with the
/// pointer, once the fader has uncovered the screen; the gameplay scene is the <see cref="InspectorBot"/>'s.
/// </summary>
public sealed class MenuWalker : Component
{
    /// <summary>The bot whose shifts are being played; the walk stops once it has played them all.</summary>
    public InspectorBot? Bot;

    /// <summary>Seconds of real time a screen is left alone after it opens, before the first press.</summary>
    public float SettleSeconds = 0.6f;

    /// <summary>Seconds of real time after a press before the same screen is tried again (a press that was lost).</summary>
    public float RetrySeconds = 4f;

    Routine? _walk;
    Scene? _scene;

    Routine? _answer;

    protected override void OnFrame()
    {
        if (Bot != null && Bot.IsDestroyed) return;
        // A question or an ad over the screen is answered first, on every screen, as a player would (also after the
        // last shift, until the game has quit: the bot stands still behind it meanwhile).
        if (_answer != null && _answer.IsRunning) return;
        if (ScreenOverlays.Top() != null)
        {
            _answer = StartRoutine(OverlayHands.DismissTop(_ => true, Note));
            return;
        }
        if (Bot != null && Bot.Shifts > 0 && Bot.ShiftsPlayed >= Bot.Shifts) return;
        var scene = SceneDirectory.Active;
        if (scene == _scene && _walk != null && _walk.IsRunning) return;
        if (scene != _scene)
        {
            StopAllRoutines();
            _scene = scene;
        }
        if (_walk == null || !_walk.IsRunning)
        {
            var plan = PlanFor(scene.Name);
            _walk = plan != null ? StartRoutine(OverlayHands.WhileUncovered(plan)) : null;
        }
    }

    IEnumerator? PlanFor(string scene) => scene switch
    {
        nameof(Scenes.MainMenu) => Press(() => Named("PlayButton"), "main menu: PLAY"),
        nameof(Scenes.LevelSelection) => PickLevel(),
        nameof(Scenes.PlayerSelection) => PickPlayer(),
        // The splash waits on its own and the loading screen carries on by itself; the gameplay scene is the bot's.
        _ => null,
    };

    void Note(string line)
    {
        Bot?.Journal.Add(line);
        Log.Info("Inspector bot: " + line);
    }

    IEnumerator Press(Func<UiButton?> find, string what)
    {
        yield return Settle();
        var button = find();
        if (button == null) { Note(what + ": no such button"); yield return Wait.RealSeconds(RetrySeconds); yield break; }
        Note(what);
        yield return Click(button);
        yield return Wait.RealSeconds(RetrySeconds);
    }

    IEnumerator PickLevel()
    {
        yield return Settle();
        var screen = SceneDirectory.FindComponent<Tessel_LevelSelection>();
        var open = screen?.LevelButtons.Where(b => b.Interactable && !b.IsDestroyed).ToList() ?? new List<UiButton>();
        var level = open.LastOrDefault();
        if (level != null)
        {
            Note("level selection: shift " + level.Object.Name);
            yield return Click(level);
            yield return Wait.RealSeconds(0.3f);
        }
        yield return Press(() => Named("NextButton"), "level selection: NEXT");
    }

    IEnumerator PickPlayer()
    {
        yield return Settle();
        var ui = SceneDirectory.FindComponent<Tessel_PlayerSelection>()?.SelectionUI;
        // The first inspector is always unlocked: page back towards it until PLAY can be pressed.
        int guard = 0;
        while (ui?.PlayLevel != null && !ui.PlayLevel.Interactable && ui.PreviousPlayer != null && ui.PreviousPlayer.Interactable && guard++ < 10)
        {
            Note("player selection: previous inspector");
            yield return Click(ui.PreviousPlayer);
            yield return Wait.RealSeconds(0.3f);
        }
        yield return Press(() => ui?.PlayLevel ?? Named("PlayLevel"), "player selection: PLAY");
    }

    /// <summary>Waits until the screen has been open a moment and the fader no longer covers it.</summary>
    IEnumerator Settle()
    {
        yield return Wait.RealSeconds(SettleSeconds);
        float until = GameClock.RealTime + 10f;
        while (GameClock.RealTime < until && Covered()) yield return null;
    }

    static bool Covered()
    {
        var fader = FadeSystem.Instance;
        if (fader == null || fader.IsDestroyed) return false;
        var group = fader.Object.GetComponentInChildren<UiGroup>(includeInactive: false);
        return group != null && group.Alpha > 0.02f;
    }

    static UiButton? Named(string name) =>
        SceneDirectory.FindComponents<UiButton>().FirstOrDefault(b => b.Object.Name == name && b.Object.ActiveInHierarchy && b.Interactable);

    static IEnumerator Click(UiButton button) => OverlayHands.Click(button);
}
