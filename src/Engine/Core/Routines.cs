/*
 * Runs code spread over time: RoutineScheduler resumes iterators after each wait, and
 * CallScheduler fires delegates once their due time is reached. A routine runs inside Start up to
 * its first wait; what it yields then decides whether Step, StepPhysics or StepEndOfFrame resumes
 * it. Running code may add or stop work during a pass: new items land beyond the count taken at
 * the start of the pass, and stopped ones are only flagged, to be removed after a loop has ended.
 */
using System.Collections;
using System.Reflection;

namespace Kiln;

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine : IWaitable
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal readonly Component? Owner;
    internal object? WaitingOn;
    internal int LastStepFrame = -1;
    internal bool AtEndOfFrame, AtPhysicsStep;

    internal Routine(Component? owner) { Owner = owner; }

    public bool IsRunning { get; internal set; }
    bool IWaitable.IsComplete => !IsRunning;

    /// <summary>
    /// Start returns this shared, already complete routine when it refuses a body, so callers need
    /// no null check and yielding it continues at once.
    /// </summary>
    internal static readonly Routine Finished = new(null);
}

/// <summary>Steps every timed routine once per frame; one instance lives in the engine loop.</summary>
internal sealed class RoutineScheduler
{
    readonly List<Routine> _routines = new();
    bool _needsCompact;

    public int Count => _routines.Count(r => r.IsRunning);

    public Routine Start(Component? owner, IEnumerator? body)
    {
        if (body == null) return Routine.Finished;
        if (owner != null && (owner.IsDestroyed || owner.Object == null || !owner.Object.ActiveInHierarchy))
        {
            Log.Warning($"Routine not started: '{owner.Object?.Name}' is inactive or destroyed ({owner.GetType().Name}).");
            return Routine.Finished;
        }
        var r = new Routine(owner) { IsRunning = true };
        r.Stack.Push(body);
        _routines.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine? r)
    {
        if (r == null || !r.IsRunning) return;
        Finish(r);
    }

    public void StopAll(Component owner)
    {
        for (int i = 0; i < _routines.Count; i++)
            if (_routines[i].Owner == owner && _routines[i].IsRunning) Finish(_routines[i]);
    }

    /// <summary>
    /// Flags the routine but leaves the list alone, because a body may stop routines while a pass
    /// is indexing that list. Compact removes it later.
    /// </summary>
    void Finish(Routine r)
    {
        r.IsRunning = false;
        r.Stack.Clear();
        r.WaitingOn = null;
        _needsCompact = true;
    }

    /// <summary>The per-frame pass, after the components' frame moments.</summary>
    public void Step()
    {
        int frame = GameClock.FrameCount;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            // A routine already advanced in this frame is skipped, so one started in frame 10 that
            // yields null resumes in frame 11, not later in frame 10.
            if (!r.IsRunning || r.AtEndOfFrame || r.AtPhysicsStep || r.LastStepFrame == frame) continue;
            bool waiting;
            try { waiting = StillWaiting(r); }
            catch (Exception e)
            {
                // A wait condition (or a waitable) that throws ends its routine, not the frame.
                Log.Error($"Wait of a routine of {r.Owner?.GetType().Name ?? "engine"} on '{r.Owner?.Object?.Name}' failed: {e}");
                Finish(r);
                continue;
            }
            if (waiting) continue;
            Advance(r);
        }
        Compact();
    }

    public void StepEndOfFrame()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !r.AtEndOfFrame) continue;
            // Cleared before Advance, which sets it again if the body yields another end-of-frame
            // wait; clearing it afterwards would lose that wait.
            r.AtEndOfFrame = false;
            Advance(r);
        }
        Compact();
    }

    /// <summary>
    /// Does not compact: routines that finish here stay listed, skipped through IsRunning, until
    /// the next Step or StepEndOfFrame.
    /// </summary>
    public void StepPhysics()
    {
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !r.AtPhysicsStep) continue;
            r.AtPhysicsStep = false;
            Advance(r);
        }
    }

    static bool StillWaiting(Routine r)
    {
        switch (r.WaitingOn)
        {
            case null: return false;
            case Wait w: return w.KeepWaiting;
            case IWaitable a: return !a.IsComplete;
            default: return false;
        }
    }

    /// <summary>
    /// Runs the body until it yields something to wait for, ends, throws or is stopped. When a
    /// nested iterator ends, the one below it on the stack goes on within the same call, so nesting
    /// alone costs no frame.
    /// </summary>
    void Advance(Routine r)
    {
        r.LastStepFrame = GameClock.FrameCount;
        r.WaitingOn = null;
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {r.Owner?.GetType().Name ?? "engine"} on '{r.Owner?.Object?.Name}' failed: {e}");
                Finish(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own body
            if (!moved)
            {
                r.Stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return;
                case Routine child:
                    if (child.IsRunning) { r.WaitingOn = child; return; }
                    continue;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Wait w when w.IsEndOfFrame:
                    r.AtEndOfFrame = true;
                    return;
                case Wait w when w.IsPhysicsStep:
                    r.AtPhysicsStep = true;
                    return;
                case Wait w:
                    w.Begin();
                    r.WaitingOn = w;
                    return;
                // Completion is not checked here, so even a finished waitable holds the routine
                // until a later Step.
                case IWaitable a:
                    r.WaitingOn = a;
                    return;
                default:
                    return; // any other value waits one frame
            }
        }
        if (r.IsRunning && r.Stack.Count == 0) Finish(r);
    }

    void Compact()
    {
        if (!_needsCompact) return;
        _needsCompact = false;
        _routines.RemoveAll(r => !r.IsRunning);
    }

    public void Clear() => _routines.Clear();
}

/// <summary>Delayed and repeating calls on game time (or real time), cancellable by name.</summary>
internal sealed class CallScheduler
{
    sealed class Entry
    {
        public Component? Owner;
        public SceneObject? Obj;
        public Action Action = null!;
        public string? Name;
        /// <summary>
        /// Absolute time in seconds on the clock chosen by Unscaled. An Interval of 0 or less means
        /// a single call.
        /// </summary>
        public double Due;
        public float Interval;
        public bool Unscaled;
        public bool Cancelled;
    }

    readonly List<Entry> _entries = new();
    bool _needsCompact;
    /// <summary>
    /// Shared by all schedulers, hence the lock around it; a null value records that no method was
    /// found.
    /// </summary>
    static readonly Dictionary<(Type, string), MethodInfo?> MethodCache = new();

    public void ScheduleByName(Component owner, string method, float delay, float interval)
    {
        MethodInfo? m;
        lock (MethodCache)
        {
            var key = (owner.GetType(), method);
            if (!MethodCache.TryGetValue(key, out m))
            {
                m = FindMethod(owner.GetType(), method);
                MethodCache[key] = m;
            }
        }
        if (m == null)
        {
            Log.Error($"{owner.GetType().Name} has no method '{method}' without parameters to call.");
            return;
        }
        var d = (Action)Delegate.CreateDelegate(typeof(Action), owner, m);
        Schedule(owner, owner.Object, d, delay, interval, method, unscaled: false);
    }

    static MethodInfo? FindMethod(Type type, string name)
    {
        // Level by level, so that private methods of base classes are found too. A match that does
        // not return void is passed over and the search goes on in the base.
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes,
                null);
            if (m != null && m.ReturnType == typeof(void)) return m;
        }
        return null;
    }

    public void Schedule(Component? owner, SceneObject? obj, Action action, float delay, float interval, string? name, bool unscaled)
    {
        // A negative delay counts as 0. Even then the call waits for Step, and one scheduled from
        // inside a running call waits for the next Step.
        double now = unscaled ? GameClock.RealTimeAsDouble : GameClock.TimeAsDouble;
        _entries.Add(new Entry
        {
            Owner = owner,
            Obj = obj,
            Action = action,
            Name = name,
            Due = now + Math.Max(0f, delay),
            Interval = interval,
            Unscaled = unscaled,
        });
    }

    /// <summary>
    /// A null name cancels every call of the owner. Entries are only flagged, so an action may
    /// cancel itself or others while Step walks the list.
    /// </summary>
    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) { e.Cancelled = true; _needsCompact = true; }
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Step()
    {
        int n = _entries.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _entries[i];
            if (e.Cancelled) continue;
            // Calls end with their owner or object, except that an entry named "Destroy" outlives
            // its object, though not its owner.
            if (e.Owner != null && e.Owner.IsDestroyed || e.Obj != null && e.Obj.IsDestroyed && e.Name != "Destroy")
            {
                e.Cancelled = true;
                _needsCompact = true;
                continue;
            }
            double now = e.Unscaled ? GameClock.RealTimeAsDouble : GameClock.TimeAsDouble;
            int guard = 0;
            // Catches up on missed repeats: with Due 1.0, Interval 0.5 and now 2.2 the action runs
            // for 1.0, 1.5 and 2.0, leaving Due at 2.5. The 1e-9 absorbs rounding, and the guard
            // allows 1000 calls per entry in one Step; the rest stay due for later Steps.
            while (!e.Cancelled && now >= e.Due - 1e-9 && guard++ < 1000)
            {
                // The entry moves on before its action runs, so a single call that throws is not
                // repeated, and IsPending no longer counts it from inside its own action.
                if (e.Interval > 0f) e.Due += e.Interval;
                else { e.Cancelled = true; _needsCompact = true; }
                try { e.Action(); }
                catch (Exception ex) { Log.Error($"Delayed call '{e.Name}' on '{e.Obj?.Name}' failed: {ex}"); }
                if (e.Owner != null && e.Owner.IsDestroyed) { e.Cancelled = true; _needsCompact = true; }
            }
        }
        if (_needsCompact)
        {
            _needsCompact = false;
            _entries.RemoveAll(x => x.Cancelled);
        }
    }

    public void Clear() => _entries.Clear();
}
