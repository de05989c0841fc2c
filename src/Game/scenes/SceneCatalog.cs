using Kiln;

namespace Tarn.Content;

/// <summary>Every scene of the game, registered under the names the kit loads them by, in build order.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = "SplashScreen";

    public static void RegisterAll()
    {
        Audio.GameSounds.Prepare();
        Scenes.Register("SplashScreen", SplashScene.Build);
        Scenes.Register("LoadingScreen", LoadingScene.Build);
        Scenes.Register("MainMenu", MainMenuScene.Build);
        Scenes.Register("LevelSelection", LevelSelectionScene.Build);
        Scenes.Register("PlayerSelection", PlayerSelectionScene.Build);
        Scenes.Register("GamePlay", GamePlayScene.Build);
    }
}
