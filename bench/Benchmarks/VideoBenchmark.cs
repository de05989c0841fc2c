/*
 * Measures video playback from the side of the thread that draws the game. For each size Run has
 * ffmpeg generate a test clip through Make, then Measure opens it and asks for the frame due at
 * the present time, about 60 times a second until the clip's length has passed. UntilWritten times
 * the wait for a single frame, once before playback and once after it for a jump backwards. The
 * results are printed as rows of a table, and the clips are deleted at the end.
 */
using System.Diagnostics;
using Kiln.Desktop.Video;
using Kiln.Rendering;
using Kiln.Video;

namespace Kiln.Benchmarks;

/// <summary>
/// What a playing video costs the game's thread: a generated H.264 clip per size is played through the ffmpeg
/// decoder in a 60 Hz loop on the real clock; each frame's call for the due frame is timed, and the frames that
/// reached the texture are counted against the clip's. Also the wait for the first frame after opening and
/// after a seek back.
/// </summary>
public sealed class VideoBenchmark : IBenchmark
{
    public string Name => "video";
    public string Description => "ffmpeg video frames at 60 Hz: cost per game frame, frames delivered, first-frame wait";

    public int Run(string[] args)
    {
        var tools = FfmpegTools.Find();
        if (!tools.Available)
        {
            Console.Error.WriteLine("video: ffmpeg and ffprobe are not on the PATH; nothing to measure.");
            return 1;
        }
        var dir = Path.Combine(Path.GetTempPath(), "kiln-video-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine("video: 4 s clips at 30 frames a second (H.264), played in a 60 Hz loop");
            Console.WriteLine("| size | per game frame, median | p99 | max | frames delivered | first frame | after seek back |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            foreach (var (w, h) in new[] { (320, 180), (640, 360), (1280, 720), (1920, 1080) })
            {
                var clip = Path.Combine(dir, $"clip-{w}x{h}.mp4");
                // A clip that cannot be made ends the benchmark with 1, whereas one that cannot be
                // opened only gets an error row in Measure.
                if (!Make(tools, clip, w, h)) return 1;
                Measure(new FfmpegVideoDecoder(tools), clip, w, h);
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    static void Measure(IVideoDecoder decoder, string clip, int w, int h)
    {
        using var stream = decoder.Open(clip, out string error);
        if (stream == null) { Console.WriteLine($"| {w}x{h} | cannot open: {error} | | | | | |"); return; }
        var target = Texture.RenderTarget("Bench", 1, 1);
        // Timed from after Open, so the cost of opening the clip is not part of this figure.
        double firstFrame = UntilWritten(stream, target, 0);

        var calls = new List<double>();
        int delivered = 0;
        var clock = Stopwatch.StartNew();
        double length = stream.Length;
        while (clock.Elapsed.TotalSeconds < length)
        {
            // A changed version is the sign that RenderFrame wrote a new picture. At 60 calls a
            // second and 30 frames a second, about every second call should change it.
            int version = target.Version;
            var sw = Stopwatch.StartNew();
            stream.RenderFrame(clock.Elapsed.TotalSeconds, target);
            calls.Add(sw.Elapsed.TotalMilliseconds);
            if (target.Version != version) delivered++;
            // The due time is counted from the start of playback, not from the last call, so
            // sleeping too long does not add up: after three calls the next is due at 0.05 s. A
            // late loop skips the sleep until it has caught up.
            double next = (calls.Count) / 60.0;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        }
        // Playback has just reached the end, so asking for 1.0 s forces a jump back.
        double seekBack = UntilWritten(stream, target, 1.0);

        // Sorting makes the last entry the maximum and lets the percentiles be read by index: with
        // 240 calls the median is at 120 and p99 at 237.
        calls.Sort();
        int expected = (int)Math.Round(length * stream.FrameRate);
        Console.WriteLine($"| {w}x{h} | {calls[calls.Count / 2]:0.000} ms | {calls[(int)(calls.Count * 0.99)]:0.000} ms | " +
            $"{calls[^1]:0.000} ms | {delivered} of {expected} | {firstFrame:0} ms | {seekBack:0} ms |");
    }

    /// <summary>Real milliseconds until the frame at <paramref name="seconds"/> is in the texture, asking every millisecond.</summary>
    static double UntilWritten(IVideoStream stream, Texture target, double seconds)
    {
        var sw = Stopwatch.StartNew();
        do
        {
            stream.RenderFrame(seconds, target);
            // FramePending is only meaningful after RenderFrame has asked for the time, hence the
            // do loop. The limit of 10 s keeps a stuck decoder from hanging the benchmark; the
            // result is then about 10,000 ms.
            if (!stream.FramePending) break;
            Thread.Sleep(1);
        } while (sw.Elapsed.TotalSeconds < 10);
        return sw.Elapsed.TotalMilliseconds;
    }

    static bool Make(FfmpegTools tools, string path, int w, int h)
    {
        var psi = new ProcessStartInfo(tools.Ffmpeg!) { UseShellExecute = false, RedirectStandardError = true };
        // The rate of 30 and the duration of 4 are also stated in the heading Run prints, so
        // change them together. The -y option overwrites an existing file without asking, and
        // -nostdin keeps ffmpeg from reading the console.
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc2=size={w}x{h}:rate=30:duration=4", "-c:v", "libx264",
            "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Read to the end before waiting: if the error pipe filled up with nobody reading, ffmpeg
        // would block and WaitForExit would never return.
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        Console.Error.WriteLine($"video: ffmpeg could not make the {w}x{h} clip: {errors}");
        return false;
    }
}
