/*
 * Draws menu icons and highlight frames as textures at run time, with no image files behind them.
 * Place puts an icon on a button and gets its texture from For, which paints on the first request
 * and answers from Cache afterwards; Frame does the same with its own dictionary. Paint draws
 * either with the canvas's ready shapes or, through Fill, with a signed distance function built
 * from Circle, Box and Rotate. Coordinates are pixels on a 128 x 128 canvas with y growing
 * downwards. An engine reset empties both caches, so later requests paint again.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using Kiln.UI;
using Tarn.Content.Textures;

namespace Tarn.Content.Kit;

/// <summary>The pictures on the menus' round buttons.</summary>
public enum KitIcon
{
    Settings,
    Rate,
    MoreGames,
    Share,
    Privacy,
    Reset,
    Close,
    Pause,
    Previous,
    Next,
    Facebook,
    Youtube,
    Instagram,
    Lock,
}

/// <summary>
/// Paints the menu icons in code: white shapes on a clear ground (tinted by the image that shows them), except the
/// video mark, which keeps its red play sign. Each icon is painted once per run at 128 x 128 pixels.
/// </summary>
public static class KitIcons
{
    const int Size = 128;
    static readonly Dictionary<KitIcon, Texture> Cache = new();
    static readonly Color White = new(1f, 1f, 1f);

    public static Texture For(KitIcon icon)
    {
        // A cached texture may have been destroyed since it was stored, in which case it is
        // painted again and the entry replaced.
        if (Cache.TryGetValue(icon, out var t) && !t.IsDestroyed) return t;
        try { t = Paint(icon).ToTexture("Icon " + icon); }
        catch (Exception e)
        {
            // The clear substitute is cached like a real icon, so a failing icon logs once rather
            // than on each request.
            Log.Error($"Painting the {icon} icon failed ({e.Message}); the button shows a plain disc.");
            t = Texture.Solid("Icon " + icon, new Color(1f, 1f, 1f, 0f));
        }
        Cache[icon] = t;
        return t;
    }

    /// <summary>A highlight frame: a bold rounded outline over a faint fill of the same colour (cached by its look).</summary>
    public static Texture Frame(int width, int height, int radius, Color colour)
    {
        // The key holds everything that affects the pixels; a new look parameter must be added
        // here, or different frames would share one texture.
        var key = $"Frame {width}x{height} r{radius} {colour.ToHex()}";
        if (Frames.TryGetValue(key, out var t) && !t.IsDestroyed) return t;
        var c = new PixelCanvas(width, height);
        c.RoundRect(0, 0, width, height, radius, new Color(colour.R, colour.G, colour.B, 0.18f));
        c.RoundRectOutline(0, 0, width, height, radius, 7, colour);
        t = c.ToTexture(key);
        Frames[key] = t;
        return t;
    }

    static readonly Dictionary<string, Texture> Frames = new();

    /// <summary>
    /// Field initializers run before this body, so both dictionaries exist by the time the reset
    /// handler is registered.
    /// </summary>
    static KitIcons() => EngineReset.Register(() => { Cache.Clear(); Frames.Clear(); });

    /// <summary>Puts <paramref name="icon"/> in the middle of <paramref name="button"/>, filling <paramref name="share"/> of it, and hides its
    /// caption.</summary>
    public static UiImage Place(UiButton button, KitIcon icon, float share = 0.56f, Color? tint = null)
    {
        var rect = button.GetComponent<UiRect>()!;
        // The shorter side sets the icon's size: a 96 x 96 button with a share of 0.5 gets a
        // 48-pixel icon. SizeDelta must hold the button's real size, so a button stretched by its
        // anchors would not suit.
        float side = MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) * share;
        var img = UiBuild.Image(button.Object, "Icon", tint ?? White, For(icon));
        img.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(side, side));
        // Clicks have to pass through the icon to the button underneath.
        img.RaycastTarget = false;
        var label = button.Object.Find("Text")?.GetComponent<UiLabel>();
        if (label != null) label.Text = "";
        return img;
    }

    // ---------------------------------------------------------------- signed distances (pixels, negative inside)

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    /// <summary>
    /// The half size includes the rounding r. Outside, the result is the distance to the nearest
    /// edge or corner; inside, the first term is zero and the nearest edge gives a negative value.
    /// With half (10, 10) and r 0, an offset of (13, 14) gives q (3, 4) and distance 5, while (4,
    /// 0) gives q (-6, -10) and -6.
    /// </summary>
    static float Box(Vector2 p, Vector2 c, Vector2 half, float r = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float thickness)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - thickness / 2f;
    }

    /// <summary>
    /// With y pointing down, a positive angle turns clockwise on screen, matching the angles Atan2
    /// gives in the gear.
    /// </summary>
    static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    static PixelCanvas Fill(PixelCanvas c, Func<Vector2, float> distance, Color? colour = null) =>
        c.Shape(0, 0, Size, Size, distance, colour ?? White);

    static readonly Vector2 Mid = new(Size / 2f, Size / 2f);

    /// <summary>
    /// Shapes are laid over one another in call order, so details come last. A KitIcon value
    /// without a case here yields an empty canvas, not an error.
    /// </summary>
    static PixelCanvas Paint(KitIcon icon)
    {
        var c = new PixelCanvas(Size, Size);
        switch (icon)
        {
            case KitIcon.Settings:
                Fill(c, p =>
                {
                    var d = p - Mid;
                    float body = Circle(p, Mid, 36f);
                    // Eight teeth round the wheel: the nearest one, turned upright.
                    float step = MathF.Tau / 8f;
                    float a = MathF.Atan2(d.Y, d.X);
                    // A point at 50 degrees rounds to the tooth at 45 and is turned back by 45,
                    // leaving it at 5 degrees, so one box on the x axis serves for all eight
                    // teeth.
                    float nearest = MathF.Round(a / step) * step;
                    var local = Rotate(d, -nearest);
                    // The tooth spans 33 to 55 pixels from the centre and so overlaps the wheel's
                    // radius of 36, leaving no gap at its root.
                    float tooth = Box(local, new Vector2(44f, 0f), new Vector2(11f, 10f), 3f);
                    float hole = Circle(p, Mid, 15f);
                    // Min joins two shapes, and Max with a negated distance cuts one out; here the
                    // hole is taken from wheel and teeth together.
                    return MathF.Max(MathF.Min(body, tooth), -hole);
                });
                break;

            case KitIcon.Rate:
                {
                    var points = new List<Vector2>();
                    for (int i = 0; i < 10; i++)
                    {
                        // Even points are the star's tips and odd ones its notches, 36 degrees
                        // apart from the top. The shift of 4 down evens the margins: the top tip
                        // lands at y 14 and the lowest tips near 112.
                        float r = i % 2 == 0 ? 54f : 23f;
                        float a = -MathF.PI / 2f + i * MathF.PI / 5f;
                        points.Add(Mid + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r + new Vector2(0, 4));
                    }
                    c.Polygon(points, White);
                    break;
                }

            case KitIcon.MoreGames:
                for (int i = 0; i < 4; i++)
                {
                    // The remainder picks the column and the quotient the row, so i = 3 lands at
                    // (68, 68). Squares of 38 leave a gap of 8 and margins of 22.
                    float x = i % 2 == 0 ? 22 : 68, y = i / 2 == 0 ? 22 : 68;
                    c.RoundRect(x, y, 38, 38, 10, White);
                }
                break;

            case KitIcon.Share:
                {
                    var a = new Vector2(40, 64);
                    var b = new Vector2(88, 34);
                    var d = new Vector2(88, 94);
                    c.Line(a.X, a.Y, b.X, b.Y, 9, White).Line(a.X, a.Y, d.X, d.Y, 9, White);
                    c.Circle(a.X, a.Y, 17, White).Circle(b.X, b.Y, 17, White).Circle(d.X, d.Y, 17, White);
                    break;
                }

            case KitIcon.Privacy:
                // A shield with a tick.
                Fill(c, p =>
                {
                    var q = p - new Vector2(64, 18);
                    float top = Box(p, new Vector2(64, 46), new Vector2(40, 28), 8f);
                    // The lower half narrows to a point.
                    float w = 40f * Math.Clamp(1f - (q.Y - 56f) / 56f, 0f, 1f);
                    // q.Y counts down from the shield's top edge. The half width w falls from 40
                    // at q.Y 56 to 20 at 84, and the cut at 110 meets the canvas's bottom edge.
                    // Above 56 the large value keeps this part out of the Min.
                    float lower = q.Y < 56f ? 1e3f : MathF.Max(MathF.Abs(q.X) - w, q.Y - 110f);
                    return MathF.Min(top, lower);
                });
                c.Line(45, 62, 59, 77, 10, new Color(0.2f, 0.24f, 0.32f)).Line(59, 77, 85, 48, 10, new Color(0.2f, 0.24f, 0.32f));
                break;

            case KitIcon.Reset:
                {
                    // Most of a ring, with an arrow head at its end pointing on round the turn.
                    var centre = new Vector2(64, 68);
                    float radius = 34f, from = -MathF.PI * 0.2f, to = MathF.PI * 1.35f;
                    c.Arc(centre.X, centre.Y, radius, 12, from, to, White);
                    var end = centre + new Vector2(MathF.Cos(to), MathF.Sin(to)) * radius;
                    // The tangent at the arc's end, in the direction of growing angle; the head's
                    // tip lies 22 along it, and its base 4 behind the end so that it overlaps the
                    // ring.
                    var along = new Vector2(-MathF.Sin(to), MathF.Cos(to));
                    var across = new Vector2(MathF.Cos(to), MathF.Sin(to));
                    c.Polygon(new[] { end + across * 20f - along * 4f, end - across * 20f - along * 4f, end + along * 22f }, White);
                    break;
                }

            case KitIcon.Close:
                c.Line(34, 34, 94, 94, 16, White).Line(94, 34, 34, 94, 16, White);
                break;

            case KitIcon.Pause:
                c.RoundRect(30, 24, 24, 80, 7, White).RoundRect(74, 24, 24, 80, 7, White);
                break;

            case KitIcon.Previous:
                c.Line(78, 24, 44, 64, 18, White).Line(44, 64, 78, 104, 18, White);
                break;

            case KitIcon.Next:
                // Mirrors the Previous arrow about the canvas's middle (x becomes 128 - x), so
                // change the two together.
                c.Line(50, 24, 84, 64, 18, White).Line(84, 64, 50, 104, 18, White);
                break;

            case KitIcon.Facebook:
                // A lower-case f: the stem, its hooked top and the bar.
                c.RoundRect(50, 40, 20, 76, 4, White);
                // The arc starts at its left end, x = 80 - 20 = 60, which is the middle of the
                // stem, and is as thick as the stem is wide, so the two join smoothly.
                c.Arc(80, 42, 20, 20, MathF.PI, MathF.PI * 1.62f, White);
                c.RoundRect(36, 56, 52, 17, 4, White);
                break;

            case KitIcon.Youtube:
                c.RoundRect(12, 28, 104, 72, 22, White);
                c.Polygon(new[] { new Vector2(52, 44), new Vector2(52, 84), new Vector2(86, 64) }, new Color(0.85f, 0.15f, 0.15f));
                break;

            case KitIcon.Instagram:
                c.RoundRectOutline(18, 18, 92, 92, 28, 11, White);
                c.Ring(64, 64, 20, 11, White);
                c.Circle(90, 38, 7, White);
                break;

            case KitIcon.Lock:
                c.Arc(64, 54, 24, 12, MathF.PI, MathF.Tau, White);
                // The legs carry on from the arc's ends at x 40 and 88 down into the body, whose
                // top edge is at y 54.
                c.Line(40, 54, 40, 66, 12, White).Line(88, 54, 88, 66, 12, White);
                // The keyhole is a circle joined to a slot, then cut from the body. It stays clear
                // only because nothing painted earlier reaches it, as Fill adds colour and does
                // not erase.
                Fill(c, p => MathF.Max(Box(p, new Vector2(64, 84), new Vector2(38, 30), 9f),
                    -MathF.Min(Circle(p, new Vector2(64, 78), 8f), Box(p, new Vector2(64, 92), new Vector2(4f, 12f)))));
                break;
        }
        return c;
    }
}
