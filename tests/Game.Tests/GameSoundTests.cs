/*
 * Checks the game's sounds by measuring them: length, loop flag, level, silence at the ends, the
 * loop seam, repeatability and WAV export. The measuring tests take a clip from GameSounds.Clip
 * and split it with Channel, the registration test loads through ResourceLibrary, and the
 * controller test plays clips inside a KitTestWorld. The level, repeat and export tests walk
 * GameSounds.All, so a sound added there is covered by them at once. The length, effect and music
 * tests name their sounds by hand and need a new row for each.
 */
using Kiln;
using Kiln.Audio;
using OxbelInteractive.Tessel;
using OxbelInteractive.Tessel.Generic;
using Tarn.Content.Audio;
using Tarn.Content.Kit;

namespace Tarn.Game.Tests;

public class GameSoundTests
{
    /// <summary>
    /// Samples are interleaved frame by frame, so channel 1 of frame 3 in a stereo clip sits at 3 *
    /// 2 + 1 = 7. The clip must hold samples, and the channel must be below its channel count.
    /// </summary>
    static float[] Channel(SoundClip clip, int channel)
    {
        var s = clip.Samples!;
        int n = clip.FrameCount;
        var c = new float[n];
        for (int i = 0; i < n; i++) c[i] = s[i * clip.Channels + channel];
        return c;
    }

    [Theory]
    [InlineData("Splash", false, 1.5, 3.0)]          // under the splash screen's three seconds
    [InlineData("MenuMusic", true, 16, 30)]
    [InlineData("GameplayMusic", true, 16, 30)]
    [InlineData("LevelComplete", false, 1.0, 3.0)]
    [InlineData("LevelFailed", false, 1.0, 3.0)]
    [InlineData("CountDown", false, 0.1, 0.6)]        // short enough to tick once a second
    [InlineData("ButtonClick", false, 0.03, 0.2)]
    [InlineData("Purchase", false, 0.4, 1.5)]
    public void Every_sound_is_registered_with_a_fitting_length_and_loop_flag(string name, bool loops, double minSeconds, double maxSeconds)
    {
        // Registration comes first because the checks below look the sound up by its path in the
        // library.
        GameSounds.EnsureRegistered();
        Assert.True(ResourceLibrary.IsRegistered(KitSounds.Folder + name));
        var clip = ResourceLibrary.Load<SoundClip>(KitSounds.Folder + name);
        Assert.NotNull(clip);
        Assert.Same(clip, ResourceLibrary.Load<SoundClip>(KitSounds.Folder + name)); // made once
        Assert.InRange(clip!.Length, minSeconds, maxSeconds);
        Assert.Equal(44100, clip.SampleRate);
        // Music that loops is expected in stereo, a one-shot sound in mono.
        Assert.Equal(loops ? 2 : 1, clip.Channels);
        // Single also fails when the name is missing from the list or stands there twice.
        Assert.Equal(loops, GameSounds.All.Single(s => s.Name == name).Loops);
    }

    [Fact]
    public void The_audio_controller_gets_every_clip_and_plays_music_without_complaint()
    {
        using var world = new KitTestWorld(registerScenes: false);
        var c = KitShell.AudioController();
        Assert.All(new[] { c.SplashScreen, c.MenusMusic, c.GamePlayMusic, c.LevelComplete, c.LevelFailed, c.CountDown, c.ButtonPress, c.VirtualItemPurchase },
            Assert.NotNull);
        c.PlayMusicLoop(SoundType.MenusMusic);
        c.PlaySingleSFX(SoundType.ButtonPressed);
        world.Host.Step(3);
        Assert.True(c.BGAudioSource!.IsPlaying);
        Assert.Same(c.MenusMusic, c.BGAudioSource.Clip);
        // Nothing else here looks at the button effect after it is played, so the log is what
        // would show that it had no clip.
        Assert.DoesNotContain(world.LogLines.Lines, l => l.Message.Contains("has no clip"));
    }

    [Fact]
    public void Making_a_sound_again_gives_the_same_samples()
    {
        foreach (var (name, _, make) in GameSounds.All)
        {
            // Runs the maker itself twice instead of asking for the clip, which would compare one
            // cached object with itself. The match is exact, so noise drawn from an unseeded
            // generator would fail, as would a different length.
            var a = make().Interleaved();
            var b = make().Interleaved();
            Assert.True(a.AsSpan().SequenceEqual(b), name + " differs between two makes");
        }
    }

    public static TheoryData<string> Names() => new(GameSounds.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Levels_are_safe_peak_below_clipping_and_no_dc_offset(string name)
    {
        var clip = GameSounds.Clip(name)!;
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            var s = Channel(clip, ch);
            float peak = s.Max(MathF.Abs);
            // The mean of the samples is the DC offset, which should be close to zero.
            double mean = s.Average(x => (double)x);
            double rms = Math.Sqrt(s.Average(x => (double)x * x));
            Assert.InRange(peak, 0.3f, 0.9f);
            Assert.InRange(Math.Abs(mean), 0, 0.005);
            // A single loud click could bring the peak into range while the rest is silent; the
            // RMS over the whole channel catches that.
            Assert.True(rms > 0.02, $"{name} channel {ch} is nearly silent (rms {rms:0.0000})");
            Assert.All(s, x => Assert.True(float.IsFinite(x)));
        }
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("LevelComplete")]
    [InlineData("LevelFailed")]
    [InlineData("CountDown")]
    [InlineData("ButtonClick")]
    [InlineData("Purchase")]
    public void Effects_start_and_end_in_silence(string name)
    {
        // Channel 0 is the whole sound here, since one-shot sounds are mono.
        var s = Channel(GameSounds.Clip(name)!, 0);
        Assert.InRange(MathF.Abs(s[0]), 0, 0.01f);
        Assert.InRange(MathF.Abs(s[^1]), 0, 0.01f);
        // The last 5 ms are quiet: the sound has ended, not been cut off.
        Assert.InRange(s[^220..].Max(MathF.Abs), 0, 0.05f);
    }

    [Theory]
    [InlineData("MenuMusic")]
    [InlineData("GameplayMusic")]
    public void Music_loops_join_without_a_click(string name)
    {
        var clip = GameSounds.Clip(name)!;
        for (int ch = 0; ch < clip.Channels; ch++)
        {
            var s = Channel(clip, ch);
            int n = s.Length;
            // The step from the last sample to the first is no bigger than the steps inside the loop.
            var steps = new float[n - 1];
            // Entry i - 1 holds the jump into sample i, so n samples give n - 1 steps; the jump
            // back to the start is measured apart as the seam.
            for (int i = 1; i < n; i++) steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
            Array.Sort(steps);
            // The limit is the 99.9th percentile, not the maximum, so a few sharp attacks cannot
            // excuse a click. A 16-second loop has 705,599 steps; index 704,893 leaves 705 steps
            // above the limit.
            float typicalLarge = steps[(int)(steps.Length * 0.999)];
            float seam = MathF.Abs(s[0] - s[n - 1]);
            Assert.True(seam <= typicalLarge, $"{name} channel {ch}: seam step {seam:0.0000} against {typicalLarge:0.0000} inside");
            // And the music carries on through the join instead of dropping out around it.
            double Rms(int from, int count) => Math.Sqrt(Enumerable.Range(from, count).Average(i => (double)s[i] * s[i]));
            // A loop that faded out at the end and in at the start would pass the seam check, its
            // step being near zero. So the 2205 frames on each side, 50 ms at 44100 Hz, must also
            // carry sound.
            Assert.True(Rms(n - 2205, 2205) > 0.01 && Rms(0, 2205) > 0.01, $"{name} channel {ch} falls silent at the join");
        }
    }

    [Fact]
    public void Every_sound_exports_as_a_wav_file_of_its_length()
    {
        // The random name keeps runs at the same time apart. The folder is left for
        // WaveWriter.Write to create.
        var folder = Path.Combine(Path.GetTempPath(), "tarn-sounds-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            foreach (var (name, _, _) in GameSounds.All)
            {
                var clip = GameSounds.Clip(name)!;
                var path = Path.Combine(folder, name + ".wav");
                Assert.True(WaveWriter.Write(clip, path));
                var back = SoundClip.FromFile(path);
                Assert.True(back.IsValid);
                Assert.Equal(clip.Channels, back.Channels);
                // Six decimals are fine enough to notice one lost frame, which lasts about
                // 0.000023 s.
                Assert.Equal(clip.Length, back.Length, 6);
            }
        }
        finally
        {
            // A file still held open must not turn a passed test into a failure. A folder that was
            // never made also ends here, as DirectoryNotFoundException is an IOException.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
