/*
 * Checks that player options reach the objects they control: canvases, the player camera, the
 * display and the look direction. PlayerOptions.Current is one value that tests copy with changes
 * and hand to Set, which takes effect at once. Store and SettingsStore.Save keep it; Load and
 * LoadOnce read it back and replace a bad entry with its default. Tests that need the stored state
 * write it before the load or before the scene is built.
 */
using Kiln;
using Kiln.Player;
using Kiln.UI;
using Tarn.Content.Kit;
using Tarn.Gameplay;

namespace Tarn.Game.Tests;

/// <summary>The player's view and display settings: where they arrive, what they survive, what is refused.</summary>
public class PlayerOptionsTests
{
    [Fact]
    public void Interface_scale_reaches_every_canvas_but_the_focus_ring()
    {
        using var w = ShiftReportTests.World();
        w.RunFor(1);
        var canvases = SceneDirectory.FindComponents<ScreenCanvas>();
        // Canvases can have different factors of their own, so each is compared with its own
        // earlier value and not with a common number.
        var before = canvases.ToDictionary(c => c, c => c.ScaleFactor);
        var timer = w.Controller.TimerText!;
        float pixelsBefore = timer.Rect.PixelScale.Y;
        PlayerOptions.Set(PlayerOptions.Current with { InterfaceScale = 1.5f });
        foreach (var c in canvases)
            Assert.Equal(c.IgnoreInterfaceScale ? before[c] : before[c] * 1.5f, c.ScaleFactor, 4);
        // Without this, the loop above would also pass if every canvas ignored the interface
        // scale.
        Assert.Contains(canvases, c => !c.IgnoreInterfaceScale);
        // A label's text grows with it: the glyphs are laid out at the new pixel size, not stretched.
        Assert.Equal(1.5f * pixelsBefore, timer.Rect.PixelScale.Y, 3);
    }

    [Fact]
    public void Field_of_view_reaches_the_player_camera_and_comes_back_on_discard()
    {
        using var w = ShiftReportTests.World();
        w.RunFor(1);
        var view = w.Controller.Cam!;
        Assert.Equal(PlayerOptions.DefaultFieldOfView, view.FieldOfView);
        var settings = w.Controller.gameController!.Interface.SettingsScreen!;
        var page = settings.GetComponent<SettingsMorePage>()!;
        w.Controller.gameController.OpenSettings();
        w.RunFor(0.2);
        // The page is shown before its slider is moved. The new value must reach the camera
        // straight away, with nothing saved, and Revert must take it back there as well.
        page.ShowPage();
        page.FieldOfView.Value = 90;
        Assert.Equal(90f, view.FieldOfView);
        page.Revert();
        Assert.Equal(PlayerOptions.DefaultFieldOfView, view.FieldOfView);
    }

    [Fact]
    public void Saved_options_are_applied_at_the_next_start()
    {
        using var w = new KitTestWorld(registerScenes: false);
        PlayerOptions.Set(PlayerOptions.Current with { FieldOfView = 80, InvertY = true, InterfaceScale = 1.2f, FrameCap = 60, CameraMotion = false });
        PlayerOptions.Store();
        SettingsStore.Save();
        EngineLoop.Reset();
        SettingsStore.Unload();
        AppInfo.UseDataFolder(w.DataFolder);
        // Shows that the reset cleared the static switch, so the true value found after LoadOnce
        // can only come from the file.
        Assert.False(FirstPersonCamera.InvertYAlways);
        PlayerOptions.LoadOnce();
        Assert.Equal(80f, PlayerOptions.Current.FieldOfView);
        Assert.False(PlayerOptions.Current.CameraMotion);
        Assert.True(FirstPersonCamera.InvertYAlways);
        Assert.Equal(1.2f, ScreenCanvas.InterfaceScale, 4);
        Assert.Equal(60, Display.FrameCap);
    }

    /// <summary>
    /// The rows cover a number out of range, a wrong type, a switch that is neither 0 nor 1, and a
    /// number that isn't offered: a frame cap of 75 is refused, while 60 is accepted in the test
    /// above.
    /// </summary>
    public static TheoryData<string, string> BrokenEntries => new()
    {
        // stored entry -> the word of its log line
        { """{"options.fov": {"float": 140}}""", "outside" },
        { """{"options.fov": {"text": "wide"}}""", "not a number" },
        { """{"options.interfaceScale": {"float": 0.2}}""", "outside" },
        { """{"options.invertY": {"int": 7}}""", "on (1) or off (0)" },
        { """{"options.frameCap": {"int": 75}}""", "not one of its choices" },
        { """{"options.resolution": {"text": "huge"}}""", "not a window size" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_broken_entry_gives_the_default_with_one_log_line(string store, string logged)
    {
        using var w = new KitTestWorld(registerScenes: false);
        File.WriteAllText(Path.Combine(w.DataFolder, SettingsStore.FileName), store);
        SettingsStore.Unload();
        PlayerOptions.Load();
        // The whole set is compared, so one bad entry may not disturb another option. Fullscreen
        // is expected to match the display's present state instead of a fixed default.
        Assert.Equal(new OptionValues { Fullscreen = Display.Fullscreen }, PlayerOptions.Current);
        Assert.Single(w.LogLines.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(logged));
    }

    /// <summary>
    /// With motion on and the move seen before, Space ends it early. With motion off there is no
    /// move to wait for. With motion on and the move not yet seen, Space is ignored and the
    /// controls come only at the end.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void Camera_motion_off_cuts_the_opening_move_and_a_seen_move_can_be_skipped(bool motion, bool seenBefore, bool handedOver)
    {
        // The scene isn't built yet, because the seen flag and the motion option have to be in
        // place before the opening begins.
        using var w = new GameplayWorld(build: false);
        if (seenBefore) SettingsStore.SetInt(ViewOptions.OpeningSeenKey, 1);
        PlayerOptions.Set(PlayerOptions.Current with { CameraMotion = motion });
        SceneDirectory.Register(Tarn.Content.GamePlay.GamePlayScene.Name, s => { Tarn.Content.GamePlay.GamePlayScene.Build(s); SceneExtras.AddTo(s); });
        SceneDirectory.Load(Tarn.Content.GamePlay.GamePlayScene.Name);
        // The move starts a second in and takes a second.
        w.RunFor(1.2);
        // At 1.2 seconds the move is 0.2 seconds in and has about 0.8 to go, so controls that are
        // on after these few frames mean that it was skipped or cut.
        if (motion)
        {
            Assert.False(w.Controller.PlayerControls!.Enabled);
            InputDevices.SetKey(Key.Space, true);
            w.Host.Step();
            InputDevices.SetKey(Key.Space, false);
            w.Host.Step(2);
        }
        Assert.Equal(handedOver, w.Controller.PlayerControls!.Enabled);
        // Handing over the controls isn't enough: a skipped or cut move must also leave the camera
        // at its final position.
        if (handedOver) Assert.True(System.Numerics.Vector3.Distance(w.Controller.CamFinalPos!.Position, w.Controller.Cam!.Object.Position) < 0.05f);
        else Assert.True(w.RunUntil(() => w.Controller.PlayerControls.Enabled, 2), "a first move plays out in full");
    }
}
