/*
 * Tests components of the running game by stepping frames of a chosen length: quality adaption,
 * the look slider, the manager, the loading icon and the pause screen's video. The quality tests
 * and the icon test use a bare HeadlessHost, where FrameSeconds imitates a frame rate, and end
 * with EngineLoop.Reset because engine state is static. The others use a KitTestWorld or an
 * AdTestWorld, click objects by name, and read the outcome from components, save data or log
 * lines.
 */
using System.Numerics;
using Kiln;
using Kiln.Player;
using Kiln.Quality;
using Kiln.UI;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;
using Tarn.Gameplay;

namespace Tarn.Game.Tests;

public class QualityAdaptionTests
{
    /// <summary>Runs one adaptation interval per rate (frames per real second) and notes the level after each.</summary>
    static (int[] Levels, int RemovedAfter) Run(int startLevel, float[] rates, float timeScale = 1f, float interval = 10f)
    {
        var host = new HeadlessHost();
        Log.ConsoleEnabled = false;
        QualityLevels.SetLevel(startLevel);
        var q = new SceneObject("Quality").AddComponent(new QualityAdaption { TimeIntervalToAdaptQualitySettings = interval });
        GameClock.TimeScale = timeScale;
        var levels = new List<int>();
        int removedAfter = 0;
        // The start-up frame already has the first rate's length, so it does not bring the host's
        // default frame length into the first measurement.
        host.FrameSeconds = 1.0 / rates[0];
        host.Step();
        for (int i = 0; i < rates.Length; i++)
        {
            host.FrameSeconds = 1.0 / rates[i];
            // The interval runs on game time: it takes interval / timeScale real seconds.
            host.RunFor(interval / timeScale);
            // One frame more, so rounding of the scaled clock never leaves a judgement for the next interval.
            host.Step();
            levels.Add(QualityLevels.CurrentIndex);
            // Stored counting from 1, so that 0 can mean "never removed"; only the first interval
            // that finds it destroyed is kept.
            if (q.IsDestroyed && removedAfter == 0) removedAfter = i + 1;
        }
        EngineLoop.Reset();
        return (levels.ToArray(), removedAfter);
    }

    /// <summary>
    /// In "drop, rise, drop", 20 lowers level 3 to 2, 50 raises it to 3, and 20 lowers it again;
    /// the component is then removed, so the last 50 changes nothing. Rates from 28 to 35 count as
    /// steady. Removal follows four steady intervals when no step came before, but six after the
    /// two drops. At the lowest or highest level a further push changes nothing and does not lead
    /// to removal within six intervals.
    /// </summary>
    public static TheoryData<string, int, float[], int[], int> Sequences => new()
    {
        // case, start level, rate in each interval -> level after each interval, interval after which it is removed (0: never)
        { "steady for four intervals", 3, new[] { 30f, 32f, 28f, 35f, 30f }, new[] { 3, 3, 3, 3, 3 }, 4 },
        { "drop, rise, drop", 3, new[] { 20f, 50f, 20f, 50f }, new[] { 2, 3, 2, 2 }, 3 },
        { "two drops then steady", 4, new[] { 15f, 15f, 30f, 30f, 30f, 30f, 30f, 30f }, new[] { 3, 2, 2, 2, 2, 2, 2, 2 }, 8 },
        { "the lowest level stays", 0, new[] { 10f, 10f, 10f, 10f, 10f, 10f }, new[] { 0, 0, 0, 0, 0, 0 }, 0 },
        { "the highest level stays", 5, new[] { 90f, 90f, 90f, 90f, 90f, 90f }, new[] { 5, 5, 5, 5, 5, 5 }, 0 },
        { "rise to the top", 3, new[] { 60f, 60f, 60f }, new[] { 4, 5, 5 }, 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Steps_follow_the_measured_rate(string name, int start, float[] rates, int[] levels, int removedAfter)
    {
        var (actual, removed) = Run(start, rates);
        Assert.Equal(levels, actual);
        Assert.True(removedAfter == removed, $"{name}: removed after {removed}, expected {removedAfter}");
    }

    /// <summary>
    /// An interval of 0.2 game seconds at scale 0.01 lasts 0.2 / 0.01 = 20 real seconds, about 600
    /// frames. All four intervals must read as a steady 30, hence the removal after the fourth.
    /// </summary>
    [Fact]
    public void A_paused_game_is_measured_by_real_frame_time()
    {
        // 30 real frames a second at a time scale of 0.01: the scaled time would read 3000 a second and raise quality.
        var (levels, removed) = Run(3, new[] { 30f, 30f, 30f, 30f }, timeScale: 0.01f, interval: 0.2f);
        Assert.Equal(new[] { 3, 3, 3, 3 }, levels);
        Assert.Equal(4, removed);
    }

    /// <summary>
    /// A frame of zero seconds would give an infinite rate and spoil the running average for good,
    /// so after five of them the average must still be finite and 30.
    /// </summary>
    [Fact]
    public void Frames_of_no_length_are_skipped()
    {
        var host = new HeadlessHost(1.0 / 30.0);
        var q = new SceneObject("Quality").AddComponent<QualityAdaption>();
        host.Step(10);
        host.FrameSeconds = 0;
        host.Step(5);
        Assert.True(float.IsFinite(q.currentAverageFps));
        Assert.Equal(30f, q.currentAverageFps, 1);
        // A new sample x moves the average by (x - 30) / (n + 1), where n is the number of points
        // so far. The sample is chosen to make that exactly -5: with n = 9 it is 30 - 50 = -20,
        // and 30 + (-50 / 10) = 25.
        Assert.Equal(25f, q.UpdateCumulativeAverageFPS(30f - 5f * (q.numberOfDataPoints + 1)), 3);
        EngineLoop.Reset();
    }

    [Fact]
    public void The_debug_label_names_the_level_or_its_canvas_is_hidden()
    {
        var host = new HeadlessHost();
        var o = new SceneObject("Quality");
        var canvas = UiBuild.Canvas("Debug", parent: o);
        var label = UiBuild.Label(canvas.Object, "Level", "");
        o.AddComponent(new QualityAdaption { debugText = label, enableDebugging = false });
        host.Step();
        Assert.False(canvas.Object.ActiveSelf);
        // A second component on an object of its own writes to the same label; the text is read
        // from the label itself, whether or not its canvas is showing.
        var shown = new SceneObject("Shown").AddComponent(new QualityAdaption { debugText = label, enableDebugging = true });
        host.Step();
        Assert.Equal(QualityLevels.CurrentName, label.Text);
        _ = shown;
        EngineLoop.Reset();
    }
}

public class RuntimeComponentTests
{
    [Fact]
    public void The_look_slider_saves_the_sensitivity_and_turns_the_camera_faster()
    {
        using var w = new KitTestWorld();
        GameManager.Instance.InitializeGame();
        SceneDirectory.Load("GamePlay");
        w.Host.RunFor(1.0);
        var camera = KitTestWorld.Find<FirstPersonCamera>();
        Assert.Equal(SaveData.Instance!.Sensitivity, camera.Sensitivity);
        KitTestWorld.Click("SettingsButton");
        var slider = SceneDirectory.FindComponents<UiSlider>().Single(s => s.Object.Name == "LOOK Slider");
        Assert.Equal(8f, slider.Value);
        float before = camera.DegreesPerPixel;
        slider.Value = 16f;
        Assert.Equal(16f, SaveData.Instance.Sensitivity);
        // Going from 8 to 16 must double the turn per pixel, so the camera's speed is proportional
        // to the slider and changes without a frame being stepped.
        Assert.Equal(2 * before, camera.DegreesPerPixel, 4);
        KitTestWorld.Click("Discard");
        // Dropping the instance makes InitializeGame build it again, so the 16 read afterwards
        // comes from what was stored and not from memory.
        SaveData.Instance = null;
        GameManager.Instance.InitializeGame();
        Assert.Equal(16f, SaveData.Instance!.Sensitivity);
    }

    [Fact]
    public void Without_a_camera_the_slider_still_saves()
    {
        using var w = new KitTestWorld(registerScenes: false);
        GameManager.Instance.InitializeGame();
        var slider = UiBuild.Slider(UiBuild.Canvas("C").Object, "Look", 1, 20, 8);
        var c = new SceneObject("Sensitivity").AddComponent(new SensitvityController { slider = slider });
        // No scene is loaded to connect the slider, so the test wires the listener by hand. The
        // missing camera is logged, and the change must still reach the save data.
        slider.OnValueChanged.AddListener(_ => c.UpdateSentsitvityValue());
        w.Host.Step();
        Assert.True(w.LogLines.Contains("Character Camera not found!"));
        slider.Value = 3f;
        Assert.Equal(3f, SaveData.Instance!.Sensitivity);
    }

    sealed class Injected : ManagerBase { }

    /// <summary>
    /// Both bases exist before the manager is added, because injection runs during AddComponent:
    /// the references are checked without a frame in between. The second manager is gone after one
    /// step, and Instance still points to the first.
    /// </summary>
    [Fact]
    public void The_manager_hands_itself_to_every_base_and_a_second_one_goes()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var a = new SceneObject("A").AddComponent<Injected>();
        var b = new SceneObject("B").AddComponent<Injected>();
        var first = new SceneObject("Manager").AddComponent(new Manager { DebugInjectionTime = true });
        Assert.Same(first, Manager.Instance);
        Assert.Equal(2, first.Scripts.Length);
        Assert.Same(first, a.GetManager);
        Assert.Same(first, b.GetManager);
        Assert.Contains(w.LogLines.Lines, l => l.Message.StartsWith("2 References Injected in ", StringComparison.Ordinal) && l.Message.EndsWith("ms",
            StringComparison.Ordinal));
        var second = new SceneObject("Manager 2").AddComponent<Manager>();
        w.Host.Step();
        Assert.True(second.IsDestroyed);
        Assert.Same(first, Manager.Instance);
        first.PrintMessage("hello", a.Object, typeof(Injected));
        Assert.True(w.LogLines.Contains("hello ~ Called by Object -> A ~ From Class -> Injected"));
    }

    /// <summary>
    /// At 10 frames a second, 90 frames last 9 seconds, but the turn depends on the count alone: 90
    /// x 1 degree = pi / 2 about the negative Z axis.
    /// </summary>
    [Fact]
    public void The_loading_icon_turns_one_degree_a_frame_whatever_the_frame_length()
    {
        var host = new HeadlessHost(1.0 / 10.0);
        var icon = new SceneObject("Icon");
        icon.AddComponent<LoadingScreenIconRotater>();
        host.Step(90);
        var expected = Quaternion.CreateFromAxisAngle(-Vector3.UnitZ, MathF.PI / 2);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared; near 1 means equal.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, icon.LocalRotation)) > 0.9999f, icon.LocalRotation.ToString());
        EngineLoop.Reset();
    }

    [Fact]
    public void The_pause_screen_asks_for_the_house_video_while_it_is_open()
    {
        using var a = new AdTestWorld();
        SceneDirectory.Load("GamePlay");
        // Frames run after the load so that the scene is up before its button is looked up by
        // name.
        a.World.Host.RunFor(1.0);
        a.Forget();
        KitTestWorld.Click("PauseButton");
        Assert.Contains("Tessel: Show Crosspromo Video Called ---------->", a.Said());
        Assert.True(a.World.LogLines.Contains("calling show crossPromo Video"));
        a.Forget();
        KitTestWorld.Click("Resume");
        Assert.Contains("Tessel: Hide Crosspromo Video Called ---------->", a.Said());
        Assert.NotNull(Tessel_GameController.Instance);
    }
}
