using Kiln.Rendering;

namespace Kiln.Video;

/// <summary>An opened video: its size, length and frames. Made by an <see cref="IVideoDecoder"/>.</summary>
public interface IVideoStream : IDisposable
{
    /// <summary>Length in seconds.</summary>
    double Length { get; }
    int Width { get; }
    int Height { get; }
    double FrameRate { get; }

    /// <summary>Writes the frame shown at <paramref name="seconds"/> into <paramref name="target"/>; false when decoding failed.</summary>
    bool RenderFrame(double seconds, Texture target);

    /// <summary>
    /// True while the frame last asked for is still being decoded (a decoder that reads ahead in the background
    /// and keeps showing the previous frame meanwhile). The player asks again every frame until it is written,
    /// and counts as prepared only once the first frame is there.
    /// </summary>
    bool FramePending => false;

    /// <summary>
    /// True when <see cref="RenderFrame"/> marks the texture changed itself, and only when it wrote a different
    /// frame; the player then leaves the texture alone, so an unchanged frame is not uploaded again.
    /// </summary>
    bool MarksChanges => false;
}

/// <summary>Opens video files. The desktop backend installs a real decoder; without one no video can be played.</summary>
public interface IVideoDecoder
{
    /// <summary>The opened stream, or null with <paramref name="error"/> saying why (missing file, unknown format).</summary>
    IVideoStream? Open(string path, out string error);
}

/// <summary>The decoder of a build without video support: every file is reported unplayable.</summary>
public sealed class NullVideoDecoder : IVideoDecoder
{
    public IVideoStream? Open(string path, out string error)
    {
        error = File.Exists(path) ? "no video decoder is installed" : "the file does not exist";
        return null;
    }
}

/// <summary>The decoder every video player uses.</summary>
public static class VideoOutput
{
    static IVideoDecoder _decoder = new NullVideoDecoder();

    /// <summary>Setting null restores the <see cref="NullVideoDecoder"/>.</summary>
    public static IVideoDecoder Decoder
    {
        get => _decoder;
        set => _decoder = value ?? new NullVideoDecoder();
    }
}

/// <summary>
/// Plays a video file into a texture that raw images show. Give it <see cref="Url"/> (a local path, or a
/// "file://" address; web addresses are kept but not streamed and report an error), then <see cref="Prepare"/>
/// (raises <see cref="Prepared"/> in a later frame) and <see cref="Play"/>; <see cref="Play"/> on an unprepared
/// player prepares first. Preparation ends once the first frame is in the texture. At the end of the video <see cref="Ended"/> is raised; a looping player
/// starts over (and
/// raises it at every pass), any other one stops at the last frame. A file that cannot be opened logs one line,
/// raises <see cref="Error"/> and leaves the player stopped, so a view can show its still image instead.
/// Time runs on real time (the game's time scale does not slow videos).
/// </summary>
public sealed class VideoPlayback : Component
{
    enum State { Idle, Preparing, Ready, Failed }

    State _state;
    string? _url;
    IVideoStream? _stream;
    bool _playWhenReady, _playing, _paused, _ownsTarget;
    double _time;
    float _speed = 1f;
    string? _loggedFor;
    double _openedAt;

    /// <summary>Real seconds a decoder may take for the first frame before the video counts as unplayable.</summary>
    public const double FirstFrameTimeout = 15;

    /// <summary>The video: a local file path or an address. Changing it stops the player and forgets the preparation.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            if (_url == value) return;
            _url = value;
            CloseStream();
            _state = State.Idle;
            _loggedFor = null;
        }
    }

    public bool Loop { get; set; }

    /// <summary>Starts playing when the component becomes enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Playback speed, 0 to 4.</summary>
    public float PlaybackSpeed { get => _speed; set { if (float.IsFinite(value)) _speed = Math.Clamp(value, 0f, 4f); } }

    /// <summary>The texture frames are written into; when none is set, preparing creates one of the video's size.</summary>
    public Texture? TargetTexture { get; set; }

    public bool IsPreparing => _state == State.Preparing;
    public bool IsPrepared => _state == State.Ready;
    /// <summary>True after the video could not be opened (until <see cref="Url"/> changes).</summary>
    public bool IsUnplayable => _state == State.Failed;
    public bool IsPlaying => _playing && !_paused;
    public bool IsPaused => _playing && _paused;

    /// <summary>The last error text, or null.</summary>
    public string? LastError { get; private set; }

    public double Length => _stream?.Length ?? 0;
    public int Width => _stream?.Width ?? 0;
    public int Height => _stream?.Height ?? 0;
    public double FrameRate => _stream?.FrameRate ?? 0;

    /// <summary>Position in seconds; setting it seeks (clamped to the video).</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) return;
            _time = Math.Clamp(value, 0, Math.Max(0, Length));
            if (_stream != null) RenderCurrent();
        }
    }

    /// <summary>The frame index at the current time.</summary>
    public long Frame => FrameRate > 0 ? (long)Math.Floor(_time * FrameRate) : 0;

    public event Action<VideoPlayback>? Prepared;
    public event Action<VideoPlayback>? PlaybackStarted;
    public event Action<VideoPlayback>? Ended;
    public event Action<VideoPlayback, string>? Error;

    /// <summary>Opens the video in a coming frame; <see cref="Prepared"/> or <see cref="Error"/> follows.</summary>
    public void Prepare()
    {
        if (_state == State.Ready || _state == State.Preparing) return;
        _state = State.Preparing;
    }

    /// <summary>Plays from the current time (preparing first when needed).</summary>
    public void Play()
    {
        if (_state != State.Ready)
        {
            _playWhenReady = true;
            Prepare();
            return;
        }
        bool wasPlaying = IsPlaying;
        if (_time >= Length && !Loop) _time = 0;
        _playing = true;
        _paused = false;
        RenderCurrent();
        if (!wasPlaying) Raise(PlaybackStarted);
    }

    public void Pause()
    {
        _playWhenReady = false;
        if (_playing) _paused = true;
    }

    /// <summary>Stops and goes back to the start (the preparation is kept).</summary>
    public void Stop()
    {
        _playWhenReady = false;
        _playing = _paused = false;
        _time = 0;
    }

    /// <summary>Stops and frees the frame memory: a texture the player made is destroyed; a given one is cleared.</summary>
    public void ReleaseTarget()
    {
        Stop();
        var t = TargetTexture;
        if (t == null) return;
        if (_ownsTarget)
        {
            t.Destroy();
            TargetTexture = null;
            _ownsTarget = false;
        }
        else if (t.Pixels != null && !t.IsDestroyed)
        {
            Array.Clear(t.Pixels);
            t.Touch();
        }
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    protected override void OnDisabled()
    {
        _playing = _paused = false;
        _playWhenReady = false;
    }

    protected override void OnDestroyed()
    {
        CloseStream();
        if (_ownsTarget) TargetTexture?.Destroy();
    }

    protected override void OnFrame()
    {
        if (_state == State.Preparing)
        {
            if (_stream == null) Open();
            else AwaitFirstFrame();
        }
        if (!_playing || _paused || _stream == null)
        {
            // Paused, stopped at the end or just seeked: keep asking until the frame of the current time is written.
            if (_state == State.Ready && _stream is { FramePending: true }) RenderCurrent();
            return;
        }
        _time += GameClock.UnscaledDeltaTime * _speed;
        double len = Length;
        if (_time >= len)
        {
            if (Loop && len > 0)
            {
                _time %= len;
                RenderCurrent();
                Raise(Ended);
                return;
            }
            _time = len;
            RenderCurrent();
            _playing = false;
            Raise(Ended);
            return;
        }
        RenderCurrent();
    }

    void Open()
    {
        string? path = LocalPath(_url, out string? why);
        IVideoStream? stream = null;
        string error = why ?? "";
        if (path != null)
        {
            try { stream = VideoOutput.Decoder.Open(path, out error); }
            catch (Exception e) { error = e.Message; stream = null; }
        }
        if (stream == null)
        {
            Fail(string.IsNullOrEmpty(error) ? "it cannot be opened" : error);
            return;
        }
        _stream = stream;
        EnsureTarget();
        _time = 0;
        _openedAt = GameClock.RealTimeAsDouble;
        RenderCurrent();
        if (_stream == null) return; // the first frame failed
        if (_stream.FramePending) return; // prepared once it is written
        BecomeReady();
    }

    void EnsureTarget()
    {
        if (_stream == null || (TargetTexture != null && !TargetTexture.IsDestroyed)) return;
        TargetTexture = Texture.RenderTarget($"Video {Object?.Name}", Math.Max(1, _stream.Width), Math.Max(1, _stream.Height));
        _ownsTarget = true;
    }

    void AwaitFirstFrame()
    {
        EnsureTarget();
        RenderCurrent();
        if (_stream == null) return;
        if (!_stream.FramePending) { BecomeReady(); return; }
        if (GameClock.RealTimeAsDouble - _openedAt < FirstFrameTimeout) return;
        CloseStream();
        Fail($"no frame was decoded within {FirstFrameTimeout:0} s");
    }

    void BecomeReady()
    {
        _state = State.Ready;
        Raise(Prepared);
        if (_playWhenReady)
        {
            _playWhenReady = false;
            Play();
        }
    }

    static string? LocalPath(string? url, out string? why)
    {
        why = null;
        if (string.IsNullOrWhiteSpace(url)) { why = "no video was given"; return null; }
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            try { return new Uri(url).LocalPath; }
            catch (UriFormatException) { why = "the address is malformed"; return null; }
        }
        if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            why = "streaming from a web address is not supported";
            return null;
        }
        return url;
    }

    void Fail(string error)
    {
        _state = State.Failed;
        _playing = _paused = _playWhenReady = false;
        LastError = error;
        if (_loggedFor != _url)
        {
            _loggedFor = _url;
            Log.Warning($"Video '{_url}' on '{Object?.Name}' cannot be played: {error}.");
        }
        var handlers = Error;
        if (handlers == null) return;
        try { handlers(this, error); }
        catch (Exception e) { Log.Error("A video error handler failed: " + e); }
    }

    void RenderCurrent()
    {
        var t = TargetTexture;
        if (_stream == null || t == null || t.IsDestroyed) return;
        bool ok;
        try { ok = _stream.RenderFrame(_time, t); }
        catch (Exception e) { ok = false; LastError = e.Message; }
        if (ok)
        {
            if (!_stream.MarksChanges) t.Touch();
            return;
        }
        CloseStream();
        Fail(LastError ?? "a frame could not be decoded");
    }

    void CloseStream()
    {
        if (_stream != null)
        {
            try { _stream.Dispose(); } catch (Exception e) { Log.Error("Closing a video failed: " + e.Message); }
        }
        _stream = null;
        _playing = _paused = false;
        _time = 0;
    }

    void Raise(Action<VideoPlayback>? handlers)
    {
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Error("A video event handler failed: " + e); }
    }
}
