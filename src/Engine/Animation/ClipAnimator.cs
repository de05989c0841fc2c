/*
 * Poses a scene object's parts from a state machine, one Advance call per frame made by
 * AnimatorSystem. Advance first puts back the bones that the last inverse-kinematics pass bent,
 * then picks a transition, moves the state time on, writes the clip's tracks, fires events, and
 * ends with root motion and a new inverse-kinematics pass. Enter is the one way into a state,
 * whether asked for by Play, CrossFade, a transition or the first step, and it sets the time,
 * blend and event cursor that the later stages read. Tracks reach parts through bindings that are
 * resolved on first use and kept per clip. Handlers and event methods run in the middle of a step
 * and may call back into the animator, so the order of the stages matters.
 */
using System.Numerics;
using System.Reflection;

namespace Kiln.Animation;

/// <summary>
/// Plays the states of a <see cref="ClipGraph"/> on its object's parts, driven by bool, float and trigger
/// parameters set by name.
/// <para>
/// Each step (once per frame, on game time unless <see cref="UseRealTime"/>): the first transition that is
/// ready is taken (those from any state first; a trigger is consumed by the transition that uses it); the
/// state's clip advances by the frame time × the state's speed × <see cref="Speed"/>; the clip's tracks pose
/// the parts (blending from the previous pose when the transition asks for it); clip events due in the step
/// call their methods on the object by name; root motion is handed to <see cref="IRootMotionHandler"/>s or
/// applied; then the enabled <see cref="IIkHandler"/>s set goals and the inverse-kinematics pass bends the
/// <see cref="Rig"/>'s arms and turns its head.
/// </para>
/// A parameter the graph does not have is logged once per name, and setting it does nothing.
/// </summary>
public sealed class ClipAnimator : Component
{
    /// <summary>
    /// The live value of one graph parameter. Bool and trigger parameters both keep their value in
    /// Bool, and Kind decides which setters and getters may touch it.
    /// </summary>
    sealed class Parameter
    {
        public ParameterKind Kind;
        public float Float;
        public bool Bool;
        /// <summary>
        /// Rate of change carried from one damped SetFloat call to the next. Setting the value
        /// directly zeroes it, so later damping starts from rest.
        /// </summary>
        public float Velocity;
    }

    /// <summary>
    /// Where one track of a clip writes. FloatSetter is filled for float tracks only, and Missing
    /// marks a track that Bind could not resolve, so Pose and Snapshot pass over it.
    /// </summary>
    sealed class Binding
    {
        public SceneObject? Target;
        public Action<float>? FloatSetter;
        public bool Missing;
    }

    /// <summary>
    /// What the handlers ask of one hand during a single inverse-kinematics pass. A null Hint makes
    /// SolveArm use the elbow's current position.
    /// </summary>
    struct Goal
    {
        public float PositionWeight, RotationWeight;
        public Vector3 Position;
        public Quaternion Rotation;
        public Vector3? Hint;
    }

    ClipGraph? _graph;
    readonly Dictionary<string, Parameter> _parameters = new();
    readonly HashSet<string> _warned = new();
    /// <summary>
    /// Resolved targets per clip, where element i belongs to the clip's track i.
    /// </summary>
    readonly Dictionary<MotionClip, Binding[]> _bindings = new();
    readonly Dictionary<(string Path, string Name), Action<float>> _floatOverrides = new();
    /// <summary>
    /// Last value written for each float track, by path and name. A setter cannot be read back, so
    /// Snapshot takes the starting value of a float blend from here.
    /// </summary>
    readonly Dictionary<(string Path, string Name), float> _lastFloats = new();
    /// <summary>
    /// Starting values of the current blend, keyed by the tracks of the clip being entered. Each
    /// holds a boxed Vector3, Quaternion or float to match its track's property, and Pose casts it
    /// back on that assumption.
    /// </summary>
    readonly Dictionary<Track, object> _blendFrom = new();
    /// <summary>
    /// Local rotations the bones had before the inverse-kinematics pass changed them. It is empty
    /// when there is nothing to undo.
    /// </summary>
    readonly List<(SceneObject Bone, Quaternion Local)> _ikRestore = new();

    GraphState? _state;
    /// <summary>
    /// False until a state has been entered since the graph was assigned. Advance uses it to enter
    /// the default state on the first step, unless Play or CrossFade got there before.
    /// </summary>
    bool _entered;
    /// <summary>
    /// Seconds played, not wrapped at the end of a loop: a 2 second clip in its third play may
    /// stand at 5. ClipTime, Span and FireEvents each fold it into the clip themselves.
    /// </summary>
    float _stateTime;
    /// <summary>
    /// A duration of 0 means no blend. The blend time counts plain frame seconds, so state speed
    /// does not shorten or stretch a blend.
    /// </summary>
    float _blendTime, _blendDuration;
    Goal _left, _right;
    float _lookWeight, _lookBodyWeight;
    Vector3 _lookPosition;

    /// <summary>The state machine played; assigning one starts it from its default state with fresh parameters.</summary>
    public ClipGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            ResetState();
        }
    }

    /// <summary>Playback speed of every state (1 = as authored).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Steps on real time instead of game time (menus that play while the game is paused).</summary>
    public bool UseRealTime { get; set; }

    /// <summary>Moves the object by its clips' own root tracks (path "") as motion, or hands that motion to handlers.</summary>
    public bool RootMotion { get; set; }

    /// <summary>The humanoid bones the inverse-kinematics pass works on.</summary>
    public HumanoidRig? Rig { get; set; }

    /// <summary>World movement of the root in the last step (not applied when a handler took it).</summary>
    public Vector3 DeltaPosition { get; private set; }

    /// <summary>Rotation of the root in the last step.</summary>
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>Seconds of the last step.</summary>
    public float DeltaTime { get; private set; }

    public string? CurrentState => _state?.Name;

    /// <summary>Seconds the current state has played (scaled by its speed).</summary>
    public float StateTime => _stateTime;

    /// <summary>Clip lengths the current state has played: 0.5 is half-way through the first play.</summary>
    public float NormalizedTime
    {
        get
        {
            // With a 2 second clip, 5 seconds played gives 2.5, and a clip that does not loop also
            // runs past 1. A state without a usable clip length reads 0 until time has passed and
            // 1 from then on, so an exit time of up to 1 can still let it go.
            float len = _state?.Clip?.Length ?? 0f;
            return len > 1e-6f ? _stateTime / len : (_entered && _stateTime > 0f ? 1f : 0f);
        }
    }

    public bool IsBlending => _blendDuration > 0f && _blendTime < _blendDuration;

    public bool IsInState(string name) => _state != null && _state.Name == name;

    /// <summary>
    /// Enabling again adds no second entry, because Add checks the list. Disabling does not take
    /// the animator out either; the system skips it while it is inactive.
    /// </summary>
    protected override void OnEnabled() => AnimatorSystem.Current.Add(this);

    /// <summary>
    /// Remove only marks the system's list as dirty. The entry goes after the loop in the system's
    /// Run, so an animator destroyed in the middle of a frame does not shift the list being walked.
    /// </summary>
    protected override void OnDestroyed()
    {
        RestoreIkBones();
        EngineLoop.FindSystem<AnimatorSystem>()?.Remove(this);
    }

    // ---------------------------------------------------------------- parameters

    public void SetBool(string name, bool value)
    {
        var p = Find(name, ParameterKind.Bool);
        if (p != null) p.Bool = value;
    }

    public bool GetBool(string name) => Find(name, ParameterKind.Bool)?.Bool ?? false;

    public void SetFloat(string name, float value)
    {
        var p = Find(name, ParameterKind.Float);
        if (p == null) return;
        // A NaN or infinity is refused rather than stored, since a NaN would spread through every
        // later damped step and make threshold tests false.
        if (!float.IsFinite(value))
        {
            WarnOnce("nan:" + name, $"Animator on '{Object?.Name}': float '{name}' was given {value}; it keeps {p.Float}.");
            return;
        }
        p.Float = value;
        p.Velocity = 0f;
    }

    /// <summary>
    /// Moves float <paramref name="name"/> towards <paramref name="value"/>, reaching it in about
    /// <paramref name="dampTime"/> seconds without overshooting, for a frame of <paramref name="deltaTime"/> seconds.
    /// Called every frame it converges smoothly; a damp time of 0 sets the value at once.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        var p = Find(name, ParameterKind.Float);
        if (p == null) return;
        if (!float.IsFinite(value))
        {
            WarnOnce("nan:" + name, $"Animator on '{Object?.Name}': float '{name}' was given {value}; it keeps {p.Float}.");
            return;
        }
        // The negated comparison also catches NaN, so a zero, negative or non-finite damp time
        // sets the value at once.
        if (!(dampTime > 0f) || !float.IsFinite(dampTime))
        {
            p.Float = value;
            p.Velocity = 0f;
            return;
        }
        // A frame of no or invalid length leaves both value and velocity as they were.
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        p.Float = SmoothDamp(p.Float, value, ref p.Velocity, dampTime, deltaTime);
    }

    public float GetFloat(string name) => Find(name, ParameterKind.Float)?.Float ?? 0f;

    /// <summary>Sets a trigger; it stays set until a transition uses it (or <see cref="ResetTrigger"/>).</summary>
    public void SetTrigger(string name)
    {
        var p = Find(name, ParameterKind.Trigger);
        if (p != null) p.Bool = true;
    }

    public void ResetTrigger(string name)
    {
        var p = Find(name, ParameterKind.Trigger);
        if (p != null) p.Bool = false;
    }

    public bool IsTriggerSet(string name) => Find(name, ParameterKind.Trigger)?.Bool ?? false;

    /// <summary>True when the graph has a parameter of that name.</summary>
    public bool HasParameter(string name) => name != null && _parameters.ContainsKey(name);

    /// <summary>
    /// Returns null both for an unknown name and for a parameter of another kind. Callers then do
    /// nothing, or read false or 0, so a misspelt name never throws.
    /// </summary>
    Parameter? Find(string name, ParameterKind kind)
    {
        if (name == null || !_parameters.TryGetValue(name, out var p))
        {
            WarnOnce("missing:" + name,
                $"Animator on '{Object?.Name}' has no parameter '{name}'{(_graph == null ? " (no graph assigned)" : $" in graph '{_graph.Name}'")}; ignored.");
            return null;
        }
        if (p.Kind != kind)
        {
            WarnOnce("kind:" + name, $"Animator on '{Object?.Name}': parameter '{name}' is a {p.Kind}, not a {kind}; ignored.");
            return null;
        }
        return p;
    }

    /// <summary>
    /// Critically damped spring step, with the exponential decay approximated by a polynomial so
    /// that long frames stay stable. From 0 towards 1 at rest, with smooth time 1 and dt 0.1: omega
    /// is 2, x is 0.2, decay is about 0.819 and temp is -0.2, giving an output of about 0.017 and a
    /// velocity of about 0.33. The velocity must be handed back on the next call for the motion to
    /// speed up.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * decay;
        float output = target + (change + temp) * decay;
        // True when the output has passed the target, from either side. It is then pinned to the
        // target and the velocity dropped, so the value cannot swing back and forth around it.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    // ---------------------------------------------------------------- playing states

    /// <summary>Jumps to state <paramref name="state"/> at <paramref name="normalizedTime"/> clip lengths.</summary>
    public void Play(string state, float normalizedTime = 0f) => Enter(state, 0f, normalizedTime);

    /// <summary>Moves to state <paramref name="state"/>, blending the pose over <paramref name="seconds"/>.</summary>
    public void CrossFade(string state, float seconds) => Enter(state, seconds, 0f);

    /// <summary>Forgets the resolved parts (after parts were added or replaced under the object).</summary>
    public void Rebind() => _bindings.Clear();

    /// <summary>Writes float track <paramref name="name"/> of the part at <paramref name="path"/> through <paramref name="setter"/>.</summary>
    public void BindFloat(string path, string name, Action<float> setter)
    {
        // An override wins over any component property of that name. The bindings are cleared
        // because clips already bound would otherwise keep their old setter.
        _floatOverrides[(path ?? "", name)] = setter;
        _bindings.Clear();
    }

    /// <summary>
    /// Returns the animator to the point before its first step. The bones are restored first, while
    /// their saved rotations are still known.
    /// </summary>
    void ResetState()
    {
        RestoreIkBones();
        _parameters.Clear();
        _bindings.Clear();
        _blendFrom.Clear();
        _state = null;
        _entered = false;
        _stateTime = 0f;
        _blendDuration = 0f;
        if (_graph == null) return;
        // Parameters are copied here only, so one added to the graph later is unknown until the
        // graph is assigned again. Triggers start unset whatever their default says.
        foreach (var p in _graph.Parameters)
            _parameters[p.Name] = new Parameter { Kind = p.Kind, Float = p.DefaultFloat, Bool = p.Kind == ParameterKind.Bool && p.DefaultBool };
        foreach (var s in _graph.States)
            foreach (var t in s.Outgoing) t.Normalize();
        foreach (var t in _graph.AnyStateTransitions) t.Normalize();
    }

    /// <summary>
    /// An unknown state or a missing graph leaves the current state playing untouched.
    /// </summary>
    void Enter(string? name, float blend, float normalizedTime)
    {
        if (_graph == null)
        {
            WarnOnce("nograph", $"Animator on '{Object?.Name}' has no graph; state '{name}' cannot be played.");
            return;
        }
        var state = _graph.FindState(name);
        if (state == null)
        {
            WarnOnce("state:" + name, $"Graph '{_graph.Name}' of the animator on '{Object?.Name}' has no state '{name}'; ignored.");
            return;
        }
        _blendFrom.Clear();
        // The parts are read before the new clip writes to them. A blend that interrupts another
        // therefore starts from the half-blended pose on screen, without a jump.
        if (blend > 0f && state.Clip != null) Snapshot(state.Clip);
        _blendDuration = blend > 0f ? blend : 0f;
        _blendTime = 0f;
        _state = state;
        _entered = true;
        float len = state.Clip?.Length ?? 0f;
        // The start is given in clip lengths: 0.5 of a 3 second clip starts at 1.5 seconds.
        // Negative or non-finite values start at 0.
        _stateTime = float.IsFinite(normalizedTime) && normalizedTime > 0f ? normalizedTime * len : 0f;
        // A start at 0 puts the cursor below zero so that events at time 0 still fire. A later
        // start puts it at the start time, which skips the events before it.
        _eventCursor = _stateTime > 0f ? _stateTime : -1f;
    }

    /// <summary>
    /// State time up to which clip events have fired, unwrapped like the state time.
    /// </summary>
    float _eventCursor = -1f;

    /// <summary>
    /// True when the exit time has been reached and every condition holds; a transition with
    /// neither is ready at once. The exit time is compared with the total plays, so 1.5 on a
    /// looping clip means half-way through the second play.
    /// </summary>
    bool Ready(GraphTransition t)
    {
        if (t.ExitTime is float exit && NormalizedTime < exit - 1e-5f) return false;
        foreach (var c in t.Conditions)
        {
            if (!_parameters.TryGetValue(c.Parameter, out var p))
            {
                WarnOnce("cond:" + c.Parameter,
                    $"A transition to '{t.To}' in graph '{_graph?.Name}' tests the missing parameter '{c.Parameter}'; it is never taken.");
                return false;
            }
            // Only the Trigger case checks the parameter's kind. IsTrue on a trigger parameter
            // also passes while it is set, but TryTransition then does not consume it.
            bool ok = c.Kind switch
            {
                ConditionKind.IsTrue => p.Bool,
                ConditionKind.IsFalse => !p.Bool,
                ConditionKind.Greater => p.Float > c.Threshold,
                ConditionKind.Less => p.Float < c.Threshold,
                ConditionKind.Trigger => p.Kind == ParameterKind.Trigger && p.Bool,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Takes at most one transition per call, so a chain of ready transitions needs one step for
    /// each link.
    /// </summary>
    void TryTransition()
    {
        if (_graph == null || _state == null) return;
        GraphTransition? chosen = null;
        foreach (var t in _graph.AnyStateTransitions)
        {
            // Without this test, a condition that stays true would enter the same state again on
            // every step and hold it at its start.
            if (t.To == _state.Name && !t.CanRestartTarget) continue;
            if (Ready(t)) { chosen = t; break; }
        }
        if (chosen == null)
        {
            foreach (var t in _state.Outgoing)
                if (Ready(t)) { chosen = t; break; }
        }
        if (chosen == null) return;
        // Only the chosen transition's triggers are cleared. One tested by a transition that was
        // not taken stays set for a later step.
        foreach (var c in chosen.Conditions)
            if (c.Kind == ConditionKind.Trigger && _parameters.TryGetValue(c.Parameter, out var p)) p.Bool = false;
        Enter(chosen.To, chosen.BlendSeconds, 0f);
    }

    // ---------------------------------------------------------------- the step

    internal void Advance(float dt)
    {
        // An invalid frame time becomes 0 instead of ending the step, so the pose, handlers and
        // inverse kinematics still run.
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        DeltaTime = dt;
        // Must come before TryTransition and Pose: a blend started there reads the parts'
        // rotations, and would otherwise start from bent arms and a turned head.
        RestoreIkBones();
        DeltaPosition = Vector3.Zero;
        DeltaRotation = Quaternion.Identity;

        if (_graph != null && !_entered)
        {
            if (_graph.States.Count == 0) WarnOnce("empty", $"Graph '{_graph.Name}' of the animator on '{Object?.Name}' has no states.");
            else Enter(_graph.DefaultState, 0f, 0f);
        }
        // Tested against the time reached in the previous step. A state entered here is advanced
        // and posed in this same step, so no frame goes by without its pose.
        TryTransition();

        if (_state != null)
        {
            float speed = _state.Speed * Speed;
            // A speed parameter the graph lacks reads as 0, which holds the state still.
            if (_state.SpeedParameter != null) speed *= GetFloat(_state.SpeedParameter);
            if (!float.IsFinite(speed)) speed = 0f;
            float before = _stateTime;
            // A negative speed plays backwards and stops at the start of the state; it does not
            // wrap to the end of a loop.
            _stateTime = MathF.Max(0f, _stateTime + dt * speed);
            if (_blendDuration > 0f) _blendTime += dt;
            var clip = _state.Clip;
            if (clip != null)
            {
                Pose(clip, before, _stateTime);
                FireEvents(clip, _stateTime);
            }
        }

        if (RootMotion) HandleRootMotion();
        RunIkPass();
    }

    /// <summary>
    /// Folds state time into the clip. A 2 second looping clip at 5 seconds gives 1, and at exactly
    /// 4 gives 2 rather than 0; a clip that does not loop stays on its last frame.
    /// </summary>
    float ClipTime(MotionClip clip, float stateTime)
    {
        float len = clip.Length;
        if (len <= 1e-6f) return 0f;
        if (!clip.Loop) return MathF.Min(stateTime, len);
        float t = stateTime % len;
        // A looping clip shows its last frame at the very end of a play, not its first.
        return t < 1e-6f && stateTime > 0f ? len : t;
    }

    /// <summary>
    /// Writes each track's value at the current time. The time before the step is needed only for
    /// root tracks, whose change over the step is collected instead of being written.
    /// </summary>
    void Pose(MotionClip clip, float before, float now)
    {
        var binds = Bindings(clip);
        // Share of the new clip in the pose: 0.05 seconds into a 0.2 second blend gives 0.25. Once
        // it reaches 1 the stored starting values are no longer looked up.
        float w = _blendDuration > 0f ? Math.Clamp(_blendTime / _blendDuration, 0f, 1f) : 1f;
        float t = ClipTime(clip, now);
        var tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var b = binds[i];
            if (b.Missing) continue;
            bool isRoot = track.Path.Length == 0;
            switch (track)
            {
                case Vector3Track v3:
                    {
                        if (b.Target == null || b.Target.IsDestroyed) continue;
                        // Writing the value as a pose would set the object back to the clip's own
                        // position on each step, so only the movement is gathered here. Root scale
                        // is still written as a pose.
                        if (RootMotion && isRoot && track.Property == TrackProperty.LocalPosition)
                        {
                            AccumulateRootPosition(v3, clip, before, now);
                            continue;
                        }
                        var value = v3.Evaluate(t);
                        // A track with no stored starting value takes its full value at once, even
                        // during a blend.
                        if (w < 1f && _blendFrom.TryGetValue(track, out var from)) value = Vector3.Lerp((Vector3)from, value, w);
                        if (track.Property == TrackProperty.LocalPosition) b.Target.LocalPosition = value;
                        else b.Target.LocalScale = value;
                        break;
                    }
                case RotationTrack rt:
                    {
                        if (b.Target == null || b.Target.IsDestroyed) continue;
                        if (RootMotion && isRoot)
                        {
                            AccumulateRootRotation(rt, clip, before, now);
                            continue;
                        }
                        var value = rt.Evaluate(t);
                        if (w < 1f && _blendFrom.TryGetValue(track, out var from)) value = Quaternion.Slerp((Quaternion)from, value, w);
                        b.Target.LocalRotation = value;
                        break;
                    }
                case FloatTrack ft:
                    {
                        if (b.FloatSetter == null) continue;
                        var value = ft.Evaluate(t);
                        if (w < 1f && _blendFrom.TryGetValue(track, out var from)) value = (float)from + (value - (float)from) * w;
                        // Recorded before the setter runs, so the blend source is kept even when
                        // the setter throws.
                        _lastFloats[(track.Path, ft.FloatName!)] = value;
                        try { b.FloatSetter(value); }
                        catch (Exception e) { WarnOnce("setter:" + track.Describe(),
                            $"Animator on '{Object?.Name}': writing {track.Describe()} failed: {e.Message}"); }
                        break;
                    }
            }
        }
    }

    /// <summary>
    /// Stores the present value of each part that the incoming clip will write. Parts animated only
    /// by the outgoing clip are not recorded and stay as they were left.
    /// </summary>
    void Snapshot(MotionClip clip)
    {
        var binds = Bindings(clip);
        for (int i = 0; i < clip.Tracks.Count; i++)
        {
            var track = clip.Tracks[i];
            var b = binds[i];
            if (b.Missing) continue;
            switch (track.Property)
            {
                case TrackProperty.LocalPosition when b.Target != null: _blendFrom[track] = b.Target.LocalPosition; break;
                case TrackProperty.LocalScale when b.Target != null: _blendFrom[track] = b.Target.LocalScale; break;
                case TrackProperty.LocalRotation when b.Target != null: _blendFrom[track] = b.Target.LocalRotation; break;
                case TrackProperty.Float:
                    // A float this animator has not written yet has no known value, so its track
                    // starts without a blend.
                    if (_lastFloats.TryGetValue((track.Path, track.FloatName!), out var f)) _blendFrom[track] = f;
                    break;
            }
        }
    }

    /// <summary>
    /// Fires the events whose time lies after the cursor and up to now. Each window starts where
    /// the last one ended, with the same small tolerance at both ends, so an event on the border
    /// fires in one step and not in two.
    /// </summary>
    void FireEvents(MotionClip clip, float now)
    {
        var events = clip.Events;
        if (events.Count == 0) { _eventCursor = now; return; }
        float len = clip.Length;
        float from = _eventCursor;
        // Moved before any event fires, because an event method may call Play and Enter then sets
        // the cursor for the new state. Writing it afterwards would overwrite that.
        _eventCursor = now;
        // Standing still or playing backwards fires nothing. The cursor has still followed the
        // time back, so events fire again when playback goes forward over them.
        if (now <= from) return;
        if (!clip.Loop || len <= 1e-6f)
        {
            float to = len <= 1e-6f ? now : MathF.Min(now, len);
            // Once the cursor has passed the end of a clip that does not loop, nothing is left to
            // fire.
            if (from >= to && !(from < 0f)) return;
            foreach (var e in events)
                if (e.Time > from + 1e-5f && e.Time <= to + 1e-5f) Fire(e);
            return;
        }
        // Events are placed on the unwrapped time line. With a 2 second clip, an event at 0.5 and
        // a step from 1.9 to 2.6, cycles 0 and 1 are tried: 0.5 is already past, and 2.5 lies in
        // the step and fires.
        int firstCycle = Math.Max(0, (int)MathF.Floor(MathF.Max(0f, from) / len));
        int lastCycle = (int)MathF.Floor(now / len);
        // At most 64 plays are walked per step, which bounds the work when a very short clip meets
        // a long frame.
        for (int k = firstCycle; k <= lastCycle && k - firstCycle < 64; k++)
        {
            foreach (var e in events)
            {
                float at = k * len + e.Time;
                if (at > from + 1e-5f && at <= now + 1e-5f) Fire(e);
            }
        }
    }

    void Fire(ClipEvent e)
    {
        if (Object == null || IsDestroyed) return;
        int handled = Object.SendMessage(e.Method, e.Argument);
        if (handled == 0) WarnOnce("event:" + e.Method, $"Clip event '{e.Method}' on '{Object.Name}' found no component to call.");
    }

    // ---------------------------------------------------------------- root motion

    Vector3 _rootPositionDelta;
    Quaternion _rootRotationDelta = Quaternion.Identity;

    void AccumulateRootPosition(Vector3Track track, MotionClip clip, float before, float now)
    {
        // Added up in the object's own axes; HandleRootMotion turns the sum into world space.
        _rootPositionDelta += Span(clip, before, now, (a, b) => track.Evaluate(b) - track.Evaluate(a), Vector3.Zero, static (x, y) => x + y);
    }

    void AccumulateRootRotation(RotationTrack track, MotionClip clip, float before, float now)
    {
        // The change is expressed relative to the starting rotation, so each piece is multiplied
        // on the right, here and when the object is turned. The result is normalized to keep
        // rounding errors from building up.
        var d = Span(clip, before, now, (a, b) => Quaternion.Inverse(track.Evaluate(a)) * track.Evaluate(b), Quaternion.Identity, static (x, y) => x * y);
        _rootRotationDelta = Quaternion.Normalize(_rootRotationDelta * d);
    }

    /// <summary>Sums a change over the clip time from <paramref name="before"/> to <paramref name="now"/>, across loop ends.</summary>
    T Span<T>(MotionClip clip, float before, float now, Func<float, float, T> change, T zero, Func<T, T, T> add)
    {
        float len = clip.Length;
        // Backward play and clips of no length give no root motion.
        if (len <= 1e-6f || now <= before) return zero;
        if (!clip.Loop) return change(MathF.Min(before, len), MathF.Min(now, len));
        T total = zero;
        float t = before;
        int guard = 0;
        // Splits the step at loop ends. With a 2 second clip going from 1.5 to 2.5, the pieces are
        // 1.5 to 2 and 0 to 0.5; a single difference from 1.5 to 0.5 would throw the object back
        // by most of a play. The guard limits a step to 64 pieces.
        while (t < now - 1e-7f && guard++ < 64)
        {
            float cycleStart = MathF.Floor(t / len) * len;
            float cycleEnd = cycleStart + len;
            float segEnd = MathF.Min(now, cycleEnd);
            total = add(total, change(t - cycleStart, segEnd - cycleStart));
            t = segEnd;
        }
        return total;
    }

    void HandleRootMotion()
    {
        var obj = Object;
        // Uses the rotation the object has before this step's turn is applied.
        DeltaPosition = Vector3.Transform(_rootPositionDelta, obj.Rotation);
        DeltaRotation = _rootRotationDelta;
        // Cleared before the handlers run, so the same movement cannot be applied again in the
        // next step.
        _rootPositionDelta = Vector3.Zero;
        _rootRotationDelta = Quaternion.Identity;

        bool handled = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IRootMotionHandler h || !comps[i].IsActiveAndEnabled) continue;
            // Set before the call, so a handler that throws still counts as having taken the
            // motion. Every active handler is called, not just the first.
            handled = true;
            try { h.OnRootMotion(this); }
            catch (Exception e) { Log.Error($"Root motion handler {comps[i].GetType().Name} on '{obj.Name}' failed: {e}"); }
            // A handler may destroy this animator, after which the object must not be moved.
            if (IsDestroyed) return;
        }
        if (handled) return;
        if (DeltaPosition != Vector3.Zero) obj.Position += DeltaPosition;
        if (!DeltaRotation.IsIdentity) obj.Rotation = obj.Rotation * DeltaRotation;
    }

    // ---------------------------------------------------------------- inverse kinematics

    /// <summary>Weight 0..1 with which the hand is pulled to its goal position.</summary>
    public void SetGoalPositionWeight(IkGoal goal, float weight) => Goals(goal).PositionWeight = Weight(weight);

    /// <summary>Weight 0..1 with which the hand takes its goal rotation.</summary>
    public void SetGoalRotationWeight(IkGoal goal, float weight) => Goals(goal).RotationWeight = Weight(weight);

    /// <summary>World position the hand reaches for.</summary>
    public void SetGoalPosition(IkGoal goal, Vector3 position) => Goals(goal).Position = position;

    /// <summary>World rotation the hand takes.</summary>
    public void SetGoalRotation(IkGoal goal, Quaternion rotation) => Goals(goal).Rotation = Quaternion.Normalize(rotation);

    /// <summary>World point the elbow bends towards (by default, the way the clip bends it).</summary>
    public void SetBendHint(IkGoal goal, Vector3 position) => Goals(goal).Hint = position;

    public float GetGoalPositionWeight(IkGoal goal) => Goals(goal).PositionWeight;
    public float GetGoalRotationWeight(IkGoal goal) => Goals(goal).RotationWeight;
    public Vector3 GetGoalPosition(IkGoal goal) => Goals(goal).Position;
    public Quaternion GetGoalRotation(IkGoal goal) => Goals(goal).Rotation;

    /// <summary>
    /// Weight 0..1 of the head turning towards the look position; <paramref name="bodyWeight"/> lets the spine
    /// take a share of the turn first.
    /// </summary>
    public void SetLookWeight(float weight, float bodyWeight = 0f)
    {
        _lookWeight = Weight(weight);
        _lookBodyWeight = Weight(bodyWeight);
    }

    public void SetLookPosition(Vector3 position) => _lookPosition = position;

    public float LookWeight => _lookWeight;
    public Vector3 LookPosition => _lookPosition;

    /// <summary>
    /// Returns a reference so that the setters change the stored goal itself. Any value other than
    /// LeftHand selects the right hand.
    /// </summary>
    ref Goal Goals(IkGoal g) => ref g == IkGoal.LeftHand ? ref _left : ref _right;

    /// <summary>
    /// A non-finite weight becomes 0, which switches the goal off; 1.7 becomes 1.
    /// </summary>
    static float Weight(float w) => float.IsFinite(w) ? Math.Clamp(w, 0f, 1f) : 0f;

    void RunIkPass()
    {
        // Goals last for one pass. Handlers have to set them again in each OnIkPass, and weights
        // set outside it are wiped here before they are used.
        _left = new Goal { Rotation = Quaternion.Identity };
        _right = new Goal { Rotation = Quaternion.Identity };
        _lookWeight = 0f;
        _lookBodyWeight = 0f;

        bool any = false;
        var obj = Object;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IIkHandler h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { h.OnIkPass(this); }
            catch (Exception e) { Log.Error($"IK handler {comps[i].GetType().Name} on '{obj.Name}' failed: {e}"); }
            if (IsDestroyed) return;
        }
        if (!any) return;
        // With all weights at 0 the pass ends before any bone is saved or touched.
        bool wantsIk = _left.PositionWeight > 0f || _left.RotationWeight > 0f || _right.PositionWeight > 0f || _right.RotationWeight > 0f || _lookWeight > 0f;
        if (!wantsIk) return;
        var rig = Rig;
        if (rig == null)
        {
            WarnOnce("norig", $"Animator on '{obj.Name}' was given IK goals but has no humanoid rig; they have no effect.");
            return;
        }

        // Remember the pose the clips gave, so the next step starts from it rather than from this pass's result.
        foreach (var bone in rig.IkBones()) _ikRestore.Add((bone, bone.LocalRotation));

        // The spine turns first, so the head only has to make up what is left when the spine
        // carries it. A look weight of 0.8 with a body weight of 0.5 turns the spine with 0.4 and
        // the head with 0.8.
        if (_lookWeight > 0f)
        {
            if (_lookBodyWeight > 0f && rig.Spine != null && !rig.Spine.IsDestroyed)
                IkSolver.TurnTowards(rig.Spine, _lookPosition, _lookWeight * _lookBodyWeight, rig.MaxSpineYaw, rig.MaxSpinePitch);
            if (rig.Head != null && !rig.Head.IsDestroyed)
                IkSolver.TurnTowards(rig.Head, _lookPosition, _lookWeight, rig.MaxHeadYaw, rig.MaxHeadPitch);
        }
        SolveArm(rig, IkGoal.LeftHand, _left);
        SolveArm(rig, IkGoal.RightHand, _right);
    }

    void SolveArm(HumanoidRig rig, IkGoal side, Goal goal)
    {
        if (goal.PositionWeight <= 0f && goal.RotationWeight <= 0f) return;
        var arm = rig.Arm(side);
        if (arm == null)
        {
            WarnOnce("arm:" + side,
                $"Humanoid rig of '{Object.Name}' lacks a bone of the {(side == IkGoal.LeftHand ? "left" : "right")} arm; that hand's goal has no effect.");
            return;
        }
        var (upper, lower, hand) = arm.Value;
        if (goal.PositionWeight > 0f)
        {
            // A weight of 0.25 moves the target a quarter of the way from where the clip put the
            // hand to the goal, so raising the weight over several frames moves the hand smoothly.
            var target = Vector3.Lerp(hand.Position, goal.Position, goal.PositionWeight);
            IkSolver.SolveTwoBone(upper, lower, hand, target, goal.Hint ?? lower.Position);
        }
        // Without a rotation goal the hand keeps the pose the clip gave it on the forearm.
        if (goal.RotationWeight > 0f) hand.Rotation = Quaternion.Slerp(hand.Rotation, goal.Rotation, goal.RotationWeight);
    }

    /// <summary>
    /// Undoes the last inverse-kinematics pass. The rotations are local, so moving or turning the
    /// whole object since then is not undone, and the list is emptied so that a second call does
    /// nothing.
    /// </summary>
    void RestoreIkBones()
    {
        if (_ikRestore.Count == 0) return;
        for (int i = _ikRestore.Count - 1; i >= 0; i--)
        {
            var (bone, local) = _ikRestore[i];
            if (!bone.IsDestroyed) bone.LocalRotation = local;
        }
        _ikRestore.Clear();
    }

    // ---------------------------------------------------------------- binding parts

    Binding[] Bindings(MotionClip clip)
    {
        // A change in the number of tracks forces a new lookup. Other changes, such as a missing
        // part being added later, are not noticed until the cache is cleared by Rebind, BindFloat
        // or a new graph.
        if (_bindings.TryGetValue(clip, out var found) && found.Length == clip.Tracks.Count) return found;
        var binds = new Binding[clip.Tracks.Count];
        for (int i = 0; i < binds.Length; i++) binds[i] = Bind(clip, clip.Tracks[i]);
        _bindings[clip] = binds;
        return binds;
    }

    /// <summary>
    /// An empty path means the animator's own object. The part must exist even for a float with an
    /// override, because the path is checked first.
    /// </summary>
    Binding Bind(MotionClip clip, Track track)
    {
        var target = track.Path.Length == 0 ? Object : Object.Find(track.Path);
        if (target == null)
        {
            WarnOnce("path:" + track.Path, $"Clip '{clip.Name}' animates '{track.Path}', which '{Object.Name}' does not have; that track is skipped.");
            return new Binding { Missing = true };
        }
        if (track.Property != TrackProperty.Float) return new Binding { Target = target };
        var name = track.FloatName!;
        if (_floatOverrides.TryGetValue((track.Path, name), out var setter)) return new Binding { Target = target, FloatSetter = setter };
        var resolved = ResolveFloat(target, name);
        if (resolved == null)
        {
            WarnOnce("float:" + track.Describe(),
                $"Clip '{clip.Name}' animates the float '{name}' of '{target.Name}', which no component there has; that track is skipped.");
            return new Binding { Missing = true };
        }
        return new Binding { Target = target, FloatSetter = resolved };
    }

    /// <summary>
    /// Shared by all animators and guarded by its lock. A null entry records that the type has no
    /// usable property of that name, so reflection runs once per type and name.
    /// </summary>
    static readonly Dictionary<(Type, string), PropertyInfo?> FloatProperties = new();

    /// <summary>
    /// The first component that accepts the name wins, in component order. On each one,
    /// IAnimatedFloats is asked before a public, writable float property is looked for.
    /// </summary>
    static Action<float>? ResolveFloat(SceneObject target, string name)
    {
        foreach (var c in target.Components)
        {
            if (c is IAnimatedFloats named && named.HasAnimatedFloat(name))
            {
                var comp = named;
                return v => comp.SetAnimatedFloat(name, v);
            }
            PropertyInfo? prop;
            lock (FloatProperties)
            {
                var key = (c.GetType(), name);
                if (!FloatProperties.TryGetValue(key, out prop))
                {
                    prop = c.GetType().GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
                    if (prop != null && (prop.PropertyType != typeof(float) || !prop.CanWrite || prop.SetMethod == null
                        || !prop.SetMethod.IsPublic)) prop = null;
                    FloatProperties[key] = prop;
                }
            }
            if (prop != null)
            {
                var owner = c;
                var p = prop;
                return v => p.SetValue(owner, v);
            }
        }
        return null;
    }

    /// <summary>
    /// The key's prefix keeps different problems with the same name apart. The keys outlive a
    /// change of graph, so a problem already reported is not logged again by this animator.
    /// </summary>
    void WarnOnce(string key, string message)
    {
        if (_warned.Add(key)) Log.Warning(message);
    }
}
