using System.Numerics;
using Kiln;
using Kiln.Player;
using Kiln.UI;
using OxbelInteractive.Tessel.Controllers;
using Tarn.Content.Kit;
using Tarn.Gameplay;

namespace Tarn.Content.GamePlay;

/// <summary>
/// The gameplay scene's runtime components: the game-level interval ad, the quality adaptation with its
/// (hidden) debug label, the LOOK slider of the settings panel, the house video on the pause screen, and the
/// manager and build references.
/// </summary>
public static class RuntimeSupportContent
{
    /// <summary>Whether the scene adapts its quality to the frame rate (the bench and tools may turn it off).</summary>
    public static bool AdaptQuality { get; set; } = true;

    static RuntimeSupportContent() => EngineReset.Register(() => AdaptQuality = true);

    public const float LookMin = 1f;
    public const float LookMax = 20f;

    public static void AddToGamePlay(SceneObject controllerObject, SceneObject adLoader, Tessel_GameController kit, FirstPersonCamera camera)
    {
        controllerObject.AddComponent(new IntervalAd
        {
            AdLoader = adLoader,
            // Used when the server has no entry for the game.
            defaultConfig = new AdConfig { GoogleInterval = 150, AppleInterval = 150, ImpressionThreshold = 3, GoogleInterval_Threshold = 210,
                AppleInterval_Threshold = 210 },
        });
        controllerObject.AddComponent(new Manager { Player = camera.Object.Parent });
        controllerObject.AddComponent<BuildManager>();

        if (AdaptQuality)
        {
            var quality = new SceneObject("QualityAdaption");
            var debugCanvas = UiBuild.Canvas("Quality Debug", sortOrder: 950, parent: quality).Object;
            var label = KitStyle.Label(debugCanvas, "Level", "", new Vector2(0f, 1f), new Vector2(20, -20), new Vector2(400, 50), 30, KitStyle.Amber,
                TextAlign.Left);
            quality.AddComponent(new QualityAdaption { debugText = label });
        }

        camera.SensitivitySource = SensitvityController.SavedSensitivity;
        var settings = kit.Interface.SettingsScreen;
        var panel = settings?.Find("Panel");
        if (settings != null && panel != null)
        {
            // The panel grows to make room for the extra row above its buttons.
            var box = panel.GetComponent<UiImage>();
            if (box != null)
            {
                box.Rect.SizeDelta += new Vector2(0, 100);
                box.Texture = KitStyle.RoundedTexture((int)box.Rect.SizeDelta.X, (int)box.Rect.SizeDelta.Y, 36);
            }
            var look = SettingsPanel.SliderRow(panel, "LOOK", 480, LookMin, LookMax, FirstPersonCamera.DefaultSensitivity);
            var controller = settings.AddComponent(new SensitvityController { Cam = camera, slider = look });
            look.OnValueChanged.AddListener(_ => controller.UpdateSentsitvityValue());
        }
        else Log.Warning("Tarn: the gameplay settings panel was not found; the LOOK slider is missing.");

        kit.Interface.PauseScreen?.AddComponent<NativeVideoEnabler>();
    }
}
