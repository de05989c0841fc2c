namespace Kiln.Tweening;

/// <summary>
/// A timeline of tweens, waits and callbacks played as one tween.
/// <see cref="Then"/> places a tween after everything added so far, <see cref="With"/> starts one together
/// with the step added last, <see cref="ThenWait"/> adds an interval, <see cref="ThenCall"/> a callback,
/// and <see cref="Insert"/> places a tween at a given time. Each tween in the chain reads its start value
/// when the chain reaches it. A chain is filled in the frame it is created in; once it has started playing
/// it takes no more steps. A tween in the chain whose target is destroyed is skipped; the chain goes on.
/// Chains loop and swing (yoyo) like any tween; callbacks are called on forward passes only.
/// </summary>
public sealed class TweenChain : Tween
{
    sealed class Entry
    {
        public float Start;
        public Tween? Tween;
        public Action? Call;
        public bool Fired;
    }

    readonly List<Entry> _steps = new();
    float _duration;
    float _end;
    float _lastStart;
    int _loop;
    bool _lastBackwards;

    internal TweenChain(object? target) : base(target)
    {
        EaseCurve = Ease.Linear;
    }

    public override float Duration => _duration;

    /// <summary>Number of steps (tweens and callbacks) in the chain.</summary>
    public int StepCount => _steps.Count;

    /// <summary>Plays <paramref name="tween"/> after everything added so far.</summary>
    public TweenChain Then(Tween tween) => Place(tween, _end, append: true);

    /// <summary>Plays <paramref name="tween"/> together with the step added last.</summary>
    public TweenChain With(Tween tween) => Place(tween, _lastStart, append: false);

    /// <summary>Plays <paramref name="tween"/> at <paramref name="time"/> seconds into the chain.</summary>
    public TweenChain Insert(float time, Tween tween)
    {
        if (!float.IsFinite(time) || time < 0f)
        {
            Log.Warning($"A tween was inserted into a chain at {time} seconds; it is placed at the start.");
            time = 0f;
        }
        return Place(tween, time, append: false);
    }

    /// <summary>Waits <paramref name="seconds"/> before whatever is added next.</summary>
    public TweenChain ThenWait(float seconds)
    {
        if (!CanAdd("a wait")) return this;
        if (!float.IsFinite(seconds) || seconds < 0f)
        {
            Log.Warning($"A chain was asked to wait {seconds} seconds; the wait is left out.");
            return this;
        }
        _lastStart = _end;
        _end += seconds;
        _duration = Math.Max(_duration, _end);
        return this;
    }

    /// <summary>Calls <paramref name="action"/> when the chain reaches this point.</summary>
    public TweenChain ThenCall(Action action)
    {
        if (!CanAdd("a callback")) return this;
        if (action == null) return this;
        _steps.Add(new Entry { Start = _end, Call = action });
        _lastStart = _end;
        return this;
    }

    TweenChain Place(Tween tween, float start, bool append)
    {
        if (!CanAdd("a tween")) return this;
        if (tween == null)
        {
            Log.Warning("A missing tween was added to a chain; it is left out.");
            return this;
        }
        if (tween == this || tween.Parent != null || tween.Begun || tween.IsDone)
        {
            Log.Warning($"A tween on {tween.DescribeTarget()} that already plays on its own or in a chain was added to a chain; it is left out.");
            return this;
        }
        if (tween.Loops < 0)
        {
            Log.Warning($"A tween on {tween.DescribeTarget()} with endless loops was added to a chain; it plays once.");
            tween.Loops = 1;
        }
        tween.Parent = this;
        _steps.Add(new Entry { Start = start, Tween = tween });
        // Keep steps ordered by start so that a step always reads the value the one before it left.
        _steps.Sort(static (a, b) => a.Start.CompareTo(b.Start));
        float end = start + tween.TotalDuration;
        _duration = Math.Max(_duration, end);
        _lastStart = start;
        if (append) _end = end;
        else _end = Math.Max(_end, end);
        return this;
    }

    bool CanAdd(string what)
    {
        if (!Begun && !IsDone) return true;
        Log.Warning($"{char.ToUpperInvariant(what[0])}{what[1..]} was added to a chain that has already started; it is left out.");
        return false;
    }

    internal bool Involves(object target)
    {
        if (Equals(Target, target)) return true;
        foreach (var s in _steps)
        {
            if (s.Tween == null) continue;
            if (Equals(s.Tween.Target, target)) return true;
            if (s.Tween is TweenChain inner && inner.Involves(target)) return true;
        }
        return false;
    }

    protected override void Begin() { }

    protected override void Apply(float time, int loop, bool backwards)
    {
        if (loop != _loop)
        {
            // Finish the pass that just ended before the next one rewinds.
            if (!_lastBackwards) PlayForward(_duration, fire: true);
            foreach (var s in _steps) s.Fired = false;
            _loop = loop;
        }
        _lastBackwards = backwards;

        for (int i = _steps.Count - 1; i >= 0; i--)
        {
            var s = _steps[i];
            if (s.Tween != null && s.Start > time && s.Tween.State != TweenState.Killed) s.Tween.Rewind();
        }
        PlayForward(time, fire: !backwards);
    }

    void PlayForward(float time, bool fire)
    {
        for (int i = 0; i < _steps.Count; i++)
        {
            var s = _steps[i];
            if (s.Start > time) continue;
            if (s.Call != null)
            {
                if (!fire || s.Fired) continue;
                s.Fired = true;
                try { s.Call(); }
                catch (Exception e) { Log.Error($"A callback in a tween chain on {DescribeTarget()} failed: {e}"); }
                if (State == TweenState.Killed) return;
                continue;
            }
            var t = s.Tween!;
            if (t.State == TweenState.Killed) continue;
            if (t.TargetGone)
            {
                t.Kill();
                continue;
            }
            bool ended = t.SeekTo(time - s.Start);
            if (ended && !s.Fired)
            {
                s.Fired = true;
                t.Finish();
            }
        }
    }
}
