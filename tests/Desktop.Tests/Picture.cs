/*
 * Decodes an image file once into a managed array of four bytes per pixel, row by row from the
 * top, and answers questions about it without touching the native image again. Load is the way in,
 * since the constructor is private. Region walks its rectangle through Luma and Pixel and
 * condenses it into a RegionStats, which tests compare with thresholds.
 */
using Rl = Raylib_cs;

namespace Desktop.Tests;

/// <summary>A PNG read into RGBA bytes, with simple statistics over regions.</summary>
sealed class Picture
{
    public int Width { get; }
    public int Height { get; }
    readonly byte[] _rgba;

    Picture(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public static unsafe Picture Load(string path)
    {
        var img = Rl.Raylib.LoadImage(path);
        Assert.True(img.Data != null && img.Width > 0, $"'{path}' is not a readable image");
        Rl.Raylib.ImageFormat(ref img, Rl.PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[img.Width * img.Height * 4];
        // The pixels live in native memory that UnloadImage frees below, so they must be copied
        // out first.
        new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
        var p = new Picture(img.Width, img.Height, bytes);
        Rl.Raylib.UnloadImage(img);
        return p;
    }

    public float Luma(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return 0.2126f * _rgba[i] + 0.7152f * _rgba[i + 1] + 0.0722f * _rgba[i + 2];
    }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>Statistics of a region given as fractions of the picture (left, top, width, height).</summary>
    public RegionStats Region((float X, float Y, float W, float H) r)
    {
        int x0 = (int)(r.X * Width), y0 = (int)(r.Y * Height);
        // Right and bottom are exclusive and cut to the picture: at width 1280, X 0.5 and W 0.25
        // cover columns 640 to 959.
        int x1 = Math.Min(Width, (int)((r.X + r.W) * Width)), y1 = Math.Min(Height, (int)((r.Y + r.H) * Height));
        double sum = 0, sq = 0;
        int n = 0, dark = 0, bright = 0;
        var colours = new HashSet<int>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float l = Luma(x, y);
                sum += l; sq += l * l; n++;
                if (l < 60) dark++;
                if (l > 200) bright++;
                var (cr, cg, cb) = Pixel(x, y);
                // Keeps the top four bits per channel, so near-equal shades count once: (255, 128,
                // 7) becomes 0xF80.
                colours.Add((cr >> 4) << 8 | (cg >> 4) << 4 | (cb >> 4));
            }
        double mean = n == 0 ? 0 : sum / n;
        // Rounding can push the variance of a flat region just below zero, which would make the
        // root NaN.
        double sd = n == 0 ? 0 : Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        return new RegionStats(mean, sd, n == 0 ? 0 : (double)dark / n, n == 0 ? 0 : (double)bright / n, colours.Count);
    }
}

readonly record struct RegionStats(double Mean, double StdDev, double DarkShare, double BrightShare, int Colours);
