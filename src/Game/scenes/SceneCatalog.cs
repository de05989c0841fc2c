using Kiln;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content.GamePlay;
using Tarn.Content.LevelSelection;
using Tarn.Content.Loading;
using Tarn.Content.MainMenu;
using Tarn.Content.PlayerSelection;
using Tarn.Content.Splash;

namespace Tarn.Content;

/// <summary>Every scene of the game, registered under the names of the kit's enumeration, in its (build) order.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = nameof(Scenes.SplashScreen);

    /// <summary>Each scene of the kit's enumeration and the builder of its content.</summary>
    static readonly (Scenes Scene, Action<Scene> Build)[] Builders =
    {
        (Scenes.SplashScreen, SplashScene.Build),
        (Scenes.LoadingScreen, LoadingScene.Build),
        (Scenes.MainMenu, MainMenuScene.Build),
        (Scenes.LevelSelection, LevelSelectionScene.Build),
        (Scenes.PlayerSelection, PlayerSelectionScene.Build),
        (Scenes.GamePlay, GamePlayScene.Build),
    };

    public static void RegisterAll()
    {
        Audio.GameSounds.Prepare();
        foreach (var (scene, build) in Builders)
            SceneDirectory.Register(scene.ToString(), s => { build(s); Kit.SceneExtras.AddTo(s); });
    }
}
