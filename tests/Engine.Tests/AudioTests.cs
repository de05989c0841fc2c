/*
 * Exercises sound sources, clips, the mixer and the global output without an audio device. Each
 * test starts with Setup, which puts a fresh NullAudioBackend into the static SoundOutput.Backend,
 * then builds scene objects through Source. Playback advances only when the host is stepped, so
 * expected times are step counts times the frame length. Results are read from two sides: the
 * source's own state, and the voices listed in backend.Playing under their Id.
 */
using Kiln.Audio;

namespace Kiln.Tests;

public class AudioTests
{
    /// <summary>
    /// The host advances 0.02 s per step, so Step(10) is 0.2 s and Step(50) is 1 s. The time
    /// figures asserted in the tests rest on this value.
    /// </summary>
    static (HeadlessHost Host, NullAudioBackend Backend) Setup()
    {
        var host = new HeadlessHost(0.02);
        var backend = new NullAudioBackend();
        SoundOutput.Backend = backend;
        return (host, backend);
    }

    /// <summary>
    /// A null output leaves the source outside any mixer group, and a null clip is allowed so that
    /// the missing-clip case can be built.
    /// </summary>
    static SoundSource Source(string name, SoundClip? clip, MixerGroup? output = null, bool loop = false)
    {
        var o = new SceneObject(name);
        var s = o.AddComponent<SoundSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Output = output;
        return s;
    }

    [Fact]
    public void Mixer_parameters_scale_the_sources_routed_to_them()
    {
        var (host, backend) = Setup();
        var mixer = Mixer.CreateGameMixer();
        var music = Source("Music", SoundClip.Silence("loop", 10), mixer.FindGroup("Music"), loop: true);
        var sfx = Source("SFX", SoundClip.Silence("click", 10), mixer.FindGroup("SFX"));
        var direct = Source("Direct", SoundClip.Silence("d", 10));
        music.Volume = 0.5f;
        music.Play(); sfx.Play(); direct.Play();
        Assert.True(mixer.SetFloat("MusicVolume", 0.4f));
        Assert.True(mixer.SetFloat("SFXVolume", 0f));
        host.Step();

        // Looks the voice up again on each call, so it reads the gain as it stands at that moment.
        // It needs the source to have a voice, or First throws.
        float Gain(SoundSource s) => backend.Playing[s.Voices.First().Id].Gain;
        // Source volume times group volume: 0.5 * 0.4 = 0.2.
        Assert.Equal(0.2f, Gain(music), 4);
        Assert.Equal(0f, Gain(sfx));
        Assert.Equal(1f, Gain(direct));
        Assert.True(mixer.GetFloat("MusicVolume", out float mv));
        Assert.Equal(0.4f, mv);

        mixer.Master.Volume = 0.5f;
        SoundOutput.Volume = 0.5f;
        // No step runs after the two volume changes, so they must show in the voice's gain at
        // once. The factors multiply: 0.5 source * 0.4 group * 0.5 master group * 0.5 output =
        // 0.05.
        Assert.Equal(0.05f, Gain(music), 4);
        Assert.Equal(0.5f, Gain(direct), 4); // not routed through the mixer: only the master output
    }

    [Theory]
    [InlineData("Nope", 0.5f, false)]
    [InlineData("MusicVolume", float.NaN, false)]
    [InlineData("MusicVolume", 3f, true)]   // clamped to 1
    [InlineData("MusicVolume", -1f, true)]  // clamped to 0
    public void Bad_parameter_names_and_values_are_logged_and_change_nothing(string name, float value, bool taken)
    {
        Setup();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var mixer = Mixer.CreateGameMixer();
            // Sets a known value first, so that a refused call can be shown to leave 0.7 in place.
            mixer.SetFloat("MusicVolume", 0.7f);
            Assert.Equal(taken, mixer.SetFloat(name, value));
            // The call is repeated so that the log count below also proves a refused value is
            // reported once, not once per call.
            Assert.Equal(taken, mixer.SetFloat(name, value));
            mixer.GetFloat("MusicVolume", out float v);
            Assert.Equal(taken ? Math.Clamp(value, 0f, 1f) : 0.7f, v);
            Assert.Equal(taken ? 0 : 1, log.Lines.Count(l => l.Message.Contains("Mixer")));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Global_pause_holds_every_source_and_resumes_them_where_they_were()
    {
        var (host, backend) = Setup();
        var a = Source("a", SoundClip.Silence("a", 5));
        var b = Source("b", SoundClip.Silence("b", 5), loop: true);
        var ui = Source("ui", SoundClip.Silence("ui", 5));
        // Opts this source out of the global pause; it gathers all 60 steps, 60 * 0.02 = 1.2 s,
        // while the others stop at 0.2 s.
        ui.IgnoreGlobalPause = true;
        a.Play(); b.Play(); ui.Play();
        host.Step(10); // 0.2 s
        SoundOutput.Paused = true;
        host.Step(50); // 1 s held
        Assert.Equal(0.2, a.Time, 3);
        Assert.Equal(0.2, b.Time, 3);
        Assert.Equal(1.2, ui.Time, 3);
        // A globally paused source still counts as playing; only its voice is held. This differs
        // from SoundSource.Pause, after which IsPlaying is false.
        Assert.True(a.IsPlaying && b.IsPlaying);
        Assert.True(backend.Playing[a.Voices.First().Id].Paused);
        Assert.False(backend.Playing[ui.Voices.First().Id].Paused);

        SoundOutput.Paused = false;
        host.Step(10);
        Assert.Equal(0.4, a.Time, 3);
        Assert.False(backend.Playing[b.Voices.First().Id].Paused);
    }

    [Fact]
    public void Source_pause_and_resume_and_time_ignore_the_game_time_scale()
    {
        var (host, _) = Setup();
        var s = Source("s", SoundClip.Silence("s", 5));
        s.Play();
        GameClock.TimeScale = 0.01f; // the game's pause
        // 25 steps give 0.5 s of playback. If the scale of 0.01 applied to audio, the time would
        // be only 0.005 s.
        host.Step(25);
        Assert.Equal(0.5, s.Time, 3);
        s.Pause();
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        host.Step(25);
        Assert.Equal(0.5, s.Time, 3);
        s.Resume();
        host.Step(25);
        Assert.Equal(1.0, s.Time, 3);
    }

    [Fact]
    public void Looping_source_stays_playing_and_one_shots_finish()
    {
        var (host, backend) = Setup();
        var music = Source("music", SoundClip.Silence("loop", 0.5), loop: true);
        music.Play();
        // A one-shot gets a voice of its own beside the looping clip, hence two entries in the
        // backend. It ends after 0.3 s, so only the loop is left at 0.4 s.
        music.PlayOneShot(SoundClip.Silence("blip", 0.3));
        Assert.True(music.IsSounding);
        Assert.Equal(2, backend.Playing.Count);
        host.Step(20); // 0.4 s
        Assert.Single(backend.Playing);
        host.Step(20); // 0.8 s: the loop wrapped
        Assert.True(music.IsPlaying);
        // 40 steps make 0.8 s, less one full pass of the 0.5 s clip, leaves 0.3 s.
        Assert.Equal(0.3, music.Time, 3);

        var sfx = Source("sfx", SoundClip.Silence("once", 0.1));
        sfx.Play();
        host.Step(10);
        Assert.False(sfx.IsPlaying);
        // A clip that runs out sets the time back to zero rather than leaving it at the clip's
        // end.
        Assert.Equal(0, sfx.Time);

        music.Stop();
        Assert.False(music.IsSounding);
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void Play_cuts_off_the_clip_it_was_playing_and_a_new_clip_replaces_it()
    {
        var (host, backend) = Setup();
        var s = Source("sfx", SoundClip.Silence("splash", 3));
        s.Play();
        host.Step(10);
        // Assigning another clip stops the current one at once, with no step needed, and does not
        // start the new one.
        s.Clip = SoundClip.Silence("button", 1);
        Assert.False(s.IsPlaying);
        s.Play();
        Assert.Single(backend.Playing);
        Assert.Equal("button", backend.Playing.Values.Single().Voice.Clip.Name);
        Assert.Equal(0, s.Time);
        // Deactivating the owning object also ends its voices straight away.
        s.Object.SetActive(false);
        Assert.Empty(backend.Playing);
    }

    [Fact]
    public void Missing_clips_are_logged_once_and_play_nothing()
    {
        var (_, backend) = Setup();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var none = Source("none", null);
            none.Play(); none.Play();
            // A file that can't be found gives a clip with IsValid false instead of an exception,
            // so the failure shows up only when something plays it.
            var missing = SoundClip.FromFile("/no/such/sound.ogg");
            Assert.False(missing.IsValid);
            var bad = Source("bad", missing);
            // Three attempts through two different methods share a single log line for the bad
            // clip.
            bad.Play(); bad.Play(); bad.PlayOneShot(missing);
            Assert.Empty(backend.Playing);
            Assert.Single(log.Lines, l => l.Message.Contains("has no clip"));
            Assert.Single(log.Lines, l => l.Message.Contains("cannot be played"));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void Wave_file_length_comes_from_its_header()
    {
        Setup();
        var path = Path.Combine(Path.GetTempPath(), $"kiln-{Guid.NewGuid():N}.wav");
        try
        {
            int rate = 8000, channels = 2, frames = 4000; // 0.5 s, 16-bit stereo
            using (var w = new BinaryWriter(File.Create(path)))
            {
                // 4000 frames * 2 channels * 2 bytes = 16000 bytes of samples. The RIFF size adds
                // the 36 header bytes that follow that field.
                int data = frames * channels * 2;
                w.Write("RIFF"u8.ToArray()); w.Write(36 + data); w.Write("WAVE"u8.ToArray());
                w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
                // Byte rate, 8000 * 2 * 2 = 32000, then bytes per frame, 4, then bits per sample.
                // These must agree with the fields above for the header to be consistent.
                w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
                w.Write("data"u8.ToArray()); w.Write(data); w.Write(new byte[data]);
            }
            var clip = SoundClip.FromFile(path);
            Assert.True(clip.IsValid);
            Assert.Equal((2, 8000, 0.5), (clip.Channels, clip.SampleRate, clip.Length));

            // Three bytes are too few for any header, and loading them must give an invalid clip
            // rather than throw.
            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            Assert.False(SoundClip.FromFile(path).IsValid);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Generated_clips_report_their_length_and_a_broken_backend_does_not_break_the_frame()
    {
        var (host, _) = Setup();
        var tone = SoundClip.Tone("beep", 440, 0.25, sampleRate: 8000);
        Assert.Equal(0.25, tone.Length, 6);
        Assert.Equal(2000, tone.FrameCount);
        Assert.InRange(tone.Samples!.Max(), 0.4f, 0.5f);
        // The sample array is interleaved: 8000 values over 2 channels are 4000 frames, which last
        // 0.5 s at 8000 Hz.
        Assert.Equal(0.5, SoundClip.FromSamples("st", new float[8000], 2, 8000).Length);

        // Replaces the backend that Setup installed, so Play and the frames after it run against
        // calls that throw. The test passes only if those exceptions stay inside the audio code
        // and the source ends up not playing.
        SoundOutput.Backend = new ThrowingBackend();
        var s = Source("s", tone);
        s.Play();
        host.Step(20);
        Assert.False(s.IsPlaying);
        SoundOutput.Backend = null!;
    }

    /// <summary>
    /// Fails on starting, stopping, pausing and gain changes, while pitch, loop and seek calls do
    /// nothing.
    /// </summary>
    sealed class ThrowingBackend : IAudioBackend
    {
        public void Start(SoundVoice voice) => throw new IOException("device lost");
        public void Stop(SoundVoice voice) => throw new IOException("device lost");
        public void SetPaused(SoundVoice voice, bool paused) => throw new IOException("device lost");
        public void SetGain(SoundVoice voice, float gain) => throw new IOException("device lost");
        public void SetPitch(SoundVoice voice, float pitch) { }
        public void SetLoop(SoundVoice voice, bool loop) { }
        public void Seek(SoundVoice voice, double seconds) { }
    }
}
