using Kiln.Audio;

namespace Kiln.Desktop.Audio;

/// <summary>
/// Mixes the voices of clips held in memory into one interleaved stereo float stream. The game's thread tells it
/// of starts, stops and changes; the sound device's thread pulls blocks from <see cref="Render"/>. Gains move to
/// a new value over a few milliseconds (and stops and pauses fade the same way), so no change clicks. Loops wrap
/// at the exact sample; a clip at another sample rate, or played at another pitch, is resampled linearly.
/// </summary>
public sealed class VoiceMixer
{
    /// <summary>Frames over which a gain moves across its whole range (5 ms at 44.1 kHz).</summary>
    public const int RampFrames = 220;

    /// <summary>A voice asked to stop at its natural end plays out what it has left, up to this many seconds.</summary>
    public const double MaxDrainSeconds = 0.25;

    sealed class Track
    {
        public required int Id;
        public required float[] Samples;
        public required int Channels;
        public required int Frames;
        public required double RateRatio;
        public double Position;
        public float Pitch = 1f;
        public bool Loop;
        public bool Paused;
        public float Target;
        public float Current;
        public bool Stopping;
        /// <summary>Paused, or held still by a pitch of 0 (which would otherwise repeat one sample value).</summary>
        public bool Held => Paused || Pitch == 0f;
    }

    readonly object _gate = new();
    readonly List<Track> _tracks = new();

    public VoiceMixer(int sampleRate = 44100) { SampleRate = Math.Max(8000, sampleRate); }

    public int SampleRate { get; }

    /// <summary>Voices still sounding (fading-out ones included).</summary>
    public int Count { get { lock (_gate) return _tracks.Count; } }

    public bool IsPlaying(int id) { lock (_gate) return Find(id) != null; }

    /// <summary>Position of a voice in seconds of its clip, or -1 when it is not playing.</summary>
    public double PositionOf(int id)
    {
        lock (_gate)
        {
            var t = Find(id);
            return t == null ? -1 : t.Position / (t.RateRatio * SampleRate);
        }
    }

    /// <summary>Starts a clip held in memory (a voice with the same id is replaced). A clip without samples is refused.</summary>
    public bool Start(int id, SoundClip clip, double seconds, float gain, float pitch, bool loop, bool paused)
    {
        var samples = clip.Samples;
        int channels = Math.Max(1, clip.Channels);
        if (samples == null || samples.Length < channels) return false;
        var t = new Track
        {
            Id = id,
            Samples = samples,
            Channels = channels,
            Frames = samples.Length / channels,
            RateRatio = clip.SampleRate / (double)SampleRate,
            Loop = loop,
            Paused = paused,
            Pitch = Sanitize(pitch, 0f, 3f, 1f),
            Target = Sanitize(gain, 0f, 1f, 0f),
        };
        // A voice starts at its gain at once: clips begin with their own attack.
        t.Current = t.Held ? 0f : t.Target;
        t.Position = ToFrames(t, seconds);
        lock (_gate)
        {
            RemoveLocked(id);
            _tracks.Add(t);
        }
        return true;
    }

    /// <summary>
    /// Stops a voice: fades it out over a few milliseconds, or, with <paramref name="atEnd"/> (it reached its end
    /// as the game counts time), lets it play the little it has left.
    /// </summary>
    public void Stop(int id, bool atEnd = false)
    {
        lock (_gate)
        {
            var t = Find(id);
            if (t == null) return;
            double left = (t.Frames - t.Position) / (t.RateRatio * SampleRate);
            // Left alone, a voice that is not looping ends by itself once its last sample has played.
            if (!(atEnd && !t.Loop && !t.Held && left <= MaxDrainSeconds)) t.Stopping = true;
        }
    }

    public void SetPaused(int id, bool paused) => With(id, t => t.Paused = paused);
    public void SetGain(int id, float gain) => With(id, t => t.Target = Sanitize(gain, 0f, 1f, t.Target));
    public void SetPitch(int id, float pitch) => With(id, t => t.Pitch = Sanitize(pitch, 0f, 3f, t.Pitch));
    public void SetLoop(int id, bool loop) => With(id, t => t.Loop = loop);
    public void Seek(int id, double seconds) => With(id, t => t.Position = ToFrames(t, seconds));

    /// <summary>Drops every voice at once (the device is closing).</summary>
    public void Clear() { lock (_gate) _tracks.Clear(); }

    /// <summary>Fills <paramref name="output"/> (interleaved left, right) with the mix of every voice, clamped to -1..1.</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        int frames = output.Length / 2;
        lock (_gate)
        {
            for (int k = 0; k < _tracks.Count; k++)
            {
                var t = _tracks[k];
                if (MixTrack(t, output, frames)) continue;
                _tracks.RemoveAt(k);
                k--;
            }
        }
        for (int i = 0; i < output.Length; i++)
        {
            float v = output[i];
            output[i] = v > 1f ? 1f : v < -1f ? -1f : v;
        }
    }

    /// <summary>Adds one voice to the block; false once it has finished or faded out.</summary>
    static bool MixTrack(Track t, Span<float> output, int frames)
    {
        const float rampStep = 1f / RampFrames;
        var s = t.Samples;
        int ch = t.Channels, n = t.Frames;
        double step = t.RateRatio * t.Pitch;
        for (int f = 0; f < frames; f++)
        {
            float goal = t.Stopping || t.Held ? 0f : t.Target;
            float cur = t.Current;
            if (cur != goal)
            {
                float d = goal - cur;
                cur = d > rampStep ? cur + rampStep : d < -rampStep ? cur - rampStep : goal;
                t.Current = cur;
            }
            if (cur == 0f)
            {
                if (t.Stopping) return false;
                if (t.Held) return true; // stays where it is
            }
            double pos = t.Position;
            int i = (int)pos;
            if (i >= n)
            {
                if (!t.Loop) return false;
                pos %= n;
                i = (int)pos;
            }
            float frac = (float)(pos - i);
            int j = i + 1;
            bool pastEnd = false;
            if (j >= n)
            {
                if (t.Loop) j = 0;
                else pastEnd = true;
            }
            float l0 = s[i * ch], l1 = pastEnd ? 0f : s[j * ch];
            float left = l0 + (l1 - l0) * frac;
            float right = left;
            if (ch > 1)
            {
                float r0 = s[i * ch + 1], r1 = pastEnd ? 0f : s[j * ch + 1];
                right = r0 + (r1 - r0) * frac;
            }
            output[2 * f] += left * cur;
            output[2 * f + 1] += right * cur;
            pos += step;
            if (pos >= n && t.Loop) pos -= n;
            t.Position = pos;
        }
        return !(t.Position >= n && !t.Loop);
    }

    double ToFrames(Track t, double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        double f = seconds * t.RateRatio * SampleRate;
        if (t.Loop && t.Frames > 0) return f % t.Frames;
        return Math.Min(f, t.Frames);
    }

    static float Sanitize(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    Track? Find(int id)
    {
        foreach (var t in _tracks) if (t.Id == id) return t;
        return null;
    }

    void RemoveLocked(int id)
    {
        for (int k = _tracks.Count - 1; k >= 0; k--) if (_tracks[k].Id == id) _tracks.RemoveAt(k);
    }

    void With(int id, Action<Track> change)
    {
        lock (_gate)
        {
            var t = Find(id);
            if (t != null) change(t);
        }
    }
}
