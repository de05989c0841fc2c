using System.Numerics;

namespace Kiln.Tweening;

/// <summary>Where a tween stands in its life.</summary>
public enum TweenState
{
    /// <summary>Created; waits for its first step or for its delay to run out.</summary>
    Waiting,
    /// <summary>Changing its value.</summary>
    Running,
    /// <summary>Reached its end value; its completion callbacks have been called.</summary>
    Completed,
    /// <summary>Stopped before its end, by a kill or because its target object was destroyed.</summary>
    Killed,
}

/// <summary>
/// A change of a value over time: an object's position, rotation or scale, a float reached through a
/// getter and setter, a typed-in text, or a <see cref="TweenChain"/> of other tweens.
/// <para>
/// A tween starts on its own: the tween system steps it from the frame after the one it was created in,
/// at <see cref="FramePhase.Animation"/>, on game time unless it is told to use real time. Its start value
/// is read when it starts (after its delay), so a tween created now picks up whatever the value is then.
/// The default curve is <see cref="TweenSystem.DefaultEase"/> (ease-out quad unless changed). Completion callbacks are called once,
/// after the last loop; a tween with endless loops never completes. A tween whose target object or
/// component is destroyed stops silently, without its completion callbacks.
/// </para>
/// Build tweens with the factories below (<see cref="Move"/>, <see cref="Float"/>, <see cref="Text"/>,
/// <see cref="Chain"/>...) and configure them with the fluent settings of <see cref="TweenSettings"/>.
/// A tween can be yielded from a routine to wait for it.
/// </summary>
public abstract class Tween : IWaitable
{
    internal Ease EaseCurve;
    internal Func<float, float>? CustomEase;
    internal float Delay;
    internal int Loops = 1;
    internal bool Yoyo;
    internal bool RealTime;
    internal bool Paused;
    internal TweenChain? Parent;
    internal int SkipFrame = -1;
    internal bool Begun;
    double _elapsed;
    Action? _onComplete;

    protected Tween(object? target)
    {
        Target = target;
        var system = TweenSystem.Current;
        EaseCurve = system.DefaultEase;
        system.Add(this);
    }

    /// <summary>The object the tween works on (a scene object, a component, or any object given by the caller).</summary>
    public object? Target { get; internal set; }

    public TweenState State { get; private set; } = TweenState.Waiting;

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public abstract float Duration { get; }

    /// <summary>Seconds since the tween was first stepped, its delay included.</summary>
    public float Elapsed => (float)_elapsed;

    /// <summary>True while the tween is alive and not paused.</summary>
    public bool IsPlaying => !IsDone && !Paused;

    /// <summary>True once the tween has completed or was killed.</summary>
    public bool IsDone => State is TweenState.Completed or TweenState.Killed;

    bool IWaitable.IsComplete => IsDone;

    /// <summary>Seconds from the start (delay included) to the end of the last loop; infinity for endless loops.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Delay + Duration * Math.Max(1, Loops);

    internal bool HasCompletionCallbacks => _onComplete != null;

    internal void AddCompletion(Action action) => _onComplete += action;

    // ---------------------------------------------------------------- control

    /// <summary>
    /// Stops the tween. With <paramref name="complete"/> it first jumps to its end value (the end of the last
    /// loop, or of the current loop for endless loops), runs the callbacks it still owes and calls its
    /// completion callbacks; without, it stays where it is and calls nothing.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (IsDone) return;
        if (!complete)
        {
            State = TweenState.Killed;
            return;
        }
        if (TargetGone)
        {
            State = TweenState.Killed;
            return;
        }
        try
        {
            if (!Begun) { Begun = true; Begin(); }
            JumpToEnd();
        }
        catch (Exception e)
        {
            Log.Error($"Tween on {DescribeTarget()} failed while completing: {e.Message}");
            State = TweenState.Killed;
            return;
        }
        Finish();
    }

    /// <summary>Holds the tween where it is until <see cref="Resume"/>.</summary>
    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    // ---------------------------------------------------------------- subclasses

    /// <summary>Reads the start value; called once, when the tween starts.</summary>
    protected abstract void Begin();

    /// <summary>Applies the value at <paramref name="time"/> seconds into one loop (0..Duration).</summary>
    protected abstract void Apply(float time, int loop, bool backwards);

    /// <summary>Eased progress 0..1 for a time within one loop.</summary>
    protected float Progress(float time)
    {
        float d = Duration;
        float linear = d <= 0f ? 1f : Math.Clamp(time / d, 0f, 1f);
        if (CustomEase != null)
        {
            float v = CustomEase(linear);
            return float.IsFinite(v) ? v : linear;
        }
        return Easing.Evaluate(EaseCurve, linear);
    }

    // ---------------------------------------------------------------- stepping

    internal bool TargetGone => Target switch
    {
        SceneObject o => o.IsDestroyed,
        Component c => c.IsDestroyed,
        _ => false,
    };

    /// <summary>Advances a free-standing tween; returns true when it is done and can be dropped.</summary>
    internal bool Step(float gameDelta, float realDelta)
    {
        if (IsDone) return true;
        if (Paused) return false;
        if (TargetGone)
        {
            State = TweenState.Killed;
            return true;
        }
        _elapsed += RealTime ? realDelta : gameDelta;
        bool ended;
        try
        {
            ended = SeekTo((float)_elapsed);
        }
        catch (Exception e)
        {
            Log.Error($"Tween on {DescribeTarget()} failed and was stopped: {e.Message}");
            State = TweenState.Killed;
            return true;
        }
        if (ended) Finish();
        return IsDone;
    }

    /// <summary>Shows the tween at <paramref name="time"/> seconds since its start; true at or past its end.</summary>
    internal bool SeekTo(float time)
    {
        if (time < Delay) return false;
        if (!Begun) { Begun = true; Begin(); }
        if (State == TweenState.Waiting) State = TweenState.Running;
        float t = time - Delay;
        float d = Duration;
        if (d <= 0f)
        {
            Apply(0f, 0, false);
            return true;
        }
        if (Loops >= 0)
        {
            int loops = Math.Max(1, Loops);
            if (t >= d * loops - 1e-6f)
            {
                int last = loops - 1;
                bool back = Yoyo && last % 2 == 1;
                Apply(back ? 0f : d, last, back);
                return true;
            }
        }
        int k = (int)MathF.Floor(t / d);
        float local = t - k * d;
        bool backwards = Yoyo && k % 2 == 1;
        Apply(backwards ? d - local : local, k, backwards);
        return false;
    }

    internal virtual void JumpToEnd()
    {
        float d = Duration;
        if (Loops < 0)
        {
            Apply(d, 0, false);
            return;
        }
        int last = Math.Max(1, Loops) - 1;
        bool back = Yoyo && last % 2 == 1;
        Apply(back ? 0f : d, last, back);
    }

    /// <summary>Shows the start value again (chains rewinding a loop).</summary>
    internal void Rewind()
    {
        if (Begun) Apply(0f, 0, false);
    }

    internal void Finish()
    {
        if (IsDone) return;
        State = TweenState.Completed;
        var callbacks = _onComplete;
        _onComplete = null;
        if (callbacks == null) return;
        foreach (Action a in callbacks.GetInvocationList())
        {
            try { a(); }
            catch (Exception e) { Log.Error($"Completion callback of a tween on {DescribeTarget()} failed: {e}"); }
        }
    }

    internal string DescribeTarget() => Target switch
    {
        null => "nothing",
        SceneObject o => $"'{o.Name}'",
        Component c => $"{c.GetType().Name} on '{c.Object?.Name}'",
        _ => Target.GetType().Name,
    };

    internal static float CheckDuration(float duration, string what)
    {
        if (float.IsFinite(duration) && duration >= 0f) return duration;
        Log.Warning($"Tween of {what} was given the duration {duration}; it completes at once.");
        return 0f;
    }

    // ---------------------------------------------------------------- factories

    /// <summary>
    /// Prepares the tween system with its default settings (ease-out quad unless <paramref name="defaultEase"/>
    /// says otherwise). Optional: the system is also prepared on first use. Running tweens are kept.
    /// </summary>
    public static void Initialize(Ease defaultEase = Easing.Default) => TweenSystem.Current.DefaultEase = defaultEase;

    /// <summary>Moves <paramref name="obj"/> to the world position <paramref name="to"/>.</summary>
    public static ValueTween<Vector3> Move(SceneObject obj, Vector3 to, float duration) =>
        new(obj, () => obj.Position, v => obj.Position = v, to, duration, Vector3.Lerp, "position");

    /// <summary>Moves <paramref name="obj"/> to the local position <paramref name="to"/>.</summary>
    public static ValueTween<Vector3> MoveLocal(SceneObject obj, Vector3 to, float duration) =>
        new(obj, () => obj.LocalPosition, v => obj.LocalPosition = v, to, duration, Vector3.Lerp, "local position");

    /// <summary>Turns <paramref name="obj"/> to the world rotation <paramref name="to"/> along the shorter arc.</summary>
    public static ValueTween<Quaternion> Rotate(SceneObject obj, Quaternion to, float duration) =>
        new(obj, () => obj.Rotation, v => obj.Rotation = v, to, duration, Quaternion.Slerp, "rotation");

    /// <summary>Turns <paramref name="obj"/> to the local rotation <paramref name="to"/> along the shorter arc.</summary>
    public static ValueTween<Quaternion> RotateLocal(SceneObject obj, Quaternion to, float duration) =>
        new(obj, () => obj.LocalRotation, v => obj.LocalRotation = v, to, duration, Quaternion.Slerp, "local rotation");

    /// <summary>Turns <paramref name="obj"/> to the local Euler angles <paramref name="eulerDegrees"/> (pitch, yaw, roll).</summary>
    public static ValueTween<Quaternion> RotateLocal(SceneObject obj, Vector3 eulerDegrees, float duration) =>
        RotateLocal(obj, Euler.FromDegrees(eulerDegrees), duration);

    /// <summary>Scales <paramref name="obj"/> to the local scale <paramref name="to"/>.</summary>
    public static ValueTween<Vector3> Scale(SceneObject obj, Vector3 to, float duration) =>
        new(obj, () => obj.LocalScale, v => obj.LocalScale = v, to, duration, Vector3.Lerp, "scale");

    /// <summary>
    /// Changes a float reached through <paramref name="get"/> and <paramref name="set"/> (an opacity, a slider).
    /// Give the owner of the value as <paramref name="target"/> so that the tween can be killed by it and stops
    /// when it is destroyed.
    /// </summary>
    public static ValueTween<float> Float(Func<float> get, Action<float> set, float to, float duration, object? target = null) =>
        new(target, get, set, to, duration, static (a, b, t) => a + (b - a) * t, "a value");

    /// <summary>Changes a 3-vector reached through a getter and a setter.</summary>
    public static ValueTween<Vector3> Vector(Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, object? target = null) =>
        new(target, get, set, to, duration, Vector3.Lerp, "a vector");

    /// <summary>Changes a 4-vector (a colour, for example) reached through a getter and a setter.</summary>
    public static ValueTween<Vector4> Vector(Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration, object? target = null) =>
        new(target, get, set, to, duration, Vector4.Lerp, "a vector");

    /// <summary>
    /// Types <paramref name="to"/> in over the text reached through <paramref name="get"/> and <paramref name="set"/>,
    /// from the text it holds when the tween starts. With <paramref name="richText"/>, markup tags such as
    /// &lt;b&gt; appear whole instead of letter by letter. With <paramref name="scramble"/>, the characters that
    /// are still to change show random digits while the tween runs. It always ends on exactly <paramref name="to"/>.
    /// </summary>
    public static TextTween Text(Func<string?> get, Action<string> set, string to, float duration,
        bool richText = true, bool scramble = false, object? target = null) =>
        new(target, get, set, to, duration, richText, scramble);

    /// <summary>Starts an empty chain; add steps with Then, With, ThenWait and ThenCall.</summary>
    public static TweenChain Chain(object? target = null) => new(target);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> (game time unless told otherwise).</summary>
    public static TweenChain After(float seconds, Action action, object? target = null) =>
        new TweenChain(target).ThenWait(seconds).ThenCall(action);

    // ---------------------------------------------------------------- by target

    /// <summary>
    /// Stops every running tween (and chain) whose target is <paramref name="target"/>, completing them first when
    /// <paramref name="complete"/> is set. Returns how many were stopped.
    /// </summary>
    public static int KillTweensOf(object? target, bool complete = false) =>
        target == null ? 0 : TweenSystem.Current.KillTarget(target, complete);

    /// <summary>True while a tween (or chain) with this target is alive.</summary>
    public static bool IsTweening(object? target) => target != null && TweenSystem.Current.HasTarget(target);

    /// <summary>Stops every tween, completing them first when asked.</summary>
    public static int KillAll(bool complete = false) => TweenSystem.Current.KillEverything(complete);
}

/// <summary>Fluent settings shared by every kind of tween; each returns the tween itself.</summary>
public static class TweenSettings
{
    /// <summary>Uses the named curve.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        tween.EaseCurve = ease;
        tween.CustomEase = null;
        return tween;
    }

    /// <summary>Uses a custom curve mapping 0..1 to the eased progress.</summary>
    public static T SetEase<T>(this T tween, Func<float, float> curve) where T : Tween
    {
        tween.CustomEase = curve;
        return tween;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (the start value is read after the wait).</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : Tween
    {
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"Tween delay {seconds} is not valid; no delay is used.");
            seconds = 0f;
        }
        tween.Delay = seconds;
        return tween;
    }

    /// <summary>
    /// Plays the tween <paramref name="count"/> times (-1: forever). With <paramref name="yoyo"/> every second
    /// loop plays backwards, so the tween swings between its start and end values.
    /// </summary>
    public static T Repeat<T>(this T tween, int count, bool yoyo = false) where T : Tween
    {
        if (count == 0 || count < -1)
        {
            Log.Warning($"Tween loop count {count} is not valid; the tween plays once.");
            count = 1;
        }
        tween.Loops = count;
        tween.Yoyo = yoyo;
        return tween;
    }

    /// <summary>Runs on real time, unaffected by the time scale (pause menus, ad screens).</summary>
    public static T UseRealTime<T>(this T tween, bool realTime = true) where T : Tween
    {
        tween.RealTime = realTime;
        return tween;
    }

    /// <summary>Sets the object the tween is known by (for <see cref="Tween.KillTweensOf"/>); a destroyed target stops it.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    /// <summary>Adds a callback called once, when the tween completes (after its last loop).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween
    {
        if (callback == null) return tween;
        if (tween.State == TweenState.Completed)
        {
            Log.Warning($"A completion callback was added to a tween on {tween.DescribeTarget()} that has already completed; it is not called.");
            return tween;
        }
        tween.AddCompletion(callback);
        return tween;
    }
}
