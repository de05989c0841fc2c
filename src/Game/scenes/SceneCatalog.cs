using Kiln;
using Tarn.Content.GamePlay;
using Tarn.Content.LevelSelection;
using Tarn.Content.Loading;
using Tarn.Content.MainMenu;
using Tarn.Content.PlayerSelection;
using Tarn.Content.Splash;

namespace Tarn.Content;

/// <summary>Every scene of the game, registered under the names the kit loads them by, in build order.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = "SplashScreen";

    public static void RegisterAll()
    {
        Audio.GameSounds.Prepare();
        SceneDirectory.Register("SplashScreen", SplashScene.Build);
        SceneDirectory.Register("LoadingScreen", LoadingScene.Build);
        SceneDirectory.Register("MainMenu", MainMenuScene.Build);
        SceneDirectory.Register("LevelSelection", LevelSelectionScene.Build);
        SceneDirectory.Register("PlayerSelection", PlayerSelectionScene.Build);
        SceneDirectory.Register("GamePlay", GamePlayScene.Build);
    }
}
