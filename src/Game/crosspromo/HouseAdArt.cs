/*
 * Paints the white shapes of the house ads pixel by pixel in memory and keeps each finished
 * texture under a text key. Each public painter builds a key from its measurements and hands
 * Cached a function that runs only when no live texture has that key. The colours are separate, so
 * one white picture can be tinted differently wherever it is drawn. Callers asking for the same
 * shape share one texture, and an engine reset empties the cache.
 */
using Kiln;
using Kiln.Rendering;

namespace OxbelInteractive.Crosspromo;

/// <summary>The pictures the house-ad templates are drawn with: rounded cards, stars, rings and discs, painted once per run.</summary>
internal static class HouseAdArt
{
    static readonly Dictionary<string, Texture> Cache = new();

    static HouseAdArt()
    {
        EngineReset.Register(Cache.Clear);
    }

    public static readonly Color Card = new(0.10f, 0.12f, 0.17f, 0.97f);
    public static readonly Color CardLight = new(0.17f, 0.20f, 0.27f, 1f);
    public static readonly Color Install = new(0.18f, 0.72f, 0.36f);
    public static readonly Color Gold = new(1f, 0.76f, 0.18f);
    public static readonly Color StarEmpty = new(0.35f, 0.38f, 0.45f);
    public static readonly Color Text = new(0.97f, 0.97f, 0.95f);
    public static readonly Color SoftText = new(0.72f, 0.76f, 0.84f);
    public static readonly Color Badge = new(1f, 0.76f, 0.18f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.82f);

    /// <summary>
    /// The key must name every value that changes the pixels, or two different shapes would share a
    /// picture. A texture destroyed elsewhere is painted again and replaces the old entry.
    /// </summary>
    static Texture Cached(string key, Func<Texture> paint)
    {
        if (Cache.TryGetValue(key, out var t) && !t.IsDestroyed) return t;
        t = paint();
        Cache[key] = t;
        return t;
    }

    /// <summary>Longest side the painted art is made at; larger shapes are painted smaller and drawn stretched (same proportions).</summary>
    const int MaxSide = 512;

    /// <summary>A white rounded rectangle with soft edges, of these proportions (painted at most <see cref="MaxSide"/> wide or high).</summary>
    public static Texture Rounded(int width, int height, int radius)
    {
        int longest = Math.Max(width, height);
        if (longest > MaxSide)
        {
            // A 1024 x 600 card with radius 40 is painted as 512 x 300 with radius 20, sharing its
            // key with a card asked for at that size. The minimums keep very thin shapes from
            // rounding to nothing.
            float scale = (float)MaxSide / longest;
            width = Math.Max(4, (int)MathF.Round(width * scale));
            height = Math.Max(4, (int)MathF.Round(height * scale));
            radius = Math.Max(1, (int)MathF.Round(radius * scale));
        }
        return PaintRounded(width, height, radius);
    }

    static Texture PaintRounded(int width, int height, int radius) => Cached($"round {width}x{height} r{radius}", () =>
    {
        var px = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // The nearest point of the rectangle inset by the radius; d is the distance to it.
                // With radius 20, a pixel midway along an edge has d 19.5 and is opaque, while the
                // corner pixel has d of about 27.6 and is clear. The radius may be at most half
                // the shorter side, since Math.Clamp throws when its minimum exceeds its maximum.
                float cx = Math.Clamp(x + 0.5f, radius, width - radius);
                float cy = Math.Clamp(y + 0.5f, radius, height - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float cover = Math.Clamp(radius - d + 0.5f, 0f, 1f);
                Put(px, width, x, y, 1f, cover);
            }
        return Texture.FromPixels("House card", width, height, px);
    });

    /// <summary>A white ring (for the close button's progress).</summary>
    public static Texture Ring(int size, float thickness) => Cached($"ring {size} {thickness}", () =>
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r));
                // Each edge fades over one pixel, inside the band. For size 64 and thickness 6 the
                // ring is solid from distance 27 to 31 and gone at 26 and 32.
                float outer = Math.Clamp(r - d, 0f, 1f);
                float inner = Math.Clamp(d - (r - thickness), 0f, 1f);
                Put(px, size, x, y, 1f, outer * inner);
            }
        return Texture.FromPixels("House ring", size, size, px);
    });

    /// <summary>Five white stars in a row (tinted gold for the fill and grey behind it).</summary>
    public static Texture Stars() => Cached("stars", () =>
    {
        const int h = 64, w = h * 5;
        var px = new byte[w * h * 4];
        for (int s = 0; s < 5; s++)
        {
            // The 2 pixel shift evens out the margins: the single tip reaches y 4.6 and the two
            // opposite points about 57.8 of 64.
            var centre = new System.Numerics.Vector2(s * h + h / 2f, h / 2f + 2f);
            var points = new System.Numerics.Vector2[10];
            for (int k = 0; k < 10; k++)
            {
                // Even corners are tips and odd ones notches, 36 degrees apart, starting at the
                // tip with the smallest y.
                float radius = k % 2 == 0 ? h * 0.46f : h * 0.19f;
                float a = -MathF.PI / 2f + k * MathF.PI / 5f;
                points[k] = centre + new System.Numerics.Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
            for (int y = 0; y < h; y++)
                for (int x = s * h; x < (s + 1) * h; x++)
                {
                    // 4x4 samples per pixel for soft edges.
                    int inside = 0;
                    for (int sy = 0; sy < 4; sy++)
                        for (int sx = 0; sx < 4; sx++)
                            if (Inside(points, new System.Numerics.Vector2(x + (sx + 0.5f) / 4f, y + (sy + 0.5f) / 4f))) inside++;
                    // Half the samples inside gives alpha 0.5; pixels with none stay zero, which
                    // is transparent.
                    if (inside > 0) Put(px, w, x, y, 1f, inside / 16f);
                }
        }
        return Texture.FromPixels("House stars", w, h, px);
    });

    /// <summary>A white circle.</summary>
    public static Texture Disc(int size) => Cached($"disc {size}", () => Texture.Disc("House disc", size));

    /// <summary>
    /// Even-odd test: c flips at each edge crossed to the right of p, so an odd count means inside.
    /// The Y comparison also rules out horizontal edges, so the division is never by zero.
    /// </summary>
    static bool Inside(System.Numerics.Vector2[] poly, System.Numerics.Vector2 p)
    {
        bool c = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y) && p.X < (poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y) + poly[i].X) c = !c;
        return c;
    }

    /// <summary>
    /// Writes four bytes, colour three times and then alpha. Colour is not multiplied by alpha, so
    /// soft edges stay white; white must lie in 0 to 1, as only alpha is clamped.
    /// </summary>
    static void Put(byte[] px, int width, int x, int y, float white, float alpha)
    {
        int o = (y * width + x) * 4;
        byte v = (byte)MathF.Round(white * 255f);
        px[o] = px[o + 1] = px[o + 2] = v;
        px[o + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
    }
}
