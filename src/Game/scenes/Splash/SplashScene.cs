/*
 * Builds the opening scene in one pass: camera and audio first, then the initializer and the
 * overlay screens, then a canvas with the logo and its labels. The splash component comes last
 * because it is handed the logo image made on that canvas. It also receives the scene to go to and
 * how long to wait.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn.Content.Kit;
using OxbelInteractive.Tessel.Generic;

namespace Tarn.Content.Splash;

/// <summary>The first scene: the brand logo on the night backdrop, the audio controller and the initializer.</summary>
public static class SplashScene
{
    public static void Build(Scene scene)
    {
        KitShell.MenuCamera();
        KitShell.AudioController();
        new SceneObject("Tessel_Initializer").AddComponent<Tessel_Initializer>();
        StoreScreen.Build();
        IntervalAdScreen.Build();
        Reminders.Build();

        var canvas = UiBuild.Canvas("Splash Canvas").Object;
        UiBuild.FullImage(canvas, "Backdrop", KitStyle.Night).RaycastTarget = false;
        // Shares the logo's anchor and offset, so the 360 logo sits centred on the 520 glow with
        // 80 to spare on each side.
        var glow = KitStyle.RoundedPanel(canvas, "Glow", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(520, 520), KitStyle.Backdrop, 260);
        glow.RaycastTarget = false;
        var logo = UiBuild.RawImage(canvas, "BrandLogo");
        logo.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(360, 360));
        logo.RaycastTarget = false;
        KitStyle.Label(canvas, "BrandName", TesselSettings.GetBrand().ToString().ToUpperInvariant(), new Vector2(0.5f, 0.5f), new Vector2(0, 190),
            new Vector2(900, 80), 64, KitStyle.Text, bold: true);
        KitStyle.Label(canvas, "Presents", "presents", new Vector2(0.5f, 0.5f), new Vector2(0, 250), new Vector2(600, 50), 32, KitStyle.SoftText);
        KitStyle.Label(canvas, "Product", "TARN CHECKPOINT", new Vector2(0.5f, 1f), new Vector2(0, -80), new Vector2(1200, 70), 44, KitStyle.Amber, bold: true);

        var splash = new SceneObject("Tessel_SplashScreen").AddComponent<Tessel_SplashScreen>();
        // Scenes are registered under their enumeration names, so the target needs an entry in
        // SceneCatalog.
        splash.NextScene = Scenes.MainMenu;
        splash.WaitTime = 3.0f;
        splash.BrandLogo = logo;
    }
}
