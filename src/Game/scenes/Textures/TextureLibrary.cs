using System.Numerics;
using Kiln;
using Kiln.Rendering;

namespace Tarn.Content.Textures;

/// <summary>
/// Textures painted in code and cached by name: number plates, world-button labels, signs, the road and kerb
/// surfaces, brand logos (<see cref="BrandLogo"/>) and interface icons (<see cref="Icon"/>). The same request gives
/// the same texture object for the run; <see cref="RegisterAll"/> makes them loadable by resource path
/// "Textures/&lt;name&gt;".
/// </summary>
public static partial class TextureLibrary
{
    static readonly Dictionary<string, Texture> Cache = new(StringComparer.Ordinal);

    static TextureLibrary() => EngineReset.Register(Cache.Clear);

    /// <summary>Every texture made so far, by name.</summary>
    public static IReadOnlyDictionary<string, Texture> Made => Cache;

    static Texture Cached(string name, Func<Texture> make)
    {
        if (Cache.TryGetValue(name, out var t) && !t.IsDestroyed) return t;
        try { t = make(); }
        catch (Exception e)
        {
            Log.Error($"Painting texture '{name}' failed ({e.Message}); using a plain grey one.");
            t = Texture.Solid(name, new Color(0.5f, 0.5f, 0.5f));
        }
        Cache[name] = t;
        return t;
    }

    static string Clean(string? text, int max, string fallback)
    {
        var s = (text ?? "").Trim();
        if (s.Length == 0) return fallback;
        return s.Length > max ? s[..max] : s;
    }

    /// <summary>A European-style number plate: white with a blue band and black characters (at most 10).</summary>
    public static Texture NumberPlate(string? text)
    {
        var plate = Clean(text, 10, "---").ToUpperInvariant();
        return Cached("Plate " + plate, () =>
        {
            var c = new PixelCanvas(256, 64);
            c.RoundRect(0, 0, 256, 64, 8, new Color(0.12f, 0.12f, 0.12f));
            c.RoundRect(3, 3, 250, 58, 6, new Color(0.97f, 0.97f, 0.94f));
            c.RoundRect(3, 3, 30, 58, 6, new Color(0.1f, 0.25f, 0.65f));
            c.FillRect(20, 3, 13, 58, new Color(0.1f, 0.25f, 0.65f));
            for (int i = 0; i < 8; i++)
            {
                float a = MathF.Tau * i / 8f;
                c.Circle(18 + MathF.Cos(a) * 8, 22 + MathF.Sin(a) * 8, 1.6f, new Color(1f, 0.85f, 0.1f));
            }
            c.TextCentered("T", 18, 46, 12, Color.White);
            float h = PixelCanvas.FitHeight(plate, 200, 40);
            c.TextCentered(plate, 142, 32, h, new Color(0.08f, 0.08f, 0.08f));
            return c.ToTexture("Plate " + plate);
        });
    }

    /// <summary>The label on a world button's cap: the word in white on a coloured disc.</summary>
    public static Texture ButtonLabel(string? word, Color cap)
    {
        var label = Clean(word, 12, "?").ToUpperInvariant();
        return Cached($"Button {label} {cap.ToHex()}", () =>
        {
            var c = new PixelCanvas(128, 128);
            c.Circle(64, 64, 63, cap * 0.7f);
            c.Circle(64, 64, 57, cap);
            c.Circle(64, 58, 44, Color.Lerp(cap, Color.White, 0.18f));
            float h = PixelCanvas.FitHeight(label, 108, 30);
            // A dark rim round the letters keeps the word readable on light caps and when seen small.
            var rim = new Color(0.05f, 0.05f, 0.05f, 0.6f);
            for (int dx = -2; dx <= 2; dx += 2)
                for (int dy = -2; dy <= 2; dy += 2)
                    if (dx != 0 || dy != 0) c.TextCentered(label, 64 + dx, 64 + dy, h, rim);
            c.TextCentered(label, 64, 64, h, Color.White);
            return c.ToTexture($"Button {label}");
        });
    }

    /// <summary>
    /// Plaques under the world buttons, dark with the word in light letters, stacked in one texture top to bottom
    /// (each 256 × 64, 4:1), so a row of them is one draw.
    /// </summary>
    public static Texture PlaqueSheet(IReadOnlyList<string?> words)
    {
        var labels = words.Select(w => Clean(w, 16, "?").ToUpperInvariant()).ToArray();
        string key = "Plaques " + string.Join("|", labels);
        return Cached(key, () =>
        {
            var c = new PixelCanvas(256, 64 * Math.Max(1, labels.Length));
            for (int i = 0; i < labels.Length; i++) DrawPlaque(c, i * 64, labels[i]);
            return c.ToTexture(key);
        });
    }

    static void DrawPlaque(PixelCanvas c, float top, string label)
    {
        c.RoundRect(0, top, 256, 64, 10, new Color(0.12f, 0.13f, 0.15f));
        c.RoundRectOutline(3, top + 3, 250, 58, 8, 2, new Color(0.6f, 0.62f, 0.66f));
        float h = PixelCanvas.FitHeight(label, 220, 34);
        c.TextCentered(label, 128, top + 32, h, new Color(0.95f, 0.95f, 0.9f));
    }

    /// <summary>A rectangular road sign: text on a coloured field with a white border (width:height = 2:1).</summary>
    public static Texture Sign(string? text, Color field, Color? ink = null)
    {
        var label = Clean(text, 20, "?").ToUpperInvariant();
        return Cached($"Sign {label} {field.ToHex()}", () =>
        {
            var c = new PixelCanvas(512, 256);
            c.RoundRect(0, 0, 512, 256, 26, Color.White);
            c.RoundRect(12, 12, 488, 232, 18, field);
            var lines = label.Split('\n');
            float lineH = Math.Min(120f, 200f / lines.Length);
            for (int i = 0; i < lines.Length; i++)
            {
                float h = PixelCanvas.FitHeight(lines[i], 440, lineH * 0.8f);
                c.TextCentered(lines[i], 256, 128 + (i - (lines.Length - 1) / 2f) * lineH, h, ink ?? Color.White);
            }
            return c.ToTexture($"Sign {label}");
        });
    }

    /// <summary>The red octagonal stop sign with "STOP" on it (square, transparent corners).</summary>
    public static Texture StopSign() => Cached("Sign STOP Octagon", () =>
    {
        var c = new PixelCanvas(256, 256);
        var outer = Octagon(128, 128, 126);
        var inner = Octagon(128, 128, 114);
        c.Polygon(outer, Color.White);
        c.Polygon(inner, new Color(0.8f, 0.1f, 0.1f));
        c.TextCentered("STOP", 128, 128, 64, Color.White, 1.2f);
        return c.ToTexture("Sign STOP Octagon");
    });

    static Vector2[] Octagon(float cx, float cy, float r)
    {
        var p = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / 8f;
            p[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>
    /// Asphalt for a two-lane road, tiling along V: grain, white edge lines and a dashed centre line.
    /// One tile spans the road's full width (U) and <see cref="RoadTileLength"/> metres of its length (V).
    /// </summary>
    public static Texture Road() => Cached("Road", () =>
    {
        var c = new PixelCanvas(256, 256);
        c.Clear(new Color(0.27f, 0.28f, 0.3f));
        var rnd = new Random(7);
        for (int i = 0; i < 900; i++)
        {
            float x = (float)rnd.NextDouble() * 256, y = (float)rnd.NextDouble() * 256;
            float k = (float)rnd.NextDouble();
            c.Circle(x, y, 0.6f + k * 1.2f, k > 0.5f ? new Color(0.34f, 0.35f, 0.37f, 0.6f) : new Color(0.2f, 0.2f, 0.22f, 0.6f));
        }
        c.Grain(3, 0.06f);
        c.FillRect(10, 0, 6, 256, new Color(0.93f, 0.93f, 0.9f));
        c.FillRect(240, 0, 6, 256, new Color(0.93f, 0.93f, 0.9f));
        c.FillRect(125, 20, 6, 110, new Color(0.95f, 0.85f, 0.35f));
        // A few tar seams.
        c.Line(60, 0, 64, 256, 1.2f, new Color(0.16f, 0.16f, 0.17f, 0.7f));
        c.Line(190, 0, 186, 256, 1f, new Color(0.16f, 0.16f, 0.17f, 0.6f));
        return c.ToTexture("Road", repeat: true);
    });

    /// <summary>Metres of road length one <see cref="Road"/> tile covers.</summary>
    public const float RoadTileLength = 8f;

    /// <summary>Paving slabs for pavements: one tile is 2 × 2 metres (four slabs).</summary>
    public static Texture Paving() => Cached("Paving", () =>
    {
        var c = new PixelCanvas(128, 128);
        c.Clear(new Color(0.62f, 0.6f, 0.57f));
        for (int y = 0; y < 2; y++)
            for (int x = 0; x < 2; x++)
            {
                float shade = 0.72f + ((x + y) % 2) * 0.03f;
                c.RoundRect(x * 64 + 2, y * 64 + 2, 60, 60, 3, new Color(shade, shade * 0.98f, shade * 0.94f));
            }
        c.Grain(5, 0.05f);
        return c.ToTexture("Paving", repeat: true);
    });

    /// <summary>Painted concrete: a plain grain for walls and kerbs (one tile per metre).</summary>
    public static Texture Concrete() => Cached("Concrete", () =>
    {
        var c = new PixelCanvas(64, 64);
        c.Clear(new Color(0.85f, 0.84f, 0.8f));
        c.Grain(9, 0.07f);
        return c.ToTexture("Concrete", repeat: true);
    });

    /// <summary>Grass with darker tufts, tiling.</summary>
    public static Texture Grass() => Cached("Grass", () =>
    {
        var c = new PixelCanvas(128, 128);
        c.Clear(new Color(0.45f, 0.62f, 0.32f));
        var rnd = new Random(21);
        for (int i = 0; i < 500; i++)
        {
            float x = (float)rnd.NextDouble() * 128, y = (float)rnd.NextDouble() * 128;
            float k = (float)rnd.NextDouble();
            c.Line(x, y, x + (k - 0.5f) * 3f, y - 3f - k * 3f, 1f, k > 0.5f ? new Color(0.36f, 0.54f, 0.26f, 0.8f) : new Color(0.55f, 0.7f, 0.36f, 0.7f));
        }
        c.Grain(13, 0.05f);
        return c.ToTexture("Grass", repeat: true);
    });

    /// <summary>Diagonal red and white stripes (barrier arms, bollards), tiling along U.</summary>
    public static Texture HazardStripes(Color a, Color b) => Cached($"Stripes {a.ToHex()} {b.ToHex()}", () =>
    {
        var c = new PixelCanvas(64, 16);
        c.Clear(a);
        for (int i = -1; i < 3; i++)
            c.Polygon(new[] { new Vector2(i * 32 + 0, 16), new Vector2(i * 32 + 16, 16), new Vector2(i * 32 + 32, 0), new Vector2(i * 32 + 16, 0) }, b);
        return c.ToTexture($"Stripes {a.ToHex()} {b.ToHex()}", repeat: true);
    });

    /// <summary>Registers every texture made so far under "Textures/&lt;name&gt;" in the resource library.</summary>
    public static void RegisterAll()
    {
        foreach (var (name, tex) in Cache) ResourceLibrary.Register("Textures/" + SafePath(name), tex);
    }

    /// <summary>A resource-path segment from a texture name (letters, digits, '-' and '_').</summary>
    public static string SafePath(string name)
    {
        var chars = name.Select(ch => char.IsLetterOrDigit(ch) || ch == '-' || ch == '_' ? ch : '_').ToArray();
        var s = new string(chars).Trim('_');
        return s.Length == 0 ? "Texture" : s;
    }
}
