using System.Globalization;
using System.Text;

namespace Kiln;

/// <summary>
/// Writes log lines to a file, one line per message with its time and level, each written through at once so
/// that a killed process loses at most the line it was writing. The previous run's file is kept beside it as
/// "NAME.1.log". The file stops growing at <see cref="MaxBytes"/> with a last line that says so. Writing never
/// throws: a sink that cannot write closes itself.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    StreamWriter? _writer;
    long _written;

    /// <summary>Size at which the file stops growing (the console still gets every line).</summary>
    public const long DefaultMaxBytes = 8L * 1024 * 1024;

    public string FilePath { get; }
    public long MaxBytes { get; }

    /// <summary>The name the previous run's log is kept under ("TarnCheckpoint.log" → "TarnCheckpoint.1.log").</summary>
    public static string PreviousPath(string path) =>
        Path.Combine(Path.GetDirectoryName(path) ?? "", Path.GetFileNameWithoutExtension(path) + ".1" + Path.GetExtension(path));

    /// <summary>Opens (replacing) the log file at <paramref name="path"/>; on failure the sink stays closed and writes nothing.</summary>
    public FileLogSink(string path, bool keepPrevious = true, long maxBytes = DefaultMaxBytes)
    {
        FilePath = path;
        MaxBytes = maxBytes;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (keepPrevious && File.Exists(path)) File.Move(path, PreviousPath(path), overwrite: true);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e)
        {
            _writer = null;
            Console.Error.WriteLine($"[error] Cannot open the log file '{path}': {e.Message}");
        }
    }

    public bool IsOpen => _writer != null;

    /// <summary>The sink <see cref="Start"/> installed, if any.</summary>
    public static FileLogSink? Current { get; private set; }

    /// <summary>Starts logging to <paramref name="fileName"/> (default: the product name + ".log") in the persistent data folder.</summary>
    public static FileLogSink Start(string? fileName = null)
    {
        Stop();
        var sink = new FileLogSink(Path.Combine(AppInfo.PersistentDataPath, fileName ?? AppInfo.ProductName + ".log"));
        Current = sink;
        Log.AddSink(sink);
        return sink;
    }

    /// <summary>Stops and closes the sink <see cref="Start"/> installed.</summary>
    public static void Stop()
    {
        if (Current == null) return;
        Log.RemoveSink(Current);
        Current.Dispose();
        Current = null;
    }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer == null) return;
            try
            {
                var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error => "error", _ => "info" };
                var line = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture) + " [" + tag + "] " + Log.Escape(message);
                long size = Encoding.UTF8.GetByteCount(line) + 1;
                if (_written + size > MaxBytes)
                {
                    _writer.WriteLine(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture)
                        + $" [warn] The log file has reached its limit of {MaxBytes / 1024} KB; later lines are not written to it.");
                    _writer.Dispose();
                    _writer = null;
                    return;
                }
                _writer.WriteLine(line);
                _written += size;
            }
            catch (Exception)
            {
                // Disk full or file gone: stop writing rather than fail every frame.
                try { _writer?.Dispose(); } catch (Exception) { }
                _writer = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer?.Dispose(); } catch (Exception) { }
            _writer = null;
        }
    }
}
