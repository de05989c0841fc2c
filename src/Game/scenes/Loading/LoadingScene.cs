using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn.Content.Kit;

namespace Tarn.Content;

/// <summary>The loading screen: title, a rounded progress bar, a spinner icon and a tip for the inspector.</summary>
public static class LoadingScene
{
    static readonly string[] Tips =
    {
        "Tip: open the trunk and the hood - contraband hides in every corner.",
        "Tip: the body scanner shows what a traveller carries on the body.",
        "Tip: three wrong verdicts end the shift early.",
        "Tip: take illegal items out before you accept a vehicle.",
    };

    public static void Build(Scene scene)
    {
        KitShell.MenuCamera();
        var canvas = UiBuild.Canvas("Loading Canvas").Object;
        KitStyle.Backdrop_(canvas);
        KitStyle.Label(canvas, "Title", "CHECKPOINT", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1200, 80), 64, KitStyle.Text, bold: true);

        var card = KitStyle.RoundedPanel(canvas, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1100, 420), KitStyle.Panel, 36);
        KitStyle.Label(card.Object, "Heading", "PREPARING YOUR SHIFT", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(1000, 70), 52, KitStyle.Amber, bold: true);
        int tip = (int)(DateTime.UtcNow.Ticks / TimeSpan.TicksPerSecond % Tips.Length);
        var tipLabel = KitStyle.Label(card.Object, "Tip", Tips[tip], new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(980, 90), 32, KitStyle.SoftText);
        tipLabel.Wrap = true;

        var bar = KitStyle.RoundedPanel(card.Object, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(900, 56), KitStyle.Night, 28);
        var fill = UiBuild.Image(bar.Object, "Fill", KitStyle.Teal, KitStyle.RoundedTexture(884, 40, 20));
        fill.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(884, 40));
        fill.Fill = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        var percent = KitStyle.Label(card.Object, "Percent", "0%", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(400, 50), 34, KitStyle.Text, bold: true);
        bar.Object.AddComponent(new LoadingPercent { Fill = fill, Label = percent });

        var icon = KitStyle.RoundedPanel(card.Object, "LoadingIcon", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(120, 120), KitStyle.Teal, 60);
        icon.Fill = FillMethod.Radial360;
        icon.FillAmount = 0.75f;

        var loading = new SceneObject("Tessel_LoadingScreen").AddComponent<Tessel_LoadingScreen>();
        loading.LoadingType = LoadingTypes.Bar;
        loading.LoadingBar = bar.Object;
        loading.LoadingBarFill = fill;
        loading.LoadingIcon = icon.Object;
    }
}

/// <summary>Writes the loading bar's fill as a percentage above it.</summary>
public sealed class LoadingPercent : Component
{
    public UiImage? Fill;
    public UiLabel? Label;

    protected override void OnLateFrame()
    {
        if (Fill != null && Label != null) Label.Text = (int)MathF.Round(Fill.FillAmount * 100) + "%";
    }
}
