using System.Globalization;
using System.Text;

namespace Kiln;

/// <summary>
/// Writes log lines to a file, one line per message with its time and level. The previous run's file is
/// kept beside it with the suffix "-prev". Writing never throws: a sink that cannot write closes itself.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly object _gate = new();
    StreamWriter? _writer;

    public string FilePath { get; }

    /// <summary>Opens (replacing) the log file at <paramref name="path"/>; on failure the sink stays closed and writes nothing.</summary>
    public FileLogSink(string path, bool keepPrevious = true)
    {
        FilePath = path;
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (keepPrevious && File.Exists(path))
            {
                var prev = Path.Combine(dir ?? "", Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));
                File.Move(path, prev, overwrite: true);
            }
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
                _writer.Write(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
                _writer.Write(" [");
                _writer.Write(tag);
                _writer.Write("] ");
                _writer.WriteLine(message);
            }
            catch (Exception)
            {
                // Disk full or file gone: stop writing rather than fail every frame.
                try { _writer.Dispose(); } catch (Exception) { }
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
