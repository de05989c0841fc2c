using Kiln;
using Tarn.Gameplay;

namespace Tarn.Content.GamePlay;

/// <summary>The gameplay scene's runtime components: the game-level interval ad.</summary>
public static class RuntimeSupportContent
{
    /// <summary>Adds them to the scene controller's object, with the HUD's "loading ad" overlay as the interval ad's loader.</summary>
    public static void AddToGamePlay(SceneObject controllerObject, SceneObject adLoader)
    {
        controllerObject.AddComponent(new IntervalAd
        {
            AdLoader = adLoader,
            // Used when the server has no entry for the game.
            defaultConfig = new AdConfig { GoogleInterval = 150, AppleInterval = 150, ImpressionThreshold = 3, GoogleInterval_Threshold = 210, AppleInterval_Threshold = 210 },
        });
    }
}
