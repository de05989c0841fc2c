using System.Numerics;

namespace Kiln.UI;

public enum CanvasScaling
{
    /// <summary>One canvas unit is one window pixel (times <see cref="ScreenCanvas.ConstantScale"/>).</summary>
    ConstantPixelSize,
    /// <summary>Canvas units follow the reference resolution, matched to the window's width, height or between.</summary>
    ScaleWithScreen,
}

/// <summary>
/// A screen-space surface that UI elements on its object and below it are drawn on, over the 3D view. Canvases are
/// drawn in rising <see cref="SortOrder"/> (equal orders in the order they were enabled); the highest is on top and
/// gets the pointer first. With <see cref="CanvasScaling.ScaleWithScreen"/> the scale factor is
/// width ratio ^ (1 - match) x height ratio ^ match, where the ratios compare the window to
/// <see cref="ReferenceResolution"/> and match is <see cref="MatchWidthOrHeight"/> (0 width, 1 height).
/// </summary>
public sealed class ScreenCanvas : Component
{
    static readonly List<ScreenCanvas> Enabled_ = new();
    static int _enableCounter;

    static ScreenCanvas() => EngineReset.Register(() => { Enabled_.Clear(); _enableCounter = 0; _interfaceScale = 1f; });

    static float _interfaceScale = 1f;

    /// <summary>
    /// The player's interface scale, multiplied into every canvas's <see cref="ScaleFactor"/> (1 is the layout as
    /// designed). Values outside 0.5..2 or not finite are clamped or ignored.
    /// </summary>
    public static float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : 1f;
    }

    /// <summary>Leaves this canvas out of <see cref="InterfaceScale"/> (overlays laid out in window pixels).</summary>
    public bool IgnoreInterfaceScale { get; set; }

    int _enableStamp;
    UiRect? _rect;

    /// <summary>When the canvas was last enabled: among equal sort orders the later is drawn above.</summary>
    internal int EnableStamp => _enableStamp;

    public int SortOrder { get; set; }
    public CanvasScaling Scaling { get; set; } = CanvasScaling.ScaleWithScreen;
    public Vector2 ReferenceResolution { get; set; } = new(1920, 1080);

    float _match = 0.5f;
    /// <summary>0 matches the width, 1 the height; values outside are clamped.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = float.IsNaN(value) ? 0.5f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Scale factor used with <see cref="CanvasScaling.ConstantPixelSize"/>.</summary>
    public float ConstantScale { get; set; } = 1f;

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => IgnoreInterfaceScale ? BaseScaleFactor : BaseScaleFactor * _interfaceScale;

    /// <summary>Pixels per canvas unit before the player's interface scale.</summary>
    public float BaseScaleFactor
    {
        get
        {
            if (Scaling == CanvasScaling.ConstantPixelSize) return ConstantScale > 0 ? ConstantScale : 1f;
            float rw = ReferenceResolution.X > 0 ? Display.Width / ReferenceResolution.X : 1f;
            float rh = ReferenceResolution.Y > 0 ? Display.Height / ReferenceResolution.Y : 1f;
            float logW = MathF.Log2(rw), logH = MathF.Log2(rh);
            return MathF.Pow(2f, logW + (logH - logW) * _match);
        }
    }

    /// <summary>The whole window in canvas units.</summary>
    public RectF LayoutRect
    {
        get
        {
            float f = ScaleFactor;
            return new RectF(0, 0, Display.Width / f, Display.Height / f);
        }
    }

    /// <summary>The root box of the canvas (added on first use when the object has none).</summary>
    public UiRect Rect
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed)
                _rect = Object.GetComponent<UiRect>() ?? Object.AddComponent(new UiRect());
            return _rect;
        }
    }

    protected override void OnEnabled()
    {
        _ = Rect;
        _enableStamp = ++_enableCounter;
        if (!Enabled_.Contains(this)) Enabled_.Add(this);
        // Make sure pointer routing runs whenever a canvas exists.
        EngineLoop.GetSystem<UiPointerSystem>();
        EngineLoop.GetSystem<UiFocusSystem>();
    }

    protected override void OnDisabled() => Enabled_.Remove(this);

    /// <summary>Enabled canvases on active objects, bottom first (the order they are drawn in).</summary>
    static readonly Comparison<ScreenCanvas> DrawOrder = (a, b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a._enableStamp.CompareTo(b._enableStamp);

    public static List<ScreenCanvas> InDrawOrder() => InDrawOrder(new List<ScreenCanvas>(Enabled_.Count));

    /// <summary>The same, filled into <paramref name="list"/> (cleared first), so that a frame's drawing allocates nothing.</summary>
    public static List<ScreenCanvas> InDrawOrder(List<ScreenCanvas> list)
    {
        list.Clear();
        foreach (var c in Enabled_)
        {
            if (!c.IsActiveAndEnabled) continue;
            // A canvas inside another canvas is drawn as part of that canvas.
            if (c.Object.Parent?.GetComponentInParent<ScreenCanvas>() != null) continue;
            list.Add(c);
        }
        list.Sort(DrawOrder);
        return list;
    }
}

/// <summary>
/// Opacity and pointer rules for the elements on its object and below. <see cref="Alpha"/> multiplies down the tree;
/// <see cref="Interactable"/> false makes every control below ignore the pointer (it still shields what is beneath
/// it); <see cref="BlocksPointer"/> false makes the graphics below transparent to the pointer, so clicks pass through.
/// </summary>
public sealed class UiGroup : Component
{
    float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksPointer { get; set; } = true;
    /// <summary>When set, groups above this one are not taken into account.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Combined opacity, interactable and blocking state of the groups at and above <paramref name="o"/>.</summary>
    public static (float Alpha, bool Interactable, bool BlocksPointer) Combined(SceneObject o)
    {
        float a = 1f;
        bool interactable = true, blocks = true;
        for (var p = o; p != null; p = p.Parent)
        {
            bool stop = false;
            var comps = p.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is UiGroup g && g.Enabled && !g.IsDestroyed)
                {
                    a *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksPointer;
                    if (g.IgnoreParentGroups) stop = true;
                }
            }
            if (stop) break;
            if (p.GetComponent<ScreenCanvas>() != null && p.Parent?.GetComponentInParent<ScreenCanvas>() == null) break;
        }
        return (a, interactable, blocks);
    }
}
