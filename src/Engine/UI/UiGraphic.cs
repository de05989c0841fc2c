using Kiln.Rendering;
using System.Numerics;

namespace Kiln.UI;

/// <summary>
/// Something drawn on a canvas: the base of images, raw images and labels. It lives on an object that also has a
/// <see cref="UiRect"/> (added when missing). The backend draws graphics in the order of
/// <see cref="UiDrawList.Collect"/> and reads <see cref="ScreenRect"/> and <see cref="FinalColor"/>.
/// </summary>
public abstract class UiGraphic : Component
{
    UiRect? _rect;

    /// <summary>Base colour (for images: multiplied with the texture).</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Extra tint set by a control (a button's state colours); multiplied with <see cref="Color"/>.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UiRect Rect
    {
        get
        {
            if (_rect == null || _rect.IsDestroyed)
                _rect = Object.GetComponent<UiRect>() ?? Object.AddComponent(new UiRect());
            return _rect;
        }
    }

    protected override void OnCreated() => _ = Rect;

    public RectF ScreenRect => Rect.ScreenRect;

    /// <summary>Colour times tint, with the alpha of the canvas groups above multiplied in.</summary>
    public Color FinalColor
    {
        get
        {
            var c = Color * Tint;
            var g = UiGroup.Combined(Object);
            return c.WithAlpha(c.A * g.Alpha);
        }
    }

    /// <summary>True when it is on an active object, enabled, and not fully transparent.</summary>
    public bool IsVisible => IsActiveAndEnabled && FinalColor.A > 0f;

    /// <summary>Whether a pointer at <paramref name="pixel"/> hits this graphic (active, a target, not let through by a group).</summary>
    public virtual bool HitTest(Vector2 pixel)
    {
        if (!RaycastTarget || !IsActiveAndEnabled) return false;
        if (!UiGroup.Combined(Object).BlocksPointer) return false;
        return ScreenRect.Contains(pixel);
    }

    public ScreenCanvas? Canvas => Object.GetComponentInParent<ScreenCanvas>();
}

/// <summary>How an image is cut down by its <see cref="UiImage.FillAmount"/>.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: for horizontal Left/Right, for vertical Top/Bottom, for radial the edge the sweep starts at.</summary>
public enum FillOrigin { Left, Right, Top, Bottom }

/// <summary>
/// A picture (or plain colour when it has no texture) stretched over its box. With a fill method it shows only part
/// of itself: horizontal and vertical fills give a cut rectangle and its texture coordinates
/// (<see cref="FilledRect"/>, <see cref="FilledUv"/>); a radial fill is a pie sweep of <see cref="FillAmount"/> x 360
/// degrees from <see cref="FillOrigin"/>, clockwise when <see cref="FillClockwise"/>, which the backend draws.
/// </summary>
public sealed class UiImage : UiGraphic
{
    Texture? _texture;
    bool _warnedDestroyed;
    float _fill = 1f;

    /// <summary>The picture; null draws a plain rectangle of <see cref="UiGraphic.Color"/>.</summary>
    public Texture? Texture
    {
        get
        {
            if (_texture != null && _texture.IsDestroyed)
            {
                if (!_warnedDestroyed)
                {
                    _warnedDestroyed = true;
                    Log.Warning($"Image on '{Object?.Name}' shows a destroyed texture '{_texture.Name}'; drawn untextured.");
                }
                return null;
            }
            return _texture;
        }
        set { _texture = value; _warnedDestroyed = false; }
    }

    public FillMethod Fill { get; set; } = FillMethod.None;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;

    /// <summary>0 to 1; clamped.</summary>
    public float FillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    /// <summary>Keeps the texture's aspect ratio, fitting it centred inside the box.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The rectangle the picture covers: the box, or the centred fit when preserving aspect.</summary>
    public RectF DrawRect
    {
        get
        {
            var r = ScreenRect;
            var t = Texture;
            if (!PreserveAspect || t == null || t.Width <= 0 || t.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
            float ta = (float)t.Width / t.Height, ra = r.Width / r.Height;
            if (ta > ra)
            {
                float h = r.Width / ta;
                return new RectF(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
            }
            float w = r.Height * ta;
            return new RectF(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
    }

    /// <summary>For no fill or a linear fill: the part of <see cref="DrawRect"/> shown. For radial: the whole draw rect.</summary>
    public RectF FilledRect
    {
        get
        {
            var r = DrawRect;
            switch (Fill)
            {
                case FillMethod.Horizontal:
                    {
                        float w = r.Width * _fill;
                        return FillOrigin == FillOrigin.Right ? new RectF(r.Right - w, r.Y, w, r.Height) : new RectF(r.X, r.Y, w, r.Height);
                    }
                case FillMethod.Vertical:
                    {
                        float h = r.Height * _fill;
                        return FillOrigin == FillOrigin.Top ? new RectF(r.X, r.Y, r.Width, h) : new RectF(r.X, r.Bottom - h, r.Width, h);
                    }
                default: return r;
            }
        }
    }

    /// <summary>Texture coordinates (0..1, V down) matching <see cref="FilledRect"/>.</summary>
    public RectF FilledUv
    {
        get
        {
            switch (Fill)
            {
                case FillMethod.Horizontal:
                    return FillOrigin == FillOrigin.Right ? new RectF(1 - _fill, 0, _fill, 1) : new RectF(0, 0, _fill, 1);
                case FillMethod.Vertical:
                    return FillOrigin == FillOrigin.Top ? new RectF(0, 0, 1, _fill) : new RectF(0, 1 - _fill, 1, _fill);
                default: return new RectF(0, 0, 1, 1);
            }
        }
    }

    /// <summary>
    /// For a radial fill: the angle in degrees where the sweep starts (0 = up, 90 = right, clockwise on screen) and
    /// the signed sweep in degrees (positive clockwise).
    /// </summary>
    public (float StartDegrees, float SweepDegrees) RadialSweep
    {
        get
        {
            float start = FillOrigin switch
            {
                FillOrigin.Top => 0f,
                FillOrigin.Right => 90f,
                FillOrigin.Bottom => 180f,
                _ => 270f,
            };
            float sweep = 360f * _fill;
            return (start, FillClockwise ? sweep : -sweep);
        }
    }

    /// <summary>Whether a point of the pie is shown (for a radial fill); the backend may use it, hit tests do not.</summary>
    public bool RadialContains(Vector2 pixel)
    {
        if (Fill != FillMethod.Radial360) return DrawRect.Contains(pixel);
        if (_fill <= 0f) return false;
        if (_fill >= 1f) return DrawRect.Contains(pixel);
        var c = DrawRect.Center;
        var d = pixel - c;
        // Angle clockwise from up on screen (+Y down).
        float ang = MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI;
        var (start, sweep) = RadialSweep;
        float rel = FillClockwise ? ang - start : start - ang;
        rel = ((rel % 360f) + 360f) % 360f;
        return rel <= MathF.Abs(sweep);
    }
}

/// <summary>A texture shown through a rectangle of texture coordinates (video surfaces, render targets, downloaded images).</summary>
public sealed class UiRawImage : UiGraphic
{
    Texture? _texture;
    bool _warnedDestroyed;

    public Texture? Texture
    {
        get
        {
            if (_texture != null && _texture.IsDestroyed)
            {
                if (!_warnedDestroyed)
                {
                    _warnedDestroyed = true;
                    Log.Warning($"Raw image on '{Object?.Name}' shows a destroyed texture '{_texture.Name}'; drawn untextured.");
                }
                return null;
            }
            return _texture;
        }
        set { _texture = value; _warnedDestroyed = false; }
    }

    /// <summary>The part of the texture shown, in 0..1 texture coordinates with V down; (0,0,1,1) is all of it.</summary>
    public RectF UvRect { get; set; } = new(0, 0, 1, 1);
}
