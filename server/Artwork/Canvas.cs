/*
 * Paints into a float RGB buffer held in memory and encodes the result as a PNG. Drawing methods
 * other than VerticalGradient, which overwrites, work out a coverage per pixel and hand it to
 * Blend, which clips to the canvas and mixes into the buffer. Calls therefore layer in order,
 * later ones on top, and Vignette darkens only what is already there. ToRgb24 reads the buffer
 * without changing it, so drawing can continue after an export. ToPng passes those bytes to
 * Png.Encode, which filters the rows, compresses them and wraps them in checksummed chunks.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Tarn.Server.Artwork;

/// <summary>
/// An RGB picture drawn in code: gradients, discs, rectangles, polygons and alpha masks (for text), blended with
/// coverage-based anti-aliasing. Deterministic: the same calls give the same bytes.
/// </summary>
public sealed class Canvas
{
    /// <summary>
    /// Three floats per pixel, row by row, with 1 as full intensity. Starts black, and values are
    /// limited to that range only on export.
    /// </summary>
    readonly float[] _rgb;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _rgb = new float[width * height * 3];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// Reads 0xRRGGBB and ignores the top byte: 0xFF8000 gives (1, 0.502, 0).
    /// </summary>
    public static Vector3 Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>
    /// Unlike Blend, does not check bounds: on a canvas 10 wide, Get(10, 0) reads pixel (0, 1)
    /// instead of throwing.
    /// </summary>
    public Vector3 Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return new Vector3(_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    public void Blend(int x, int y, Vector3 color, float alpha)
    {
        // The cast turns negative coordinates into huge values, so one comparison per axis rejects
        // both sides. Callers rely on this to draw shapes that hang over the edge.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0) return;
        if (alpha > 1) alpha = 1;
        int i = (y * Width + x) * 3;
        // Moves each channel towards the colour by alpha: 0.2 blended with 1 at alpha 0.25 becomes
        // 0.4.
        _rgb[i] += (color.X - _rgb[i]) * alpha;
        _rgb[i + 1] += (color.Y - _rgb[i + 1]) * alpha;
        _rgb[i + 2] += (color.Z - _rgb[i + 2]) * alpha;
    }

    /// <summary>A vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void VerticalGradient(Vector3 top, Vector3 bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            // Dividing by Height - 1 makes the last row exactly the bottom colour; the guard
            // avoids 0/0 on a single-row canvas.
            var c = Vector3.Lerp(top, bottom, Height <= 1 ? 0 : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++)
            {
                int i = (y * Width + x) * 3;
                _rgb[i] = c.X; _rgb[i + 1] = c.Y; _rgb[i + 2] = c.Z;
            }
        }
    }

    /// <summary>A soft radial glow: full <paramref name="alpha"/> at the centre fading out at <paramref name="radius"/>.</summary>
    public void Glow(Vector2 centre, float radius, Vector3 color, float alpha)
    {
        int x0 = Math.Max(0, (int)(centre.X - radius)), x1 = Math.Min(Width - 1, (int)(centre.X + radius));
        int y0 = Math.Max(0, (int)(centre.Y - radius)), y1 = Math.Min(Height - 1, (int)(centre.Y + radius));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre) / radius;
                if (d >= 1) continue;
                float k = 1 - d;
                // Squaring gives a soft outer edge: halfway to the radius only a quarter of alpha
                // remains.
                Blend(x, y, color, alpha * k * k);
            }
    }

    public void Disc(Vector2 centre, float radius, Vector3 color, float alpha = 1)
    {
        // The box is one pixel larger than the disc because the soft edge reaches half a pixel
        // past the radius.
        int x0 = Math.Max(0, (int)(centre.X - radius - 1)), x1 = Math.Min(Width - 1, (int)(centre.X + radius + 1));
        int y0 = Math.Max(0, (int)(centre.Y - radius - 1)), y1 = Math.Min(Height - 1, (int)(centre.Y + radius + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                // Coverage falls from 1 to 0 across one pixel centred on the edge. With radius 10,
                // distances 9.5, 10 and 10.5 give 1, 0.5 and 0.
                float cover = Math.Clamp(radius - d + 0.5f, 0, 1);
                if (cover > 0) Blend(x, y, color, alpha * cover);
            }
    }

    /// <summary>A ring of the given width.</summary>
    public void Ring(Vector2 centre, float radius, float width, Vector3 color, float alpha = 1)
    {
        float outer = radius + width / 2, inner = radius - width / 2;
        int x0 = Math.Max(0, (int)(centre.X - outer - 1)), x1 = Math.Min(Width - 1, (int)(centre.X + outer + 1));
        int y0 = Math.Max(0, (int)(centre.Y - outer - 1)), y1 = Math.Min(Height - 1, (int)(centre.Y + outer + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), centre);
                // Multiplies coverage inside the outer edge by coverage outside the inner one.
                // Radius 10 and width 4 give edges at 12 and 8, so a distance of 8 yields 0.5.
                float cover = Math.Clamp(outer - d + 0.5f, 0, 1) * Math.Clamp(d - inner + 0.5f, 0, 1);
                if (cover > 0) Blend(x, y, color, alpha * cover);
            }
    }

    /// <summary>A rectangle with rounded corners (radius 0 for square ones).</summary>
    public void RoundedRect(float left, float top, float width, float height, float radius, Vector3 color, float alpha = 1)
    {
        // A radius above half the shorter side would make the corner arcs overlap.
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        int x0 = Math.Max(0, (int)left), x1 = Math.Min(Width - 1, (int)(left + width));
        int y0 = Math.Max(0, (int)top), y1 = Math.Min(Height - 1, (int)(top + height));
        var half = new Vector2(width / 2, height / 2);
        var centre = new Vector2(left, top) + half;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                // Symmetry folds the four corners into one; p is the pixel's offset from the
                // centre of that corner's arc.
                var p = Vector2.Abs(new Vector2(x + 0.5f, y + 0.5f) - centre) - half + new Vector2(radius);
                // Signed distance to the outline, negative inside. For a 20 by 10 rectangle with
                // radius 2, the middle has p = (-8, -3), giving 0 - 3 - 2 = -5, hence full
                // coverage.
                float outside = Vector2.Max(p, Vector2.Zero).Length() + Math.Min(Math.Max(p.X, p.Y), 0) - radius;
                float cover = Math.Clamp(0.5f - outside, 0, 1);
                if (cover > 0) Blend(x, y, color, alpha * cover);
            }
    }

    /// <summary>A filled polygon, anti-aliased with four sub-scanlines per row and exact span ends.</summary>
    public void Polygon(ReadOnlySpan<Vector2> points, Vector3 color, float alpha = 1) =>
        FillContours(new[] { points.ToArray() }, color, alpha);

    /// <summary>
    /// Fills closed contours together by the non-zero winding rule (holes run the other way, as in font
    /// outlines), anti-aliased with four sub-scanlines per row and exact span ends.
    /// </summary>
    public void FillContours(IReadOnlyList<Vector2[]> contours, Vector3 color, float alpha = 1)
    {
        float minY = float.MaxValue, maxY = float.MinValue;
        foreach (var c in contours)
            foreach (var p in c) { minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y); }
        int y0 = Math.Max(0, (int)minY), y1 = Math.Min(Height - 1, (int)maxY);
        // Also returns when there are no points, since the limits then stay inverted.
        if (y0 > y1) return;
        // Coverage of the current row, summed over its four sub-scanlines and blended once, so
        // overlapping contours do not apply alpha twice. lo and hi bound the pixels touched.
        var cover = new float[Width];
        var crossings = new List<(float X, int Dir)>(32);
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(cover);
            int lo = Width, hi = -1;
            for (int sub = 0; sub < 4; sub++)
            {
                float sy = y + (sub + 0.5f) / 4f;
                crossings.Clear();
                foreach (var pts in contours)
                {
                    if (pts.Length < 3) continue;
                    // j trails i and starts at the last point, which closes the contour without
                    // the caller repeating the first point.
                    for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                    {
                        var a = pts[j];
                        var b = pts[i];
                        // Counting only one end as above the line makes an outline passing through
                        // a vertex cross once, not twice. It also skips horizontal edges, so the
                        // division below never has a zero divisor.
                        if ((a.Y > sy) == (b.Y > sy)) continue;
                        crossings.Add((a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y), b.Y > a.Y ? 1 : -1));
                    }
                }
                // Spans are found by walking left to right, so the crossings must be in X order.
                crossings.Sort((p, q) => p.X.CompareTo(q.X));
                int winding = 0;
                for (int k = 0; k < crossings.Count; k++)
                {
                    int before = winding;
                    winding += crossings[k].Dir;
                    if (before != 0 || winding == 0 || k + 1 >= crossings.Count) continue;
                    // A span starts here; it ends where the winding returns to zero.
                    int m = k + 1;
                    int w = winding;
                    // Walks to the crossing where the winding is zero again. Directions +1, +1,
                    // -1, -1 (overlapping shapes) give one span from first to last; +1, -1, +1, -1
                    // (a hole) give two spans with a gap.
                    while (m < crossings.Count) { w += crossings[m].Dir; if (w == 0) break; m++; }
                    if (m >= crossings.Count) break;
                    float l = Math.Max(0, crossings[k].X), r = Math.Min(Width, crossings[m].X);
                    // Resumes after the closing crossing. This has to precede the continue below,
                    // so that spans clipped away entirely are consumed too.
                    winding = 0;
                    k = m;
                    if (r <= l) continue;
                    // ir is the last pixel the span touches: an end at exactly 5.0 gives 4, not 5.
                    int il = (int)l, ir = Math.Min(Width - 1, (int)MathF.Ceiling(r) - 1);
                    lo = Math.Min(lo, il);
                    hi = Math.Max(hi, ir);
                    // A sub-scanline adds at most a quarter per pixel. A span from 2.25 to 5.5
                    // adds 0.1875 to pixel 2, 0.25 to pixels 3 and 4, and 0.125 to pixel 5; a span
                    // within one pixel adds its width over four.
                    if (il >= ir) { cover[il] += (r - l) / 4f; continue; }
                    cover[il] += (il + 1 - l) / 4f;
                    for (int x = il + 1; x < ir; x++) cover[x] += 0.25f;
                    cover[ir] += (r - ir) / 4f;
                }
            }
            for (int x = Math.Max(0, lo); x <= Math.Min(Width - 1, hi); x++)
                if (cover[x] > 0) Blend(x, y, color, alpha * Math.Min(1, cover[x]));
        }
    }

    /// <summary>A thick line segment with round ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Vector3 color, float alpha = 1)
    {
        float r = width / 2;
        int x0 = Math.Max(0, (int)(Math.Min(a.X, b.X) - r - 1)), x1 = Math.Min(Width - 1, (int)(Math.Max(a.X, b.X) + r + 1));
        int y0 = Math.Max(0, (int)(Math.Min(a.Y, b.Y) - r - 1)), y1 = Math.Min(Height - 1, (int)(Math.Max(a.Y, b.Y) + r + 1));
        var ab = b - a;
        // The floor avoids 0/0 when both ends coincide; t is then 0 and a round dot is drawn.
        float len2 = Math.Max(1e-6f, ab.LengthSquared());
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Position of the nearest point along the segment. Clamping to the ends is what
                // rounds them, as distance is then measured from the end point.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0, 1);
                float d = Vector2.Distance(p, a + ab * t);
                float cover = Math.Clamp(r - d + 0.5f, 0, 1);
                if (cover > 0) Blend(x, y, color, alpha * cover);
            }
    }

    /// <summary>Blends an alpha mask (0..255 per pixel, row by row) at a position.</summary>
    public void Mask(ReadOnlySpan<byte> mask, int maskWidth, int maskHeight, int left, int top, Vector3 color, float alpha = 1)
    {
        for (int y = 0; y < maskHeight; y++)
            for (int x = 0; x < maskWidth; x++)
            {
                // The mask must hold at least maskWidth * maskHeight bytes, even where it lies off
                // the canvas.
                byte m = mask[y * maskWidth + x];
                if (m != 0) Blend(left + x, top + y, color, alpha * m / 255f);
            }
    }

    /// <summary>Darkens towards the corners.</summary>
    public void Vignette(float strength)
    {
        var centre = new Vector2(Width / 2f, Height / 2f);
        // Half the diagonal, so d reaches 1 at the corners. With strength 0.5, a pixel halfway
        // there is darkened by 0.125.
        float reach = centre.Length();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                float d = Vector2.Distance(new Vector2(x, y), centre) / reach;
                Blend(x, y, Vector3.Zero, strength * d * d);
            }
    }

    /// <summary>The picture as 8-bit RGB rows.</summary>
    public byte[] ToRgb24()
    {
        var bytes = new byte[_rgb.Length];
        // Clamps before the cast, because a value above 255 would otherwise wrap round to a dark
        // one.
        for (int i = 0; i < _rgb.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_rgb[i] * 255f), 0, 255);
        return bytes;
    }

    /// <summary>Encodes the picture as a PNG (8-bit RGB, one filter per row chosen by the smallest sum).</summary>
    public byte[] ToPng() => Png.Encode(ToRgb24(), Width, Height);
}

/// <summary>A minimal PNG writer for 8-bit RGB pictures.</summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(byte[] rgb, int width, int height)
    {
        int stride = width * 3;
        // Each row takes one extra leading byte for its filter number.
        var raw = new byte[(stride + 1) * height];
        // Starts as zeros, which is what PNG prescribes as the row above the first.
        var prevRow = new byte[stride];
        var candidate = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgb.AsSpan(y * stride, stride);
            // Filter 0 (none), 1 (sub) or 2 (up): keep the one with the smallest absolute sum.
            int bestFilter = 0;
            long bestSum = long.MaxValue;
            for (int f = 0; f <= 2; f++)
            {
                long sum = 0;
                for (int i = 0; i < stride; i++)
                {
                    int v = f switch
                    {
                        1 => row[i] - (i >= 3 ? row[i - 3] : 0),
                        2 => row[i] - prevRow[i],
                        _ => row[i],
                    };
                    // Reads the wrapped byte as signed, so a difference of -1, stored as 255,
                    // costs 1. Small sums suggest rows that compress well.
                    int signed = (sbyte)(byte)v;
                    sum += signed < 0 ? -signed : signed;
                }
                // The strict comparison keeps the lower filter number on a tie.
                if (sum < bestSum) { bestSum = sum; bestFilter = f; }
            }
            int o = y * (stride + 1);
            raw[o] = (byte)bestFilter;
            for (int i = 0; i < stride; i++)
            {
                int v = bestFilter switch
                {
                    1 => row[i] - (i >= 3 ? row[i - 3] : 0),
                    2 => row[i] - prevRow[i],
                    _ => row[i],
                };
                // Wrapping is reversible because decoders add modulo 256: 5 - 10 is stored as 251,
                // and 251 + 10 gives 5 again.
                candidate[i] = (byte)v;
            }
            candidate.CopyTo(raw, o + 1);
            // Keeps the unfiltered row, since the up filter is defined on original bytes.
            row.CopyTo(prevRow);
        }
        using var compressed = new MemoryStream();
        // The compressor must be disposed before the buffer is read, as that writes the final data
        // and checksum; leaveOpen keeps the buffer usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write(Signature);
        // The last three bytes stay zero: deflate compression, the standard filter set and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth
        header[9] = 2; // colour type: RGB
        WriteChunk(png, "IHDR", header);
        WriteChunk(png, "IDAT", compressed.ToArray());
        WriteChunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    static readonly uint[] CrcTable = BuildCrcTable();

    static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Runs one byte value through eight steps of the bit-reversed CRC-32 polynomial, so
            // Crc32 can process a byte per lookup.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>
    /// Returns the running value without the initial and final inversion, which lets WriteChunk
    /// chain type and data into one checksum.
    /// </summary>
    static uint Crc32(uint crc, byte[] data)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    /// <summary>
    /// Writes length, type, data and checksum, with both numbers big-endian. The length counts only
    /// the data, while the checksum covers type and data; type must be four ASCII letters.
    /// </summary>
    static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        uint crc = Crc32(Crc32(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }
}
