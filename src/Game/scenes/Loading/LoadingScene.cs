/*
 * Builds the loading screen and draws its progress. Build lays out the card, the tip, the bar and
 * the icon, then gives the bar and its fill image to the Tessel_LoadingScreen component. That fill
 * image is invisible and serves as the shared value: LoadingPercent reads its FillAmount late in
 * each frame and turns it into the percentage text and a visible pill made of a body and two round
 * caps.
 */
using System.Numerics;
using Kiln;
using Kiln.UI;
using OxbelInteractive.Tessel;
using Tarn.Content.Kit;

namespace Tarn.Content.Loading;

/// <summary>The loading screen: title, a rounded progress bar, a spinner icon and a tip for the inspector.</summary>
public static class LoadingScene
{
    /// <summary>
    /// Tips can be added or removed freely, since the choice below uses the array's length, but at
    /// least one must stay: a remainder by zero throws.
    /// </summary>
    static readonly string[] Tips =
    {
        "Tip: open the trunk and the hood - contraband hides in every corner.",
        "Tip: the body scanner shows what a traveller carries on the body.",
        "Tip: three wrong verdicts end the shift early.",
        "Tip: take illegal items out before you accept a vehicle.",
    };

    public static void Build(Scene scene)
    {
        var canvas = KitShell.OpenMenuScene("Loading Canvas");
        KitStyle.Label(canvas, "Title", "CHECKPOINT", new Vector2(0.5f, 0f), new Vector2(0, 40), new Vector2(1200, 80), 64, KitStyle.Text, bold: true);

        var card = KitStyle.RoundedPanel(canvas, "Card", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1100, 420), KitStyle.Panel, 36);
        KitStyle.Label(card.Object, "Heading", "PREPARING YOUR SHIFT", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(1000, 70), 52, KitStyle.Amber,
            bold: true);
        // Whole seconds of the clock, modulo the number of tips, so the tip depends on the second
        // the screen is built and stays until the next build. A count of 1,000,002 seconds gives
        // 2, the third tip.
        int tip = (int)(DateTime.UtcNow.Ticks / TimeSpan.TicksPerSecond % Tips.Length);
        var tipLabel = KitStyle.Label(card.Object, "Tip", Tips[tip], new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(980, 90), 32, KitStyle.SoftText);
        tipLabel.Wrap = true;

        var bar = KitStyle.RoundedPanel(card.Object, "LoadingBar", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(900, 56), KitStyle.Night, 28);
        // The fill leaves 8 units free on all sides of the 900 by 56 track: 900 - 16 = 884 and 56
        // - 16 = 40.
        var fill = UiBuild.Image(bar.Object, "Fill", KitStyle.Teal, KitStyle.RoundedTexture(884, 40, 20));
        fill.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(884, 40));
        fill.Fill = FillMethod.Horizontal;
        fill.FillOrigin = FillOrigin.Left;
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;

        // The fill image carries the progress; what shows is a pill drawn to the same length, round at both ends
        // (a cropped rounded texture would end square).
        fill.Color = new Color(KitStyle.Teal.R, KitStyle.Teal.G, KitStyle.Teal.B, 0f);
        // The caps are 40 by 40 with radius 20, that is, full circles. Their places and the body's
        // width are set by LoadingPercent, not here.
        var body = UiBuild.Image(bar.Object, "FillBody", KitStyle.Teal);
        var leftCap = UiBuild.Image(bar.Object, "FillStart", KitStyle.Teal, KitStyle.RoundedTexture(40, 40, 20));
        var rightCap = UiBuild.Image(bar.Object, "FillEnd", KitStyle.Teal, KitStyle.RoundedTexture(40, 40, 20));
        foreach (var part in new[] { body, leftCap, rightCap }) part.RaycastTarget = false;

        var percent = KitStyle.Label(card.Object, "Percent", "0%", new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(400, 50), 34, KitStyle.Text,
            bold: true);
        // Length and Inset repeat the geometry of the fill above, so a change to the track or fill
        // size has to be made here too.
        bar.Object.AddComponent(new LoadingPercent { Fill = fill, Label = percent, Body = body, StartCap = leftCap, EndCap = rightCap, Length = 884,
            Inset = 8 });

        var icon = KitStyle.RoundedPanel(card.Object, "LoadingIcon", new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(120, 120), KitStyle.Teal, 60);
        icon.Fill = FillMethod.Radial360;
        // Three quarters of a disc: a full one would look the same at every angle and its turning
        // would not show.
        icon.FillAmount = 0.75f;

        var loading = new SceneObject("Tessel_LoadingScreen").AddComponent<Tessel_LoadingScreen>();
        loading.LoadingType = LoadingTypes.Bar;
        loading.LoadingBar = bar.Object;
        // The same image LoadingPercent watches. Passing one of the visible pill parts instead
        // would leave the percentage and the pill at zero.
        loading.LoadingBarFill = fill;
        icon.Object.AddComponent<Tarn.Gameplay.LoadingScreenIconRotater>();
        loading.LoadingIcon = icon.Object;
    }
}

/// <summary>Writes the loading bar's fill as a percentage above it and draws the pill of that length.</summary>
public sealed class LoadingPercent : Component
{
    /// <summary>
    /// Fill is required. A missing Label drops just the text, and if any one of the three pill
    /// parts is missing the pill is not drawn.
    /// </summary>
    public UiImage? Fill;
    public UiLabel? Label;
    public UiImage? Body, StartCap, EndCap;
    /// <summary>Length of a full bar and its inset from the track's left end, in canvas units.</summary>
    public float Length = 884, Inset = 8;

    protected override void OnLateFrame()
    {
        if (Fill == null) return;
        // Clamped so that a value outside the range can neither print more than 100% nor push the
        // pill out of its track.
        float amount = Math.Clamp(Fill.FillAmount, 0f, 1f);
        if (Label != null) Label.Text = (int)MathF.Round(amount * 100) + "%";
        if (Body == null || StartCap == null || EndCap == null) return;
        // The shortest pill is a full circle, which would look like progress at zero, so the parts
        // are hidden until there is some.
        bool shown = amount > 0.001f;
        Body.Enabled = StartCap.Enabled = EndCap.Enabled = shown;
        if (!shown) return;
        const float cap = 40f;
        // The length never drops below one cap. At 0.02 the raw length is 17.68, so 40 is used:
        // both caps coincide and the body has no width.
        float end = Math.Max(cap, amount * Length);
        var left = new Vector2(0f, 0.5f);
        StartCap.Rect.Place(left, new Vector2(Inset, 0), new Vector2(cap, cap), new Vector2(0f, 0.5f));
        EndCap.Rect.Place(left, new Vector2(Inset + end - cap, 0), new Vector2(cap, cap), new Vector2(0f, 0.5f));
        // The body runs from the centre of one cap to the centre of the other, so its square ends
        // stay hidden. At half progress the length is 442: the right cap starts at 410, and the
        // body goes from 28 to 430.
        Body.Rect.Place(left, new Vector2(Inset + cap / 2f, 0), new Vector2(Math.Max(0f, end - cap), cap), new Vector2(0f, 0.5f));
    }
}
