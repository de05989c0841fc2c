/*
 * Paints each brand's emblem pixel by pixel on the CPU and keeps the finished texture for later
 * requests. The shapes are signed distances, negative inside and positive outside, which Coverage
 * turns into soft-edged blend weights. For layers a shaded tile, a faint ring and the brand's mark
 * from Mark, and caches the result until an engine reset empties the dictionary.
 */
using System.Numerics;
using Kiln;
using Kiln.Rendering;
using OxbelInteractive.Shared;

namespace Tarn.Content.Kit;

/// <summary>
/// The publishing labels' emblems, one per brand: a rounded tile in the brand's colour with a white mark,
/// drawn from distance functions so the edges stay smooth.
/// </summary>
public static class BrandLogos
{
    public const int Size = 256;

    static readonly Dictionary<Brands, Texture> Cache = new();

    /// <summary>
    /// Field initialisers run before this body, so Cache already exists when its Clear is
    /// registered.
    /// </summary>
    static BrandLogos() => EngineReset.Register(Cache.Clear);

    /// <summary>
    /// An unlisted brand gets grey here and a plain disc in Mark, so it still has a logo.
    /// </summary>
    public static Color ColourOf(Brands brand) => brand switch
    {
        Brands.Alderane => new Color(0.85f, 0.33f, 0.24f),
        Brands.Birchwell => new Color(0.28f, 0.62f, 0.4f),
        Brands.Cobaltine => new Color(0.2f, 0.4f, 0.85f),
        Brands.Dovemarsh => new Color(0.45f, 0.35f, 0.75f),
        Brands.Elmstead => new Color(0.2f, 0.55f, 0.55f),
        Brands.Fernhollow => new Color(0.9f, 0.62f, 0.18f),
        _ => new Color(0.5f, 0.5f, 0.5f),
    };

    public static Texture For(Brands brand)
    {
        // A cached texture that has since been destroyed is drawn again and its entry overwritten.
        if (Cache.TryGetValue(brand, out var t) && !t.IsDestroyed) return t;
        var colour = ColourOf(brand);
        var dark = colour * 0.55f;
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Coordinates from -1 to 1, +Y up.
                var p = new Vector2((x + 0.5f) / Size * 2 - 1, 1 - (y + 0.5f) / Size * 2);
                // One pixel's width in these coordinates, 2 / 256, so edges blend over a single
                // pixel.
                float aa = 2f / Size;
                float tile = RoundedBox(p, new Vector2(0.92f, 0.92f), 0.3f);
                // A band around radius 0.62, from 0.57 to 0.67.
                float ring = MathF.Abs(p.Length() - 0.62f) - 0.05f;
                float mark = Mark(brand, p);
                // Shades downwards: no darkening at Y 0.9, 60% of the way to the dark colour at Y
                // -0.9.
                var c = Color.Lerp(colour, dark, Math.Clamp((0.9f - p.Y) / 1.8f, 0, 1) * 0.6f);
                c = Color.Lerp(c, Color.White, Coverage(ring, aa) * 0.35f);
                c = Color.Lerp(c, Color.White, Coverage(mark, aa));
                // Only the tile sets the alpha; ring and mark just change the colour within it.
                float a = Coverage(tile, aa);
                var (r, g, b, _) = c.ToBytes();
                int i = (y * Size + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = (byte)(a * 255);
            }
        t = Texture.FromPixels("Brand logo " + brand, Size, Size, px);
        Cache[brand] = t;
        return t;
    }

    /// <summary>
    /// Gives 0.5 on the edge itself, 1 from half of aa inside and 0 from half of aa outside.
    /// </summary>
    static float Coverage(float distance, float aa) => Math.Clamp(0.5f - distance / aa, 0f, 1f);

    /// <summary>
    /// The half extents include the rounding, so r cuts the corners without enlarging the box.
    /// </summary>
    static float RoundedBox(Vector2 p, Vector2 half, float r)
    {
        var q = Vector2.Abs(p) - half + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - r;
    }

    static float Circle(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;

    /// <summary>
    /// The size is half a side. Mirroring in X and folding over the slanted side leaves only the
    /// base to measure: for size 0.36 the centre gives about -0.208.
    /// </summary>
    static float Triangle(Vector2 p, float size)
    {
        // Upward equilateral triangle centred at the origin.
        const float k = 1.7320508f;
        p.X = MathF.Abs(p.X) - size;
        p.Y = p.Y + size / k;
        if (p.X + k * p.Y > 0) p = new Vector2(p.X - k * p.Y, -k * p.X - p.Y) / 2;
        p.X -= Math.Clamp(p.X, -2 * size, 0);
        return -p.Length() * MathF.Sign(p.Y);
    }

    static float Mark(Brands brand, Vector2 p)
    {
        switch (brand)
        {
            case Brands.Alderane:
                return Triangle(p - new Vector2(0, 0.04f), 0.36f);
            case Brands.Birchwell:
            {
                float d = float.MaxValue;
                // The minimum unites three bars, the middle one taller: half height 0.34 against
                // 0.26.
                for (int i = -1; i <= 1; i++) d = MathF.Min(d, RoundedBox(p - new Vector2(i * 0.2f, 0), new Vector2(0.06f, 0.34f - MathF.Abs(i) * 0.08f),
                    0.05f));
                return d;
            }
            case Brands.Cobaltine:
            {
                var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y));
                // A diamond reaching 0.4 along each axis; 0.7071 scales the sum to true distance
                // from its slanted sides.
                return (q.X + q.Y - 0.4f) * 0.7071f;
            }
            case Brands.Dovemarsh:
                // The maximum with a negated circle cuts that circle out. It reaches past the
                // disc's rim, which leaves a crescent open to the upper right.
                return MathF.Max(Circle(p, Vector2.Zero, 0.36f), -Circle(p, new Vector2(0.16f, 0.12f), 0.3f));
            case Brands.Elmstead:
                return MathF.Min(MathF.Min(Triangle(p - new Vector2(0, 0.14f), 0.26f), Triangle(p - new Vector2(0, -0.06f), 0.32f)),
                    RoundedBox(p - new Vector2(0, -0.34f), new Vector2(0.05f, 0.1f), 0.02f));
            case Brands.Fernhollow:
                return MathF.Max(Circle(p, Vector2.Zero, 0.38f), -Circle(p, new Vector2(0.18f, 0.08f), 0.32f));
            default:
                return Circle(p, Vector2.Zero, 0.3f);
        }
    }
}
