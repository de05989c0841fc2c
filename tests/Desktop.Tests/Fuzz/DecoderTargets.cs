using System.Diagnostics;
using CsCheck;
using Kiln;
using Kiln.Desktop.Video;
using Kiln.Rendering;
using Kiln.Video;
using Rl = Raylib_cs;

namespace Tarn.Game.Tests.Fuzz;

/// <summary>
/// Cached house-ad pictures and videos through the desktop's own decoders: raylib's image decoding as the renderer
/// uploads a texture's encoded bytes, and the ffmpeg-based video decoder behind a video player on the headless host.
/// </summary>
public static class DecoderTargets
{
    static readonly (string Name, Func<FuzzTarget> Make)[] Targets =
    {
        ("house-ad-image-decode", PictureDecode),
        ("house-ad-video", Video),
    };

    public static IEnumerable<string> Names => Targets.Select(t => t.Name);

    public static bool Has(string name) => Targets.Any(t => t.Name == name);

    public static FuzzTarget Make(string name) => Targets.Single(t => t.Name == name).Make();

    /// <summary>
    /// A cached picture that the texture took (its header reads as PNG or JPEG) decoded as the renderer decodes it:
    /// no crash and no exception; a decoded picture has a size of at least one pixel and at most what its header
    /// names, and converts to RGBA.
    /// </summary>
    public static FuzzTarget PictureDecode()
    {
        // As the desktop runner has it: raylib reports errors only.
        Rl.Raylib.SetTraceLogLevel(Rl.TraceLogLevel.Error);
        return new("house-ad-image-decode", MediaInput.Pictures, DecodePicture);
    }

    static void DecodePicture(byte[] bytes)
    {
        using var folder = new CaseFolder();
        var texture = Texture.Blank("House icon", 256, 256);
        if (!texture.LoadImage(bytes)) return;
        var encoded = texture.EncodedBytes!;
        var img = Rl.Raylib.LoadImageFromMemory(texture.EncodedFormat == "jpeg" ? ".jpg" : ".png", encoded);
        try
        {
            if (!Rl.Raylib.IsImageValid(img)) return;
            if (img.Width > texture.Width || img.Height > texture.Height)
                throw new PropertyBroken($"decoded {img.Width} x {img.Height} from a header of {texture.Width} x {texture.Height}");
            Rl.Raylib.ImageFormat(ref img, Rl.PixelFormat.UncompressedR8G8B8A8);
        }
        finally
        {
            Rl.Raylib.UnloadImage(img);
            texture.Destroy();
        }
        folder.NothingOutside();
    }

    static readonly Lazy<FfmpegTools> Tools = new(() => FfmpegTools.Find());

    /// <summary>Whether the system has ffmpeg and ffprobe (the video target needs them).</summary>
    public static bool CanDecodeVideo => Tools.Value.Available;

    /// <summary>A 64 x 36 H.264 clip of one second at 10 frames a second, its index at the front, made once by ffmpeg.</summary>
    static readonly Lazy<byte[]> Clip = new(() =>
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-fuzz-clip-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "clip.mp4");
        var psi = new ProcessStartInfo(Tools.Value.Ffmpeg!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", "testsrc=size=64x36:rate=10:duration=1", "-c:v", "libx264",
                     "-pix_fmt", "yuv420p", "-movflags", "+faststart", path })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the clip: " + errors);
        }
        var bytes = File.ReadAllBytes(path);
        Directory.Delete(folder, true);
        return bytes;
    });

    /// <summary>Boxes of the clip whose sizes and counts are worth breaking, and the width and height it gives in two places.</summary>
    static Gen<byte[]> Clips()
    {
        var clip = Clip.Value;
        var fields = MediaInput.FieldsBefore(clip, "ftyp", "moov", "mvhd", "trak", "tkhd", "mdia", "mdhd", "hdlr", "minf", "stbl", "stsd", "avc1", "avcC",
            "stts", "stss", "stsc", "stsz", "stco", "mdat");
        var sizes = new List<(int, int)>();
        int tkhd = MediaInput.FieldsBefore(clip, "tkhd")[0], avc1 = MediaInput.FieldsBefore(clip, "avc1")[0];
        sizes.Add((tkhd + 8 + 76, 4));
        sizes.Add((tkhd + 8 + 80, 4));
        sizes.Add((avc1 + 8 + 24, 2));
        sizes.Add((avc1 + 8 + 26, 2));
        return MediaInput.Corrupted(clip, fields, [.. sizes]);
    }

    static readonly TimeSpan GiveUp = TimeSpan.FromSeconds(60);

    /// <summary>The ffmpeg and ffprobe processes this process started that still run.</summary>
    static int DecodersRunning()
    {
        int me = Environment.ProcessId, n = 0;
        foreach (var p in Process.GetProcesses())
        {
            try
            {
                if (p.ProcessName is not ("ffmpeg" or "ffprobe")) continue;
                var stat = File.ReadAllText($"/proc/{p.Id}/stat");
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1], System.Globalization.CultureInfo.InvariantCulture) == me) n++;
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or UnauthorizedAccessException or FormatException) { }
            finally { p.Dispose(); }
        }
        return n;
    }

    /// <summary>
    /// A cached house-ad video played by a video player through the ffmpeg decoder: no exception; the player either
    /// plays (a size of at least one pixel and at most 1920 on its longest side, frames written to its texture) or
    /// reports it unplayable with a reason and one log line, never neither; once the player is gone no decoder process
    /// is left; the cached file is left as it is and nothing is written beside it.
    /// </summary>
    public static FuzzTarget Video() => new("house-ad-video", Clips(), bytes =>
    {
        using var folder = new CaseFolder();
        var host = new HeadlessHost(0.1);
        var decoder = new FfmpegVideoDecoder(Tools.Value);
        VideoOutput.Decoder = decoder;
        var path = Path.Combine(folder.Data, "2001", "video.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var player = new SceneObject("VideoAd").AddComponent<VideoPlayback>();
        var errors = new List<string>();
        bool prepared = false, ended = false;
        player.Prepared += _ => prepared = true;
        player.Ended += _ => ended = true;
        player.Error += (_, e) => errors.Add(e);
        player.Url = path;
        player.Play();
        var clock = Stopwatch.StartNew();
        bool framed = false;
        while (clock.Elapsed < GiveUp && errors.Count == 0 && !ended && !(prepared && framed))
        {
            host.Step(1);
            framed = player.TargetTexture?.Pixels != null;
            Thread.Sleep(2);
        }
        try
        {
            var escaped = folder.Log.Lines.FirstOrDefault(l => l.Level == LogLevel.Error && l.Message.Contains("Exception", StringComparison.Ordinal));
            if (escaped.Message != null) throw new PropertyBroken("an exception escaped: " + escaped.Message);
            if (errors.Count == 0 && !ended && !(prepared && framed))
                throw new PropertyBroken($"in {GiveUp.TotalSeconds} s the player neither played nor gave up (prepared {prepared})");
            if (errors.Count > 0)
            {
                if (!player.IsUnplayable || string.IsNullOrWhiteSpace(errors[0])) throw new PropertyBroken("an error without a reason, or a player still taking the video");
                int lines = folder.Log.Lines.Count(l => l.Message.Contains("cannot be played", StringComparison.Ordinal));
                if (lines != 1) throw new PropertyBroken($"an unplayable video wrote {lines} log lines");
            }
            if (prepared && (player.Width < 1 || player.Height < 1 || Math.Max(player.Width, player.Height) > 1920))
                throw new PropertyBroken($"a video of {player.Width} x {player.Height} was taken");
            if (framed && player.TargetTexture!.Pixels!.Length != player.TargetTexture.Width * player.TargetTexture.Height * 4)
                throw new PropertyBroken("a frame that does not fill its texture");
        }
        finally
        {
            SceneObject.Destroy(player.Object);
            host.Step(2);
            EngineLoop.Reset();
        }
        var gone = Stopwatch.StartNew();
        while (DecodersRunning() > 0 && gone.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        if (DecodersRunning() > 0) throw new PropertyBroken("a decoder process was left running after the player was gone");
        if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) throw new PropertyBroken("the cached video was changed");
        if (Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!).Length != 1) throw new PropertyBroken("something was written beside the cached video");
        folder.NothingOutside();
    });
}
