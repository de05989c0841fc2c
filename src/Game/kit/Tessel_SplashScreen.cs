using System.Collections;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel.Generic;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The first scene's controller: shows the brand logo, brings up the game state and the saved progress,
/// prepares the per-player unlock list, waits <see cref="WaitTime"/> seconds of real time and fades on.
/// </summary>
public sealed class Tessel_SplashScreen : Component
{
    public Scenes NextScene = Scenes.SplashScreen;
    public float WaitTime = 3.0f;
    public UiRawImage? BrandLogo;

    protected override void OnFirstFrame()
    {
        if (BrandLogo != null) BrandLogo.Texture = TesselSettings.GetBrandLogo();
        GameClock.TargetFrameRate = 60;
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.PlaySingleSFX(SoundType.GameSplash);
    }

    public void InitializeController()
    {
        if (GameManager.Instance.TryGetSFXController(out var sfx)) sfx.LoadDefaultVolumes();
        StartRoutine(StartGame());
        GameManager.Instance.OnGameInitialized -= InitializeController;
        PlayerUnlocks.SizeTo(SaveData.Instance!.PlayersData, TesselSettings.Instance.TotalPlayers);
        Tessel_SaveSystem.SaveProgress();
    }

    public IEnumerator StartGame()
    {
        yield return Wait.RealSeconds(WaitTime);
        LoadNextScene();
    }

    public void LoadNextScene()
    {
        GameManager.Instance.SessionStartScene = Scenes.SplashScreen;
        FadeSystem.Instance?.LoadScene(NextScene.ToString());
    }
}

/// <summary>Sizing of the per-player unlock list to the number of selectable players.</summary>
internal static class PlayerUnlocks
{
    /// <summary>
    /// An empty list gets <paramref name="total"/> entries with only the first unlocked; a shorter list is
    /// filled up with locked entries; a list that is long enough is left as it is (it never shrinks).
    /// </summary>
    public static void SizeTo(List<PlayerData> list, int total)
    {
        if (list.Count == 0)
        {
            for (int i = 0; i < total; i++) list.Add(new PlayerData(i == 0));
            return;
        }
        while (list.Count < total) list.Add(new PlayerData(false));
    }
}
