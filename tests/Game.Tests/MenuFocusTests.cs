/*
 * Drives the game's screens with simulated key and gamepad presses and checks where the focus goes
 * and what gets pressed. A table of cases covers the plain menu walks, once per device, and
 * separate tests cover dialogs, Tab order, sliders, the pause screen, the tutorial, the focus ring
 * and report pages. Small helpers bring up a screen and run virtual time until it has settled; Tap
 * then sends one press. Focus, scenes and input devices are global, so each test works inside a
 * world of its own that it disposes.
 */
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn;
using Tarn.Content.Kit;
using Tarn.Gameplay;

namespace Tarn.Game.Tests;

/// <summary>The game's screens walked with the keyboard and with the gamepad alone.</summary>
public class MenuFocusTests
{
    public enum Nav { Enter, Back, Up, Down, Left, Right }

    /// <summary>
    /// One full press: down for a frame, then released, then 0.3 seconds of virtual time. The
    /// frames after the release let the same key count as a new press next time, and give the
    /// screen time to react.
    /// </summary>
    static void Tap(HeadlessHost host, Nav nav, bool pad)
    {
        if (pad)
        {
            // Right is the fallback arm here and in the key table, so a new Nav value would
            // silently act as Right until it gets an arm of its own.
            var b = nav switch
            {
                Nav.Enter => GamepadButton.South, Nav.Back => GamepadButton.East, Nav.Up => GamepadButton.DPadUp,
                Nav.Down => GamepadButton.DPadDown, Nav.Left => GamepadButton.DPadLeft, _ => GamepadButton.DPadRight,
            };
            // The pad is reported as connected before its button goes down.
            InputDevices.SetGamepad(true);
            InputDevices.SetGamepadButton(b, true);
            host.Step();
            InputDevices.SetGamepadButton(b, false);
        }
        else
        {
            var k = nav switch
            {
                Nav.Enter => Key.Enter, Nav.Back => Key.Escape, Nav.Up => Key.Up, Nav.Down => Key.Down, Nav.Left => Key.Left, _ => Key.Right,
            };
            InputDevices.SetKey(k, true);
            host.Step();
            InputDevices.SetKey(k, false);
        }
        host.RunFor(0.3);
    }

    static UiControl? Focused => UiFocusSystem.Current.Focused;

    /// <summary>
    /// An object that is not found counts as not shown, and so does one whose parent is inactive.
    /// </summary>
    static bool Shown(string name) => SceneDirectory.FindObject(name)?.ActiveInHierarchy ?? false;

    /// <summary>A screen to open, how to get a panel of it up, the keys, and what must be true afterwards.</summary>
    public sealed record Case(string Scene, Action? Setup, Nav[] Keys, Func<bool> Then, string Says);

    static void OpenSettings() => SceneDirectory.FindComponent<Tessel_MainMenu>()!.OpenSettingsScreen();

    /// <summary>The game started on the main menu, its first second and a half run.</summary>
    static KitTestWorld MainMenu()
    {
        var w = new KitTestWorld();
        GameManager.Instance.InitializeGame();
        SceneDirectory.Load("MainMenu");
        w.Host.RunFor(1.5);
        return w;
    }

    /// <summary>The main menu with its settings screen open.</summary>
    static KitTestWorld SettingsScreen()
    {
        var w = MainMenu();
        OpenSettings();
        w.Host.RunFor(0.3);
        return w;
    }

    /// <summary>The main menu on day 5 with the question whether to reset the progress up.</summary>
    static KitTestWorld ResetQuestion()
    {
        var w = MainMenu();
        // Day 5 lets the two answers be told apart: a reset leaves day 1, keeping leaves 5.
        SaveData.Instance!.Day = 5;
        KitTestWorld.Click("ResetButton");
        w.Host.RunFor(0.3);
        return w;
    }

    /// <summary>A shift eight seconds in, the player looking around.</summary>
    static GameplayWorld Shift()
    {
        var w = ShiftReportTests.World();
        w.RunFor(8);
        return w;
    }

    /// <summary>
    /// Keys are sent in order from the scene's initial focus, or from the one Setup leaves, so
    /// moving a button in a layout can break a row. Then is polled after the last key, and Says is
    /// the text shown when it never comes true.
    /// </summary>
    static readonly Case[] All =
    {
        new("MainMenu", null, new[] { Nav.Enter }, () => SceneDirectory.Active.Name == "LevelSelection", "PLAY has the focus first and is pressed"),
        new("MainMenu", null, new[] { Nav.Back }, () => Shown("ExitScreen"), "back asks whether to quit"),
        new("MainMenu", null, new[] { Nav.Back, Nav.Back }, () => !Shown("ExitScreen") && !EngineLoop.QuitRequested, "back again stays"),
        new("MainMenu", null, new[] { Nav.Down, Nav.Left, Nav.Left, Nav.Enter }, () => Shown("SettingsScreen"), "the settings button is reached and pressed"),
        new("MainMenu", OpenSettings, new[] { Nav.Up, Nav.Enter }, () => Shown("MorePage") && !Shown("Panel"), "MORE opens the second page"),
        new("MainMenu", OpenSettings, new[] { Nav.Up, Nav.Enter, Nav.Back }, () => Shown("Panel") && !Shown("MorePage"), "back returns to the first page"),
        new("MainMenu", OpenSettings, new[] { Nav.Back }, () => !Shown("SettingsScreen"), "back on the first page discards"),
        new("LevelSelection", null, new[] { Nav.Back }, () => SceneDirectory.Active.Name == "MainMenu", "back leaves the level selection"),
        new("LevelSelection", null, new[] { Nav.Right, Nav.Down, Nav.Down, Nav.Right, Nav.Enter }, () => SceneDirectory.Active.Name == "PlayerSelection",
            "NEXT is reached and pressed"),
        new("PlayerSelection", null, new[] { Nav.Enter }, () => SceneDirectory.Active.Name is "LoadingScreen" or "GamePlay", "PLAY has the focus first"),
        new("PlayerSelection", null, new[] { Nav.Back }, () => SceneDirectory.Active.Name == "LevelSelection", "back leaves the player selection"),
    };

    /// <summary>
    /// Passes an index and the device instead of the case itself: 11 rows give 22 runs, keyboard
    /// and gamepad in turn.
    /// </summary>
    public static TheoryData<int, bool> Cases()
    {
        var data = new TheoryData<int, bool>();
        for (int i = 0; i < All.Length; i++) { data.Add(i, false); data.Add(i, true); }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Keys_and_gamepad_walk_the_menus_and_press_the_right_button(int index, bool pad)
    {
        var c = All[index];
        using var w = new KitTestWorld();
        GameManager.Instance.InitializeGame();
        SceneDirectory.Load(c.Scene);
        // Loading may take some frames, so the scene must be active and have run for a while
        // before Setup looks up components in it.
        Assert.True(w.Host.RunUntil(() => SceneDirectory.Active.Name == c.Scene, 5));
        w.Host.RunFor(1.5);
        c.Setup?.Invoke();
        w.Host.RunFor(0.3);
        foreach (var k in c.Keys) Tap(w.Host, k, pad);
        // The message is put together after the wait has ended, so it names the control that had
        // the focus at the end.
        Assert.True(w.Host.RunUntil(c.Then, 5), c.Says + " (focus on " + Focused?.Object.Name + ")");
    }

    [Fact]
    public void A_dialog_keeps_the_focus_inside_and_starts_on_its_cancel_button()
    {
        using var w = ResetQuestion();
        // Single checks that exactly one dialog is open and returns it.
        var dialog = Assert.Single(Tarn.Platform.ModalPanel.Open);
        Assert.Equal("Button Keep", Focused?.Object.Name);
        // More steps each way than the dialog should need, so that a focus able to slip out to the
        // menu behind would do so.
        foreach (var k in new[] { Nav.Up, Nav.Up, Nav.Left, Nav.Down, Nav.Down })
        {
            Tap(w.Host, k, pad: false);
            Assert.True(Focused != null && Focused.Object.IsChildOf(dialog.Object), "the focus left the dialog for " + Focused?.Object.Name);
        }
        Tap(w.Host, Nav.Right, pad: false);
        Assert.Equal("Button Reset", Focused?.Object.Name);
        Tap(w.Host, Nav.Enter, pad: false);
        Assert.Empty(Tarn.Platform.ModalPanel.Open);
        // Reset was confirmed, which puts day 5 back to 1.
        Assert.Equal(1, SaveData.Instance!.Day);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_answers_a_dialog_with_its_cancel_button(bool pad)
    {
        using var w = ResetQuestion();
        Tap(w.Host, Nav.Back, pad);
        Assert.Empty(Tarn.Platform.ModalPanel.Open);
        Assert.Equal(5, SaveData.Instance!.Day);
        // The one press answered the dialog only: the menu did not go on to ask whether to quit.
        Assert.False(Shown("ExitScreen"));
    }

    [Fact]
    public void Tab_goes_round_the_screen_and_shift_tab_goes_back()
    {
        using var w = SettingsScreen();
        var first = Focused;
        Assert.Equal("MUSIC Slider", first?.Object.Name);
        var seen = new List<string>();
        // At most 12 steps, so a focus that never comes back fails the test instead of looping
        // forever.
        for (int i = 0; i < 12; i++)
        {
            // Tab is not among the Nav values, so it is pressed by hand: a frame down and a frame
            // up.
            InputDevices.SetKey(Key.Tab, true); w.Host.Step(); InputDevices.SetKey(Key.Tab, false); w.Host.Step();
            seen.Add(Focused!.Object.Name);
            // Checked after the name was added, so the list ends with the first control itself.
            if (Focused == first) break;
        }
        Assert.Equal(first, Focused);
        Assert.Contains("Save", seen);
        // The buttons of the menu behind the settings must not be part of the round.
        Assert.All(seen, n => Assert.DoesNotContain(n, new[] { "PlayButton", "SettingsButton" }));
        InputDevices.SetKey(Key.LeftShift, true);
        InputDevices.SetKey(Key.Tab, true); w.Host.Step(); InputDevices.SetKey(Key.Tab, false); w.Host.Step();
        InputDevices.SetKey(Key.LeftShift, false);
        // The last entry is the starting control, so the one before it is where Shift+Tab must
        // land: after b, c, first, that is c.
        Assert.Equal(seen[^2], Focused!.Object.Name);
    }

    [Fact]
    public void A_focused_slider_steps_with_left_and_right()
    {
        using var w = SettingsScreen();
        var music = Assert.IsType<UiSlider>(Focused);
        float before = music.Value;
        Tap(w.Host, Nav.Left, pad: false);
        Tap(w.Host, Nav.Left, pad: false);
        // Two presses of 0.05 each, compared to three decimals: 0.80 would become 0.70. The start
        // value must be at least 0.1, or the slider would have no room to move that far.
        Assert.Equal(before - 0.1f, music.Value, 3);
        Assert.Same(music, Focused);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_pause_screen_starts_on_resume_and_back_resumes(bool pad)
    {
        using var w = Shift();
        var kit = w.Controller.gameController!;
        kit.PauseGame();
        w.RunFor(0.5);
        Assert.Equal("Resume", Focused?.Object.Name);
        Tap(w.Host, Nav.Back, pad);
        // Resuming may take a while, so the pause screen gets up to three seconds to go away.
        Assert.True(w.RunUntil(() => !kit.Interface.PauseScreen!.ActiveInHierarchy, 3));
    }

    [Fact]
    public void Enter_walks_the_first_run_tutorial_to_its_end()
    {
        using var w = ShiftReportTests.World(tutorial: true);
        w.RunFor(1);
        var panel = w.Controller.Object.GetComponent<Tarn.Content.GamePlay.ShiftFlow>()!.TutorialPanel!;
        // Ends as soon as the panel closes; 12 rounds are the limit for a tutorial that gets
        // stuck.
        for (int i = 0; i < 12 && panel.ActiveInHierarchy; i++)
        {
            Tap(w.Host, Nav.Enter, pad: false);
            w.RunFor(1);
        }
        Assert.False(panel.ActiveInHierarchy, "stuck with the focus on " + Focused?.Object.Name);
        // An Enter too many, or one that landed on a button outside the tutorial, must not have
        // opened the settings.
        Assert.False(w.Controller.gameController!.Interface.SettingsScreen!.ActiveInHierarchy);
    }

    [Fact]
    public void While_the_player_looks_around_there_is_no_focus_and_no_ring()
    {
        using var w = Shift();
        // The pointer is locked during play, which is the state in which the menu keys must find
        // nothing to focus or press.
        Assert.True(InputDevices.PointerLockRequested);
        Tap(w.Host, Nav.Enter, pad: false);
        Tap(w.Host, Nav.Down, pad: false);
        Assert.Null(Focused);
        Assert.Null(UiFocusSystem.Current.RingRect);
        Assert.False(w.Controller.gameController!.Interface.SettingsScreen!.ActiveInHierarchy);
    }

    [Fact]
    public void The_ring_is_drawn_round_the_focused_control_after_a_key()
    {
        using var w = MainMenu();
        // No ring before the first key; it comes with keyboard navigation.
        Assert.Null(UiFocusSystem.Current.RingRect);
        Tap(w.Host, Nav.Down, pad: false);
        var ring = UiFocusSystem.Current.RingRect!.Value;
        var target = Focused!.Object.GetComponent<UiRect>()!.ScreenRect;
        // The ring must lie strictly outside the control on all four sides, so touching edges
        // fail.
        Assert.True(ring.X < target.X && ring.Y < target.Y && ring.Right > target.Right && ring.Bottom > target.Bottom);
    }

    [Fact]
    public void Turning_a_report_page_keeps_the_focus_on_next_page_until_the_last()
    {
        using var w = new KitTestWorld();
        var r = new ShiftReport { Day = 2, Completed = true, EndedUtc = DateTime.UtcNow };
        // Two full pages and one vehicle more make three pages, numbered 0 to 2. With 4 per page
        // that would be 9 vehicles, split 4, 4 and 1.
        for (int i = 0; i < ShiftReportView.PerPage * 2 + 1; i++) r.Vehicles.Add(new VehicleReport { Plate = "KL 4821", Body = "Sedan" });
        // Written before the menu loads, so the report is there when the day chip is pressed.
        ShiftReports.Write(r);
        GameManager.Instance.InitializeGame();
        SceneDirectory.Load("MainMenu");
        w.Host.RunFor(1.5);
        SceneDirectory.FindObject("DayChip")!.GetComponent<UiButton>()!.Press();
        w.Host.RunFor(0.3);
        var view = SceneDirectory.FindComponent<ShiftReportView>()!;
        Assert.Same(view.CloseButton, Focused);
        Tap(w.Host, Nav.Right, pad: false);
        Assert.Same(view.Next, Focused);
        Tap(w.Host, Nav.Enter, pad: false);
        Assert.Equal(1, view.Page);
        // Page 1 is not the last, so Next stays usable and must keep the focus for another press.
        Assert.Same(view.Next, Focused);
        Tap(w.Host, Nav.Enter, pad: false);
        Assert.Equal(2, view.Page);
        // On the last page NEXT PAGE is off; the focus goes back to CLOSE, and back closes the report.
        Assert.Same(view.CloseButton, Focused);
        Tap(w.Host, Nav.Back, pad: true);
        Assert.False(view.IsShown);
    }
}
