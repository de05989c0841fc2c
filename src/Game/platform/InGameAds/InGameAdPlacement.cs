using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Tarn.Platform.InGameAds;

/// <summary>
/// An ad surface in the world (a billboard or a poster): it shows the SDK's creative of its kind on its
/// visual and takes interactions at a point. Child-directed runs never click through.
/// </summary>
public sealed class InGameAdPlacement : Component
{
    /// <summary>"billboard" or "poster".</summary>
    public string Kind = "billboard";

    /// <summary>Whether a tap on the surface counts as a click.</summary>
    public bool ClickInteractionEnabled = true;

    /// <summary>The visual whose material shows the creative.</summary>
    public MeshVisual? Surface;

    public InGameCreative? Creative { get; private set; }
    public int Interactions { get; private set; }
    public Vector2 LastPoint { get; private set; }

    Material? _material;

    protected override void OnEnabled()
    {
        InGameAdSdk.CreativesChanged += Refresh;
        Refresh();
    }

    protected override void OnDisabled() => InGameAdSdk.CreativesChanged -= Refresh;

    protected override void OnFirstFrame() => Refresh();

    /// <summary>Takes the SDK's current creative for this kind (when the SDK has started).</summary>
    public void Refresh()
    {
        if (!InGameAdSdk.IsInitialized) return;
        var c = InGameAdSdk.CreativeFor(Kind);
        if (c?.Picture == null) return;
        Creative = c;
        if (Surface == null) return;
        _material ??= Material.Unlit("InGameAd " + Object.Name, Color.White);
        _material.Texture = c.Picture;
        Surface.Material = _material;
    }

    /// <summary>A tap at <paramref name="point"/>: counts, and opens the creative's address unless the run is child-directed.</summary>
    public void Interact(Vector2 point)
    {
        Interactions++;
        LastPoint = point;
        Log.Info("InGameAds: " + Kind + " \"" + (Creative?.Advertiser ?? Object.Name) + "\" tapped.");
        if (InGameAdSettings.ChildDirectedTreatment || Creative == null || string.IsNullOrEmpty(Creative.ClickUrl)) return;
        NativeServices.OpenURL(Creative.ClickUrl);
    }
}
