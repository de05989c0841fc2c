using System.Numerics;
using System.Text;

namespace Tarn.Server.Artwork;

/// <summary>One generated file: where it goes and its bytes.</summary>
public sealed record ArtworkFile(string Name, string ContentType, byte[] Data);

/// <summary>
/// Makes the demo data's pictures and sounds in code: the promoted games' icons and screenshots (each game in
/// its own look), the simulated ad network's creatives, the in-game billboards and posters and the audio ads.
/// The same calls always give the same bytes.
/// </summary>
public static class DemoArtwork
{
    public const int IconSize = 256;
    public const int ShotWidth = 1920;
    public const int ShotHeight = 1080;

    /// <summary>The icon of a promoted game: its scene in a rounded tile.</summary>
    public static byte[] Icon(string look, string title)
    {
        var c = new Canvas(IconSize, IconSize);
        GameLooks.Draw(c, look, 0.6f, 0);
        TitleArt.IconBadge(c, look, title);
        return c.ToPng();
    }

    /// <summary>A 1920 × 1080 screenshot of a promoted game (variant 0, 1, 2 are different moments and places).</summary>
    public static byte[] Screenshot(string look, string title, int variant)
    {
        var c = new Canvas(ShotWidth, ShotHeight);
        GameLooks.Draw(c, look, variant * 1.7f, variant);
        TitleArt.Banner(c, look, title, variant);
        return c.ToPng();
    }

    /// <summary>A creative of the simulated ad network: a flat advertiser card with the headline.</summary>
    public static byte[] NetworkCreative(int width, int height, uint background, uint accent, string advertiser, string headline)
    {
        var c = new Canvas(width, height);
        var bg = Canvas.Hex(background);
        c.VerticalGradient(bg, Vector3.Lerp(bg, Vector3.Zero, 0.35f));
        float u = Math.Min(width, height);
        c.Glow(new Vector2(width * 0.85f, height * 0.2f), u * 0.9f, Canvas.Hex(accent), 0.35f);
        var centre = width > height * 3 ? new Vector2(width * 0.9f, height * 0.5f) : new Vector2(width * 0.82f, height * 0.68f);
        c.Disc(centre, u * 0.3f, Canvas.Hex(accent), 0.9f);
        c.Ring(centre, u * 0.38f, u * 0.03f, Vector3.One, 0.8f);
        TitleArt.CardText(c, advertiser, headline);
        return c.ToPng();
    }

    /// <summary>An in-game billboard or poster for the gameplay scene.</summary>
    public static byte[] InGamePicture(int width, int height, string look, string title)
    {
        var c = new Canvas(width, height);
        GameLooks.Draw(c, look, 2.2f, 1);
        TitleArt.Banner(c, look, title, 0);
        return c.ToPng();
    }

    /// <summary>A short audio ad: a jingle of plucked notes over a soft pad, 16-bit mono WAV.</summary>
    public static byte[] Jingle(int seed, double seconds = 4.0)
    {
        const int rate = 22050;
        int n = (int)(rate * seconds);
        var samples = new float[n];
        int[] scale = { 0, 2, 4, 7, 9, 12, 14, 16 };
        var rnd = new Random(seed);
        double baseFreq = 220.0 * Math.Pow(2, (seed % 5) / 12.0);
        double beat = 0.25;
        for (double start = 0; start < seconds - 0.3; start += beat)
        {
            double f = baseFreq * Math.Pow(2, scale[rnd.Next(scale.Length)] / 12.0);
            int s0 = (int)(start * rate);
            for (int i = 0; i < rate * 0.6 && s0 + i < n; i++)
            {
                double tt = i / (double)rate;
                samples[s0 + i] += (float)(0.28 * Math.Exp(-tt * 6) * (Math.Sin(2 * Math.PI * f * tt) + 0.3 * Math.Sin(4 * Math.PI * f * tt)));
            }
        }
        for (int i = 0; i < n; i++)
        {
            double tt = i / (double)rate;
            double env = Math.Min(1, tt / 0.3) * Math.Min(1, (seconds - tt) / 0.4);
            samples[i] += (float)(0.12 * env * Math.Sin(2 * Math.PI * baseFreq / 2 * tt));
        }
        return Wave(samples, rate);
    }

    static byte[] Wave(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write((short)Math.Clamp((int)(s * 32767), short.MinValue, short.MaxValue));
        w.Flush();
        return ms.ToArray();
    }
}
