using Kiln.Rendering;
using Kiln.Video;

namespace Kiln.Desktop.Video;

/// <summary>
/// An opened video decoded by ffmpeg. Until ffprobe has described the file (on the thread pool) the stream
/// has no size or length and its first frame is pending; a file ffprobe cannot read fails the first frame. Each <see cref="RenderFrame"/> shows the newest
/// decoded frame due at the
/// asked time and never waits for one: until the next frame is decoded the texture keeps the last one. Asking
/// for an earlier time than the frames on hand, or for one far ahead of them, restarts ffmpeg there. Once the
/// video has been decoded to its end a second process waits at its start, so a loop or a replay starts over
/// without a gap.
/// </summary>
internal sealed class FfmpegVideoStream : IVideoStream
{
    readonly FfmpegTools _tools;
    readonly string _path;
    readonly Task<(VideoFacts? Facts, string Error)> _probe;
    VideoFacts? _facts;
    FrameReader? _current, _rewind;
    bool _anyFrame, _disposed, _pending;
    int _restarts;
    long _writtenIndex = -1;
    Texture? _writtenTarget;

    public FfmpegVideoStream(FfmpegTools tools, string fullPath, Task<(VideoFacts? Facts, string Error)> probe)
    {
        _tools = tools;
        _path = fullPath;
        _probe = probe;
        Described();
    }

    public double Length => _facts?.Length ?? 0;
    public int Width => _facts?.DecodeWidth ?? 0;
    public int Height => _facts?.DecodeHeight ?? 0;
    public double FrameRate => _facts?.DecodeRate ?? 0;

    /// <summary>Frames more than this far ahead of the decoded ones are reached by restarting there.</summary>
    long SkipAhead => Math.Max(8, (long)Math.Ceiling(_facts!.DecodeRate * 2));

    /// <summary>Whether ffprobe has answered; starts decoding when it just did. Throws when the file is not a video.</summary>
    bool Described()
    {
        if (_facts != null) return true;
        if (!_probe.IsCompleted) return false;
        var (facts, error) = _probe.IsCompletedSuccessfully ? _probe.Result : (null, "ffprobe could not be run");
        if (facts == null) throw new InvalidDataException(error);
        _facts = facts;
        _current = new FrameReader(_tools, _path, facts, 0);
        return true;
    }

    /// <summary>Times ffmpeg was started again: a seek, a loop without a waiting process, a new texture (tests).</summary>
    internal int Restarts => _restarts;

    /// <summary>The ids of the ffmpeg processes running for this stream (tests).</summary>
    internal IEnumerable<int> ProcessIds => new[] { _current?.ProcessId, _rewind?.ProcessId }.Where(p => p != null).Select(p => p!.Value);

    /// <summary>The frame shown at a time: frames start at whole multiples of the frame length.</summary>
    internal long IndexAt(double seconds)
    {
        if (_facts == null || !double.IsFinite(seconds) || seconds <= 0) return 0;
        long i = (long)Math.Floor(seconds * _facts.DecodeRate + 1e-6);
        return Math.Min(i, _facts.FrameCount - 1);
    }

    /// <summary>The texture is marked changed only when a new frame was copied into it.</summary>
    public bool MarksChanges => true;

    /// <summary>The frame last asked for is not in the texture yet, and is still to come.</summary>
    public bool FramePending => _pending;

    public bool RenderFrame(double seconds, Texture target)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(FfmpegVideoStream));
        if (!Described())
        {
            _pending = true;
            return true;
        }
        long wanted = IndexAt(seconds);
        // A texture that has not had a frame from this stream yet needs the current one again.
        bool newTarget = _writtenTarget != null && !ReferenceEquals(target, _writtenTarget);
        if (newTarget) _writtenTarget = null;
        var reader = ReaderFor(wanted, newTarget);
        if (reader.TryTake(wanted, out long index, out byte[] pixels))
        {
            try { Write(target, pixels); }
            finally { reader.Return(pixels); }
            _anyFrame = true;
            _writtenIndex = index;
            _writtenTarget = target;
        }
        else if (!_anyFrame && reader.Finished && reader.Error != null)
        {
            // The player turns this into its error event with the message.
            throw new InvalidDataException(reader.Error);
        }
        _pending = (_writtenIndex != wanted || !ReferenceEquals(target, _writtenTarget)) && !(reader.Finished && reader.Queued == 0);
        if (_rewind == null && reader.Finished && reader.Error == null && (reader.LastTaken ?? reader.StartIndex) > 0)
            _rewind = new FrameReader(_tools, _path, _facts!, 0);
        return true;
    }

    FrameReader ReaderFor(long wanted, bool again)
    {
        var r = _current!;
        if (again)
        {
            r.Dispose();
            _restarts++;
            return _current = new FrameReader(_tools, _path, _facts!, wanted);
        }
        bool behind = wanted < r.StartIndex || (r.LastTaken is long last && wanted < last);
        bool farAhead = !r.Finished && wanted > r.NextIndex + SkipAhead;
        if (!behind && !farAhead) return r;
        if (behind && _rewind != null && wanted >= _rewind.StartIndex && wanted <= _rewind.NextIndex + SkipAhead)
        {
            r.Dispose();
            _current = _rewind;
            _rewind = null;
            return _current;
        }
        r.Dispose();
        _restarts++;
        return _current = new FrameReader(_tools, _path, _facts!, wanted);
    }

    void Write(Texture target, byte[] pixels)
    {
        var px = target.Pixels;
        if (px != null && px.Length == pixels.Length && target.Width == Width && target.Height == Height)
        {
            Buffer.BlockCopy(pixels, 0, px, 0, pixels.Length);
            target.Touch();
        }
        else
            target.SetPixels(Width, Height, (byte[])pixels.Clone());
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _current?.Dispose();
        _rewind?.Dispose();
        _current = _rewind = null;
    }
}
