namespace Tarn.Content.Audio;

/// <summary>The short sounds of the menus and the shift, mono at 44.1 kHz, each long enough to hold its tail.</summary>
public static class GameEffects
{
    /// <summary>The splash screen: a rising breath of air that opens onto a bright bell chord over a low swell.</summary>
    public static SynthBuffer Splash()
    {
        var b = new SynthBuffer(2.6, stereo: false, looping: false);
        var inst = new Instruments(0x5B1A5);
        b.Mix(inst.Whoosh(1.1, 180f, 5000f), 0, 0.5f);
        b.Mix(inst.Pad(Instruments.Hz(38), 2.4, brightness: 0.8f, attack: 0.6, release: 1.2), SynthBuffer.FrameAt(0.15), 0.35f);
        b.Mix(inst.Pad(Instruments.Hz(50), 2.2, brightness: 0.8f, attack: 0.5, release: 1.1), SynthBuffer.FrameAt(0.35), 0.25f);
        int[] chord = { 74, 78, 81, 86, 90 };
        for (int i = 0; i < chord.Length; i++)
            b.Mix(inst.Bell(Instruments.Hz(chord[i]), 0.9, length: 2.6 - 0.9 - i * 0.06), SynthBuffer.FrameAt(0.9 + i * 0.06), 0.32f - 0.03f * i);
        b.Finish(0.8f);
        return b;
    }

    /// <summary>A button: a soft wooden tock.</summary>
    public static SynthBuffer ButtonClick()
    {
        var b = new SynthBuffer(0.09, stereo: false, looping: false);
        var inst = new Instruments(0xB077);
        b.Mix(inst.Blip(1400f, 760f, decay: 0.014, length: 0.09, click: 0.25f), 0, 1f);
        b.Finish(0.55f);
        return b;
    }

    /// <summary>The finished shift: a bright rising arpeggio in C major that opens into the full chord.</summary>
    public static SynthBuffer LevelComplete()
    {
        var b = new SynthBuffer(2.0, stereo: false, looping: false);
        var inst = new Instruments(0xC0113);
        int[] up = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < up.Length; i++)
        {
            var at = SynthBuffer.FrameAt(i * 0.085);
            b.Mix(inst.Pluck(Instruments.Hz(up[i]), decay: 0.25, length: 1.0), at, 0.35f);
            b.Mix(inst.Bell(Instruments.Hz(up[i]), 0.6, length: 2.0 - i * 0.085), at, 0.22f);
        }
        foreach (int n in new[] { 60, 64, 67, 72 })
            b.Mix(inst.Pad(Instruments.Hz(n), 1.55, brightness: 1.3f, attack: 0.12, release: 0.9), SynthBuffer.FrameAt(0.42), 0.14f);
        b.Finish(0.85f);
        return b;
    }

    /// <summary>The failed shift: four muted reed notes falling by semitones, the last one sagging further, and a low thud.</summary>
    public static SynthBuffer LevelFailed()
    {
        var b = new SynthBuffer(2.0, stereo: false, looping: false);
        var inst = new Instruments(0xFA11);
        int[] down = { 67, 66, 65 };
        for (int i = 0; i < down.Length; i++)
            b.Mix(inst.Reed(Instruments.Hz(down[i]), 0.3, vibrato: 0.003f), SynthBuffer.FrameAt(i * 0.32), 0.5f);
        b.Mix(inst.Reed(Instruments.Hz(64), 0.95, vibrato: 0.012f, glideSemitones: 2.5f), SynthBuffer.FrameAt(0.96), 0.5f);
        b.Mix(inst.Reed(Instruments.Hz(52), 0.95, vibrato: 0.006f, glideSemitones: 2.5f), SynthBuffer.FrameAt(0.96), 0.25f);
        b.Mix(inst.Kick(0.45), SynthBuffer.FrameAt(1.0), 0.45f);
        b.Finish(0.8f);
        return b;
    }

    /// <summary>One tick of a countdown: a short, clear bleep.</summary>
    public static SynthBuffer CountDown()
    {
        var b = new SynthBuffer(0.3, stereo: false, looping: false);
        var inst = new Instruments(0xC0DE);
        b.Mix(inst.Blip(Instruments.Hz(81), Instruments.Hz(81), decay: 0.06, length: 0.3, click: 0.15f), 0, 0.8f);
        b.Mix(inst.Bell(Instruments.Hz(93), 0.04, length: 0.2), 0, 0.2f);
        b.Finish(0.75f);
        return b;
    }

    /// <summary>A coin purchase: two bell notes a fourth apart and a few sparkles above them.</summary>
    public static SynthBuffer Purchase()
    {
        var b = new SynthBuffer(1.0, stereo: false, looping: false);
        var inst = new Instruments(0xC01);
        b.Mix(inst.Bell(Instruments.Hz(83), 0.12, length: 0.3), 0, 0.45f);
        b.Mix(inst.Bell(Instruments.Hz(88), 0.35, length: 0.92), SynthBuffer.FrameAt(0.075), 0.55f);
        int[] sparkle = { 95, 100, 97, 102 };
        for (int i = 0; i < sparkle.Length; i++)
            b.Mix(inst.Bell(Instruments.Hz(sparkle[i]), 0.08, length: 0.35), SynthBuffer.FrameAt(0.16 + i * 0.055), 0.12f);
        b.Finish(0.8f);
        return b;
    }
}
