using Kiln;
using Kiln.Audio;
using Kiln.Desktop.Audio;

namespace Desktop.Tests;

public class VoiceMixerTests
{
    /// <summary>A mono clip whose sample k is k / 10000 (a ramp shows exactly where the mixer reads).</summary>
    static SoundClip Ramp(int frames, int rate = 44100) =>
        SoundClip.FromSamples("ramp", Enumerable.Range(0, frames).Select(k => k / 10000f).ToArray(), 1, rate);

    static SoundClip Constant(int frames, float value = 0.5f) => SoundClip.FromSamples("dc", Enumerable.Repeat(value, frames).ToArray());

    static float[] Render(VoiceMixer m, int frames)
    {
        var b = new float[frames * 2];
        m.Render(b);
        return b;
    }

    static float Left(float[] b, int frame) => b[2 * frame];

    [Fact]
    public void A_loop_wraps_at_the_exact_sample_and_a_one_shot_ends_and_is_dropped()
    {
        var m = new VoiceMixer();
        Assert.True(m.Start(1, Ramp(100), 0, 1f, 1f, loop: true, paused: false));
        Assert.True(m.Start(2, Ramp(100), 0, 1f, 1f, loop: false, paused: false));
        var b = Render(m, 250);
        for (int f = 0; f < 250; f++)
        {
            float loop = (f % 100) / 10000f;
            float once = f < 100 ? f / 10000f : 0f;
            Assert.Equal(loop + once, Left(b, f), 5);
            Assert.Equal(Left(b, f), b[2 * f + 1]); // mono sounds in both channels
        }
        Assert.True(m.IsPlaying(1));
        Assert.False(m.IsPlaying(2));
        Assert.Equal(1, m.Count);
    }

    [Theory]
    [InlineData(2f, 44100, 2.0)]      // double pitch reads every second sample
    [InlineData(1f, 22050, 0.5)]      // a clip at half the rate is stretched
    [InlineData(0.5f, 88200, 1.0)]    // both together cancel
    public void Pitch_and_sample_rate_set_the_reading_speed(float pitch, int clipRate, double framesPerOutput)
    {
        var m = new VoiceMixer(44100);
        m.Start(1, Ramp(5000, clipRate), 0, 1f, pitch, loop: false, paused: false);
        var b = Render(m, 1000);
        for (int f = 0; f < 1000; f += 37)
            Assert.Equal((float)(f * framesPerOutput / 10000), Left(b, f), 5);
        Assert.Equal(1000 * framesPerOutput / clipRate, m.PositionOf(1), 6);
    }

    [Fact]
    public void Gain_changes_stops_and_pauses_ramp_instead_of_jumping()
    {
        var m = new VoiceMixer();
        m.Start(1, Constant(100000), 0, 1f, 1f, loop: false, paused: false);
        Render(m, 10);
        m.SetGain(1, 0.2f);
        var b = Render(m, 400);
        float maxStep = 0;
        for (int f = 1; f < 400; f++) maxStep = Math.Max(maxStep, Math.Abs(Left(b, f) - Left(b, f - 1)));
        Assert.True(maxStep <= 0.5f / VoiceMixer.RampFrames + 1e-5f, $"step {maxStep}");
        Assert.Equal(0.1f, Left(b, 399), 5);

        m.SetPaused(1, true);
        double before = m.PositionOf(1);
        b = Render(m, 1000);
        Assert.Equal(0f, Left(b, 999));
        Assert.True(m.IsPlaying(1)); // held, not dropped
        double held = m.PositionOf(1);
        Assert.InRange(held - before, 0, (VoiceMixer.RampFrames + 1) / 44100.0); // only the fade moved it
        Render(m, 1000);
        Assert.Equal(held, m.PositionOf(1));

        m.SetPaused(1, false);
        Render(m, 1000);
        Assert.True(m.PositionOf(1) > held);

        m.Stop(1);
        b = Render(m, 400);
        Assert.True(Math.Abs(Left(b, 1)) > 0f && Left(b, 399) == 0f);
        Assert.False(m.IsPlaying(1));
    }

    [Theory]
    [InlineData(true, 90, 10)]    // at its end by the game's clock: the last 10 frames still play
    [InlineData(false, 90, 0)]    // stopped by the game: faded out at once
    [InlineData(true, 0, 0)]      // "at its end" but most of it left: the game's clock is trusted, faded out
    public void A_voice_stopped_at_its_end_plays_out_what_it_has_left(bool atEnd, int startFrame, int fullFrames)
    {
        var m = new VoiceMixer();
        // A long clip when the whole of it is left, so that the drain limit applies.
        var clip = startFrame == 0 ? Constant(44100) : Constant(100);
        m.Start(1, clip, startFrame / 44100.0, 1f, 1f, loop: false, paused: false);
        m.Stop(1, atEnd);
        var b = Render(m, 300);
        int full = Enumerable.Range(0, 300).Count(f => Left(b, f) == 0.5f);
        Assert.Equal(fullFrames, full);
        Assert.False(m.IsPlaying(1));
    }

    [Fact]
    public void Seeking_moves_the_reading_point_and_stereo_keeps_its_sides()
    {
        var m = new VoiceMixer();
        var stereo = SoundClip.FromSamples("lr", Enumerable.Range(0, 2000).Select(k => k % 2 == 0 ? 0.25f : -0.5f).ToArray(), 2);
        m.Start(1, stereo, 0, 1f, 1f, loop: false, paused: false);
        var b = Render(m, 10);
        Assert.Equal((0.25f, -0.5f), (b[0], b[1]));

        var m2 = new VoiceMixer();
        m2.Start(2, Ramp(10000), 0, 1f, 1f, loop: true, paused: false);
        m2.Seek(2, 5000 / 44100.0);
        Assert.Equal(0.5f, Left(Render(m2, 1), 0), 5);
        m2.Seek(2, 15000 / 44100.0); // past the end of a loop: wraps
        Assert.Equal(0.5f, Left(Render(m2, 1), 0), 5);
    }

    [Fact]
    public void The_mix_is_clamped_and_bad_input_is_refused_or_ignored()
    {
        var m = new VoiceMixer();
        m.Start(1, Constant(1000, 0.8f), 0, 1f, 1f, false, false);
        m.Start(2, Constant(1000, 0.8f), 0, 1f, 1f, false, false);
        Assert.Equal(1f, Left(Render(m, 10), 5));

        Assert.False(m.Start(3, SoundClip.FromSamples("empty", Array.Empty<float>()), 0, 1f, 1f, false, false));
        m.SetGain(1, float.NaN);
        m.SetPitch(1, float.PositiveInfinity);
        m.Seek(1, double.NaN);
        m.SetGain(99, 0.5f); // unknown voice
        m.Stop(99);
        Assert.Equal(1f, Left(Render(m, 10), 5));
    }
}

public class DesktopAudioTests
{
    sealed class FakeBackend : IAudioBackend, IDisposable
    {
        public bool Disposed;
        public void Start(SoundVoice voice) { }
        public void Stop(SoundVoice voice) { }
        public void SetPaused(SoundVoice voice, bool paused) { }
        public void SetGain(SoundVoice voice, float gain) { }
        public void SetPitch(SoundVoice voice, float pitch) { }
        public void SetLoop(SoundVoice voice, bool loop) { }
        public void Seek(SoundVoice voice, double seconds) { }
        public void Dispose() => Disposed = true;
    }

    public static TheoryData<string, Func<(IAudioBackend?, string)>, string> NoDevice() => new()
    {
        { "no device", () => (null, "no sound device could be opened"), "no sound device could be opened" },
        { "no reason", () => (null, ""), "no sound device" },
        { "library missing", () => throw new DllNotFoundException("raylib not found"), "raylib not found" },
    };

    [Theory]
    [MemberData(nameof(NoDevice))]
    public void Without_a_device_one_line_is_logged_and_the_null_backend_keeps_every_state(string _, Func<(IAudioBackend?, string)> open, string reason)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var host = new HeadlessHost(0.02);
            var installed = DesktopAudio.Install(open);
            var nullBackend = Assert.IsType<NullAudioBackend>(installed);
            Assert.Same(installed, SoundOutput.Backend);
            Assert.Single(log.Lines);
            Assert.Equal(LogLevel.Warning, log.Lines[0].Level);
            Assert.Contains(reason, log.Lines[0].Message);

            // Sound states go on as if it played: a loop keeps playing and wraps, a one-shot ends.
            var o = new SceneObject("Speaker");
            var loop = o.AddComponent<SoundSource>();
            loop.Clip = SoundClip.Silence("loop", 0.5);
            loop.Loop = true;
            loop.Play();
            var once = o.AddComponent<SoundSource>();
            once.Clip = SoundClip.Silence("once", 0.3);
            once.Play();
            host.Step(10);
            Assert.InRange(loop.Time, 0.17, 0.23); // advancing with the game's time
            host.Step(30);
            Assert.True(loop.IsPlaying);
            Assert.InRange(loop.Time, 0.27, 0.33); // 0.8 s into a 0.5 s loop: wrapped once
            Assert.False(once.IsPlaying);
            Assert.Single(nullBackend.Playing);
            DesktopAudio.Close(installed);
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_device_backend_is_installed_quietly_and_closed_on_the_way_out()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var fake = new FakeBackend();
            var installed = DesktopAudio.Install(() => (fake, ""));
            Assert.Same(fake, installed);
            Assert.Same(fake, SoundOutput.Backend);
            Assert.Empty(log.Lines);
            DesktopAudio.Close(installed);
            Assert.True(fake.Disposed);
            Assert.IsType<NullAudioBackend>(SoundOutput.Backend);
        }
        finally { Log.RemoveSink(log); }
    }
}

/// <summary>The real host with its sound device: a machine without one, and ALSA's null device standing in for a sound card.</summary>
public class AudioDeviceRunTests
{
    [NeedsDisplayFact]
    public void The_game_plays_through_a_device_when_there_is_one_and_says_once_when_there_is_none()
    {
        var dir = HostProcess.TempFolder("sound");
        string[] args = { "--data-dir", dir, "--quit-after", "4" };

        // A sound "card" that takes every sample and plays nothing: the mix is pulled by the device's own thread.
        var alsa = Path.Combine(dir, "asound-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        // No sound server either, so that a developer's machine stays quiet too.
        var on = HostProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa, ["PULSE_SERVER"] = "/nonexistent" },
            args);
        Assert.True(on.ExitCode == 0 && !on.TimedOut, $"exit code {on.ExitCode}\n{on.Output}\n{on.Errors}");
        if (!on.Output.Contains("Sound on:"))
        {
            // No ALSA on this machine (another sound system, or none): only the fallback can be seen here.
            Assert.Contains("Sound is off", on.Output);
            return;
        }
        Assert.DoesNotContain("Sound is off", on.Output);
        Assert.DoesNotContain("has no clip", on.Output);
        var off = on.Output.Split('\n').Single(l => l.StartsWith("Sound off:", StringComparison.Ordinal));
        Assert.DoesNotContain("played 0.0 s", off);

        // No device at all: ALSA pointed at a card that does not exist. One line, and no native noise on stderr.
        var none = Path.Combine(dir, "asound-none.conf");
        File.WriteAllText(none, "pcm.!default { type hw card 7 }\n");
        var silent = HostProcess.Run(TimeSpan.FromSeconds(90), new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = none,
            ["PULSE_SERVER"] = "/nonexistent" }, args);
        Assert.True(silent.ExitCode == 0 && !silent.TimedOut, $"exit code {silent.ExitCode}\n{silent.Output}\n{silent.Errors}");
        Assert.Single(silent.Output.Split('\n'), l => l.Contains("Sound is off"));
        Assert.DoesNotContain("ALSA lib", silent.Errors);
        Assert.DoesNotContain("Sound on:", silent.Output);
    }
}
