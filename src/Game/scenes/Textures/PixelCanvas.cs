/*
 * Paints RGBA images into one float array and converts them to bytes or a texture. Most drawing
 * methods express their shape as a signed distance and pass it to Shape, which turns distance into
 * coverage and calls Blend for each touched pixel. The gradient calls Blend directly, while Clear
 * and Grain write to the array themselves. Calls chain, and their order matters, since later paint
 * lies over earlier paint.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Tarn.Content.Textures;

/// <summary>
/// An RGBA image painted in code: shapes are drawn from signed distances, so every edge is smoothed by one
/// pixel, and each shape is blended over what is already there. Rows run from the top.
/// </summary>
public sealed class PixelCanvas
{
    /// <summary>
    /// Four floats per pixel, row by row, so pixel (x, y) starts at (y * Width + x) * 4. A new
    /// canvas is all zeros, that is, transparent.
    /// </summary>
    readonly float[] _px; // straight (not premultiplied) RGBA, 0..1

    public PixelCanvas(int width, int height)
    {
        // The limits keep the array from being empty and cap it at 4096 * 4096 * 4 = 67,108,864
        // floats. Callers should read Width and Height back, as they can differ from the request.
        Width = Math.Clamp(width, 1, 4096);
        Height = Math.Clamp(height, 1, 4096);
        if (Width != width || Height != height)
            Log.Warning($"Canvas of {width}x{height} pixels is out of range; painting {Width}x{Height} instead.");
        _px = new float[Width * Height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    public Color this[int x, int y]
    {
        get
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height) return Color.Clear;
            int i = (y * Width + x) * 4;
            return new Color(_px[i], _px[i + 1], _px[i + 2], _px[i + 3]);
        }
    }

    /// <summary>Blends <paramref name="c"/> over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage = 1f)
    {
        // Pixels off the canvas are dropped, so callers may draw past the edges.
        if (x < 0 || y < 0 || x >= Width || y >= Height) return;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f) return;
        int i = (y * Width + x) * 4;
        float da = _px[i + 3];
        // Because colours are stored straight, the weighted sum is divided by the resulting alpha.
        // White at 0.5 over opaque black gives (0.5 + 0) / 1 = 0.5; over an empty pixel it gives
        // 0.5 / 0.5 = 1, so the colour isn't darkened by the empty background.
        float oa = a + da * (1f - a);
        if (oa <= 1e-6f) return;
        _px[i] = (c.R * a + _px[i] * da * (1f - a)) / oa;
        _px[i + 1] = (c.G * a + _px[i + 1] * da * (1f - a)) / oa;
        _px[i + 2] = (c.B * a + _px[i + 2] * da * (1f - a)) / oa;
        _px[i + 3] = oa;
    }

    /// <summary>
    /// Overwrites instead of blending, alpha included, so a transparent colour erases the canvas.
    /// </summary>
    public PixelCanvas Clear(Color c)
    {
        for (int i = 0; i < _px.Length; i += 4) { _px[i] = c.R; _px[i + 1] = c.G; _px[i + 2] = c.B; _px[i + 3] = c.A; }
        return this;
    }

    /// <summary>Paints a shape given by its signed distance (negative inside) in pixel units, within a bounding box.</summary>
    public PixelCanvas Shape(float minX, float minY, float maxX, float maxY, Func<Vector2, float> distance, Color c)
    {
        // The box grows by a pixel to hold the smoothed edge and is then cut to the canvas.
        // Nothing outside it is sampled, so bounds that are too tight clip the shape.
        int x0 = Math.Max(0, (int)MathF.Floor(minX - 1)), y0 = Math.Max(0, (int)MathF.Floor(minY - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(maxX + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(maxY + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = distance(new Vector2(x + 0.5f, y + 0.5f));
                // Distance is taken at the pixel centre: -0.5 or less covers fully, 0 covers half,
                // 0.5 or more not at all.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov > 0f) Blend(x, y, c, cov);
            }
        return this;
    }

    public PixelCanvas FillRect(float x, float y, float w, float h, Color c) => RoundRect(x, y, w, h, 0f, c);

    public PixelCanvas RoundRect(float x, float y, float w, float h, float radius, Color c)
    {
        var center = new Vector2(x + w / 2f, y + h / 2f);
        var half = new Vector2(w / 2f, h / 2f);
        // The radius stops at half the shorter side. Width and height must not be negative,
        // because Math.Clamp throws when its maximum is below its minimum.
        float r = Math.Clamp(radius, 0f, Math.Min(half.X, half.Y));
        return Shape(x, y, x + w, y + h, p =>
        {
            // Folds the point into one quadrant, measured from the corner circle's centre. For a
            // 10x10 square with radius 2, a point 5 right of the centre gives q = (2, -3) and a
            // distance of 2 + 0 - 2 = 0, on the edge.
            var q = Vector2.Abs(p - center) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }, c);
    }

    /// <summary>The outline of a rounded rectangle, <paramref name="thickness"/> wide, inside its bounds.</summary>
    public PixelCanvas RoundRectOutline(float x, float y, float w, float h, float radius, float thickness, Color c)
    {
        var center = new Vector2(x + w / 2f, y + h / 2f);
        var half = new Vector2(w / 2f, h / 2f);
        float r = Math.Clamp(radius, 0f, Math.Min(half.X, half.Y));
        return Shape(x, y, x + w, y + h, p =>
        {
            var q = Vector2.Abs(p - center) - half + new Vector2(r);
            float d = Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
            // Turns the filled shape into a band from the edge inwards: with thickness 4,
            // distances 0 and -4 both become 0, and -2 becomes -2.
            return MathF.Abs(d + thickness / 2f) - thickness / 2f;
        }, c);
    }

    public PixelCanvas Circle(float cx, float cy, float radius, Color c) =>
        Shape(cx - radius, cy - radius, cx + radius, cy + radius, p => Vector2.Distance(p, new Vector2(cx, cy)) - radius, c);

    /// <summary>
    /// The band straddles the radius: radius 10 with thickness 4 covers 8 to 12.
    /// </summary>
    public PixelCanvas Ring(float cx, float cy, float radius, float thickness, Color c) =>
        Shape(cx - radius - thickness, cy - radius - thickness, cx + radius + thickness, cy + radius + thickness,
            p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - radius) - thickness / 2f, c);

    /// <summary>A part of a ring from angle <paramref name="from"/> to <paramref name="to"/> (radians, 0 = right, clockwise on screen).</summary>
    public PixelCanvas Arc(float cx, float cy, float radius, float thickness, float from, float to, Color c)
    {
        var center = new Vector2(cx, cy);
        return Shape(cx - radius - thickness, cy - radius - thickness, cx + radius + thickness, cy + radius + thickness, p =>
        {
            var d = p - center;
            // Atan2 returns -π to π, so the loops shift the angle by whole turns to start at from,
            // leaving one comparison with to. With from 3 and to 4, an angle of -2.5 becomes 3.78
            // and lies in the sweep. Expects to to be no less than from.
            float a = MathF.Atan2(d.Y, d.X);
            while (a < from) a += MathF.Tau;
            while (a > from + MathF.Tau) a -= MathF.Tau;
            float ring = MathF.Abs(d.Length() - radius) - thickness / 2f;
            if (a <= to) return ring;
            // Outside the sweep: distance to the nearer end cap.
            var e0 = center + new Vector2(MathF.Cos(from), MathF.Sin(from)) * radius;
            var e1 = center + new Vector2(MathF.Cos(to), MathF.Sin(to)) * radius;
            // Makes the ends round, so they reach half the thickness past both angles.
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - thickness / 2f;
        }, c);
    }

    /// <summary>A line with round ends.</summary>
    public PixelCanvas Line(float x0, float y0, float x1, float y1, float thickness, Color c)
    {
        var a = new Vector2(x0, y0);
        var b = new Vector2(x1, y1);
        float r = thickness / 2f;
        return Shape(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r,
            p => SegmentDistance(p, a, b) - r, c);
    }

    /// <summary>A filled polygon (any simple polygon, either winding).</summary>
    public PixelCanvas Polygon(IReadOnlyList<Vector2> points, Color c)
    {
        if (points.Count < 3) return this;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in points) { minX = MathF.Min(minX, p.X); minY = MathF.Min(minY, p.Y); maxX = MathF.Max(maxX, p.X); maxY = MathF.Max(maxY, p.Y); }
        return Shape(minX, minY, maxX, maxY, p =>
        {
            float d = float.MaxValue;
            bool inside = false;
            // j trails i and starts at the last point, so the closing edge is included.
            for (int i = 0, j = points.Count - 1; i < points.Count; j = i++)
            {
                var a = points[i];
                var b = points[j];
                d = MathF.Min(d, SegmentDistance(p, a, b));
                // Each edge crossed by a ray to the right flips the flag, so an odd count means
                // inside. The first test holds only when the two Y values differ, which rules out
                // division by zero.
                if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
            return inside ? -d : d;
        }, c);
    }

    /// <summary>A vertical gradient over a rectangle.</summary>
    public PixelCanvas VerticalGradient(int x, int y, int w, int h, Color top, Color bottom)
    {
        for (int yy = Math.Max(0, y); yy < Math.Min(Height, y + h); yy++)
        {
            // The fraction counts from the unclipped y, so a gradient partly off the canvas keeps
            // its slope: with y = -10 and h = 21, row 0 gets 10 / 20 = 0.5. Dividing by h - 1
            // makes the last row exactly bottom.
            var c = Color.Lerp(top, bottom, h <= 1 ? 0f : (yy - y) / (float)(h - 1));
            for (int xx = Math.Max(0, x); xx < Math.Min(Width, x + w); xx++) Blend(xx, yy, c);
        }
        return this;
    }

    /// <summary>Adds a little deterministic brightness noise to every opaque pixel (asphalt grain, paper).</summary>
    public PixelCanvas Grain(int seed, float amount)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < _px.Length; i += 4)
        {
            // One factor for all three channels, between 1 - amount and 1 + amount, so black stays
            // black. Alpha is left alone.
            float k = 1f + ((float)rnd.NextDouble() * 2f - 1f) * amount;
            _px[i] = Math.Clamp(_px[i] * k, 0f, 1f);
            _px[i + 1] = Math.Clamp(_px[i + 1] * k, 0f, 1f);
            _px[i + 2] = Math.Clamp(_px[i + 2] * k, 0f, 1f);
        }
        return this;
    }

    /// <summary>Text in the built-in pixel font; see <see cref="PixelFont"/>.</summary>
    public PixelCanvas Text(string text, float x, float y, float height, Color c, float spacing = 1f) =>
        PixelFont.Draw(this, text, x, y, height, c, spacing);

    /// <summary>Text centred on a point.</summary>
    public PixelCanvas TextCentered(string text, float cx, float cy, float height, Color c, float spacing = 1f)
    {
        // Must measure with the same height and spacing as the drawing, or the text drifts off
        // centre.
        float w = PixelFont.Measure(text, height, spacing);
        return PixelFont.Draw(this, text, cx - w / 2f, cy - height / 2f, height, c, spacing);
    }

    /// <summary>The largest text height (up to <paramref name="maxHeight"/>) at which <paramref name="text"/> fits <paramref name="width"/>.</summary>
    public static float FitHeight(string text, float width, float maxHeight, float spacing = 1f)
    {
        float w = PixelFont.Measure(text, maxHeight, spacing);
        // Assumes text width grows in proportion to height: 200 wide at height 40 fits 100 at
        // height 20. Text without width gets the full height.
        return w <= width || w <= 0f ? maxHeight : maxHeight * width / w;
    }

    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length];
        // Clear stores colours unclamped, so values outside 0..1 are limited here instead of
        // wrapping in the byte cast.
        for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        return bytes;
    }

    public Texture ToTexture(string name, bool repeat = false)
    {
        // Takes a snapshot; painting afterwards doesn't change the texture.
        var t = Texture.FromPixels(name, Width, Height, ToRgba());
        t.Repeat = repeat;
        return t;
    }

    static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Projects p onto the segment and clamps to its ends: from (0, 0) to (10, 0), the point
        // (13, 4) gives t = 1 and distance 5. A segment of almost no length counts as the point a,
        // so Line then draws a dot.
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
