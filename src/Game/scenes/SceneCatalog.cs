using Kiln;

namespace Tarn.Content;

/// <summary>Every scene of the game, registered under the names the kit loads them by.</summary>
public static class SceneCatalog
{
    /// <summary>The scene the game opens with.</summary>
    public const string FirstScene = "SplashScreen";

    public static void RegisterAll()
    {
        // Each scene's builder is added here as its content lands.
    }
}
