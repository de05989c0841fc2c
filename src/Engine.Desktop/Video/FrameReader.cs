using System.Diagnostics;
using System.Globalization;

namespace Kiln.Desktop.Video;

/// <summary>
/// One ffmpeg process decoding a video from a given frame on, as raw RGBA frames on its standard output, read on
/// a thread of its own into a small bounded queue. The game's thread only takes frames that are already there;
/// while the queue is full the reader waits (and ffmpeg with it), so memory stays at a few frames whatever the
/// video's length. Disposing kills the process.
/// </summary>
internal sealed class FrameReader : IDisposable
{
    readonly FfmpegTools _tools;
    readonly string _path;
    readonly VideoFacts _facts;
    readonly object _gate = new();
    readonly Queue<(long Index, byte[] Pixels)> _ready = new();
    readonly Stack<byte[]> _free = new();
    readonly Thread _thread;
    readonly Queue<string> _stderr = new();
    Process? _process;
    long _next;
    int _allocated;
    bool _finished, _disposed;
    string? _error;

    /// <summary>Budget for the frames one reader holds; the queue keeps two to four frames within it.</summary>
    const int BufferBytes = 24 << 20;

    public FrameReader(FfmpegTools tools, string fullPath, VideoFacts facts, long startIndex)
    {
        _tools = tools;
        _path = fullPath;
        _facts = facts;
        StartIndex = startIndex;
        _next = startIndex;
        Capacity = Math.Clamp(BufferBytes / Math.Max(1, facts.FrameBytes), 2, 4);
        _thread = new Thread(Run) { IsBackground = true, Name = "Video frames" };
        _thread.Start();
    }

    /// <summary>The frame the process started at.</summary>
    public long StartIndex { get; }

    /// <summary>Frames decoded but not yet taken, at most.</summary>
    public int Capacity { get; }

    /// <summary>The frame that will be decoded next.</summary>
    public long NextIndex { get { lock (_gate) return _next; } }

    /// <summary>Frames decoded and waiting to be taken.</summary>
    public int Queued { get { lock (_gate) return _ready.Count; } }

    /// <summary>The last frame handed out, or null before the first.</summary>
    public long? LastTaken { get; private set; }

    /// <summary>The process has ended (the end of the video, or an error) and nothing more will come.</summary>
    public bool Finished { get { lock (_gate) return _finished; } }

    /// <summary>Why no frame at all came out, once <see cref="Finished"/>; null otherwise.</summary>
    public string? Error { get { lock (_gate) return _error; } }

    /// <summary>The ffmpeg process id while it runs (for tests that check it is gone after disposing).</summary>
    internal int? ProcessId
    {
        get
        {
            lock (_gate)
            {
                try { return _process != null && !_process.HasExited ? _process.Id : null; }
                catch (InvalidOperationException) { return null; }
            }
        }
    }

    /// <summary>
    /// The newest decoded frame at or before <paramref name="wanted"/>, dropping the older ones; false when none is
    /// there yet. The pixels must be given back with <see cref="Return"/>.
    /// </summary>
    public bool TryTake(long wanted, out long index, out byte[] pixels)
    {
        index = -1;
        pixels = null!;
        lock (_gate)
        {
            while (_ready.Count > 0 && _ready.Peek().Index <= wanted)
            {
                var f = _ready.Dequeue();
                if (pixels != null) _free.Push(pixels);
                (index, pixels) = f;
            }
            if (pixels == null) return false;
            Monitor.PulseAll(_gate);
        }
        LastTaken = index;
        return true;
    }

    public void Return(byte[] pixels)
    {
        lock (_gate)
        {
            _free.Push(pixels);
            Monitor.PulseAll(_gate);
        }
    }

    void Run()
    {
        Process? p = null;
        try
        {
            p = Start();
            lock (_gate)
            {
                if (_disposed) { Kill(p); return; }
                _process = p;
            }
            var output = p.StandardOutput.BaseStream;
            while (true)
            {
                byte[]? buffer = null;
                lock (_gate)
                {
                    // Frame memory is made here, on this thread, up to the queue's size plus the frame being read.
                    while (_free.Count == 0 && _allocated > Capacity && !_disposed) Monitor.Wait(_gate);
                    if (_disposed) return;
                    if (_free.Count > 0) buffer = _free.Pop();
                    else _allocated++;
                }
                buffer ??= new byte[_facts.FrameBytes];
                int got = output.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
                lock (_gate)
                {
                    if (got < buffer.Length)
                    {
                        _free.Push(buffer);
                        break;
                    }
                    _ready.Enqueue((_next, buffer));
                    _next++;
                }
            }
            p.WaitForExit();
            lock (_gate)
            {
                if (_next == StartIndex && !_disposed)
                    _error = p.ExitCode != 0 || _stderr.Count > 0
                        ? "ffmpeg cannot decode it: " + (_stderr.Count > 0 ? _stderr.Last() : $"exit code {p.ExitCode}")
                        : "ffmpeg found no frames in it";
            }
        }
        catch (Exception e)
        {
            lock (_gate)
                if (!_disposed && _next == StartIndex) _error = "ffmpeg could not be run: " + e.Message;
        }
        finally
        {
            lock (_gate)
            {
                _finished = true;
                _process = null;
            }
            if (p != null) { Kill(p); p.Dispose(); }
        }
    }

    Process Start()
    {
        var psi = new ProcessStartInfo(_tools.Ffmpeg!)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            CreateNoWindow = true,
        };
        var args = psi.ArgumentList;
        foreach (var a in new[] { "-nostdin", "-hide_banner", "-loglevel", "error" }) args.Add(a);
        if (StartIndex > 0)
        {
            args.Add("-ss");
            args.Add((StartIndex / _facts.DecodeRate).ToString("0.######", CultureInfo.InvariantCulture));
        }
        args.Add("-i");
        args.Add(FfmpegTools.FileArgument(_path));
        foreach (var a in new[] { "-map", "0:v:0", "-an", "-sn", "-dn" }) args.Add(a);
        args.Add("-vf");
        args.Add($"fps={_facts.DecodeRateText},scale={_facts.DecodeWidth}:{_facts.DecodeHeight}:flags=bilinear,format=rgba");
        foreach (var a in new[] { "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1" }) args.Add(a);

        var p = new Process { StartInfo = psi };
        p.ErrorDataReceived += (_, e) =>
        {
            if (string.IsNullOrWhiteSpace(e.Data)) return;
            lock (_gate)
            {
                _stderr.Enqueue(e.Data.Trim());
                while (_stderr.Count > 4) _stderr.Dequeue();
            }
        };
        p.Start();
        p.StandardInput.Close();
        p.BeginErrorReadLine();
        return p;
    }

    static void Kill(Process p)
    {
        try { if (!p.HasExited) p.Kill(); }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        Process? p;
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            p = _process;
            _ready.Clear();
            Monitor.PulseAll(_gate);
        }
        // Killing ends the reader's blocked read; the reader thread then frees the process.
        if (p != null) Kill(p);
    }
}
