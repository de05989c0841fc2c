using OxbelInteractive.Shared;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel;

/// <summary>What every kit screen does the same way: its button sound and the one scene change it makes.</summary>
public static class KitScreen
{
    /// <summary>
    /// How a menu screen comes up: <paramref name="initialize"/> runs once the game state is ready (it unsubscribes
    /// itself), and the ad of <paramref name="placement"/> is asked for.
    /// </summary>
    public static void Open(Action initialize, PlacementNames placement)
    {
        GameManager.Instance.OnGameInitialized += initialize;
        GameManager.Instance.InitializeGame();
        AdsManager.ShowAds(placement);
    }

    /// <summary>A menu screen's first frame: the menu music (it carries on when already playing) and the scene's analytics event.</summary>
    public static void FirstFrame(Scenes scene)
    {
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.PlayMusicLoop(SoundType.MenusMusic);
        AdsManager.SceneLoadEvent(scene.ToString());
    }

    /// <summary>The button sound, when the audio controller is there.</summary>
    public static void ButtonSound()
    {
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.PlaySingleSFX(SoundType.ButtonPressed);
    }

    /// <summary>
    /// Begins the screen's one scene change: false when <paramref name="started"/> says it has begun already;
    /// otherwise marks it begun and plays the button sound.
    /// </summary>
    public static bool StartLeaving(ref bool started)
    {
        if (started) return false;
        started = true;
        ButtonSound();
        return true;
    }

    /// <summary>
    /// Fades over to <paramref name="next"/>: through the loading screen, which then loads it, when
    /// <paramref name="throughLoadingScreen"/>; otherwise straight to the scene <paramref name="direct"/> names
    /// (by default <paramref name="next"/> itself).
    /// </summary>
    public static void Load(Scenes next, bool throughLoadingScreen, string? direct = null)
    {
        if (throughLoadingScreen)
        {
            GameManager.Instance.NextSceneToLoad = next;
            FadeSystem.Instance?.LoadScene(Scenes.LoadingScreen.ToString());
        }
        else FadeSystem.Instance?.LoadScene(direct ?? next.ToString());
    }
}
