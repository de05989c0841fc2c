using System.Numerics;

namespace Kiln.UI;

/// <summary>An axis-aligned rectangle: top-left corner and size. Screen rectangles are in window pixels, +Y down.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);

    public static RectF FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>True when the point lies inside (left and top edges included, right and bottom excluded).</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height;

    /// <summary>The point at normalised coordinates (0,0 top-left, 1,1 bottom-right).</summary>
    public Vector2 PointAt(Vector2 normalised) => new(X + Width * normalised.X, Y + Height * normalised.Y);

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}

/// <summary>
/// The layout box of a UI element, placed inside its parent's box. All values are in canvas units (pixels of the
/// canvas's reference resolution); +Y points down and (0,0) is the top-left corner, for anchors and pivot alike.
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: corners of the anchor area as fractions of the parent box;
/// equal anchors pin the element to a point, different ones stretch it with the parent.</item>
/// <item><see cref="Pivot"/>: the point of the element (fractions of its own box) that <see cref="Position"/> places
/// and that scaling (the object's local scale X and Y) happens around.</item>
/// <item><see cref="Position"/>: offset of the pivot from its anchor reference point.</item>
/// <item><see cref="SizeDelta"/>: the size added to the anchor area (the plain size when the anchors are equal).</item>
/// </list>
/// An element's parent box is the nearest <see cref="UiRect"/> up the object hierarchy, or the screen. A
/// <see cref="UiLayoutGroup"/> on the parent places its children itself.
/// </summary>
public class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>When true, a layout group on the parent leaves this element where its own anchors put it.</summary>
    public bool IgnoreLayout { get; set; }

    /// <summary>Size the element asks a layout group for; zero or negative axes fall back to <see cref="SizeDelta"/>.</summary>
    public Vector2 PreferredSize { get; set; }

    /// <summary>The plain size: sets the size delta when the anchors are equal (the usual case for fixed boxes).</summary>
    public Vector2 Size
    {
        get => LocalRect.Size;
        set
        {
            var p = ParentLocalRect();
            var anchorSpan = (AnchorMax - AnchorMin) * p.Size;
            SizeDelta = value - anchorSpan;
        }
    }

    /// <summary>Offset of the box's top-left corner from the anchor area's top-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => Position - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            Position = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the box's bottom-right corner from the anchor area's bottom-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => Position + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            Position = min + SizeDelta * Pivot;
        }
    }

    public void SetAnchors(Vector2 min, Vector2 max) { AnchorMin = min; AnchorMax = max; }

    /// <summary>Pins the element at one anchor point with a fixed size; pivot defaults to the anchor.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        Position = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by the margins (left, top, right, bottom).</summary>
    public UiRect Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        OffsetMin = new Vector2(left, top);
        OffsetMax = new Vector2(-right, -bottom);
        return this;
    }

    // ---------------------------------------------------------------- computed geometry

    /// <summary>The canvas this element is drawn on (nearest up the hierarchy), or null.</summary>
    public ScreenCanvas? Canvas => Object.GetComponentInParent<ScreenCanvas>();

    /// <summary>The nearest rect above this one in the hierarchy, or null at the top.</summary>
    public UiRect? ParentRect
    {
        get
        {
            for (var o = Object.Parent; o != null; o = o.Parent)
            {
                var r = o.GetComponent<UiRect>();
                if (r != null) return r;
                var c = o.GetComponent<ScreenCanvas>();
                if (c != null) return c.Rect;
            }
            return null;
        }
    }

    /// <summary>The box in the parent's layout space (canvas units, before any scaling of ancestors).</summary>
    public RectF LocalRect
    {
        get
        {
            var parent = ParentRect;
            if (parent == null && Object.GetComponent<ScreenCanvas>() is { } canvas) return canvas.LayoutRect;
            var p = parent?.LocalRect ?? ScreenLayoutRect();
            if (!IgnoreLayout && parent != null)
            {
                var group = parent.Object.GetComponent<UiLayoutGroup>();
                if (group != null && group.Enabled && group.TryPlace(this, p, out var placed)) return placed;
            }
            return Compute(p);
        }
    }

    internal RectF Compute(RectF p)
    {
        var aMin = p.PointAt(AnchorMin);
        var aMax = p.PointAt(AnchorMax);
        var size = aMax - aMin + SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, Pivot) + Position;
        var min = pivotPos - size * Pivot;
        return new RectF(min.X, min.Y, size.X, size.Y);
    }

    RectF ParentLocalRect() => ParentRect?.LocalRect ?? ScreenLayoutRect();

    static RectF ScreenLayoutRect() => new(0, 0, Display.Width, Display.Height);

    /// <summary>Maps this element's layout space to window pixels: pixel = Offset + Scale * point.</summary>
    internal (Vector2 Offset, Vector2 Scale) SpaceToScreen()
    {
        var parent = ParentRect;
        (Vector2 off, Vector2 sc) parentMap;
        if (parent != null) parentMap = parent.SpaceToScreen();
        else
        {
            var canvas = Object.GetComponent<ScreenCanvas>();
            float f = canvas?.ScaleFactor ?? 1f;
            parentMap = (Vector2.Zero, new Vector2(f, f));
            if (canvas != null) return parentMap;
        }
        var ls = Object.LocalScale;
        var s = new Vector2(ls.X, ls.Y);
        if (s == Vector2.One) return parentMap;
        // Scale about the pivot point in the parent's space.
        var r = LocalRect;
        var pivotPos = r.PointAt(Pivot);
        // point' = pivot + (point - pivot) * s  =>  offset = pivot * (1 - s)
        var localOff = pivotPos * (Vector2.One - s);
        return (parentMap.off + parentMap.sc * localOff, parentMap.sc * s);
    }

    /// <summary>The final box on screen, in window pixels (origin top-left, +Y down).</summary>
    public RectF ScreenRect
    {
        get
        {
            var r = LocalRect;
            var (off, sc) = SpaceToScreen();
            var min = off + sc * r.Min;
            var max = off + sc * r.Max;
            return RectF.FromMinMax(Vector2.Min(min, max), Vector2.Max(min, max));
        }
    }

    /// <summary>Pixels per canvas unit for this element (canvas scale times the objects' local scale).</summary>
    public Vector2 PixelScale => SpaceToScreen().Scale;

    /// <summary>Rotation in degrees about the pivot for drawing (sum of the objects' Z angles up to the canvas; not used by hit tests).</summary>
    public float ScreenRotation
    {
        get
        {
            float deg = 0;
            for (var o = Object; o != null; o = o.Parent)
            {
                deg += o.LocalEulerAngles.Z;
                if (o.GetComponent<ScreenCanvas>() != null) break;
            }
            return deg;
        }
    }

    /// <summary>Moves the element so that its pivot lands on a window pixel.</summary>
    public void SetScreenPosition(Vector2 pixel)
    {
        var r = ScreenRect;
        var current = r.PointAt(Pivot);
        var (_, sc) = SpaceToScreen();
        var delta = pixel - current;
        Position += new Vector2(sc.X == 0 ? 0 : delta.X / sc.X, sc.Y == 0 ? 0 : delta.Y / sc.Y);
    }

    /// <summary>Converts a window pixel into normalised coordinates of this box (0..1 inside).</summary>
    public Vector2 ScreenToNormalised(Vector2 pixel)
    {
        var r = ScreenRect;
        return new Vector2(r.Width == 0 ? 0 : (pixel.X - r.X) / r.Width, r.Height == 0 ? 0 : (pixel.Y - r.Y) / r.Height);
    }

    /// <summary>True when the window pixel lies in this element's screen box.</summary>
    public bool ContainsScreenPoint(Vector2 pixel) => ScreenRect.Contains(pixel);
}
