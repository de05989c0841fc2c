namespace Tarn.Content.Audio;

/// <summary>
/// The two music loops, written out note by note. Both are stereo at 44.1 kHz and render into circular buffers,
/// so every note and echo that rings past the end of the loop is already sounding at its start.
/// </summary>
public static class GameMusic
{
    /// <summary>Peak level of the loops; the controller's music volume scales them further.</summary>
    public const float Peak = 0.7f;

    /// <summary>
    /// The menus' loop: 8 bars at 80 beats a minute (24 s) in D major. A soft pad, a round bass on the first and
    /// third beats, a plucked arpeggio with a crossing echo, a sparse bell tune and a quiet shaker.
    /// </summary>
    public static SynthBuffer Menu()
    {
        const double beat = 60.0 / 80.0, bar = beat * 4;
        var song = new SynthBuffer(bar * 8, stereo: true, looping: true);
        var inst = new Instruments(0x51A7E);
        // Chord tones of the pad (MIDI notes) and the bass root, one chord a bar.
        int[][] chords =
        {
            new[] { 57, 61, 64, 66 }, // Dmaj9
            new[] { 57, 62, 64, 66 }, // Bm11
            new[] { 54, 57, 59, 62 }, // Gmaj9
            new[] { 52, 57, 59, 64 }, // Asus2
            new[] { 54, 57, 61, 64 }, // F#m7
            new[] { 55, 59, 62, 66 }, // Em9
            new[] { 54, 59, 62, 67 }, // Gmaj7
            new[] { 55, 57, 62, 64 }, // A7sus4
        };
        int[] roots = { 50, 47, 43, 45, 42, 40, 43, 45 };

        for (int b = 0; b < 8; b++)
        {
            double t0 = b * bar;
            var chord = chords[b];
            for (int k = 0; k < chord.Length; k++)
            {
                // Each pad note swells in over the bar and releases into the next one.
                float pan = -0.45f + 0.3f * k;
                song.Mix(inst.Pad(Instruments.Hz(chord[k]), bar + 1.2, brightness: 0.9f, attack: 0.7, release: 1.4), SynthBuffer.FrameAt(t0), 0.11f, pan);
            }
            song.Mix(inst.Bass(Instruments.Hz(roots[b]), beat * 1.9, bite: 0.12f), SynthBuffer.FrameAt(t0), 0.42f, 0f);
            song.Mix(inst.Bass(Instruments.Hz(roots[b]), beat * 1.7, bite: 0.08f), SynthBuffer.FrameAt(t0 + 2 * beat), 0.3f, 0f);
        }

        // The arpeggio on its own bus so that only it gets the echo.
        var arp = new SynthBuffer(song.Seconds, stereo: true, looping: true);
        int[] pattern = { 0, 2, 1, 3, 2, 1, 3, 2 };
        for (int b = 0; b < 8; b++)
        {
            var chord = chords[b];
            for (int e = 0; e < 8; e++)
            {
                int note = chord[pattern[e]] + 12;
                float accent = e % 4 == 0 ? 1f : e % 2 == 0 ? 0.8f : 0.65f;
                float pan = (e % 2 == 0 ? -0.25f : 0.25f);
                arp.Mix(inst.Pluck(Instruments.Hz(note), decay: 0.32), SynthBuffer.FrameAt(b * bar + e * beat / 2), 0.16f * accent, pan);
            }
        }
        arp.Echo(beat * 0.75, feedback: 0.38f, wet: 0.45f);
        song.MixBus(arp, 1f);

        // The tune: (bar, beat, beats held, MIDI note).
        (int Bar, double Beat, double Hold, int Note)[] tune =
        {
            (0, 0, 2, 81), (0, 2, 1, 78), (0, 3, 1, 76),
            (1, 0, 3, 78),
            (2, 0, 1, 74), (2, 1, 1, 76), (2, 2, 2, 78),
            (3, 0, 4, 76),
            (4, 0, 2, 73), (4, 2, 1, 76), (4, 3, 1, 81),
            (5, 0, 3, 79),
            (6, 0, 1, 78), (6, 1, 2, 74), (6, 3, 1, 71),
            (7, 0, 3, 76),
        };
        foreach (var n in tune)
        {
            double decay = 0.45 + 0.25 * n.Hold;
            song.Mix(inst.Bell(Instruments.Hz(n.Note), decay), SynthBuffer.FrameAt(n.Bar * bar + n.Beat * beat), 0.13f, 0.15f);
        }

        // A quiet shaker on the off-beats keeps it moving.
        for (int b = 0; b < 8; b++)
            for (int q = 0; q < 4; q++)
                song.Mix(inst.Hat(decay: 0.05, tone: 0.6f), SynthBuffer.FrameAt(b * bar + q * beat + beat / 2), 0.035f, 0.35f);

        song.Finish(Peak);
        return song;
    }

    /// <summary>
    /// The shift's loop: 12 bars at 120 beats a minute (24 s) in A minor. A pulsing bass in eighths, a sixteenth
    /// ostinato, low strings, kick and snare, and ticking hats that keep the clock in mind.
    /// </summary>
    public static SynthBuffer Gameplay()
    {
        const double beat = 0.5, bar = beat * 4;
        const int bars = 12;
        var song = new SynthBuffer(bar * bars, stereo: true, looping: true);
        var inst = new Instruments(0xC4EC4);
        int[] am = { 57, 60, 64 }, f = { 57, 60, 65 }, g = { 55, 59, 62 }, dm = { 57, 62, 65 }, e = { 56, 59, 64 };
        int[][] chords = { am, am, f, g, am, am, f, e, dm, f, e, e };
        int[] roots = { 45, 45, 41, 43, 45, 45, 41, 40, 38, 41, 40, 40 };

        for (int b = 0; b < bars; b++)
        {
            double t0 = b * bar;
            var chord = chords[b];
            // Low strings: the chord an octave down, dark and steady.
            for (int k = 0; k < chord.Length; k++)
                song.Mix(inst.Pad(Instruments.Hz(chord[k] - 12), bar + 0.6, brightness: 0.7f, attack: 0.25, release: 0.7), SynthBuffer.FrameAt(t0), 0.085f,
                    -0.3f + 0.3f * k);

            // Bass: eighths on the root with octave jumps, accented on the beat.
            int[] octave = { 0, 0, 12, 0, 0, 0, 12, 0 };
            for (int q = 0; q < 8; q++)
            {
                float accent = q % 2 == 0 ? 1f : 0.7f;
                song.Mix(inst.Bass(Instruments.Hz(roots[b] + octave[q]), beat * 0.45, bite: 0.45f), SynthBuffer.FrameAt(t0 + q * beat / 2), 0.3f * accent, 0f);
            }

            // Ostinato: sixteenths on the chord tones an octave up, leaning right.
            int[] shape = { 0, 1, 2, 1 };
            for (int s = 0; s < 16; s++)
            {
                int note = chord[shape[s % 4]] + 12 + (s >= 12 && b % 2 == 1 ? 12 : 0);
                float accent = s % 4 == 0 ? 1f : 0.7f;
                song.Mix(inst.Pluck(Instruments.Hz(note), decay: 0.09, length: 0.3), SynthBuffer.FrameAt(t0 + s * beat / 4), 0.1f * accent, 0.4f);
            }

            // Drums.
            song.Mix(inst.Kick(), SynthBuffer.FrameAt(t0), 0.5f, 0f);
            song.Mix(inst.Kick(), SynthBuffer.FrameAt(t0 + 2 * beat), 0.45f, 0f);
            if (b % 2 == 1) song.Mix(inst.Kick(), SynthBuffer.FrameAt(t0 + 3.5 * beat), 0.35f, 0f);
            song.Mix(inst.Snare(), SynthBuffer.FrameAt(t0 + beat), 0.2f, 0.05f);
            song.Mix(inst.Snare(), SynthBuffer.FrameAt(t0 + 3 * beat), 0.2f, 0.05f);
            for (int s = 0; s < 16; s++)
            {
                float level = s % 4 == 2 ? 0.09f : s % 2 == 0 ? 0.05f : 0.03f;
                double decay = s % 4 == 2 ? 0.08 : 0.025;
                song.Mix(inst.Hat(decay), SynthBuffer.FrameAt(t0 + s * beat / 4), level, -0.35f);
            }
        }

        // A held high line in the second half raises the stakes: (bar, beats held, MIDI note).
        (int Bar, double Hold, int Note)[] line = { (4, 8, 76), (6, 4, 77), (7, 4, 76), (8, 4, 77), (9, 4, 76), (10, 8, 80) };
        foreach (var n in line)
            song.Mix(inst.Reed(Instruments.Hz(n.Note), n.Hold * beat, vibrato: 0.004f), SynthBuffer.FrameAt(n.Bar * bar), 0.06f, -0.15f);

        song.Finish(Peak);
        return song;
    }
}
