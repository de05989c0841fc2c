namespace Kiln.Audio;

/// <summary>Writes a clip held in memory as a 16-bit PCM WAV file (for listening to generated sounds outside the game).</summary>
public static class WaveWriter
{
    /// <summary>The bytes of a WAV file of <paramref name="clip"/>; samples beyond -1..1 are clamped.</summary>
    public static byte[] Encode(SoundClip clip)
    {
        var samples = clip.Samples ?? throw new ArgumentException($"Sound '{clip.Name}' is played from a file and has no samples to write.", nameof(clip));
        int channels = clip.Channels, rate = clip.SampleRate;
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var w = new BinaryWriter(new MemoryStream(b));
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples)
        {
            float v = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
            w.Write((short)MathF.Round(v * 32767f));
        }
        w.Flush();
        return b;
    }

    /// <summary>Writes <paramref name="clip"/> to <paramref name="path"/>, creating its folder. False, with a log line, when it cannot.</summary>
    public static bool Write(SoundClip clip, string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllBytes(full, Encode(clip));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Could not write the sound '{clip.Name}' to '{path}': {e.Message}");
            return false;
        }
    }
}
