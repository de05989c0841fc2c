using System.Diagnostics;
using Kiln.Desktop.Video;

namespace Desktop.Tests;

/// <summary>Runs only where the system has ffmpeg and ffprobe on the PATH.</summary>
public sealed class NeedsFfmpegFactAttribute : FactAttribute
{
    public NeedsFfmpegFactAttribute()
    {
        if (!VideoClips.Tools.Available) Skip = VideoClips.SkipReason;
    }
}

public sealed class NeedsFfmpegTheoryAttribute : TheoryAttribute
{
    public NeedsFfmpegTheoryAttribute()
    {
        if (!VideoClips.Tools.Available) Skip = VideoClips.SkipReason;
    }
}

/// <summary>Tiny clips made with ffmpeg's test sources, once per test run.</summary>
static class VideoClips
{
    public static readonly FfmpegTools Tools = FfmpegTools.Find();
    public const string SkipReason = "ffmpeg and ffprobe are not on the PATH (apt-get install ffmpeg to run the video decoding tests).";

    static readonly string Folder = Path.Combine(CoreTestSetup.DataRoot, "clips");

    /// <summary>
    /// A 32x24 clip at 10 frames a second, 1.5 s long, stored without loss: frame n is a flat colour with red
    /// n × 12, green 128 and blue 255 − n × 12, so a frame's number can be read back from any pixel.
    /// </summary>
    public static string Numbered => Make("numbered.mkv", "testsrc=size=32x24:rate=10:duration=1.5,geq=r='N*12':g='128':b='255-N*12'", "-c:v", "ffv1",
        "-pix_fmt", "bgr0");

    /// <summary>The frame number a numbered clip's pixels show (-1 for none).</summary>
    public static int FrameShown(byte[]? rgba) => rgba == null || rgba.Length < 4 ? -1 : (int)Math.Round(rgba[0] / 12.0);

    public static string Make(string name, string source, params string[] encode)
    {
        var path = Path.Combine(Folder, name);
        if (File.Exists(path)) return path;
        Directory.CreateDirectory(Folder);
        var psi = new ProcessStartInfo(Tools.Ffmpeg!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-nostdin", "-v", "error", "-y", "-f", "lavfi", "-i", source }) psi.ArgumentList.Add(a);
        foreach (var a in encode) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add(path + ".part" + Path.GetExtension(path));
        using var p = Process.Start(psi)!;
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"ffmpeg could not make {name}: {errors}");
        File.Move(path + ".part" + Path.GetExtension(path), path);
        return path;
    }

    /// <summary>Polls <paramref name="done"/> (which may do work) until it holds, for at most <paramref name="seconds"/> real seconds.</summary>
    public static bool Within(double seconds, Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (done()) return true;
            Thread.Sleep(5);
        }
        return done();
    }
}
