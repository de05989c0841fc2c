using Kiln;
using Kiln.Audio;
using Kiln.Rendering;
using Kiln.UI;
using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel.Controllers;

/// <summary>
/// The kit's controller of the gameplay scene: prepares the scene when it opens and offers the operations
/// the gameplay screens' buttons call (pause, settings, level brief, replay, back, level-complete ad).
/// Its scene object carries the tag "GameController".
/// </summary>
public sealed class Tessel_GameController : Component
{
    /// <summary>The controller of the running gameplay scene; none outside it.</summary>
    public static Tessel_GameController? Instance { get; private set; }

    static Tessel_GameController() => EngineReset.Register(() => Instance = null);

    public Scenes PreviousScene = Scenes.SplashScreen;
    public bool EnableLoadingScreen;
    public SceneObject? interactButton;
    public GamePlayUI Interface = new();
    public int PlayableLevels = 10;
    public Scenes CurrentScene = Scenes.GamePlay;
    public bool StartLoadNextScene;
    public CameraView? mainCam;

    protected override void OnCreated()
    {
        Instance = this;
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        AdsManager.ShowBanner(PlacementNames.MainMenu);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        OxbelInteractive.Mediation.Halyard.OnInGameAdsAdded -= InGameAdsAdded;
    }

    public void InitializeController()
    {
        GameManager.Instance.OnGameInitialized -= InitializeController;
        GameManager.Instance.InitializeGC();
        HandCameraToInGameAds();
        InitializeScene();
    }

    // The mediation library's in-game ad surfaces take the scene's camera and play their audio ads. A game started
    // straight into this scene is here before the library has started them: the camera goes to them when they come.
    void HandCameraToInGameAds()
    {
        var inGameAds = OxbelInteractive.Mediation.Halyard.Instance?._InGameAds;
        if (inGameAds == null || inGameAds.IsDestroyed)
        {
            SharedUtils.ShowMessage_Tessel("In-game ads are not started yet; the gameplay camera is handed over when they start.");
            OxbelInteractive.Mediation.Halyard.OnInGameAdsAdded -= InGameAdsAdded;
            OxbelInteractive.Mediation.Halyard.OnInGameAdsAdded += InGameAdsAdded;
            return;
        }
        inGameAds.Initialize(mainCam);
        inGameAds.ShowAudioContinuous();
    }

    void InGameAdsAdded(OxbelInteractive.Mediation.HY_InGameAds inGameAds)
    {
        OxbelInteractive.Mediation.Halyard.OnInGameAdsAdded -= InGameAdsAdded;
        if (IsDestroyed) return;
        inGameAds.Initialize(mainCam);
        inGameAds.ShowAudioContinuous();
    }

    public void InitializeScene()
    {
        GameClock.TimeScale = TesselSettings.GetDefaultTimeScale();
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        GameManager.Instance.CurrentGameState = GameState.None;
        CurrentScene = Scenes.GamePlay;
        PlayableLevels = TesselSettings.GetPlayableLevels();
        SoundOutput.Paused = false;
        Interface.PauseScreen?.SetActive(false);
        Interface.LevelBrief?.SetActive(false);
    }

    protected override void OnFirstFrame()
    {
        // The menu loop carries on into the game when it was playing; but when the loading screen has switched
        // to the gameplay music (which clears the menu loop's flag), asking for the menu loop would replace it.
        if (GameManager.Instance.TryGetSFXController(out var sfx) && !sfx.GamePlayMusicOn) sfx.PlayMusicLoop(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent(CurrentScene.ToString());
        GameClock.TargetFrameRate = 60;
    }

    public void OpenSettings()
    {
        ButtonPressedSFX();
        PauseBehind(Interface.SettingsScreen);
    }

    public void CloseSettings()
    {
        GameClock.TimeScale = TesselSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        ResumeFrom(Interface.SettingsScreen);
    }

    public void PauseGame()
    {
        ButtonPressedSFX();
        AdsManager.ShowAds(PlacementNames.PauseScreen);
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        PauseBehind(Interface.PauseScreen);
    }

    public void ResumeGame()
    {
        GameClock.TimeScale = TesselSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        AdsManager.ShowBanner(PlacementNames.MainMenu);
        ResumeFrom(Interface.PauseScreen);
    }

    /// <summary>Stops the game behind a panel: the paused state, the panel shown, the music held, time at the pause scale.</summary>
    void PauseBehind(SceneObject? panel)
    {
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        panel?.SetActive(true);
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.PauseMusicLoop();
        GameClock.TimeScale = TesselSettings.GetPauseTimeScale();
    }

    /// <summary>Lets the game go on from a panel: the resumed state, the music going again, the panel hidden.</summary>
    void ResumeFrom(SceneObject? panel)
    {
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.ResumMusicLoop();
        panel?.SetActive(false);
    }

    public void HideLevelBrief()
    {
        GameClock.TimeScale = TesselSettings.GetDefaultTimeScale();
        ButtonPressedSFX();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
        Interface.LevelBrief?.SetActive(false);
    }

    /// <summary>Replays the level: through the loading screen, or by reloading the active scene.</summary>
    public void LoadCurrentLevel() => LeaveFor(CurrentScene, SceneDirectory.Active.Name);

    /// <summary>Goes back to <see cref="PreviousScene"/>.</summary>
    public void LoadPreviousLevel() => LeaveFor(PreviousScene, PreviousScene.ToString());

    /// <summary>
    /// Starts the one scene change of this controller: to <paramref name="next"/> through the loading screen when
    /// that is on, otherwise straight to the scene named <paramref name="direct"/>.
    /// </summary>
    void LeaveFor(Scenes next, string direct)
    {
        if (!KitScreen.StartLeaving(ref StartLoadNextScene)) return;
        StopAllRoutines();
        GameClock.TimeScale = TesselSettings.GetDefaultTimeScale();
        KitScreen.Load(next, EnableLoadingScreen, direct);
    }

    /// <summary>Shows the level-complete ad; the shift controller calls it at the end of a shift.</summary>
    public void ShowAds()
    {
        AdsManager.ShowAds(PlacementNames.LevelComplete);
    }

    /// <summary>Copies the world position, then the world rotation, of <paramref name="Position"/> onto <paramref name="Object"/>.</summary>
    public void SetObjectPosition(SceneObject? Object, SceneObject? Position)
    {
        if (Object == null || Position == null) return;
        Object.Position = Position.Position;
        Object.Rotation = Position.Rotation;
    }

    public void ButtonPressedSFX() => KitScreen.ButtonSound();
}

/// <summary>The settings panel: music and sound-effect sliders, applied live, saved or discarded.</summary>
public sealed class Tessel_GameSettings : Component
{
    public UiSlider? MusicSlider;
    public UiSlider? SFXSlider;

    protected override void OnEnabled() => LoadStoredValues();

    public void LoadStoredValues()
    {
        var save = SaveData.Instance;
        if (save == null) return;
        MusicSlider?.SetValueWithoutNotify(save.MusicVolume);
        SFXSlider?.SetValueWithoutNotify(save.SFXVolume);
    }

    public void SetMusicVolume()
    {
        if (GameManager.Instance.TryGetSFXController(out var sfx) && MusicSlider != null) sfx.SetMusicVolume(MusicSlider.Value);
    }

    public void SetSFXVolume()
    {
        if (GameManager.Instance.TryGetSFXController(out var sfx) && SFXSlider != null) sfx.SetSFXVolume(SFXSlider.Value);
    }

    public void SaveSettings()
    {
        var save = SaveData.Instance;
        if (save != null)
        {
            if (MusicSlider != null) save.MusicVolume = MusicSlider.Value;
            if (SFXSlider != null) save.SFXVolume = SFXSlider.Value;
            Tessel_SaveSystem.SaveProgress();
        }
        Object.SetActive(false);
    }

    public void DiscardSettings()
    {
        LoadStoredValues();
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.LoadDefaultVolumes();
        Object.SetActive(false);
    }
}
