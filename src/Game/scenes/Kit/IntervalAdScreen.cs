using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;

namespace Tarn.Content.Kit;

/// <summary>
/// The splash scene's persistent interval-ad object: a full-screen "loading ad" panel above the game, and its
/// close button, which the panel shows three seconds into the ad and which hides the panel again.
/// </summary>
public static class IntervalAdScreen
{
    public static Tessel_IntervalAd Build()
    {
        var root = new SceneObject("Tessel_IntervalAd");
        root.SetActive(false);
        var c = root.AddComponent<Tessel_IntervalAd>();
        var canvas = UiBuild.Canvas("Interval Ad Canvas", sortOrder: 800, parent: root).Object;
        var panel = UiBuild.FullImage(canvas, "LoadingPanel", new Color(0.03f, 0.04f, 0.07f, 0.94f));
        panel.RaycastTarget = true;
        var p = panel.Object;
        var spinner = KitStyle.RoundedPanel(p, "Spinner", new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(120, 120), KitStyle.Amber, 60);
        spinner.RaycastTarget = false;
        spinner.Object.AddComponent<Tarn.Gameplay.LoadingScreenIconRotater>();
        KitStyle.Label(p, "Text", "A word from our sponsors...", new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(1200, 70), 48, KitStyle.Text,
            bold: true);
        KitStyle.Label(p, "Note", "Your shift carries on in a moment.", new Vector2(0.5f, 0.5f), new Vector2(0, 130), new Vector2(1200, 50), 32,
            KitStyle.SoftText);
        var close = KitShell.RoundButton(p, "CloseAdPanel", "", new Vector2(1f, 0f), new Vector2(-40, 40), 84, KitStyle.Danger, c.CloseAdPanel, 40);
        KitIcons.Place(close, KitIcon.Close, 0.5f);
        c.LoadingPanel = p;
        c.CloseButton = close.Object;
        // Both stay hidden until an interval ad is on its way.
        close.Object.SetActive(false);
        p.SetActive(false);
        root.SetActive(true);
        return c;
    }
}
