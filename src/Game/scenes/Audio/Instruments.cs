using System.Runtime.CompilerServices;

namespace Tarn.Content.Audio;

/// <summary>
/// The game's instruments: each renders one note into a scratch span (starting and ending at silence) that is then
/// mixed into a <see cref="SynthBuffer"/>. Everything is computed from the arguments and a seeded noise source, so
/// the same call always gives the same samples.
/// </summary>
public sealed class Instruments
{
    const int Rate = SynthBuffer.Rate;
    const int SineSize = 4096;
    static readonly float[] SineTable = BuildSine();

    float[] _scratch = new float[Rate];
    // Tuned notes depend only on their arguments; a tune repeats them, so each is rendered once.
    readonly Dictionary<NoteKey, float[]> _made = new();
    uint _noise;

    public Instruments(uint seed) { _noise = seed == 0 ? 0x9E3779B9u : seed; }

    static float[] BuildSine()
    {
        var t = new float[SineSize + 1];
        for (int i = 0; i <= SineSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / SineSize);
        return t;
    }

    /// <summary>Equal-tempered frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(double midi) => (float)(440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0));

    /// <summary>Sine of a phase in turns (0 or more; whole turns are dropped).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Sine(float phase)
    {
        float p = phase * SineSize;
        int i = (int)p;
        float f = p - i;
        i &= SineSize - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    /// <summary>Band-limited correction for a step at phase 0 (polyBLEP).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Saw(float t, float dt) => 2f * t - 1f - Blep(t, dt);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Triangle(float t) => 4f * MathF.Abs(t - 0.5f) - 1f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Noise()
    {
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / 8388608f - 1f;
    }

    Span<float> Scratch(int frames)
    {
        if (_scratch.Length < frames) _scratch = new float[frames];
        var s = _scratch.AsSpan(0, frames);
        s.Clear();
        return s;
    }

    readonly record struct NoteKey(int Kind, double A, double B, double C, double D, double E);

    float[] Keep(NoteKey key, Span<float> note)
    {
        var copy = note.ToArray();
        _made[key] = copy;
        return copy;
    }

    static int Frames(double seconds) => Math.Max(1, (int)Math.Round(seconds * Rate));

    /// <summary>
    /// A percussive envelope stepped once per sample: a linear attack, an optional hold at full, then an exponential
    /// fall with the given time constant, brought to exactly zero over the note's last few milliseconds.
    /// </summary>
    struct Strike
    {
        readonly int _n, _attack, _hold, _tail;
        readonly float _mul;
        float _fall;
        int _i;

        public Strike(int n, int attack, float decayFrames, int hold = 0)
        {
            _n = n;
            _attack = Math.Max(1, attack);
            _hold = hold;
            _tail = Math.Max(1, Math.Min(n / 4, Rate / 250));
            _mul = MathF.Exp(-1f / Math.Max(1f, decayFrames));
            _fall = 1f;
            _i = 0;
        }

        public float Next()
        {
            int i = _i++;
            float e;
            if (i < _attack) e = i / (float)_attack;
            else if (i < _attack + _hold) e = 1f;
            else { e = _fall; _fall *= _mul; }
            if (i >= _n - _tail) e *= (_n - i) / (float)_tail;
            return e;
        }
    }

    /// <summary>Level of a sustained note at frame <paramref name="i"/> of <paramref name="n"/>: smooth rise and fall, zero at both ends.</summary>
    static float Sustained(int i, int n, int attack, int release)
    {
        float e = 1f;
        if (i < attack)
        {
            float x = i / (float)attack;
            e = x * x * (3f - 2f * x);
        }
        int fromEnd = n - i;
        if (fromEnd < release)
        {
            float x = fromEnd / (float)release;
            e *= x * x * (3f - 2f * x);
        }
        return e;
    }

    /// <summary>
    /// A soft pad: two slightly detuned saws and a sine an octave down through a gentle low-pass.
    /// Sounds for <paramref name="seconds"/> including its attack and release.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Pad(float hz, double seconds, float brightness = 1f, double attack = 0.6, double release = 1.0)
    {
        var key = new NoteKey(1, hz, seconds, brightness, attack, release);
        if (_made.TryGetValue(key, out var made)) return made;
        int n = Frames(seconds);
        var s = Scratch(n);
        float dt1 = hz * 1.0035f / Rate, dt2 = hz * 0.9965f / Rate, dts = hz * 0.5f / Rate;
        float p1 = 0.13f, p2 = 0.61f, ps = 0f;
        float cutoff = Math.Clamp(hz * 3.2f * brightness, 200f, 6000f);
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
        float y1 = 0, y2 = 0;
        int at = Frames(attack), rel = Math.Min(n / 2, Frames(release));
        for (int i = 0; i < n; i++)
        {
            float x = 0.5f * (Saw(p1, dt1) + Saw(p2, dt2)) + 0.6f * Sine(ps);
            p1 += dt1; if (p1 >= 1f) p1 -= 1f;
            p2 += dt2; if (p2 >= 1f) p2 -= 1f;
            ps += dts; if (ps >= 1f) ps -= 1f;
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            s[i] = y2 * Sustained(i, n, at, rel);
        }
        return Keep(key, s);
    }

    /// <summary>A plucked note: triangle and sine, quick attack, exponential decay of <paramref name="decay"/> seconds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Pluck(float hz, double decay = 0.35, double length = -1)
    {
        var key = new NoteKey(2, hz, decay, length, 0, 0);
        if (_made.TryGetValue(key, out var made)) return made;
        int n = Frames(length > 0 ? length : decay * 5);
        var s = Scratch(n);
        float dt = hz / Rate, p = 0;
        int attack = Frames(0.004);
        float df = (float)(decay * Rate);
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Min(hz * 6f, 9000f) / Rate);
        float y = 0;
        var env = new Strike(n, attack, df);
        for (int i = 0; i < n; i++)
        {
            float x = 0.7f * Triangle(p) + 0.3f * Sine(2f * p);
            p += dt; if (p >= 1f) p -= 1f;
            y += a * (x - y);
            s[i] = y * env.Next();
        }
        return Keep(key, s);
    }

    /// <summary>A bell: a sine with a few inharmonic partials that die away faster than the fundamental.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Bell(float hz, double decay = 1.2, double length = -1)
    {
        var key = new NoteKey(3, hz, decay, length, 0, 0);
        if (_made.TryGetValue(key, out var made)) return made;
        int n = Frames(length > 0 ? length : decay * 3.5);
        var s = Scratch(n);
        float p0 = 0, p1 = 0, p2 = 0, p3 = 0;
        float d0 = hz / Rate, d1 = hz * 2f / Rate, d2 = hz * 2.76f / Rate, d3 = hz * 5.4f / Rate;
        int attack = Frames(0.003);
        float k0 = (float)(decay * Rate);
        float m0 = MathF.Exp(-1f / k0), m1 = MathF.Exp(-1f / (k0 * 0.6f)), m2 = MathF.Exp(-1f / (k0 * 0.3f)), m3 = MathF.Exp(-1f / (k0 * 0.12f));
        float e0 = 1f, e1 = 0.35f, e2 = 0.22f, e3 = hz * 5.4f < Rate * 0.45f ? 0.12f : 0f;
        for (int i = 0; i < n; i++)
        {
            float x = e0 * Sine(p0) + e1 * Sine(p1) + e2 * Sine(p2) + e3 * Sine(p3);
            e0 *= m0; e1 *= m1; e2 *= m2; e3 *= m3;
            p0 += d0; p1 += d1; p2 += d2; p3 += d3;
            if (p0 >= 1f) p0 -= 1f;
            if (p1 >= 1f) p1 -= 1f;
            if (p2 >= 1f) p2 -= 1f;
            if (p3 >= 1f) p3 -= 1f;
            float env = i < attack ? i / (float)attack : 1f;
            int tail = Math.Min(n / 4, Rate / 100);
            if (i >= n - tail) env *= (n - i) / (float)tail;
            s[i] = x * env / 1.4f;
        }
        return Keep(key, s);
    }

    /// <summary>A round bass: sine with a touch of its octave and a saw through a low-pass that closes as it sounds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Bass(float hz, double seconds, float bite = 0.3f)
    {
        var key = new NoteKey(4, hz, seconds, bite, 0, 0);
        if (_made.TryGetValue(key, out var made)) return made;
        int n = Frames(seconds);
        var s = Scratch(n);
        float dt = hz / Rate, p = 0;
        int attack = Frames(0.006);
        float y = 0;
        int release = Math.Min(n / 3, Frames(0.05));
        // The filter opening and the level both fall exponentially: stepped by a factor per sample.
        float open = 6f * bite, openMul = MathF.Exp(-1f / (Rate * 0.08f));
        float swell = 0.25f, swellMul = MathF.Exp(-1f / (Rate * 0.12f));
        for (int i = 0; i < n; i++)
        {
            float w = 2f * MathF.PI * hz * (1.5f + open) / Rate;
            open *= openMul;
            float a = w / (1f + w); // one-pole coefficient, close to 1 - e^-w at these low cutoffs
            float x = Sine(p) + 0.25f * Sine(2f * p) + bite * Saw(p, dt);
            p += dt; if (p >= 1f) p -= 1f;
            y += a * (x - y);
            float env = i < attack ? i / (float)attack : 0.75f + swell;
            if (i >= attack) swell *= swellMul;
            if (n - i < release) env *= (n - i) / (float)release;
            s[i] = y * env;
        }
        return Keep(key, s);
    }

    /// <summary>A reed-like lead: a saw through a low-pass with vibrato, and an optional glide down at its end.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Reed(float hz, double seconds, float vibrato = 0f, float glideSemitones = 0f)
    {
        var key = new NoteKey(5, hz, seconds, vibrato, glideSemitones, 0);
        if (_made.TryGetValue(key, out var made)) return made;
        int n = Frames(seconds);
        var s = Scratch(n);
        float p = 0, y1 = 0, y2 = 0;
        int attack = Frames(0.03), release = Math.Min(n / 3, Frames(0.08));
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float progress = i / (float)n;
            float bend = glideSemitones * progress * progress;
            float f = hz * MathF.Pow(2f, -bend / 12f) * (1f + vibrato * MathF.Sin(2f * MathF.PI * 5.5f * t) * Math.Min(1f, t * 3f));
            float dt = f / Rate;
            float x = Saw(p, dt);
            p += dt; if (p >= 1f) p -= 1f;
            float cutoff = f * (2.2f + 1.2f * MathF.Exp(-t / 0.1f));
            float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Rate);
            y1 += a * (x - y1);
            y2 += a * (y1 - y2);
            s[i] = y2 * Sustained(i, n, attack, release);
        }
        return Keep(key, s);
    }

    /// <summary>A soft kick: a sine falling from about 110 Hz to 45 Hz.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Kick(double seconds = 0.35)
    {
        var key = new NoteKey(6, 0, seconds, 0, 0, 0);
        if (_made.TryGetValue(key, out var made)) return made;
        int n = Frames(seconds);
        var s = Scratch(n);
        float p = 0;
        var env = new Strike(n, Frames(0.002), Rate * 0.11f);
        float sweep = 65f, sweepMul = MathF.Exp(-1f / (Rate * 0.035f));
        for (int i = 0; i < n; i++)
        {
            float f = 45f + sweep;
            sweep *= sweepMul;
            p += f / Rate;
            if (p >= 1f) p -= 1f;
            s[i] = Sine(p) * env.Next();
        }
        return Keep(key, s);
    }

    /// <summary>A hi-hat or shaker: high-passed noise with a short decay.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Hat(double decay = 0.035, float tone = 0.85f)
    {
        int n = Frames(decay * 5);
        var s = Scratch(n);
        float lp = 0;
        float a = tone;
        var env = new Strike(n, Frames(0.001), (float)(decay * Rate));
        for (int i = 0; i < n; i++)
        {
            float x = Noise();
            lp += a * (x - lp);
            s[i] = (x - lp) * env.Next();
        }
        return s;
    }

    /// <summary>A soft snare: a short tone under band-limited noise.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Snare(double seconds = 0.22)
    {
        int n = Frames(seconds);
        var s = Scratch(n);
        float p = 0, lp = 0, hp = 0;
        var noiseEnv = new Strike(n, Frames(0.001), Rate * 0.05f);
        var toneEnv = new Strike(n, Frames(0.001), Rate * 0.03f);
        for (int i = 0; i < n; i++)
        {
            float x = Noise();
            lp += 0.45f * (x - lp);
            hp += 0.06f * (lp - hp);
            float noise = (lp - hp) * noiseEnv.Next();
            float tone = Sine(p) * toneEnv.Next();
            p += 185f / Rate; if (p >= 1f) p -= 1f;
            s[i] = 0.8f * noise + 0.5f * tone;
        }
        return s;
    }

    /// <summary>A short blip: a sine that slides from <paramref name="fromHz"/> to <paramref name="toHz"/> and dies quickly.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Blip(float fromHz, float toHz, double decay, double length, float click = 0f)
    {
        int n = Frames(length);
        var s = Scratch(n);
        float p = 0;
        var env = new Strike(n, Frames(0.0015), (float)(decay * Rate));
        float slide = fromHz - toHz, slideMul = MathF.Exp(-1f / (Rate * 0.012f));
        int clickFrames = Frames(0.004);
        for (int i = 0; i < n; i++)
        {
            float f = toHz + slide;
            slide *= slideMul;
            p += f / Rate; if (p >= 1f) p -= 1f;
            float x = Sine(p) + 0.2f * Sine(2f * p);
            if (click > 0f && i < clickFrames) x += click * Noise() * (1f - i / (float)clickFrames);
            s[i] = x * env.Next();
        }
        return s;
    }

    /// <summary>Noise through a low-pass that opens from <paramref name="fromHz"/> to <paramref name="toHz"/>, swelling and fading.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public ReadOnlySpan<float> Whoosh(double seconds, float fromHz, float toHz)
    {
        int n = Frames(seconds);
        var s = Scratch(n);
        float y1 = 0, y2 = 0;
        for (int i = 0; i < n; i++)
        {
            float x = i / (float)n;
            float f = fromHz * MathF.Pow(toHz / fromHz, x);
            float a = 1f - MathF.Exp(-2f * MathF.PI * f / Rate);
            float v = Noise();
            y1 += a * (v - y1);
            y2 += a * (y1 - y2);
            float env = MathF.Sin(MathF.PI * x);
            s[i] = y2 * env * env;
        }
        return s;
    }
}
