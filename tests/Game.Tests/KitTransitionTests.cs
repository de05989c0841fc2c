/*
 * Covers the shared game state, the fade between scenes, and the splash and loading screens, all
 * over simulated time. First access to GameManager.Instance creates the FadeSystem, which outlives
 * scene loads. A scene change goes through FadeSystem.LoadScene: the screen fades to covered, the
 * scene switches and the screen clears, with SceneName set until that is done. Tests advance the
 * engine with Step, RunFor or RunUntil and change GameClock.TimeScale to tell real-time waits from
 * game-time waits. A world must therefore exist before anything else is touched.
 */
using Kiln;
using Kiln.Animation;
using Kiln.UI;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content.Kit;

namespace Tarn.Game.Tests;

public class KitGameStateTests
{
    [Fact]
    public void Repeated_access_creates_one_persistent_fade_system()
    {
        using var w = new KitTestWorld();
        var a = GameManager.Instance;
        var b = GameManager.Instance;
        Assert.Same(a, b);
        w.Host.Step();
        Assert.Single(SceneDirectory.FindComponents<FadeSystem>());
        // Counts by object name over all loaded scenes as well as by component, so a leftover
        // object without its component would also be caught.
        Assert.Single(SceneDirectory.LoadedScenes.SelectMany(s => s.AllObjects()), o => o.Name == "FadeSystem");
        Assert.Equal("KeptAcrossLoads", FadeSystem.Instance!.Object.Scene.Name);
        Assert.NotNull(FadeSystem.Instance!.fadeAnim);
    }

    [Theory]
    [InlineData(Orientation.Landscape, "Fader (Landscape)")]
    [InlineData(Orientation.Portrait, "Fader (Portrait)")]
    public void The_fader_follows_the_project_orientation(Orientation orientation, string fader)
    {
        using var w = new KitTestWorld(settings: new TesselSettings { ProjectOrientation = orientation });
        // Read just for its side effect of creating the FadeSystem. The orientation must already
        // be in the settings by then, because it decides which fader becomes the first child.
        _ = GameManager.Instance;
        Assert.Equal(fader, FadeSystem.Instance!.Object.GetChild(0).Name);
    }

    [Fact]
    public void A_second_fade_system_removes_itself()
    {
        using var w = new KitTestWorld();
        var first = GameManager.Instance;
        var extra = new SceneObject("Another FadeSystem");
        extra.AddComponent<FadeSystem>();
        // The duplicate removes itself within one frame, and the instance that was there first
        // survives.
        w.Host.Step();
        Assert.True(extra.IsDestroyed);
        Assert.Single(SceneDirectory.FindComponents<FadeSystem>());
        _ = first;
    }

    [Fact]
    public void Initialize_twice_loads_once_and_raises_twice_but_not_for_a_handler_that_left()
    {
        using var w = new KitTestWorld();
        var gm = GameManager.Instance;
        int stays = 0, leaves = 0;
        // The handler removes itself while the event is being raised. It must still run that once,
        // the other handler must not be skipped, and the second raise must no longer reach it,
        // which gives counts of 1 and 2.
        void Leaving() { leaves++; gm.OnGameInitialized -= Leaving; }
        gm.OnGameInitialized += () => stays++;
        gm.OnGameInitialized += Leaving;
        gm.InitializeGame();
        var loaded = SaveData.Instance;
        Assert.NotNull(loaded);
        // The data folder starts empty, so the first initialization has to create the save file
        // itself.
        Assert.True(File.Exists(Tessel_SaveSystem.GetSavePath()));
        loaded!.Cash = 77; // a second load would replace it from the file
        gm.InitializeGame();
        Assert.Same(loaded, SaveData.Instance);
        Assert.Equal(77, SaveData.Instance!.Cash);
        Assert.Equal(2, stays);
        Assert.Equal(1, leaves);
    }

    [Fact]
    public void Game_controller_is_found_by_its_tag_or_left_none()
    {
        using var w = new KitTestWorld();
        GameManager.Instance.InitializeGC();
        // With no tagged object in the scene the lookup leaves null and does not throw. After
        // Build, the controller is available without a further InitializeGC call from the test.
        Assert.Null(GameManager.Instance.GC);
        var c = KitGameplayUi.Build(SceneDirectory.Active);
        Assert.Same(c, GameManager.Instance.GC);
        Assert.Equal("GameController", c.Object.Tag);
    }

    [Fact]
    public void Pause_and_resume_timer_set_the_state()
    {
        using var w = new KitTestWorld();
        var demo = new SceneObject("Demo").AddComponent<Tessel_Demo>();
        demo.PauseTimer();
        Assert.Equal(GameState.GamePaused, GameManager.Instance.CurrentGameState);
        demo.ResumeTimer();
        Assert.Equal(GameState.GameResumed, GameManager.Instance.CurrentGameState);
        // No StoreManager exists in this world, so the call has to end in a log line and not an
        // exception.
        demo.OpenStore();
        Assert.True(w.LogLines.Contains("StoreManager Instace not found !"));
    }
}

public class KitFadeTests
{
    /// <summary>
    /// Counts how often scene B is built. It is static because the scene builder writes to it, and
    /// TwoScenes sets it back to 0 so that one test's count does not leak into the next.
    /// </summary>
    static int _builtB;

    /// <summary>
    /// Registers two tiny scenes in place of the real catalog, so that no screen logic starts a
    /// fade of its own. A is loaded first, then GameManager is touched to create the FadeSystem
    /// that the tests use.
    /// </summary>
    static KitTestWorld TwoScenes()
    {
        var w = new KitTestWorld(registerScenes: false);
        _builtB = 0;
        SceneDirectory.Register("A", _ => new SceneObject("in A"));
        SceneDirectory.Register("B", _ => { _builtB++; new SceneObject("in B"); });
        SceneDirectory.Load("A");
        _ = GameManager.Instance;
        return w;
    }

    static float FaderAlpha => FadeSystem.Instance!.Object.GetComponentInChildren<UiGroup>()!.Alpha;

    [Fact]
    public void Without_a_name_it_fades_out_and_back_in_on_the_same_scene()
    {
        using var w = TwoScenes();
        FadeSystem.Instance!.LoadScene((string?)null);
        // The sample is taken 0.1 s before the fade-out ends, when the screen is nearly covered.
        // The next 0.2 s crosses into the fade-in, which then gets its full length plus a margin.
        w.Host.RunFor(KitAssets.FadeOutSeconds - 0.1);
        Assert.True(FaderAlpha > 0.8f);
        w.Host.RunFor(0.2);
        w.Host.RunFor(KitAssets.FadeInSeconds + 0.2);
        Assert.Equal("A", SceneDirectory.Active.Name);
        Assert.Equal(0f, FaderAlpha);
        Assert.Null(FadeSystem.Instance.SceneName);
    }

    [Fact]
    public void Loading_twice_before_the_fade_completes_loads_once()
    {
        using var w = TwoScenes();
        FadeSystem.Instance!.LoadScene("B");
        w.Host.RunFor(0.3);
        // The second request arrives 0.3 s into the fade-out. It must neither build B again nor
        // leave a pending name behind that would keep the fader from returning to Clear.
        FadeSystem.Instance.LoadScene("B");
        w.Host.RunFor(3);
        Assert.Equal("B", SceneDirectory.Active.Name);
        Assert.Equal(1, _builtB);
        Assert.Null(FadeSystem.Instance.SceneName);
        Assert.Equal(0f, FaderAlpha);
        Assert.True(FadeSystem.Instance.fadeAnim!.IsInState("Clear"));
    }

    [Fact]
    public void The_scene_changes_only_once_the_screen_is_covered()
    {
        using var w = TwoScenes();
        FadeSystem.Instance!.LoadScene("B");
        w.Host.RunFor(KitAssets.FadeOutSeconds - 0.1);
        Assert.Equal("A", SceneDirectory.Active.Name);
        // The switch has to fall within the 0.3 s around the end of the fade-out, and the alpha is
        // read right at that moment to show that the change is hidden from the player.
        Assert.True(w.Host.RunUntil(() => SceneDirectory.Active.Name == "B", 0.3));
        Assert.True(FaderAlpha > 0.95f);
    }

    [Fact]
    public void Object_swap_hides_and_shows_at_the_end_of_the_fade_without_loading()
    {
        using var w = TwoScenes();
        var hide = new SceneObject("hide");
        var show = new SceneObject("show");
        show.SetActive(false);
        FadeSystem.Instance!.LoadScene(hide, show);
        w.Host.RunFor(0.5);
        // Halfway through, at 0.5 s, nothing has been swapped yet. At 1.5 s in total both objects
        // have changed, and the active scene is still A because this overload loads nothing.
        Assert.True(hide.ActiveSelf);
        w.Host.RunFor(1.0);
        Assert.False(hide.ActiveSelf);
        Assert.True(show.ActiveSelf);
        Assert.Equal("A", SceneDirectory.Active.Name);
    }

    [Fact]
    public void Interval_fade_waits_game_time_between_out_and_in()
    {
        using var w = TwoScenes();
        var anim = FadeSystem.Instance!.fadeAnim!;
        FadeSystem.Instance.LoadScene(2f);
        // The 2 s interval has to end between the samples at 1.5 s and 2.5 s. It must therefore
        // start within half a second of the call.
        w.Host.RunFor(1.5);
        Assert.True(anim.IsInState("Covered"));
        w.Host.RunFor(1.0);
        Assert.False(anim.IsInState("Covered"));
    }
}

public class KitSplashAndLoadingTests
{
    /// <summary>
    /// The first entry is unlocked only when the list starts empty. A list that already holds one
    /// locked player grows to two locked ones, five entries stay five when the total is 3, and a
    /// total of 0 adds nothing.
    /// </summary>
    public static TheoryData<bool[], int, bool[]> SizingCases => new()
    {
        { new[] { true, false }, 3, new[] { true, false, false } },
        { new[] { true, true, false, true, false }, 3, new[] { true, true, false, true, false } },
        { new bool[0], 1, new[] { true } },
        { new bool[0], 3, new[] { true, false, false } },
        { new[] { false }, 2, new[] { false, false } },
        { new bool[0], 0, new bool[0] },
    };

    [Theory]
    [MemberData(nameof(SizingCases))]
    public void Unlock_list_is_filled_with_locked_entries_and_never_shrinks(bool[] before, int total, bool[] after)
    {
        var list = before.Select(b => new PlayerData(b)).ToList();
        PlayerUnlocks.SizeTo(list, total);
        Assert.Equal(after, list.Select(p => p.isUnlocked).ToArray());
    }

    [Fact]
    public void Splash_sizes_a_fresh_save_for_one_player_and_saves_it()
    {
        using var w = new KitTestWorld(settings: new TesselSettings { TotalPlayers = 1 });
        SceneDirectory.Load("SplashScreen");
        w.Host.Step();
        Assert.Equal(new[] { true }, SaveData.Instance!.PlayersData.Select(p => p.isUnlocked));
        // The file is read as well as the memory, which proves that the save happens after the
        // list has been sized.
        Assert.Contains("\"isUnlocked\": true", File.ReadAllText(Tessel_SaveSystem.GetSavePath()));
        Assert.Equal(60, GameClock.TargetFrameRate);
    }

    [Fact]
    public void Splash_waits_real_time_whatever_the_time_scale()
    {
        using var w = new KitTestWorld();
        SceneDirectory.Load("SplashScreen");
        GameClock.TimeScale = 0.01f;
        // The splash waits 3 s. The samples at 2.95 s and 3.05 s lie on either side of that, while
        // at a scale of 0.01 just 0.03 s of game time has passed, so a wait in game time would
        // fail here.
        w.Host.RunFor(2.95);
        Assert.Null(FadeSystem.Instance!.SceneName);
        w.Host.RunFor(0.1);
        Assert.Equal("MainMenu", FadeSystem.Instance.SceneName);
        Assert.Equal(Scenes.SplashScreen, GameManager.Instance.SessionStartScene);
    }

    [Fact]
    public void Loading_screen_delay_is_game_time()
    {
        using var w = new KitTestWorld();
        GameManager.Instance.NextSceneToLoad = Scenes.MainMenu;
        SceneDirectory.Load("LoadingScreen");
        w.Host.Step();
        var loading = KitTestWorld.Find<Tessel_LoadingScreen>();
        Assert.True(loading.LoadingBar!.ActiveSelf);
        Assert.False(loading.LoadingIcon!.ActiveSelf);
        GameClock.TimeScale = 0.01f;
        // Five real seconds at a scale of 0.01 are 0.05 s of game time, too little for the delay,
        // so the background load must not have started. At normal scale it begins within 3.1 s.
        w.Host.RunFor(5);
        Assert.Null(loading.Async);
        GameClock.TimeScale = 1f;
        Assert.True(w.Host.RunUntil(() => loading.Async != null, 3.1));
        Assert.True(w.RunUntilScene("MainMenu", 10));
    }

    [Fact]
    public void Loading_screen_holds_activation_one_second_of_game_time_after_the_bar()
    {
        using var w = new KitTestWorld();
        GameManager.Instance.NextSceneToLoad = Scenes.MainMenu;
        SceneDirectory.Load("LoadingScreen");
        w.Host.Step();
        var loading = KitTestWorld.Find<Tessel_LoadingScreen>();
        Assert.True(w.Host.RunUntil(() => loading.LevelLoadComplete, 10));
        GameClock.TimeScale = 0.01f;
        // Once the bar is done, 3 s at this scale count as 0.03 s of the one-second hold. Back at
        // normal scale the remainder passes within 1.2 s.
        w.Host.RunFor(3);
        Assert.Equal("LoadingScreen", w.ActiveScene);
        GameClock.TimeScale = 1f;
        Assert.True(w.RunUntilScene("MainMenu", 1.2));
    }

    /// <summary>
    /// Below 0.8 the bar covers the fraction dt of its gap to the load progress: 0 + 0.5 × 0.1 =
    /// 0.05. From 0.8 it covers dt × 5 of its gap to 1: 0.8 + 0.2 × 0.5 = 0.9. Activation needs
    /// both a nearly full bar and a load progress of 0.9.
    /// </summary>
    public static TheoryData<float, float, float, float, bool> BarCases => new()
    {
        // fill, progress, dt -> fill after, activation starts
        { 0f, 0.5f, 0.1f, 0.05f, false },
        { 0.7f, 0.9f, 2f, 0.9f, false },          // below 0.8 the step is clamped to the whole gap
        { 0.8f, 0.9f, 0.1f, 0.9f, false },        // from 0.8 it eases towards 1 at rate 5
        { 0.97f, 0.9f, 0.1f, 0.985f, true },
        { 0.99f, 0.5f, 0.1f, 0.995f, false },     // bar full enough but the load is not
        { 0.85f, 0.5f, 0.25f, 1f, false },        // a long frame fills the bar exactly
        { 1f, 0.9f, 0.016f, 1f, true },           // ...and activation follows once the load reaches 0.9
    };

    [Theory]
    [MemberData(nameof(BarCases))]
    public void Bar_easing_and_activation_rule(float fill, float progress, float dt, float expected, bool activates)
    {
        // The fill is passed by reference and updated in place, while the return value tells
        // whether activation starts in this very step.
        bool started = Tessel_LoadingScreen.StepBar(ref fill, progress, dt, levelLoadComplete: false);
        Assert.Equal(expected, fill, 4);
        Assert.Equal(activates, started);
    }

    [Fact]
    public void Activation_starts_only_once()
    {
        float fill = 1f;
        // Bar and load both meet the rule here, so the flag alone stops a second activation.
        Assert.False(Tessel_LoadingScreen.StepBar(ref fill, 0.9f, 0.016f, levelLoadComplete: true));
    }

    [Fact]
    public void A_very_fast_load_still_waits_for_the_bar()
    {
        using var w = new KitTestWorld();
        // Set before the loading screen opens so that its background load takes this short time.
        // Progress then reaches 0.9 while the bar is still behind, which makes the bar the part
        // that holds back activation.
        SceneDirectory.BackgroundLoadSeconds = 0.01f;
        GameManager.Instance.NextSceneToLoad = Scenes.MainMenu;
        SceneDirectory.Load("LoadingScreen");
        w.Host.Step();
        var loading = KitTestWorld.Find<Tessel_LoadingScreen>();
        Assert.True(w.Host.RunUntil(() => loading.Async != null && loading.Async.Progress >= 0.9f, 5));
        Assert.False(loading.LevelLoadComplete);
        Assert.True(w.Host.RunUntil(() => loading.LevelLoadComplete, 5));
        Assert.True(loading.LoadingBarFill!.FillAmount >= 0.98f);
    }

    [Theory]
    [InlineData(Scenes.GamePlay, true)]
    [InlineData(Scenes.MainMenu, false)]
    public void Music_switches_to_gameplay_only_when_loading_gameplay(Scenes target, bool switches)
    {
        using var w = new KitTestWorld();
        // The splash scene is loaded first because it brings the sound controller into being, and
        // the controller then stays through the later scene loads.
        SceneDirectory.Load("SplashScreen");
        w.Host.Step();
        var sfx = Tessel_SFXController.Instance!;
        sfx.GamePlayMusic = Kiln.Audio.SoundClip.Tone("game", 220, 2);
        // Set to true by hand as a marker: a switch to gameplay music clears it, and for any other
        // target it must still be true when the load completes.
        sfx.Initialized = true;
        GameManager.Instance.NextSceneToLoad = target;
        SceneDirectory.Load("LoadingScreen");
        w.Host.Step();
        var loading = KitTestWorld.Find<Tessel_LoadingScreen>();
        Assert.True(w.Host.RunUntil(() => loading.LevelLoadComplete, 10));
        Assert.Equal(!switches, sfx.Initialized);
        // The clip is checked later than the flag, which gives the change of music time to take
        // effect. Comparing with the generated tone by reference tells it apart from the menu
        // loop.
        w.Host.RunFor(1.5);
        Assert.Equal(switches, sfx.BGAudioSource!.Clip == sfx.GamePlayMusic);
        // Once the target scene runs, its own request for the menu loop leaves the gameplay music playing.
        Assert.True(w.RunUntilScene(target.ToString(), 5));
        // Two more seconds give the new scene time to make its own music request before the clip
        // is checked again.
        w.Host.RunFor(2);
        Assert.Equal(switches, sfx.BGAudioSource.Clip == sfx.GamePlayMusic);
    }
}
