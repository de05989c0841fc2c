using System.Diagnostics.CodeAnalysis;
using Kiln;
using OxbelInteractive.Tessel.Controllers;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The kit-wide game state: created on first use, it brings up the fade system that outlives every scene,
/// loads the saved progress once and lets each scene controller finish its set-up through
/// <see cref="OnGameInitialized"/>. It carries the player's choices between scenes and the pause state.
/// </summary>
public sealed class GameManager
{
    static GameManager? instance;

    public event Action? OnGameInitialized;
    public int CurrentLevel = 1;
    public int CurrentPlayer = 1;
    public int Objectives = 1;
    public bool FirstLaunch = true;
    public Scenes SessionStartScene = Scenes.GamePlay;
    public Scenes NextSceneToLoad = Scenes.SplashScreen;
    public GameState CurrentGameState = GameState.None;
    public Tessel_GameController? GC;

    // An engine reset starts a new run: the next access builds a fresh game state and fade system.
    static GameManager() => EngineReset.Register(() => instance = null);

    GameManager() { }

    /// <summary>The single game state, created on first use.</summary>
    public static GameManager Instance
    {
        get
        {
            if (instance != null) return instance;
            var created = new GameManager();
            // The shared identity comes first: the fade system picks its fader by the shared orientation.
            TesselSettings.OverrideSharedData();
            var fadeObject = new SceneObject("FadeSystem");
            fadeObject.AddComponent<FadeSystem>();
            OxbelInteractive.Mediation.Halyard.CreateIfMissing();
            instance = created;
            return created;
        }
    }

    /// <summary>Loads the saved progress if it is not loaded yet, then raises <see cref="OnGameInitialized"/>.</summary>
    public void InitializeGame()
    {
        if (SaveData.Instance == null)
        {
            SaveData.Instance = new SaveData();
            Tessel_SaveSystem.LoadProgress();
        }
        OnGameInitialized?.Invoke();
    }

    /// <summary>Finds the in-game controller through the "GameController" tag.</summary>
    public void InitializeGC()
    {
        var o = SceneDirectory.FindObjectWithTag("GameController");
        GC = o?.GetComponent<Tessel_GameController>();
    }

    public bool IsSFXControllerAvailable() => TryGetSFXController(out _);

    /// <summary>
    /// The audio controller, when it exists and has not been destroyed: the one way callers reach it, so the
    /// compiler knows it is there wherever it is used (<c>if (gm.TryGetSFXController(out var sfx)) sfx.Play...</c>).
    /// </summary>
    public bool TryGetSFXController([NotNullWhen(true)] out Tessel_SFXController? controller)
    {
        controller = Tessel_SFXController.Instance;
        if (controller != null && !controller.IsDestroyed) return true;
        controller = null;
        return false;
    }

    public void PauseTimer() => CurrentGameState = GameState.GamePaused;

    public void ResumeTimer() => CurrentGameState = GameState.GameResumed;
}

/// <summary>Buttons of a demo scene: pause and resume the game state, open the store.</summary>
public sealed class Tessel_Demo : Component
{
    public void PauseTimer() => GameManager.Instance.CurrentGameState = GameState.GamePaused;

    public void ResumeTimer() => GameManager.Instance.CurrentGameState = GameState.GameResumed;

    /// <summary>Opens the store without stopping time; the main menu's store button is the only opener.</summary>
    public void OpenStore()
    {
        var store = Tessel_StoreManager.Instance;
        if (store != null && !store.IsDestroyed) store.OpenStore(false);
        else Log.Warning("StoreManager Instace not found !");
    }
}
