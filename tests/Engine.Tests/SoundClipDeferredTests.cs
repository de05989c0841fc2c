/*
 * Checks that a deferred SoundClip returns before its factory has finished, that reading the
 * samples waits for the result, and that a throwing factory leaves an empty clip and an error in
 * the log.
 */
using Kiln.Audio;

namespace Kiln.Tests;

public class SoundClipDeferredTests
{
    [Fact]
    public void A_deferred_clip_is_handed_out_at_once_and_reading_its_sound_waits_for_it()
    {
        using var gate = new ManualResetEventSlim(false);
        var clip = SoundClip.Deferred("Loop", () =>
        {
            // Holds the factory back until the test has seen IsReady as false; the timeout keeps a
            // failed test from hanging.
            gate.Wait(TimeSpan.FromSeconds(10));
            return SoundClip.FromSamples("Loop", new[] { 0.1f, 0.2f, 0.3f, 0.4f }, channels: 2, sampleRate: 22050);
        });
        Assert.Equal("Loop", clip.Name);
        Assert.False(clip.IsReady);
        gate.Set();
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, clip.Samples);
        Assert.True(clip.IsReady);
        Assert.Equal((2, 22050, 2), (clip.Channels, clip.SampleRate, clip.FrameCount));
        // Four samples in two channels are two frames, so the length is 2 / 22050 s.
        Assert.Equal(2.0 / 22050, clip.Length, 9);
    }

    [Fact]
    public void A_clip_that_cannot_be_made_is_silent_with_a_log_line()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var clip = SoundClip.Deferred("Broken", () => throw new InvalidOperationException("no synth"));
            Assert.Empty(clip.Samples!);
            Assert.Equal(0, clip.Length);
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Broken") && l.Message.Contains("no synth"));
        }
        finally { Log.RemoveSink(log); }
    }
}
