namespace Kiln;

/// <summary>
/// Game and real time as the engine loop advances them. Game time is scaled by
/// <see cref="TimeScale"/> and clamped per frame; real time is neither.
/// Everything is read on the main thread; the loop is the only writer.
/// </summary>
public static class GameClock
{
    /// <summary>Length of one physics step in seconds (50 Hz).</summary>
    public const float DefaultFixedDelta = 0.02f;

    /// <summary>The longest stretch of game time one frame may advance.</summary>
    public const float MaxFrameDelta = 1f / 3f;

    static double _time, _realTime, _fixedTime;
    static float _timeScale = 1f;
    static readonly HashSet<object> _holds = new();

    /// <summary>Game time in seconds since the engine started (scaled).</summary>
    public static float Time => (float)_time;
    public static double TimeAsDouble => _time;

    /// <summary>Game seconds advanced by the current frame (scaled).</summary>
    public static float DeltaTime { get; private set; }

    /// <summary>Real seconds since the engine started, unaffected by the time scale.</summary>
    public static float RealTime => (float)_realTime;
    public static double RealTimeAsDouble => _realTime;

    /// <summary>Real seconds advanced by the current frame (clamped like game time, not scaled).</summary>
    public static float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time at the current physics step.</summary>
    public static float FixedTime => (float)_fixedTime;

    public static float FixedDeltaTime { get; set; } = DefaultFixedDelta;

    /// <summary>True while the loop is running physics steps.</summary>
    public static bool InPhysicsStep { get; internal set; }

    public static float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// True while something holds game time (a full-screen ad): game time and physics stand still, real time
    /// goes on, and the time scale is left as it is.
    /// </summary>
    public static bool IsHeld => _holds.Count > 0;

    /// <summary>Holds game time until <see cref="Release"/> with the same holder; holds of different holders add up.</summary>
    public static void Hold(object holder) => _holds.Add(holder);

    public static void Release(object holder) => _holds.Remove(holder);

    /// <summary>Frames started since the engine started; the first frame is 1.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Frame rate the desktop host caps to; -1 means as fast as vsync allows.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    static GameClock() => EngineReset.Register(Reset);

    static void Reset()
    {
        _time = _realTime = _fixedTime = 0;
        _timeScale = 1f;
        _holds.Clear();
        DeltaTime = UnscaledDeltaTime = 0f;
        FixedDeltaTime = DefaultFixedDelta;
        FrameCount = 0;
        TargetFrameRate = -1;
        InPhysicsStep = false;
    }

    internal static void BeginFrame(double realDelta)
    {
        if (realDelta < 0 || double.IsNaN(realDelta)) realDelta = 0;
        _realTime += realDelta;
        double clamped = Math.Min(realDelta, MaxFrameDelta);
        UnscaledDeltaTime = (float)clamped;
        double scaled = _holds.Count > 0 ? 0 : clamped * _timeScale;
        DeltaTime = (float)scaled;
        _time += scaled;
        FrameCount++;
    }

    internal static void AdvanceFixed() => _fixedTime += FixedDeltaTime;
    internal static double FixedTimeAsDouble => _fixedTime;
}
