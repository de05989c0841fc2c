namespace Kiln;

/// <summary>Something a routine can yield and wait for until it completes (web requests, scene loads).</summary>
public interface IWaitable
{
    bool IsComplete { get; }
}

/// <summary>Instructions a routine yields to wait. Yield null to wait one frame.</summary>
public abstract class Wait
{
    /// <summary>Waits until the end of the current frame (after animation, late frame and rendering).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Waits until the next physics step.</summary>
    public static readonly Wait PhysicsStep = new PhysicsStepWait();

    /// <summary>Waits <paramref name="seconds"/> of game time (stops while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    /// <summary>Waits <paramref name="seconds"/> of real time, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    /// <summary>Waits until <paramref name="condition"/> holds; checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Waits while <paramref name="condition"/> holds; checked once per frame.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    /// <summary>Waits for a number of frames.</summary>
    public static Wait Frames(int count) => new FramesWait(count);

    /// <summary>Called once when the routine starts waiting on this instruction.</summary>
    internal virtual void Begin() { }

    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting { get; }

    sealed class EndOfFrameWait : Wait { internal override bool KeepWaiting => false; }
    sealed class PhysicsStepWait : Wait { internal override bool KeepWaiting => false; }

    sealed class SecondsWait : Wait
    {
        readonly float _seconds;
        readonly bool _real;
        double _until;
        public SecondsWait(float seconds, bool realTime) { _seconds = seconds; _real = realTime; }
        internal override void Begin() => _until = (_real ? GameClock.RealTimeAsDouble : GameClock.TimeAsDouble) + _seconds;
        internal override bool KeepWaiting => (_real ? GameClock.RealTimeAsDouble : GameClock.TimeAsDouble) < _until - 1e-9;
    }

    sealed class ConditionWait : Wait
    {
        readonly Func<bool> _condition;
        readonly bool _expected;
        public ConditionWait(Func<bool> c, bool expected) { _condition = c; _expected = expected; }
        internal override bool KeepWaiting => _condition() != _expected;
    }

    sealed class FramesWait : Wait
    {
        readonly int _count;
        int _until;
        public FramesWait(int count) { _count = Math.Max(1, count); }
        internal override void Begin() => _until = GameClock.FrameCount + _count;
        internal override bool KeepWaiting => GameClock.FrameCount < _until;
    }

    internal bool IsEndOfFrame => this is EndOfFrameWait;
    internal bool IsPhysicsStep => this is PhysicsStepWait;
}
