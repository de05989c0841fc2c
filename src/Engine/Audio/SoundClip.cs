namespace Kiln.Audio;

/// <summary>
/// A piece of sound: PCM samples in memory (interleaved floats from -1 to 1) or a file the backend streams.
/// <see cref="Length"/> is in seconds; it is negative when unknown (a file the backend could not measure), and
/// such a clip plays until it is stopped.
/// </summary>
public sealed class SoundClip
{
    SoundClip(string name) { Name = name; }

    public string Name { get; }

    int _channels = 1, _sampleRate = 44100;
    float[]? _samples;
    double _length;
    Lazy<SoundClip>? _pending;

    public int Channels { get { Resolve(); return _channels; } private set => _channels = value; }
    public int SampleRate { get { Resolve(); return _sampleRate; } private set => _sampleRate = value; }

    /// <summary>Interleaved samples, or null for a file clip.</summary>
    public float[]? Samples { get { Resolve(); return _samples; } private set => _samples = value; }

    /// <summary>The file the backend plays, or null for a clip in memory.</summary>
    public string? FilePath { get; private set; }

    public double Length { get { Resolve(); return _length; } private set => _length = value; }

    /// <summary>Whether the clip's sound is there (a deferred clip's only once made; reading it earlier waits).</summary>
    public bool IsReady => _pending == null || _pending.IsValueCreated;

    /// <summary>
    /// A clip whose samples are made by <paramref name="make"/> on a worker thread, started now: the clip can be
    /// handed round at once, and whatever reads its sound first (a voice starting, its length) waits until it is made.
    /// </summary>
    public static SoundClip Deferred(string name, Func<SoundClip> make)
    {
        var clip = new SoundClip(name ?? "clip");
        var lazy = new Lazy<SoundClip>(make, LazyThreadSafetyMode.ExecutionAndPublication);
        clip._pending = lazy;
        Task.Run(() => _ = lazy.Value);
        return clip;
    }

    void Resolve()
    {
        var pending = _pending;
        if (pending == null) return;
        SoundClip made;
        try { made = pending.Value; }
        catch (Exception e)
        {
            Log.Error($"Sound '{Name}' could not be made: {e.Message}; it is silent.");
            made = FromSamples(Name, Array.Empty<float>());
        }
        lock (pending)
        {
            if (_pending == null) return;
            _channels = made.Channels;
            _sampleRate = made.SampleRate;
            _samples = made.Samples;
            _length = made.Length;
            FilePath = made.FilePath;
            IsValid = made.IsValid;
            _pending = null;
        }
    }

    /// <summary>False for a clip whose file was missing or unreadable; playing it does nothing.</summary>
    public bool IsValid { get; private set; } = true;

    /// <summary>Slot for the backend's own object (a loaded sound); the engine never reads it.</summary>
    public object? BackendData { get; set; }

    /// <summary>Frames (samples per channel).</summary>
    public int FrameCount => Samples == null ? (int)Math.Max(0, Length * SampleRate) : Samples.Length / Math.Max(1, Channels);

    /// <summary>A clip from interleaved samples (copied). Bad arguments give an empty clip with a log line.</summary>
    public static SoundClip FromSamples(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        var clip = new SoundClip(name ?? "clip");
        if (samples == null || channels <= 0 || sampleRate <= 0)
        {
            Log.Warning($"Sound '{name}': {samples?.Length ?? 0} samples, {channels} channels at {sampleRate} Hz make no clip; it is silent.");
            clip.Samples = Array.Empty<float>();
            clip.Length = 0;
            return clip;
        }
        clip.Samples = (float[])samples.Clone();
        clip.Channels = channels;
        clip.SampleRate = sampleRate;
        clip.Length = (double)(samples.Length / channels) / sampleRate;
        return clip;
    }

    /// <summary>A sine tone with short fades at both ends (placeholder effects, test sounds).</summary>
    public static SoundClip Tone(string name, float frequency, double seconds, float amplitude = 0.5f, int sampleRate = 44100)
    {
        int n = (int)Math.Max(0, seconds * sampleRate);
        var s = new float[n];
        int fade = Math.Min(n / 2, sampleRate / 200);
        for (int i = 0; i < n; i++)
        {
            float env = 1f;
            if (i < fade) env = i / (float)fade;
            else if (i >= n - fade) env = (n - 1 - i) / (float)Math.Max(1, fade);
            s[i] = amplitude * env * MathF.Sin(2f * MathF.PI * frequency * i / sampleRate);
        }
        return FromSamples(name, s, 1, sampleRate);
    }

    /// <summary>Silence of the given length.</summary>
    public static SoundClip Silence(string name, double seconds, int sampleRate = 44100) =>
        FromSamples(name, new float[(int)Math.Max(0, seconds * sampleRate)], 1, sampleRate);

    /// <summary>
    /// A clip played from a file (WAV, OGG, MP3 as the backend supports). The length of a WAV file is read from
    /// its header; for other formats the backend is asked. A missing file gives an invalid clip and a log line.
    /// </summary>
    public static SoundClip FromFile(string path, string? name = null)
    {
        var clip = new SoundClip(name ?? Path.GetFileNameWithoutExtension(path ?? "") ?? "clip") { FilePath = path };
        if (string.IsNullOrEmpty(path) || !File.Exists(path))
        {
            Log.Warning($"Sound file '{path}' does not exist; the clip '{clip.Name}' is silent.");
            clip.IsValid = false;
            clip.Length = 0;
            return clip;
        }
        try
        {
            if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                using var f = File.OpenRead(path);
                var head = new byte[Math.Min(4096, (int)Math.Min(int.MaxValue, f.Length))];
                int read = f.Read(head, 0, head.Length);
                if (WaveHeader.TryRead(head.AsSpan(0, read), f.Length, out int ch, out int rate, out double len))
                {
                    clip.Channels = ch;
                    clip.SampleRate = rate;
                    clip.Length = len;
                    return clip;
                }
                Log.Warning($"Sound file '{path}' is not a readable WAV file; the clip is silent.");
                clip.IsValid = false;
                return clip;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"Sound file '{path}' could not be read ({e.Message}); the clip is silent.");
            clip.IsValid = false;
            return clip;
        }
        double probed = -1;
        try { probed = SoundOutput.Backend.ProbeLength(path); }
        catch (Exception e) { Log.Warning($"Measuring sound file '{path}' failed: {e.Message}"); }
        clip.Length = probed;
        return clip;
    }

    public override string ToString() => $"SoundClip({Name}, {Length:0.###} s)";
}

/// <summary>Reads the format and length of a RIFF WAVE file from its first bytes.</summary>
public static class WaveHeader
{
    public static bool TryRead(ReadOnlySpan<byte> b, long fileLength, out int channels, out int sampleRate, out double seconds)
    {
        channels = sampleRate = 0;
        seconds = 0;
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F' || b[8] != 'W' || b[9] != 'A' || b[10] != 'V'
            || b[11] != 'E') return false;
        int i = 12, bits = 0;
        while (i + 8 <= b.Length)
        {
            uint size = (uint)(b[i + 4] | (b[i + 5] << 8) | (b[i + 6] << 16) | (b[i + 7] << 24));
            bool fmt = b[i] == 'f' && b[i + 1] == 'm' && b[i + 2] == 't' && b[i + 3] == ' ';
            bool data = b[i] == 'd' && b[i + 1] == 'a' && b[i + 2] == 't' && b[i + 3] == 'a';
            if (fmt)
            {
                if (i + 8 + 16 > b.Length) return false;
                channels = b[i + 10] | (b[i + 11] << 8);
                sampleRate = b[i + 12] | (b[i + 13] << 8) | (b[i + 14] << 16) | (b[i + 15] << 24);
                bits = b[i + 22] | (b[i + 23] << 8);
            }
            else if (data)
            {
                if (channels <= 0 || sampleRate <= 0 || bits <= 0) return false;
                long avail = Math.Max(0, fileLength - (i + 8));
                long bytes = Math.Min(size, avail);
                seconds = bytes / (double)(sampleRate * channels * (bits / 8.0));
                return true;
            }
            i += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - i - 8);
        }
        return false;
    }
}
