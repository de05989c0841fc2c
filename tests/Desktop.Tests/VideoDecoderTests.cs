/*
 * Checks the ffmpeg-backed video decoder from finding its programs, through refusing files and
 * reading ffprobe's answer, to frames landing in a texture and a player running a clip. Tests that
 * need no real ffmpeg work on throwaway files and literal JSON; the rest decode clips supplied by
 * VideoClips. Decoding goes on beside the test, so results are polled with VideoClips.Within and a
 * deadline instead of being expected after one call. Tests that go through Player put their
 * decoder in the static VideoOutput.Decoder and clear it at the end, because that slot is shared
 * by whatever runs next.
 */
using System.Diagnostics;
using Kiln;
using Kiln.Desktop.Video;
using Kiln.Rendering;
using Kiln.Video;

namespace Desktop.Tests;

public class VideoDecoderTests
{
    /// <summary>
    /// Eight hex digits of a new GUID keep the folders of different calls apart, so a test can
    /// count on finding only what it wrote itself.
    /// </summary>
    static string EmptyFolder()
    {
        var dir = Path.Combine(CoreTestSetup.DataRoot, "bin-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Puts the file in a folder of its own, so two tests may use the same file name without
    /// overwriting each other.
    /// </summary>
    static string FileWith(string name, byte[] bytes)
    {
        var path = Path.Combine(EmptyFolder(), name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Sets up a game around the decoder, with frames of 0.1 s. The handlers are attached before
    /// Url is set, so an event raised by setting it would be recorded too. The list keeps the order
    /// of events, and errors carry their text, which lets a test compare the whole history at once.
    /// The caller has to clear VideoOutput.Decoder afterwards.
    /// </summary>
    static (HeadlessHost Host, VideoPlayback Player, List<string> Events) Player(IVideoDecoder decoder, string url)
    {
        var host = new HeadlessHost(0.1);
        VideoOutput.Decoder = decoder;
        var player = new SceneObject("VideoAd").AddComponent<VideoPlayback>();
        var events = new List<string>();
        player.Prepared += _ => events.Add("prepared");
        player.Ended += _ => events.Add("ended");
        player.Error += (_, e) => events.Add("error: " + e);
        player.Url = url;
        return (host, player, events);
    }

    /// <summary>
    /// Each row names the programs that are present and the words the log must contain. One program
    /// without the other is as useless as none: the decoder is unavailable in all three rows, and
    /// only the logged text tells which one is missing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "ffmpeg and ffprobe were not found")]
    [InlineData(new[] { "ffmpeg" }, "ffprobe was not found")]
    [InlineData(new[] { "ffprobe" }, "ffmpeg was not found")]
    public void Without_ffmpeg_it_says_so_once_and_every_video_is_unplayable(string[] present, string logged)
    {
        var bin = EmptyFolder();
        foreach (var name in present)
        {
            var fake = Path.Combine(bin, name);
            File.WriteAllText(fake, "#!/bin/sh\nexit 1\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        // A decoy whose name merely begins like the program; the search must not accept it.
        File.WriteAllText(Path.Combine(bin, "ffmpeg.txt"), "not a program");
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // The search text is a list joined with the platform's path separator. Its second
            // entry is a relative folder, which must not make the decoder available either.
            var decoder = new FfmpegVideoDecoder(FfmpegTools.Find(bin + Path.PathSeparator + "relative/bin"));
            Assert.False(decoder.Available);

            // The file exists and has content, so the error expected below can only come from the
            // missing programs and not from the check of the file.
            var video = FileWith("ad.mp4", new byte[] { 0, 0, 0, 24, 0x66, 0x74, 0x79, 0x70 });
            Assert.Null(decoder.Open(video, out string error));
            Assert.Equal("ffmpeg is not installed", error);

            var (host, player, events) = Player(decoder, video);
            player.Play();
            host.Step(2);
            Assert.True(player.IsUnplayable);
            Assert.Equal(new[] { "error: ffmpeg is not installed" }, events);

            // The decoder was asked directly and again through the player, yet exactly one line
            // may mention this. Assert.Single fails on zero lines as well as on two.
            Assert.Single(log.Lines, l => l.Message.Contains("Videos cannot be played"));
            Assert.Contains(logged, log.Lines.Single(l => l.Message.Contains("Videos cannot be played")).Message);
        }
        finally { Log.RemoveSink(log); VideoOutput.Decoder = null!; }
    }

    /// <summary>
    /// Both files have the right names but only read and write permission, so Find must report
    /// neither. The comparison works by value: two nulls stand for two programs not found. On
    /// Windows the permission step is skipped, as Unix modes do not exist there.
    /// </summary>
    [Fact]
    public void A_program_file_without_execute_permission_is_not_taken_for_ffmpeg()
    {
        var bin = EmptyFolder();
        foreach (var name in new[] { "ffmpeg", "ffprobe" })
        {
            File.WriteAllText(Path.Combine(bin, name), "#!/bin/sh\n");
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Path.Combine(bin, name), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        Assert.Equal(new FfmpegTools(null, null), FfmpegTools.Find(bin));
    }

    /// <summary>
    /// Pairs a kind of path with the reason expected for it. Most kinds are keywords that the test
    /// turns into a real path when it runs; the empty string is passed on as the path itself.
    /// </summary>
    public static TheoryData<string, string> NotVideoFiles() => new()
    {
        { "missing", "the file does not exist" },
        { "folder", "the path is a folder, not a file" },
        { "empty", "the file is empty or not a regular file" },
        { "device", "the file is empty or not a regular file" },
        { "", "the path is not valid" },
        { "nul", "the path is not valid" },
    };

    [Theory]
    [MemberData(nameof(NotVideoFiles))]
    public void Only_existing_regular_files_are_handed_to_ffmpeg(string kind, string why)
    {
        // The device is a path that exists but is no regular file, so a check for existence alone
        // would let it through. The "nul" path holds a NUL character, which no file name may
        // contain. The last arm serves the empty string.
        string path = kind switch
        {
            "missing" => Path.Combine(EmptyFolder(), "gone.mp4"),
            "folder" => EmptyFolder(),
            "empty" => FileWith("empty.mp4", Array.Empty<byte>()),
            "device" => "/dev/zero",
            "nul" => "ad\0.mp4",
            _ => kind,
        };
        Assert.Null(FfmpegVideoDecoder.CheckFile(path, out string error));
        Assert.Equal(why, error);
    }

    /// <summary>
    /// After the JSON, a row gives the size, rate and length of the video, then the size and rate
    /// it is decoded at. The two sets differ only in the last row, where 3840x2160 at 120 becomes
    /// 1920x1080 at 60. Rates are fractions: 30000/1001 gives 29.97003. With no duration at all, 50
    /// frames at 25 a second make 2.0 s. A turn of 90 or 270 degrees swaps the sides, one of 180
    /// does not.
    /// </summary>
    [Theory]
    // A plain clip: the container's length wins over the stream's.
    [InlineData("""{"streams":[{"width":64,"height":48,"avg_frame_rate":"10/1","r_frame_rate":"10/1","duration":"1.4"}],"format":{"duration":"1.500000"}}""",
        64, 48, 10.0, 1.5, 64, 48, 10.0)]
    [InlineData("""{"streams":[{"width":40,"height":30,"avg_frame_rate":"30000/1001","r_frame_rate":"30000/1001"}],"format":{"duration":"2.002"}}""",
        40, 30, 29.97003, 2.002, 40, 30, 29.97003)]
    // No average rate: the base rate; no container length: the stream's, then frames over rate.
    [InlineData("""{"streams":[{"width":8,"height":8,"avg_frame_rate":"0/0","r_frame_rate":"25/1","duration":"2.0"}],"format":{}}""",
        8, 8, 25.0, 2.0, 8, 8, 25.0)]
    [InlineData("""{"streams":[{"width":8,"height":8,"r_frame_rate":"25/1","nb_frames":"50"}]}""", 8, 8, 25.0, 2.0, 8, 8, 25.0)]
    // A phone video stored turned: decoded upright, so width and height swap.
    [InlineData("""{"streams":[{"width":640,"height":360,"avg_frame_rate":"30/1","side_data_list":[{"rotation":-90}]}],"format":{"duration":"3"}}""",
        360, 640, 30.0, 3.0, 360, 640, 30.0)]
    [InlineData("""{"streams":[{"width":640,"height":360,"avg_frame_rate":"30/1","tags":{"rotate":"270"}}],"format":{"duration":"3"}}""",
        360, 640, 30.0, 3.0, 360, 640, 30.0)]
    [InlineData("""{"streams":[{"width":640,"height":360,"avg_frame_rate":"30/1","tags":{"rotate":"180"}}],"format":{"duration":"3"}}""",
        640, 360, 30.0, 3.0, 640, 360, 30.0)]
    // Large and fast videos are decoded smaller and thinned out.
    [InlineData("""{"streams":[{"width":3840,"height":2160,"avg_frame_rate":"120/1"}],"format":{"duration":"1"}}""", 3840, 2160, 120.0, 1.0, 1920, 1080, 60.0)]
    public void What_ffprobe_says_becomes_the_size_rate_and_length_frames_are_made_at(string json, int w, int h, double rate, double length, int dw, int dh,
        double decodeRate)
    {
        var f = VideoFacts.Parse(json, out string error);
        // Passes the parser's own reason as the failure message, so a refused answer shows why
        // instead of ending in a null reference below.
        Assert.True(f != null, error);
        Assert.Equal((w, h, dw, dh), (f.Width, f.Height, f.DecodeWidth, f.DecodeHeight));
        Assert.Equal(rate, f.FrameRate, 4);
        Assert.Equal(decodeRate, f.DecodeRate, 4);
        Assert.Equal(length, f.Length, 6);
    }

    /// <summary>
    /// A fraction with a zero denominator counts as no rate, and "N/A" as no length. The last row
    /// is valid JSON but not an object, so it is reported as having no video stream and not as
    /// unreadable.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[]}""", "it has no video stream")]
    [InlineData("""{"programs":[]}""", "it has no video stream")]
    [InlineData("""{"streams":[{"width":0,"height":48,"avg_frame_rate":"10/1"}],"format":{"duration":"1"}}""", "its picture size is unknown")]
    [InlineData("""{"streams":[{"width":64,"height":48,"avg_frame_rate":"0/0","r_frame_rate":"1/0"}],"format":{"duration":"1"}}""",
        "its frame rate is unknown")]
    [InlineData("""{"streams":[{"width":64,"height":48,"avg_frame_rate":"10/1","duration":"N/A"}],"format":{"duration":"N/A"}}""", "its length is unknown")]
    [InlineData("""not json""", "ffprobe's answer is not readable")]
    [InlineData("""[1,2]""", "it has no video stream")]
    public void Answers_that_describe_no_playable_video_say_why(string json, string why)
    {
        Assert.Null(VideoFacts.Parse(json, out string error));
        Assert.Equal(why, error);
    }

    [NeedsFfmpegTheory]
    [InlineData("plain.mp4", "testsrc=size=64x48:rate=10:duration=1.5", "mpeg4", 64, 48, 10.0, 1.5)]
    [InlineData("ntsc.mkv", "testsrc=size=40x30:rate=30000/1001:duration=1", "ffv1", 40, 30, 29.97003, 1.0)]
    [InlineData("web.webm", "testsrc=size=48x32:rate=25:duration=2", "libvpx", 48, 32, 25.0, 2.0)]
    public void A_generated_clip_opens_with_its_size_rate_and_length(string name, string source, string codec, int w, int h, double rate, double length)
    {
        var path = VideoClips.Make(name, source, "-c:v", codec, "-pix_fmt", "yuv420p");
        using var stream = new FfmpegVideoDecoder(VideoClips.Tools).Open(path, out string error);
        Assert.True(stream != null, error);
        // The surface starts at 1x1 on purpose: the size asserted below proves that the stream
        // resized it to the clip.
        var target = Texture.RenderTarget("Surface", 1, 1);
        // RenderFrame also returns true while the frame is still being decoded, so FramePending
        // has to be checked as well. Size, rate and length are read only after this wait, because
        // opening does not wait for them.
        Assert.True(VideoClips.Within(10, () => stream.RenderFrame(0, target) && !stream.FramePending), "no first frame");
        Assert.Equal((w, h), (stream.Width, stream.Height));
        Assert.Equal((w, h), (target.Width, target.Height));
        Assert.Equal(rate, stream.FrameRate, 3);
        Assert.Equal(length, stream.Length, 1);
    }

    [NeedsFfmpegFact]
    public void Files_ffmpeg_cannot_read_are_unplayable_with_its_reason()
    {
        var decoder = new FfmpegVideoDecoder(VideoClips.Tools);
        // Plain text under a video name passes the check for a regular, non-empty file, so the
        // refusal has to come from ffprobe. It arrives some frames later, which is why the host is
        // stepped until an event appears.
        var text = FileWith("notes.mp4", "these are not the frames you are looking for"u8.ToArray());
        var (host, player, events) = Player(decoder, text);
        player.Play();
        Assert.True(VideoClips.Within(10, () => { host.Step(); return events.Count > 0; }));
        Assert.True(player.IsUnplayable);
        Assert.Single(events);
        Assert.StartsWith("error: ffprobe cannot read it", events[0]);
        VideoOutput.Decoder = null!;
    }

    [NeedsFfmpegFact]
    public void Opening_never_waits_for_ffprobe_and_a_file_read_before_is_described_at_once()
    {
        // An ffprobe that takes its time, as on a slow disk.
        var slow = Path.Combine(EmptyFolder(), "ffprobe");
        // The script sleeps for a second and then hands its arguments to the real ffprobe, so the
        // answer is right but late. An Open or RenderFrame that waited for it would already know
        // the length at the assertions below.
        File.WriteAllText(slow, $"#!/bin/sh\nsleep 1\nexec '{VideoClips.Tools.Ffprobe}' \"$@\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(slow, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var decoder = new FfmpegVideoDecoder(VideoClips.Tools with { Ffprobe = slow });
        string clip = VideoClips.Numbered;
        using (var first = decoder.Open(clip, out _)!)
        {
            var target = Texture.RenderTarget("Surface", 1, 1);
            Assert.True(first.RenderFrame(0, target));
            Assert.True(first.FramePending);
            Assert.Equal((0.0, 0, 0), (first.Length, first.Width, first.Height)); // not described yet: nothing waited for it
            Assert.True(VideoClips.Within(10, () => first.RenderFrame(0, target) && first.Length > 0));
        }
        // The same decoder opens the same path again. Size and length must be there before any
        // frame is requested, which the slow ffprobe could not manage if it were asked anew.
        using var again = decoder.Open(clip, out _)!;
        Assert.Equal((1.5, 32, 24), (again.Length, again.Width, again.Height));
    }

    [NeedsFfmpegFact]
    public void Frames_land_in_the_texture_at_the_asked_time_forwards_and_backwards_without_waiting()
    {
        using var opened = new FfmpegVideoDecoder(VideoClips.Tools).Open(VideoClips.Numbered, out string error);
        var stream = Assert.IsType<FfmpegVideoStream>(opened);
        var target = Texture.RenderTarget("Surface", 1, 1);
        var shown = new List<int>();

        // Asks for the picture at time t and tells whether the wanted frame is there with nothing
        // pending. The clip has ten frames a second, so 0.55 s wants frame 5 and 0.25 s wants
        // frame 2.
        bool Shows(double t, int frame)
        {
            Assert.True(stream.RenderFrame(t, target));
            int now = VideoClips.FrameShown(target.Pixels);
            // An unchanged picture skips the check for early frames. After seeking back from 0.75
            // s to 0.25 s, frame 7 stays up while frame 2 is being decoded; it is old, not early.
            if (shown.Count > 0 && shown[^1] == now) return now == frame && !stream.FramePending;
            // Until the asked frame is decoded the last one stays; a newly written one is never early.
            shown.Add(now);
            Assert.True(now <= frame, $"frame {now} was shown before its time ({t} s)");
            return now == frame && !stream.FramePending;
        }

        Assert.True(VideoClips.Within(10, () => Shows(0, 0)), "the first frame never came");
        Assert.Equal((32, 24, 32 * 24 * 4), (target.Width, target.Height, target.Pixels!.Length));
        // The last pixel of the buffer, so a picture that was only partly copied fails here. Its
        // first three bytes all differ, which also exposes channels in the wrong order.
        Assert.Equal(new byte[] { 0, 128, 255, 255 }, target.Pixels[^4..]);

        Assert.True(VideoClips.Within(10, () => Shows(0.55, 5)));
        Assert.True(VideoClips.Within(10, () => Shows(0.75, 7)));
        // Taken after the forward moves, so that the counts below measure only what seeking back
        // costs: one restart. Going on to 1.49 s and past the end must add none.
        int restarts = stream.Restarts;
        Assert.True(VideoClips.Within(10, () => Shows(0.25, 2)), "seeking back did not show frame 2");
        Assert.Equal(restarts + 1, stream.Restarts);
        Assert.True(VideoClips.Within(10, () => Shows(1.49, 14)), "the last frame never came");
        Assert.True(VideoClips.Within(10, () => Shows(9.0, 14)), "times past the end keep the last frame");
        int version = target.Version;
        for (int i = 0; i < 5; i++) stream.RenderFrame(9.0, target);
        Assert.Equal(version, target.Version); // the same frame is not uploaded again
        Assert.Equal(restarts + 1, stream.Restarts);

        // A texture the player is given later gets the current frame too, from one more start.
        var other = Texture.RenderTarget("Other", 1, 1);
        Assert.True(VideoClips.Within(10, () => stream.RenderFrame(1.0, other) && VideoClips.FrameShown(other.Pixels) == 10 && !stream.FramePending));
        Assert.Equal(restarts + 2, stream.Restarts);
    }

    /// <summary>
    /// Steps the game one frame, then waits (with a generous deadline) until the decoder has put the picture of the
    /// player's time into its texture, asking again as the game's next frames would. On the clip's last frame it
    /// also waits until the decoder has gone back to wait at the start: in a running game the decoder of a clip this
    /// short is far ahead of the picture shown.
    /// </summary>
    static void StepWithDecoder(HeadlessHost host, VideoPlayback player, Keeping decoder)
    {
        // The host advances once; the polling below passes the same player.Time again and again,
        // so game time stands still while the decoder catches up.
        host.Step();
        var stream = (FfmpegVideoStream)decoder.Last!;
        var target = player.TargetTexture!;
        // Before the last frame a settled picture is enough. On the last one the next pass must
        // also be lined up, or a looping player could wrap before its reader is in place.
        bool Ready() => !stream.FramePending && (VideoClips.FrameShown(target.Pixels) < LastNumberedFrame || WaitsAtStart(stream));
        Assert.True(VideoClips.Within(20, () => Ready() || (stream.RenderFrame(player.Time, target) && Ready())),
            $"the decoder never caught up with {player.Time:0.00} s");
    }

    /// <summary>
    /// The numbered clip lasts 1.5 s at ten frames a second: 15 frames, counted from 0.
    /// </summary>
    const int LastNumberedFrame = 14;

    /// <summary>
    /// Reaches a private field by its name, so a rename in FfmpegVideoStream has to be repeated
    /// here. If the field is not found, the initializer throws with a clear message.
    /// </summary>
    static readonly System.Reflection.FieldInfo Rewind =
        typeof(FfmpegVideoStream).GetField("_rewind", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)
        ?? throw new InvalidOperationException("the stream keeps no reader for the next pass");

    /// <summary>True once the stream holds a reader waiting at the start of the clip for the next pass.</summary>
    static bool WaitsAtStart(FfmpegVideoStream stream) => Rewind.GetValue(stream) != null;

    [NeedsFfmpegFact]
    public void A_player_plays_the_clip_once_to_its_last_frame_and_a_looping_one_starts_over_without_restarting_ffmpeg()
    {
        var decoder = new Keeping(new FfmpegVideoDecoder(VideoClips.Tools));
        var (host, player, events) = Player(decoder, VideoClips.Numbered);
        player.Play();
        Assert.True(VideoClips.Within(10, () => { host.Step(); return player.IsPrepared; }), "the clip never got prepared");
        Assert.InRange(VideoClips.FrameShown(player.TargetTexture!.Pixels), 0, 1); // the frame it became ready in already plays
        Assert.True(player.IsPlaying);

        // A game at 10 frames a second whose decoder keeps up: each frame waits for the picture of its time.
        int ended = 0;
        player.Ended += _ => ended++;
        // 40 frames of 0.1 s are 4 s, well past the 1.5 s clip, so a player that ended more than
        // once or started over by itself would be caught.
        for (int i = 0; i < 40; i++) StepWithDecoder(host, player, decoder);
        Assert.Equal(1, ended);
        Assert.False(player.IsPlaying);
        Assert.True(VideoClips.Within(5, () => { host.Step(); return VideoClips.FrameShown(player.TargetTexture.Pixels) == 14; }),
            "the last frame is not shown at the end");

        player.Loop = true;
        player.Play();
        var stream = (FfmpegVideoStream)decoder.Last!;
        int restarts = stream.Restarts;
        var seen = new List<int>();
        // 50 frames make 5 s, room for three full passes of 1.5 s. Together with the end counted
        // earlier, that gives the 4 expected below.
        for (int i = 0; i < 50; i++)
        {
            StepWithDecoder(host, player, decoder);
            int f = VideoClips.FrameShown(player.TargetTexture.Pixels);
            // Stores a frame only when it differs from the one before, so a repeated picture does
            // not fill the list.
            if (seen.Count == 0 || seen[^1] != f) seen.Add(f);
        }
        Assert.True(player.IsPlaying);
        Assert.True(ended >= 4, $"a looping 1.5 s clip ended {ended - 1} times in 5 s");
        Assert.Equal(restarts, stream.Restarts); // every pass began from the process waiting at the start
        // A wrap is a place where the frame number falls, as in 13, 14, 0. Two wraps and two
        // sightings of frame 12 or later show that passes ran to their end and were not cut short.
        int wraps = seen.Zip(seen.Skip(1)).Count(p => p.Second < p.First);
        Assert.True(wraps >= 2 && seen.Count(f => f >= 12) >= 2, "frames: " + string.Join(",", seen));
        VideoOutput.Decoder = null!;
    }

    [NeedsFfmpegFact]
    public void Disposing_the_stream_ends_its_ffmpeg_processes()
    {
        var stream = (FfmpegVideoStream)new FfmpegVideoDecoder(VideoClips.Tools).Open(VideoClips.Numbered, out _)!;
        var target = Texture.RenderTarget("Surface", 1, 1);
        Assert.True(VideoClips.Within(10, () => { stream.RenderFrame(0.2, target); return stream.ProcessIds.Any(); }));
        // Copied into an array before Dispose, so the check afterwards does not depend on what a
        // disposed stream still lists.
        var ids = stream.ProcessIds.ToArray();
        stream.Dispose();
        Assert.True(VideoClips.Within(5, () => ids.All(Gone)), "an ffmpeg process outlived its stream");
        Assert.Throws<ObjectDisposedException>(() => stream.RenderFrame(0, target));
    }

    /// <summary>
    /// A process counts as gone when its id is unknown (ArgumentException), when it has exited,
    /// even between the lookup and the question (InvalidOperationException), or when the system has
    /// given the id to a program of another name.
    /// </summary>
    static bool Gone(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited || p.ProcessName != "ffmpeg";
        }
        catch (ArgumentException) { return true; }
        catch (InvalidOperationException) { return true; }
    }

    /// <summary>Remembers the stream it opened last.</summary>
    sealed class Keeping(IVideoDecoder inner) : IVideoDecoder
    {
        /// <summary>
        /// Null before the first Open and after one that failed, since whatever the inner decoder
        /// returns is stored as it is.
        /// </summary>
        public IVideoStream? Last;
        public IVideoStream? Open(string path, out string error) => Last = inner.Open(path, out error);
    }
}
