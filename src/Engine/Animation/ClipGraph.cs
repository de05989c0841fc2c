namespace Kiln.Animation;

public enum ParameterKind { Bool, Float, Trigger }

/// <summary>A parameter of a graph with its starting value.</summary>
public sealed record GraphParameter(string Name, ParameterKind Kind, float DefaultFloat = 0f, bool DefaultBool = false);

public enum ConditionKind
{
    /// <summary>A bool parameter is true.</summary>
    IsTrue,
    /// <summary>A bool parameter is false.</summary>
    IsFalse,
    /// <summary>A float parameter is above the threshold.</summary>
    Greater,
    /// <summary>A float parameter is below the threshold.</summary>
    Less,
    /// <summary>A trigger is set; the transition that fires consumes it.</summary>
    Trigger,
}

public sealed record TransitionCondition(string Parameter, ConditionKind Kind, float Threshold = 0f);

/// <summary>
/// A move from one state to another (or from any state). It fires when all its conditions hold and, with an
/// exit time, once the source state has played that far (in clip lengths, 1 = the end of the clip).
/// A transition with neither conditions nor an exit time is given an exit time of 1.
/// </summary>
public sealed class GraphTransition
{
    readonly List<TransitionCondition> _conditions = new();

    internal GraphTransition(string? from, string to)
    {
        From = from;
        To = to;
    }

    /// <summary>Source state; null for a transition from any state.</summary>
    public string? From { get; }
    public string To { get; }
    public IReadOnlyList<TransitionCondition> Conditions => _conditions;

    /// <summary>Normalized time of the source state from which the transition may fire; null when it may fire at any time.</summary>
    public float? ExitTime { get; private set; }

    /// <summary>Seconds over which the pose blends from where it was into the target state (0 snaps).</summary>
    public float BlendSeconds { get; private set; }

    /// <summary>For transitions from any state: may it restart the state it leads to.</summary>
    public bool CanRestartTarget { get; private set; }

    public GraphTransition WhenTrue(string boolParameter) => With(new TransitionCondition(boolParameter, ConditionKind.IsTrue));
    public GraphTransition WhenFalse(string boolParameter) => With(new TransitionCondition(boolParameter, ConditionKind.IsFalse));
    public GraphTransition When(string boolParameter, bool value) => value ? WhenTrue(boolParameter) : WhenFalse(boolParameter);
    public GraphTransition WhenAbove(string floatParameter, float threshold) => With(new TransitionCondition(floatParameter, ConditionKind.Greater, threshold));
    public GraphTransition WhenBelow(string floatParameter, float threshold) => With(new TransitionCondition(floatParameter, ConditionKind.Less, threshold));
    public GraphTransition OnTrigger(string trigger) => With(new TransitionCondition(trigger, ConditionKind.Trigger));

    /// <summary>Waits until the source state has played <paramref name="normalizedTime"/> clip lengths.</summary>
    public GraphTransition AfterExitTime(float normalizedTime = 1f)
    {
        ExitTime = float.IsFinite(normalizedTime) && normalizedTime >= 0f ? normalizedTime : 1f;
        return this;
    }

    public GraphTransition BlendOver(float seconds)
    {
        BlendSeconds = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return this;
    }

    public GraphTransition AllowRestart(bool allow = true)
    {
        CanRestartTarget = allow;
        return this;
    }

    GraphTransition With(TransitionCondition c)
    {
        _conditions.Add(c);
        return this;
    }

    internal void Normalize()
    {
        if (_conditions.Count == 0 && ExitTime == null) ExitTime = 1f;
    }
}

/// <summary>A state of a graph: a clip played at a speed, optionally multiplied by a float parameter.</summary>
public sealed class GraphState
{
    internal readonly List<GraphTransition> Outgoing = new();

    internal GraphState(string name, MotionClip? clip, float speed)
    {
        Name = name;
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    /// <summary>The clip played; a state without a clip holds the pose.</summary>
    public MotionClip? Clip { get; set; }

    public float Speed { get; set; }

    /// <summary>A float parameter multiplying <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<GraphTransition> Transitions => Outgoing;
}

/// <summary>
/// The state machine of an animator, as an asset shared by every animator that uses it: parameters, states
/// with clips, transitions on parameter conditions, transitions from any state, and a default state (the first
/// state added unless set). Transitions are tried in the order they were added, those from any state first.
/// </summary>
public sealed class ClipGraph
{
    readonly List<GraphParameter> _parameters = new();
    readonly List<GraphState> _states = new();
    readonly List<GraphTransition> _fromAny = new();
    string? _default;

    public ClipGraph(string name) { Name = name; }

    public string Name { get; }
    public IReadOnlyList<GraphParameter> Parameters => _parameters;
    public IReadOnlyList<GraphState> States => _states;
    public IReadOnlyList<GraphTransition> AnyStateTransitions => _fromAny;

    /// <summary>The state an animator starts in.</summary>
    public string? DefaultState
    {
        get => _default ?? (_states.Count > 0 ? _states[0].Name : null);
        set => _default = value;
    }

    public ClipGraph AddBool(string name, bool initial = false) => AddParameter(new GraphParameter(name, ParameterKind.Bool, DefaultBool: initial));
    public ClipGraph AddFloat(string name, float initial = 0f) => AddParameter(new GraphParameter(name, ParameterKind.Float, DefaultFloat: initial));
    public ClipGraph AddTrigger(string name) => AddParameter(new GraphParameter(name, ParameterKind.Trigger));

    ClipGraph AddParameter(GraphParameter p)
    {
        if (string.IsNullOrEmpty(p.Name))
        {
            Log.Warning($"Graph '{Name}' was given a parameter without a name; it is left out.");
            return this;
        }
        int i = _parameters.FindIndex(x => x.Name == p.Name);
        if (i >= 0)
        {
            Log.Warning($"Graph '{Name}' already has a parameter '{p.Name}'; the later one replaces it.");
            _parameters[i] = p;
        }
        else _parameters.Add(p);
        return this;
    }

    /// <summary>Adds a state (or replaces the clip and speed of the state with that name) and returns it.</summary>
    public GraphState AddState(string name, MotionClip? clip, float speed = 1f)
    {
        var existing = FindState(name);
        if (existing != null)
        {
            existing.Clip = clip;
            existing.Speed = speed;
            return existing;
        }
        var s = new GraphState(name, clip, speed);
        _states.Add(s);
        return s;
    }

    public GraphState? FindState(string? name) => name == null ? null : _states.Find(s => s.Name == name);

    /// <summary>Adds a transition between two states; set its conditions on the returned object.</summary>
    public GraphTransition AddTransition(string from, string to)
    {
        var t = new GraphTransition(from, to);
        var source = FindState(from);
        if (source == null)
        {
            Log.Warning($"Graph '{Name}' has no state '{from}'; the transition to '{to}' is never taken.");
            return t;
        }
        source.Outgoing.Add(t);
        return t;
    }

    /// <summary>Adds a transition taken from whatever state is playing.</summary>
    public GraphTransition AddTransitionFromAny(string to)
    {
        var t = new GraphTransition(null, to);
        _fromAny.Add(t);
        return t;
    }

    public GraphParameter? FindParameter(string name) => _parameters.Find(p => p.Name == name);
}
