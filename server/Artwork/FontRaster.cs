/*
 * Turns a string into an alpha mask by reading glyph outlines straight from TrueType font bytes.
 * The constructor finds the tables and reads the character map; after that the fields do not
 * change. Render maps each character to a glyph, places the glyphs along a line, gets their
 * contours from Outline, which uses Flatten and AddCurve to turn curves into short lines, and
 * fills them on a temporary canvas. Shared loads the bundled file on first use and is null when
 * that fails, so its users must cope without text.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Tarn.Server.Artwork;

/// <summary>An alpha mask of rendered text.</summary>
public sealed record TextMask(int Width, int Height, byte[] Alpha);

/// <summary>
/// Renders text with the game's bundled TrueType font (DejaVu Sans Bold, copied next to the server): reads the
/// outline tables (cmap format 4, loca, glyf with composite glyphs, hmtx), flattens the quadratic curves and
/// fills the outlines with the canvas's anti-aliased polygon fill.
/// </summary>
public sealed class FontRaster
{
    /// <summary>
    /// Load looks for this name in the Fonts folder beside the program. Render's 0.73 capital
    /// height belongs to this font, so another file needs its own ratio.
    /// </summary>
    public const string FileName = "DejaVuSans-Bold.ttf";

    /// <summary>
    /// Load runs once, even when threads race for it, and a null result is kept too: a font file
    /// added later is seen only after a restart.
    /// </summary>
    static readonly Lazy<FontRaster?> Bundled = new(Load);

    readonly byte[] _data;
    readonly int _glyf, _loca, _hmtx;
    readonly int _unitsPerEm, _numHMetrics, _ascent, _descent;
    readonly bool _longLoca;
    readonly Dictionary<int, int> _cmap = new();

    /// <summary>The bundled font, or null when it cannot be read (text is then left out of the artwork).</summary>
    public static FontRaster? Shared => Bundled.Value;

    static FontRaster? Load()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Fonts", FileName);
        try { return File.Exists(path) ? new FontRaster(File.ReadAllBytes(path)) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException
            or IndexOutOfRangeException)
        {
            return null;
        }
    }

    public FontRaster(byte[] data)
    {
        // Set first, because U16, S16 and U32 read from this field. Data that ends too early makes
        // them throw ArgumentOutOfRangeException, which Load turns into null.
        _data = data;
        int tables = U16(4);
        var offsets = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            // Directory records are 16 bytes long from byte 12, with the tag at 0 and the table's
            // offset at 8: record 2 starts at 44 and its offset is at 52.
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            offsets[tag] = (int)U32(rec + 8);
        }
        // Checked up front so that a missing table gives InvalidDataException, which Load catches,
        // and not a failed dictionary lookup, which it does not.
        foreach (var need in new[] { "head", "hhea", "hmtx", "loca", "glyf", "cmap" })
            if (!offsets.ContainsKey(need)) throw new InvalidDataException("the font has no " + need + " table");
        int head = offsets["head"], hhea = offsets["hhea"];
        _unitsPerEm = U16(head + 18);
        _longLoca = S16(head + 50) != 0;
        _ascent = S16(hhea + 4);
        _descent = S16(hhea + 6);
        _numHMetrics = U16(hhea + 34);
        _glyf = offsets["glyf"];
        _loca = offsets["loca"];
        _hmtx = offsets["hmtx"];
        ReadCmap(offsets["cmap"]);
    }

    int U16(int o) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(o));
    short S16(int o) => BinaryPrimitives.ReadInt16BigEndian(_data.AsSpan(o));
    uint U32(int o) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(o));

    void ReadCmap(int cmap)
    {
        int count = U16(cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(cmap + 4 + i * 8), encoding = U16(cmap + 6 + i * 8);
            int sub = cmap + (int)U32(cmap + 8 + i * 8);
            if (platform != 3 || encoding != 1 || U16(sub) != 4) continue;
            int segCount = U16(sub + 6) / 2;
            // Four parallel arrays follow each other, with one 16-bit entry per segment; the extra
            // 2 skips a padding word after the end codes.
            int ends = sub + 14, starts = ends + segCount * 2 + 2, deltas = starts + segCount * 2, ranges = deltas + segCount * 2;
            for (int s = 0; s < segCount; s++)
            {
                int end = U16(ends + s * 2), start = U16(starts + s * 2);
                int delta = S16(deltas + s * 2), rangeOffset = U16(ranges + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    if (c > 0x24F) break; // Latin is all the artwork needs.
                    int glyph;
                    // The sum wraps at 16 bits, so a negative delta works: code 65 with delta -29
                    // gives glyph 36.
                    if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        // rangeOffset counts bytes from its own slot in the ranges array, not from
                        // the subtable's start. For segment 2, offset 10 and the segment's fourth
                        // code, the glyph is at ranges + 4 + 10 + 6.
                        int at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                        glyph = U16(at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    _cmap[c] = glyph;
                }
            }
            return;
        }
        throw new InvalidDataException("the font has no Unicode character map");
    }

    /// <summary>
    /// Records are 4 bytes with the advance first. Glyphs past the last record share its advance:
    /// with 100 records, glyph 150 reads record 99.
    /// </summary>
    int Advance(int glyph) => U16(_hmtx + Math.Min(glyph, _numHMetrics - 1) * 4);

    int GlyphOffset(int glyph, out int length)
    {
        // A glyph's length is the distance to the next entry's offset. The short format stores
        // halved offsets: entries 50 and 80 mean offset 100 and length 60.
        int a = _longLoca ? (int)U32(_loca + glyph * 4) : U16(_loca + glyph * 2) * 2;
        int b = _longLoca ? (int)U32(_loca + glyph * 4 + 4) : U16(_loca + glyph * 2 + 2) * 2;
        length = b - a;
        return _glyf + a;
    }

    /// <summary>The outline of a glyph in font units (y up) as closed, flattened contours.</summary>
    List<List<Vector2>> Outline(int glyph, Matrix3x2 transform, int depth = 0)
    {
        var contours = new List<List<Vector2>>();
        int o = GlyphOffset(glyph, out int length);
        // A length of zero is normal for a glyph with nothing to draw, such as a space. The depth
        // limit ends the recursion if a composite contains itself.
        if (length <= 0 || depth > 4) return contours;
        int numContours = S16(o);
        if (numContours < 0)
        {
            // A composite glyph: parts placed by offsets (and an optional scale).
            int p = o + 10;
            while (true)
            {
                int flags = U16(p), part = U16(p + 2);
                p += 4;
                float dx, dy;
                if ((flags & 1) != 0) { dx = S16(p); dy = S16(p + 2); p += 4; }
                else { dx = (sbyte)_data[p]; dy = (sbyte)_data[p + 1]; p += 2; }
                float sx = 1, sy = 1, r01 = 0, r10 = 0;
                if ((flags & 8) != 0) { sx = sy = S16(p) / 16384f; p += 2; }
                else if ((flags & 0x40) != 0) { sx = S16(p) / 16384f; sy = S16(p + 2) / 16384f; p += 4; }
                else if ((flags & 0x80) != 0) { sx = S16(p) / 16384f; r01 = S16(p + 2) / 16384f; r10 = S16(p + 4) / 16384f; sy = S16(p + 6) / 16384f; p += 8; }
                var local = new Matrix3x2(sx, r01, r10, sy, dx, dy);
                // The part's own placement applies first and its parent's after it, so the order
                // of this product matters for nested composites.
                contours.AddRange(Outline(part, local * transform, depth + 1));
                if ((flags & 0x20) == 0) break;
            }
            return contours;
        }
        var endPts = new int[numContours];
        for (int i = 0; i < numContours; i++) endPts[i] = U16(o + 10 + i * 2);
        int points = numContours == 0 ? 0 : endPts[^1] + 1;
        int q = o + 10 + numContours * 2;
        q += 2 + U16(q);
        var flagsList = new byte[points];
        for (int i = 0; i < points;)
        {
            byte f = _data[q++];
            flagsList[i++] = f;
            // Bit 8 says that a repeat count follows: a flag with count 3 covers 4 points.
            if ((f & 8) != 0)
            {
                int repeat = _data[q++];
                for (int r = 0; r < repeat && i < points; r++) flagsList[i++] = f;
            }
        }
        var xs = new int[points];
        var ys = new int[points];
        int v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flagsList[i];
            // Coordinates are steps from the previous point. With bit 2 the step is one byte and
            // bit 16 gives its sign; without bit 2, bit 16 means the same x again.
            if ((f & 2) != 0) { int d = _data[q++]; v += (f & 16) != 0 ? d : -d; }
            else if ((f & 16) == 0) { v += S16(q); q += 2; }
            xs[i] = v;
        }
        // The y steps follow the x steps in the data, so q runs on while the sum restarts at 0.
        // Bits 4 and 32 take the roles of 2 and 16.
        v = 0;
        for (int i = 0; i < points; i++)
        {
            byte f = flagsList[i];
            if ((f & 4) != 0) { int d = _data[q++]; v += (f & 32) != 0 ? d : -d; }
            else if ((f & 32) == 0) { v += S16(q); q += 2; }
            ys[i] = v;
        }
        int start = 0;
        foreach (int end in endPts)
        {
            contours.Add(Flatten(xs, ys, flagsList, start, end, transform));
            start = end + 1;
        }
        return contours;
    }

    static List<Vector2> Flatten(int[] xs, int[] ys, byte[] flags, int start, int end, Matrix3x2 transform)
    {
        var result = new List<Vector2>();
        int n = end - start + 1;
        if (n <= 0) return result;
        Vector2 P(int i) => Vector2.Transform(new Vector2(xs[start + i % n], ys[start + i % n]), transform);
        bool On(int i) => (flags[start + i % n] & 1) != 0;
        // Start at an on-curve point (or the midpoint of two off-curve points).
        int first = -1;
        for (int i = 0; i < n; i++) if (On(i)) { first = i; break; }
        Vector2 startPoint = first >= 0 ? P(first) : (P(0) + P(1)) / 2;
        if (first < 0) first = 0;
        result.Add(startPoint);
        var current = startPoint;
        Vector2? control = null;
        // Runs to n inclusive so that the walk comes back to its first point and closes the
        // contour; P and On wrap the index.
        for (int k = 1; k <= n; k++)
        {
            int i = first + k;
            var p = P(i);
            if (On(i))
            {
                if (control is Vector2 c) AddCurve(result, current, c, p);
                else result.Add(p);
                current = p;
                control = null;
            }
            else if (control is Vector2 c)
            {
                // Two control points in a row imply an on-curve point halfway between them: (0, 0)
                // and (10, 4) give (5, 2).
                var mid = (c + p) / 2;
                AddCurve(result, current, c, mid);
                current = mid;
                control = p;
            }
            else control = p;
        }
        // A control point is left over only when the contour has no on-curve point; otherwise the
        // last step ended on the start point.
        if (control is Vector2 last) AddCurve(result, current, last, startPoint);
        return result;
    }

    static void AddCurve(List<Vector2> into, Vector2 a, Vector2 c, Vector2 b)
    {
        const int steps = 8;
        // Starts at 1 because the caller has already added point a. At step 4 the weights of a, c
        // and b are 0.25, 0.5 and 0.25.
        for (int s = 1; s <= steps; s++)
        {
            float t = s / (float)steps, u = 1 - t;
            into.Add(u * u * a + 2 * u * t * c + t * t * b);
        }
    }

    /// <summary>Text as an alpha mask whose capital letters are about <paramref name="capHeight"/> pixels tall.</summary>
    public TextMask? Render(string text, float capHeight)
    {
        if (string.IsNullOrEmpty(text) || capHeight < 2) return null;
        // DejaVu's capitals are about 0.73 em tall.
        float scale = capHeight / (0.73f * _unitsPerEm);
        var glyphs = new List<(int Glyph, float X)>();
        float pen = 0;
        foreach (var ch in text)
        {
            int glyph = _cmap.TryGetValue(ch, out var g) ? g : 0;
            glyphs.Add((glyph, pen));
            pen += Advance(glyph);
        }
        int pad = (int)MathF.Ceiling(capHeight * 0.15f) + 2;
        int width = (int)MathF.Ceiling(pen * scale) + pad * 2;
        int height = (int)MathF.Ceiling((_ascent - _descent) * scale) + pad * 2;
        // The product is taken as a long so that a huge size cannot overflow int and slip past the
        // limit.
        if (width <= 0 || height <= 0 || (long)width * height > 40_000_000) return null;
        var canvas = new Canvas(width, height);
        foreach (var (glyph, x) in glyphs)
        {
            // Font units (y up) to pixels (y down), baseline at the ascent.
            var transform = new Matrix3x2(scale, 0, 0, -scale, pad + x * scale, pad + _ascent * scale);
            var contours = Outline(glyph, Matrix3x2.Identity)
                .Where(c => c.Count >= 3)
                .Select(c => c.Select(p => Vector2.Transform(p, transform)).ToArray())
                .ToList();
            // A glyph's contours go into one call together, so that an inner contour, as in an O,
            // can cut a hole in the outer one.
            canvas.FillContours(contours, Vector3.One);
        }
        var rgb = canvas.ToRgb24();
        var alpha = new byte[width * height];
        for (int i = 0; i < alpha.Length; i++) alpha[i] = rgb[i * 3];
        return new TextMask(width, height, alpha);
    }
}
