/*
 * Drives the audio controller and the in-game controller on a headless host. Audio builds a
 * controller over a null backend that counts starts, Gameplay loads a scene with only the kit's
 * interface, and the tests combine the two where pausing must also reach the music. The tests pass
 * registerScenes: false, and Gameplay registers the scenes it needs itself. Time scale, game state
 * and save record are shared statics, so a step often depends on what the one before it left
 * there.
 */
using Kiln;
using Kiln.Audio;
using Kiln.UI;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Controllers;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content.Kit;

namespace Tarn.Game.Tests;

/// <summary>The in-game controller's pause, settings and replay, and the audio controller's music and levels.</summary>
public class KitPlayTests
{
    /// <summary>An audio controller with short tones for clips, on the game mixer, recording what the backend is told.</summary>
    static Tessel_SFXController Audio(out NullAudioBackend backend)
    {
        backend = new NullAudioBackend();
        SoundOutput.Backend = backend;
        // The controller is built inactive so that its clips and volumes are in place before
        // SetActive(true) below brings it to life.
        var c = KitShell.InactiveAudioController("Audio");
        c.MenusMusic = SoundClip.Tone("menu", 220, 20);
        c.GamePlayMusic = SoundClip.Tone("play", 330, 20);
        c.SplashScreen = SoundClip.Tone("splash", 440, 3);
        c.ButtonPress = SoundClip.Tone("button", 880, 0.2);
        c.MenusMusicVolume = 0.8f;
        c.GamePlayVolume = 0.6f;
        c.Object.SetActive(true);
        return c;
    }

    /// <summary>
    /// Reads a mixer parameter and fails the test if the mixer does not know the name, so a wrong
    /// name cannot pass as a level of 0.
    /// </summary>
    static float Level(Tessel_SFXController c, string parameter)
    {
        Assert.True(c.SoundMixer!.GetFloat(parameter, out var v));
        return v;
    }

    /// <summary>The gameplay scene with only the kit's part in it.</summary>
    static Tessel_GameController Gameplay(KitTestWorld w)
    {
        SceneDirectory.Register("GamePlay", KitGameplayUi.BuildScene);
        // Empty scenes are enough as places to land: the replay and back tests look only at which
        // scene was reached.
        SceneDirectory.Register("LoadingScreen", s => new SceneObject("Loading"));
        SceneDirectory.Register("MainMenu", s => new SceneObject("Menu"));
        SceneDirectory.Load("GamePlay");
        w.Host.Step(2);
        return Tessel_GameController.Instance!;
    }

    [Fact]
    public void Menu_music_asked_for_twice_plays_once_and_restarts_after_a_stop()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var c = Audio(out var backend);
        w.Host.Step();
        c.PlayMusicLoop(SoundType.MenusMusic);
        w.Host.Step();
        // A marker value: had the second request started the music again, the volume would be back
        // at 0.8.
        c.BGAudioSource!.Volume = 0.3f;
        c.PlayMusicLoop(SoundType.MenusMusic);
        w.Host.Step();
        Assert.Equal(1, backend.StartCount);
        Assert.Equal(0.3f, c.BGAudioSource.Volume);
        Assert.True(c.Initialized);

        // After a stop the same request counts as new, so a second start is made and the
        // configured 0.8 replaces the marker.
        c.StopMusicLoop();
        c.PlayMusicLoop(SoundType.MenusMusic);
        w.Host.Step();
        Assert.Equal(2, backend.StartCount);
        Assert.Equal(0.8f, c.BGAudioSource.Volume);
        Assert.Same(c.MenusMusic, c.BGAudioSource.Clip);
    }

    /// <summary>
    /// Columns are the fade duration, the time scale and the expected real seconds per half. A
    /// duration of 0.5 gives halves of 1 second and a duration of 2 gives halves of 2, so a half is
    /// not simply proportional to the setting.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 1.0)]
    [InlineData(0.5f, 0.01f, 1.0)]   // a paused game does not slow the music down
    [InlineData(2f, 1f, 2.0)]
    public void Cross_fade_halves_last_their_real_time(float timer, float timeScale, double half)
    {
        using var w = new KitTestWorld(registerScenes: false);
        var c = Audio(out _);
        c.SoundFadeDuration = timer;
        w.Host.Step();
        c.PlayMusicLoop(SoundType.MenusMusic);
        w.Host.Step();
        GameClock.TimeScale = timeScale;

        double start = GameClock.RealTimeAsDouble;
        c.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        Assert.False(c.Initialized);
        // The clip is swapped when the old music has faded out, so the swap marks the end of the
        // first half.
        Assert.True(w.Host.RunUntil(() => c.BGAudioSource!.Clip == c.GamePlayMusic, 10));
        double outHalf = GameClock.RealTimeAsDouble - start;
        // The new clip starts from silence at once.
        Assert.True(c.BGAudioSource!.Volume < 0.1f, $"the new clip starts at {c.BGAudioSource.Volume}");

        start = GameClock.RealTimeAsDouble;
        // The second half ends when the volume reaches the gameplay level of 0.6, less a small
        // margin for float rounding.
        Assert.True(w.Host.RunUntil(() => c.BGAudioSource.Volume >= 0.6f - 1e-4f, 10));
        double inHalf = GameClock.RealTimeAsDouble - start;

        // The margins allow for frame steps: an expected half of 1.0 passes from 0.95 to 1.1.
        Assert.InRange(outHalf, half - 0.05, half + 0.1);
        Assert.InRange(inHalf, half - 0.05, half + 0.1);
        // Half a second more shows that the volume settles at 0.6 and does not climb past it.
        w.Host.RunFor(0.5);
        Assert.Equal(0.6f, c.BGAudioSource.Volume, 3);
    }

    [Fact]
    public void Saved_levels_reach_the_mixer_and_a_button_cuts_the_splash_sound_off()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var c = Audio(out _);
        GameManager.Instance.InitializeGame();
        // Moves the mixer away from the saved level first, so the 1 read below proves that
        // LoadDefaultVolumes wrote it.
        c.SoundMixer!.SetFloat("MusicVolume", 0.2f);
        c.LoadDefaultVolumes();
        Assert.Equal((1f, 1f), (Level(c, "MusicVolume"), Level(c, "SFXVolume")));

        c.PlaySingleSFX(SoundType.GameSplash);
        // The splash tone lasts 3 seconds and is still sounding after 0.5, so a single remaining
        // voice means the button sound cut it off.
        w.Host.RunFor(0.5);
        c.PlaySingleSFX(SoundType.ButtonPressed);
        w.Host.Step();
        Assert.Same(c.ButtonPress, c.SFXAudioSource!.Clip);
        Assert.Single(c.SFXAudioSource.Voices);
    }

    [Fact]
    public void Pause_and_settings_slow_the_game_to_the_pause_scale_and_resume_restores_it()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var audio = Audio(out _);
        var gc = Gameplay(w);
        audio.PlayMusicLoop(SoundType.GamePlayMusic);
        w.Host.Step();
        Assert.Equal(GameState.None, GameManager.Instance.CurrentGameState);
        Assert.Same(gc, GameManager.Instance.GC);
        Assert.False(gc.Interface.PauseScreen!.ActiveSelf);
        Assert.False(gc.Interface.LevelBrief!.ActiveSelf);

        // Pausing does not stop the clock but runs it at 0.01; the music is paused separately.
        KitTestWorld.Click("PauseButton");
        Assert.Equal((0.01f, GameState.GamePaused), (GameClock.TimeScale, GameManager.Instance.CurrentGameState));
        Assert.True(gc.Interface.PauseScreen.ActiveSelf);
        Assert.True(audio.BGAudioSource!.IsPaused);
        KitTestWorld.Click("Resume");
        Assert.Equal((1f, GameState.GameResumed), (GameClock.TimeScale, GameManager.Instance.CurrentGameState));
        Assert.False(gc.Interface.PauseScreen.ActiveSelf);
        Assert.True(audio.BGAudioSource.IsPlaying);

        KitTestWorld.Click("SettingsButton");
        Assert.Equal((0.01f, GameState.GamePaused), (GameClock.TimeScale, GameManager.Instance.CurrentGameState));
        Assert.True(gc.Interface.SettingsScreen!.ActiveSelf);
        Assert.True(audio.BGAudioSource.IsPaused);
        KitTestWorld.Click("Discard");
        Assert.Equal((1f, GameState.GameResumed), (GameClock.TimeScale, GameManager.Instance.CurrentGameState));
        Assert.False(gc.Interface.SettingsScreen.ActiveSelf);
        Assert.True(audio.BGAudioSource.IsPlaying);

        // The brief starts hidden, so the test shows it and slows the clock by hand to give
        // StartShift something to undo.
        gc.Interface.LevelBrief.SetActive(true);
        GameClock.TimeScale = 0.01f;
        KitTestWorld.Click("StartShift");
        Assert.Equal((1f, GameState.GameResumed), (GameClock.TimeScale, GameManager.Instance.CurrentGameState));
        Assert.False(gc.Interface.LevelBrief.ActiveSelf);
    }

    [Fact]
    public void Discard_restores_sliders_and_mixer_and_save_writes_the_levels()
    {
        using var w = new KitTestWorld(registerScenes: false);
        var audio = Audio(out _);
        var gc = Gameplay(w);
        // The levels go into the record before the settings open, because opening copies them to
        // the sliders.
        SaveData.Instance!.MusicVolume = 0.7f;
        SaveData.Instance.SFXVolume = 0.4f;
        var settings = gc.Interface.SettingsScreen!.GetComponent<Tessel_GameSettings>()!;

        gc.OpenSettings();
        Assert.Equal((0.7f, 0.4f), (settings.MusicSlider!.Value, settings.SFXSlider!.Value));
        // Moving a slider reaches the mixer at once, while the save record keeps 0.7 and 0.4 until
        // Save is pressed.
        settings.MusicSlider.Value = 0.2f;
        settings.SFXSlider.Value = 0.9f;
        Assert.Equal((0.2f, 0.9f), (Level(audio, "MusicVolume"), Level(audio, "SFXVolume")));
        KitTestWorld.Click("Discard");
        Assert.Equal((0.7f, 0.4f), (settings.MusicSlider.Value, settings.SFXSlider.Value));
        Assert.Equal((0.7f, 0.4f), (Level(audio, "MusicVolume"), Level(audio, "SFXVolume")));
        Assert.Equal((0.7f, 0.4f), (SaveData.Instance.MusicVolume, SaveData.Instance.SFXVolume));

        gc.OpenSettings();
        settings.MusicSlider.Value = 0.3f;
        KitTestWorld.Click("Save");
        // Only the music slider moved this time, so the effects level must still be the 0.4 that
        // Discard brought back.
        Assert.Equal((0.3f, 0.4f), (SaveData.Instance.MusicVolume, SaveData.Instance.SFXVolume));
        Assert.Contains("\"MusicVolume\": 0.3", File.ReadAllText(Tessel_SaveSystem.GetSavePath()));
        Assert.Equal(1f, GameClock.TimeScale);
    }

    /// <summary>
    /// With the loading screen the target is stored in NextSceneToLoad; without it the scene is
    /// loaded directly and that field stays at SplashScreen.
    /// </summary>
    [Theory]
    [InlineData(true, "replay", "LoadingScreen", Scenes.GamePlay)]
    [InlineData(false, "replay", "GamePlay", Scenes.SplashScreen)]
    [InlineData(true, "back", "LoadingScreen", Scenes.MainMenu)]
    [InlineData(false, "back", "MainMenu", Scenes.SplashScreen)]
    public void Replay_and_back_start_one_scene_change(bool loadingScreen, string button, string reached, Scenes toLoad)
    {
        using var w = new KitTestWorld(registerScenes: false);
        var gc = Gameplay(w);
        gc.EnableLoadingScreen = loadingScreen;
        gc.PreviousScene = Scenes.MainMenu;
        // Scenes are compared by instance, since a replay without the loading screen lands on
        // another scene with the same name.
        var before = SceneDirectory.Active;
        int loads = 0;
        void Count(Scene _) => loads++;
        // Subscribed only after Gameplay has loaded its scene, so that load is not counted.
        SceneDirectory.Loaded += Count;
        try
        {
            GameClock.TimeScale = 0.01f;
            for (int i = 0; i < 3; i++)
            {
                if (button == "replay") gc.LoadCurrentLevel();
                else gc.LoadPreviousLevel();
            }
            // The clock is back at full speed as soon as the call returns, before the scene
            // changes.
            Assert.Equal(1f, GameClock.TimeScale);
            Assert.True(w.Host.RunUntil(() => SceneDirectory.Active != before, 5));
            // Leaves time for a second load to show, should the repeated calls have queued one.
            w.Host.RunFor(2);
        }
        finally { SceneDirectory.Loaded -= Count; }
        Assert.Equal(reached, w.ActiveScene);
        Assert.Equal(1, loads);
        Assert.Equal(toLoad, GameManager.Instance.NextSceneToLoad);
    }
}
