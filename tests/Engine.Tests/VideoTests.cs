/*
 * Tests VideoPlayback from opening to the end of a video, with a FakeDecoder whose length,
 * failures and delays the tests control. Setup installs the decoder, creates the player and
 * records its events as strings, so their order can be compared. A host frame lasts 0.1 s, so
 * playing times follow from the number of steps. VideoOutput.Decoder is static, so the tests set
 * it back to null when they finish.
 */
using Kiln.Rendering;
using Kiln.Video;

namespace Kiln.Tests;

public class VideoTests
{
    /// <summary>Opens any existing file as a video of a given length and counts the frames written.</summary>
    sealed class FakeDecoder : IVideoDecoder
    {
        public double Length = 2.0;
        /// <summary>
        /// From this time in seconds on, RenderFrame reports failure; the default is never reached.
        /// </summary>
        public double FailAt = double.MaxValue;
        /// <summary>
        /// Counts the calls to RenderFrame, including those made while a frame is still pending.
        /// </summary>
        public int Rendered;
        /// <summary>Frames asked for that are still "being decoded" (a background decoder running behind).</summary>
        public int PendingCalls;
        public bool MarksChanges;
        /// <summary>
        /// Only checks that the file exists and never reads it, so a few bytes are enough for a
        /// video. A failure is a null stream with the reason in error.
        /// </summary>
        public IVideoStream? Open(string path, out string error)
        {
            error = "";
            if (!File.Exists(path)) { error = "the file does not exist"; return null; }
            return new Stream(this);
        }

        /// <summary>
        /// Reads the decoder's fields at each call and copies none, so a test can change them while
        /// the video is open.
        /// </summary>
        sealed class Stream(FakeDecoder d) : IVideoStream
        {
            public double Length => d.Length;
            public int Width => 64;
            public int Height => 36;
            public double FrameRate => 30;
            public bool RenderFrame(double seconds, Texture target)
            {
                d.Rendered++;
                // Counts down before the player can read FramePending: with 3 pending, the third
                // call is the one after which the frame counts as written.
                if (d.PendingCalls > 0) d.PendingCalls--;
                return seconds < d.FailAt;
            }
            public bool FramePending => d.PendingCalls > 0;
            public bool MarksChanges => d.MarksChanges;
            public void Dispose() { }
        }
    }

    /// <summary>
    /// The random name keeps tests that run at the same time apart. The caller deletes the file.
    /// </summary>
    static string TempVideo()
    {
        var p = Path.Combine(Path.GetTempPath(), $"kiln-{Guid.NewGuid():N}.mp4");
        File.WriteAllBytes(p, new byte[] { 0, 0, 0, 24 });
        return p;
    }

    static (HeadlessHost, VideoPlayback, List<string>) Setup(IVideoDecoder? decoder, string? url)
    {
        var host = new HeadlessHost(0.1);
        VideoOutput.Decoder = decoder!;
        var player = new SceneObject("VideoAd").AddComponent<VideoPlayback>();
        var events = new List<string>();
        // The handlers are attached before the Url is set, so an event raised early would be
        // recorded too.
        player.Prepared += _ => events.Add("prepared");
        player.PlaybackStarted += _ => events.Add("started");
        player.Ended += _ => events.Add("ended");
        player.Error += (_, e) => events.Add("error: " + e);
        player.Url = url;
        return (host, player, events);
    }

    [Fact]
    public void Without_a_decoder_a_video_is_unplayable_raises_its_error_and_logs_once()
    {
        var path = TempVideo();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var (host, player, events) = Setup(null, path);
            player.Prepare();
            host.Step();
            Assert.True(player.IsUnplayable);
            Assert.False(player.IsPrepared);
            Assert.Equal(new[] { "error: no video decoder is installed" }, events);
            // Trying again raises the error a second time, while the log line must still be there
            // only once.
            player.Play();
            host.Step();
            Assert.False(player.IsPlaying);
            Assert.Equal(2, events.Count(e => e.StartsWith("error")));
            Assert.Single(log.Lines, l => l.Message.Contains("cannot be played"));
        }
        finally { Log.RemoveSink(log); File.Delete(path); VideoOutput.Decoder = null!; }
    }

    [Theory]
    [InlineData("https://cdn.example.com/ad.mp4", "streaming from a web address is not supported")]
    [InlineData("/no/such/video.mp4", "the file does not exist")]
    [InlineData("", "no video was given")]
    public void Addresses_that_cannot_be_opened_report_why(string url, string why)
    {
        // A decoder is installed, so the reasons are about the address. This decoder can only say
        // that a file does not exist; the other two messages come from the player before it is
        // asked.
        var (host, player, events) = Setup(new FakeDecoder(), url);
        player.Play();
        host.Step();
        Assert.Equal(new[] { "error: " + why }, events);
        Assert.Equal(why, player.LastError);
        VideoOutput.Decoder = null!;
    }

    [Fact]
    public void Preparation_completes_in_a_later_frame_then_plays_in_real_time_to_the_end()
    {
        var path = TempVideo();
        try
        {
            var (host, player, events) = Setup(new FakeDecoder { Length = 1.0 }, "file://" + path);
            player.Prepare();
            Assert.Empty(events); // never inside the call: the caller subscribes afterwards
            host.Step();
            Assert.True(player.IsPrepared);
            Assert.Equal((1.0, 64, 36), (player.Length, player.TargetTexture!.Width, player.TargetTexture.Height));
            Assert.True(player.TargetTexture.IsRenderTarget);

            player.Play();
            // Slows game time to a hundredth. Five frames must still play 0.5 s, not 0.005 s,
            // because video follows real time.
            GameClock.TimeScale = 0.01f;
            host.Step(5);
            Assert.Equal(0.5, player.Time, 3);
            // 0.5 s at 30 frames per second is frame 15.
            Assert.Equal(15, player.Frame);
            host.Step(6);
            Assert.Equal(new[] { "prepared", "started", "ended" }, events);
            Assert.False(player.IsPlaying);
            // The steps add up to 1.1 s, but the time stops at the length of the video.
            Assert.Equal(1.0, player.Time);

            // Playing again after the end starts over.
            player.Play();
            // The time is back at 0 as soon as Play returns, before another frame runs.
            Assert.Equal(0, player.Time);
        }
        finally { File.Delete(path); VideoOutput.Decoder = null!; }
    }

    [Fact]
    public void Play_without_preparing_prepares_first_and_looping_raises_the_end_every_pass()
    {
        var path = TempVideo();
        try
        {
            var (host, player, events) = Setup(new FakeDecoder { Length = 0.5 }, path);
            player.Loop = true;
            player.Play();
            host.Step(13); // 1.2 s of playing after the frame that opened it
            Assert.True(player.IsPlaying);
            // With a length of 0.5 s, 1.2 s of playing passes the end twice. Looping does not
            // raise "prepared" or "started" again.
            Assert.Equal(new[] { "prepared", "started", "ended", "ended" }, events);
            player.Pause();
            host.Step(3);
            Assert.True(player.IsPaused);
            double t = player.Time;
            host.Step(3);
            Assert.Equal(t, player.Time);
            player.Stop();
            Assert.Equal((false, 0.0), (player.IsPlaying, player.Time));
        }
        finally { File.Delete(path); VideoOutput.Decoder = null!; }
    }

    [Fact]
    public void Release_destroys_a_target_the_player_made_and_a_decode_failure_stops_with_an_error()
    {
        var path = TempVideo();
        try
        {
            var decoder = new FakeDecoder { Length = 5, FailAt = 0.35 };
            var (host, player, events) = Setup(decoder, path);
            var given = Texture.RenderTarget("Surface", 16, 16);
            player.Play();
            host.Step();
            var made = player.TargetTexture!;
            // No texture was given, so the player made this one and owns it; releasing destroys it
            // and clears the property.
            player.ReleaseTarget();
            Assert.True(made.IsDestroyed);
            Assert.Null(player.TargetTexture);

            player.TargetTexture = given;
            player.Play();
            // Five frames carry the time past 0.35, where the decoder starts to fail.
            host.Step(5);
            Assert.False(player.IsPlaying);
            Assert.Contains(events, e => e.StartsWith("error"));
            Assert.False(given.IsDestroyed); // a texture given to the player is never destroyed by it
        }
        finally { File.Delete(path); VideoOutput.Decoder = null!; }
    }

    [Fact]
    public void A_decoder_still_decoding_holds_the_preparation_and_a_paused_player_asks_until_the_frame_is_written()
    {
        var path = TempVideo();
        try
        {
            var decoder = new FakeDecoder { Length = 3, PendingCalls = 3 };
            var (host, player, events) = Setup(decoder, path);
            player.Play();
            // Two frames use up two of the three pending calls. The third frame gets the picture
            // and raises both events at once, because Play was already asked for.
            host.Step(2);
            Assert.True(player.IsPreparing);
            Assert.Empty(events);
            Assert.NotNull(player.TargetTexture); // the surface exists while the first frame is decoded
            host.Step();
            Assert.Equal(new[] { "prepared", "started" }, events);
            Assert.True(player.IsPlaying);

            player.Pause();
            host.Step(2);
            int asked = decoder.Rendered;
            host.Step(2);
            Assert.Equal(asked, decoder.Rendered); // nothing pending: a paused player leaves the decoder alone

            decoder.PendingCalls = 3;
            player.Time = 2.0; // a seek while paused is written a few frames later
            host.Step(4);
            // Four frames but only three more calls: the pending count goes from 3 to 0, and then
            // the paused player stops asking.
            Assert.Equal(asked + 3, decoder.Rendered);
        }
        finally { File.Delete(path); VideoOutput.Decoder = null!; }
    }

    [Fact]
    public void A_first_frame_that_never_comes_makes_the_video_unplayable()
    {
        var path = TempVideo();
        try
        {
            var (host, player, events) = Setup(new FakeDecoder { PendingCalls = int.MaxValue }, path);
            player.Prepare();
            // 15 s are 150 frames of 0.1 s. After 148 the player must still be waiting and after
            // 152 it must have given up; the margin allows for the opening frame and rounding.
            host.Step((int)(VideoPlayback.FirstFrameTimeout / 0.1) - 2);
            Assert.True(player.IsPreparing);
            host.Step(4);
            Assert.True(player.IsUnplayable);
            Assert.Equal(new[] { "error: no frame was decoded within 15 s" }, events);
        }
        finally { File.Delete(path); VideoOutput.Decoder = null!; }
    }

    [Theory]
    [InlineData(false, 5)] // the player marks every frame it asked for
    [InlineData(true, 0)]  // the stream marks only frames it changed (this one never changes any)
    public void The_texture_is_marked_changed_by_the_player_unless_the_stream_does_it_itself(bool streamMarks, int marked)
    {
        var path = TempVideo();
        try
        {
            var (host, player, _) = Setup(new FakeDecoder { Length = 5, MarksChanges = streamMarks }, path);
            player.Play();
            host.Step();
            // Taken after the opening frame, so only the five frames that follow count. The fake
            // stream never touches the texture, so an increase comes from the player.
            int version = player.TargetTexture!.Version;
            host.Step(5);
            Assert.Equal(version + marked, player.TargetTexture.Version);
        }
        finally { File.Delete(path); VideoOutput.Decoder = null!; }
    }
}
