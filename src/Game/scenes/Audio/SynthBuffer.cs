using System.Runtime.CompilerServices;

namespace Tarn.Content.Audio;

/// <summary>
/// A mono or stereo sample buffer that notes are mixed into. A looping buffer is circular: whatever rings on past
/// its end is added at its start, so a music loop joins without a seam. A one-shot buffer simply cuts at its end
/// (effects are made long enough to hold their tails).
/// </summary>
public sealed class SynthBuffer
{
    public const int Rate = 44100;

    public SynthBuffer(double seconds, bool stereo, bool looping)
    {
        Frames = Math.Max(1, (int)Math.Round(seconds * Rate));
        Stereo = stereo;
        Looping = looping;
        Left = new float[Frames];
        Right = stereo ? new float[Frames] : Left;
    }

    public int Frames { get; }
    public bool Stereo { get; }
    public bool Looping { get; }
    public float[] Left { get; }
    /// <summary>The right channel; the same array as <see cref="Left"/> in a mono buffer.</summary>
    public float[] Right { get; }

    public double Seconds => Frames / (double)Rate;

    /// <summary>The frame at <paramref name="seconds"/> (rounded).</summary>
    public static int FrameAt(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>
    /// Adds a rendered note starting at <paramref name="startFrame"/>, scaled by <paramref name="gain"/> and placed
    /// at <paramref name="pan"/> (-1 left .. 1 right, equal power; ignored in mono).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Mix(ReadOnlySpan<float> note, int startFrame, float gain, float pan = 0f)
    {
        float gl = gain, gr = gain;
        if (Stereo)
        {
            float a = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
            // Equal power, normalised so that a centred note keeps its gain in each channel.
            gl = gain * MathF.Cos(a) * MathF.Sqrt(2f);
            gr = gain * MathF.Sin(a) * MathF.Sqrt(2f);
        }
        int n = note.Length;
        if (Looping)
        {
            int pos = ((startFrame % Frames) + Frames) % Frames;
            int done = 0;
            while (done < n)
            {
                int run = Math.Min(n - done, Frames - pos);
                AddRun(note.Slice(done, run), pos, gl, gr);
                done += run;
                pos = 0;
            }
        }
        else
        {
            int skip = Math.Max(0, -startFrame);
            int start = Math.Max(0, startFrame);
            int run = Math.Min(n - skip, Frames - start);
            if (run > 0) AddRun(note.Slice(skip, run), start, gl, gr);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void AddRun(ReadOnlySpan<float> src, int at, float gl, float gr)
    {
        var l = Left.AsSpan(at, src.Length);
        if (!Stereo)
        {
            for (int i = 0; i < src.Length; i++) l[i] += src[i] * gl;
            return;
        }
        var r = Right.AsSpan(at, src.Length);
        for (int i = 0; i < src.Length; i++)
        {
            l[i] += src[i] * gl;
            r[i] += src[i] * gr;
        }
    }

    /// <summary>Adds another buffer of the same length and layout, scaled.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void MixBus(SynthBuffer bus, float gain)
    {
        if (bus.Frames != Frames) throw new ArgumentException("The buses differ in length.", nameof(bus));
        for (int i = 0; i < Frames; i++) Left[i] += bus.Left[i] * gain;
        if (Stereo)
        {
            var r = bus.Right;
            for (int i = 0; i < Frames; i++) Right[i] += r[i] * gain;
        }
    }

    /// <summary>
    /// A feedback echo of <paramref name="delaySeconds"/>; in stereo each repeat crosses to the other side.
    /// In a looping buffer the echoes of the end carry on at the start.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Echo(double delaySeconds, float feedback, float wet)
    {
        int d = Math.Max(1, FrameAt(delaySeconds));
        if (d >= Frames) return;
        // The dry signal is read straight from the channels, which change only once the repeats are settled.
        var dryL = Left;
        var dryR = Right;
        var wl = new float[Frames];
        var wr = Stereo ? new float[Frames] : wl;
        // Two laps around a circular buffer settle the repeats that wrap (feedback^(frames/delay) is negligible).
        int laps = Looping ? 2 : 1;
        for (int lap = 0; lap < laps; lap++)
        {
            for (int i = 0; i < Frames; i++)
            {
                int j = i - d;
                if (j < 0)
                {
                    if (!Looping) continue;
                    j += Frames;
                }
                if (Stereo)
                {
                    float inMono = 0.5f * (dryL[j] + dryR[j]);
                    float l = inMono + feedback * wr[j];
                    float r = feedback * wl[j];
                    wl[i] = l;
                    wr[i] = r;
                }
                else wl[i] = dryL[j] + feedback * wl[j];
            }
        }
        for (int i = 0; i < Frames; i++) Left[i] += wet * wl[i];
        if (Stereo) for (int i = 0; i < Frames; i++) Right[i] += wet * wr[i];
    }

    /// <summary>
    /// Makes the buffer ready to play: no DC offset (the mean of a loop, a gentle high-pass on a one-shot), a
    /// one-shot's last milliseconds faded to silence, and the peak scaled to <paramref name="peak"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Finish(float peak)
    {
        foreach (var ch in Channels())
        {
            if (Looping)
            {
                double sum = 0;
                for (int i = 0; i < ch.Length; i++) sum += ch[i];
                float mean = (float)(sum / ch.Length);
                for (int i = 0; i < ch.Length; i++) ch[i] -= mean;
            }
            else
            {
                // One-pole DC blocker at about 12 Hz.
                const float r = 0.9983f;
                float x1 = 0, y1 = 0;
                for (int i = 0; i < ch.Length; i++)
                {
                    float x = ch[i];
                    float y = x - x1 + r * y1;
                    x1 = x;
                    y1 = y;
                    ch[i] = y;
                }
                int fade = Math.Min(ch.Length, Rate / 200);
                for (int i = 0; i < fade; i++) ch[ch.Length - 1 - i] *= i / (float)fade;
            }
        }
        float max = 0;
        foreach (var ch in Channels())
            for (int i = 0; i < ch.Length; i++) max = Math.Max(max, Math.Abs(ch[i]));
        if (max <= 1e-9f) return;
        float k = peak / max;
        foreach (var ch in Channels())
            for (int i = 0; i < ch.Length; i++) ch[i] *= k;
    }

    IEnumerable<float[]> Channels()
    {
        yield return Left;
        if (Stereo) yield return Right;
    }

    /// <summary>Interleaved samples (left, right, left, ... in stereo).</summary>
    public float[] Interleaved()
    {
        if (!Stereo) return (float[])Left.Clone();
        var s = new float[Frames * 2];
        for (int i = 0; i < Frames; i++)
        {
            s[2 * i] = Left[i];
            s[2 * i + 1] = Right[i];
        }
        return s;
    }
}
