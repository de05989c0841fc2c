using Kiln.Video;

namespace Kiln.Desktop.Video;

/// <summary>
/// Decodes local video files with the system's ffmpeg (frames) and ffprobe (size, rate and length). Only
/// existing regular files are opened, always named to both programs as "file:" paths and passed as single
/// arguments, never through a shell. Without the programs every video is reported unplayable, so views show
/// their still image instead; that is said once in the log when the decoder is made. Opening never waits for
/// either program: the file is described and decoded in the background while the player prepares.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    readonly FfmpegTools _tools;
    readonly Dictionary<string, (long Size, DateTime Written, VideoFacts Facts)> _probed = new();

    /// <summary>How long ffprobe may take to read a file before the video counts as unplayable.</summary>
    public static TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(10);

    public FfmpegVideoDecoder(FfmpegTools tools)
    {
        _tools = tools;
        if (!tools.Available)
        {
            string missing = tools.Ffmpeg == null && tools.Ffprobe == null ? "ffmpeg and ffprobe were" : (tools.Ffmpeg == null ? "ffmpeg was" : "ffprobe was");
            Log.Warning($"Videos cannot be played: {missing} not found on the PATH; video ads show their still images instead.");
        }
    }

    public bool Available => _tools.Available;

    /// <summary>Makes the decoder from the programs on the PATH and installs it for every video player.</summary>
    public static FfmpegVideoDecoder Install()
    {
        var decoder = new FfmpegVideoDecoder(FfmpegTools.Find());
        VideoOutput.Decoder = decoder;
        return decoder;
    }

    public IVideoStream? Open(string path, out string error)
    {
        string? full = CheckFile(path, out error);
        if (full == null) return null;
        if (!_tools.Available)
        {
            error = "ffmpeg is not installed";
            return null;
        }
        error = "";
        return new FfmpegVideoStream(_tools, full, Describe(full));
    }

    /// <summary>The full path of an existing, non-empty regular file, or null with the reason.</summary>
    internal static string? CheckFile(string path, out string error)
    {
        error = "";
        string full;
        try
        {
            if (string.IsNullOrWhiteSpace(path) || path.IndexOf('\0') >= 0) { error = "the path is not valid"; return null; }
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = "the path is not valid";
            return null;
        }
        if (Directory.Exists(full)) { error = "the path is a folder, not a file"; return null; }
        var info = new FileInfo(full);
        if (!info.Exists) { error = "the file does not exist"; return null; }
        // Devices and pipes report no size; a regular file that is empty holds no video either.
        if (info.Length == 0) { error = "the file is empty or not a regular file"; return null; }
        return full;
    }

    /// <summary>What ffprobe says about the file: at once when this file was read before, else from the thread pool.</summary>
    Task<(VideoFacts? Facts, string Error)> Describe(string full)
    {
        var info = new FileInfo(full);
        long size = info.Length;
        var written = info.LastWriteTimeUtc;
        lock (_probed)
            if (_probed.TryGetValue(full, out var known) && known.Size == size && known.Written == written)
                return Task.FromResult<(VideoFacts?, string)>((known.Facts, ""));
        var timeout = ProbeTimeout;
        return Task.Run(() =>
        {
            var facts = _tools.Probe(full, timeout, out string error);
            if (facts != null) lock (_probed) _probed[full] = (size, written, facts);
            return (facts, error);
        });
    }
}
