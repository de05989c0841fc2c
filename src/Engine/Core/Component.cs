using System.Collections;

namespace Kiln;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls the virtual moments below:
/// <list type="bullet">
/// <item><see cref="OnCreated"/> once, when the component first lives on an active object;</item>
/// <item><see cref="OnEnabled"/> / <see cref="OnDisabled"/> when it becomes active and enabled, or stops being so;</item>
/// <item><see cref="OnFirstFrame"/> once, before its first <see cref="OnFrame"/>;</item>
/// <item><see cref="OnFrame"/> every frame, <see cref="OnLateFrame"/> after every frame's routines and animation;</item>
/// <item><see cref="OnPhysicsStep"/> every fixed physics step (none, one or several per frame);</item>
/// <item><see cref="OnDestroyed"/> when it is removed (only if it was ever created);</item>
/// <item><see cref="OnAppPause"/> when the application is paused or resumed.</item>
/// </list>
/// A component that throws from any moment has the exception logged; the frame goes on.
/// </summary>
public abstract class Component
{
    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    bool _enabled = true;
    internal bool _created, _started, _destroyed, _enabledCalled;
    internal readonly ComponentHooks Hooks;

    protected Component()
    {
        Hooks = ComponentHooks.For(GetType());
    }

    public string Name => Object?.Name ?? GetType().Name;
    public string Tag => Object?.Tag ?? "Untagged";
    public bool IsDestroyed => _destroyed;

    /// <summary>Enabled flag of the component itself.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || _destroyed) return;
            _enabled = value;
            if (Object == null || !Object.ActiveInHierarchy || !_created) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>True when enabled and attached to an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !_destroyed && Object != null && Object.ActiveInHierarchy;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnLateFrame() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPause(bool paused) { }

    // ---------------------------------------------------------------- look-ups

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    // ---------------------------------------------------------------- routines and delayed calls

    /// <summary>
    /// Starts a timed routine owned by this component. It runs at once up to its first yield and is then
    /// stepped once per frame. Yield null (next frame), a <see cref="Wait"/> instruction, another routine or
    /// enumerator (runs nested and is waited for), or anything <see cref="IWaitable"/>.
    /// Routines end when the component is destroyed or its object becomes inactive; disabling the
    /// component alone does not end them.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => EngineLoop.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => EngineLoop.Routines.Stop(routine);

    public void StopAllRoutines() => EngineLoop.Routines.StopAll(this);

    /// <summary>Calls the method named <paramref name="method"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void CallLater(string method, float delay) =>
        EngineLoop.Calls.ScheduleByName(this, method, delay, 0f);

    /// <summary>
    /// Calls the method named <paramref name="method"/> after <paramref name="delay"/> seconds of game time,
    /// then every <paramref name="interval"/> seconds. A delay of 0 makes the first call in this frame's call pass.
    /// </summary>
    public void CallRepeating(string method, float delay, float interval) =>
        EngineLoop.Calls.ScheduleByName(this, method, delay, interval);

    public void CallLater(Action action, float delay, string? name = null) =>
        EngineLoop.Calls.Schedule(this, Object, action, delay, 0f, name, unscaled: false);

    public void CallRepeating(Action action, float delay, float interval, string? name = null) =>
        EngineLoop.Calls.Schedule(this, Object, action, delay, interval, name, unscaled: false);

    /// <summary>Cancels this component's delayed and repeating calls with that name, or all of them.</summary>
    public void CancelCalls(string? method = null) => EngineLoop.Calls.Cancel(this, method);

    public bool IsCallPending(string? method = null) => EngineLoop.Calls.IsPending(this, method);

    // ---------------------------------------------------------------- removal

    /// <summary>Removes this component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component == null || component._destroyed) return;
        EngineLoop.QueueDestroy(component);
    }

    /// <summary>Removes the object and its subtree at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj) => SceneObject.Destroy(obj);
    public static void Destroy(SceneObject? obj, float delay) => SceneObject.Destroy(obj, delay);
    public static void DestroyNow(Component? component) => component?.DestroyInternal();
    public static void DestroyNow(SceneObject? obj) => SceneObject.DestroyNow(obj);

    // ---------------------------------------------------------------- engine side

    internal void HandleAttached()
    {
        if (Object.ActiveInHierarchy) HandleObjectActivated();
    }

    internal void HandleObjectActivated()
    {
        if (_destroyed) return;
        if (!_created)
        {
            _created = true;
            EngineLoop.Register(this);
            Guard(OnCreated, nameof(OnCreated));
            if (_destroyed || !Object.ActiveInHierarchy) return;
        }
        if (_enabled) CallEnable();
    }

    internal void HandleObjectDeactivated()
    {
        if (!_created || _destroyed) return;
        EngineLoop.Routines.StopAll(this);
        if (_enabled) CallDisable();
    }

    void CallEnable()
    {
        if (_enabledCalled) return;
        _enabledCalled = true;
        if (!_started) EngineLoop.QueueStart(this);
        Guard(OnEnabled, nameof(OnEnabled));
    }

    void CallDisable()
    {
        if (!_enabledCalled) return;
        _enabledCalled = false;
        Guard(OnDisabled, nameof(OnDisabled));
    }

    internal void RunFirstFrame()
    {
        if (_started || _destroyed || !IsActiveAndEnabled) return;
        _started = true;
        Guard(OnFirstFrame, nameof(OnFirstFrame));
    }

    internal bool Started => _started;
    internal void RunFrame() => OnFrame();
    internal void RunLateFrame() => OnLateFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();

    internal void DestroyInternal()
    {
        if (_destroyed) return;
        if (_enabledCalled) CallDisable();
        EngineLoop.Routines.StopAll(this);
        EngineLoop.Calls.Cancel(this, null);
        bool wasCreated = _created;
        _destroyed = true;
        if (wasCreated) Guard(OnDestroyed, nameof(OnDestroyed));
        Object?._components.Remove(this);
        EngineLoop.Unregister(this);
    }

    internal void Guard(Action action, string moment)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.{moment} on '{Object?.Name}' failed: {e}"); }
    }

    internal void PauseChanged(bool paused) => Guard(() => OnAppPause(paused), nameof(OnAppPause));

    public override string ToString() => $"{GetType().Name}({Object?.Name})";
}

/// <summary>Which per-frame moments a component type overrides, so the loop only calls those.</summary>
internal sealed class ComponentHooks
{
    static readonly Dictionary<Type, ComponentHooks> Cache = new();

    public bool Frame, LateFrame, PhysicsStep, AppPause;

    public static ComponentHooks For(Type type)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(type, out var hooks)) return hooks;
            hooks = new ComponentHooks
            {
                Frame = Overrides(type, "OnFrame"),
                LateFrame = Overrides(type, "OnLateFrame"),
                PhysicsStep = Overrides(type, "OnPhysicsStep"),
                AppPause = Overrides(type, "OnAppPause"),
            };
            Cache[type] = hooks;
            return hooks;
        }
    }

    static bool Overrides(Type type, string method)
    {
        // Walk the declared overrides; an unrelated overload of the same name must not confuse the look-up.
        var baseMethod = typeof(Component).GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            const System.Reflection.BindingFlags declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
            foreach (var m in t.GetMethods(declared))
                if (m.Name == method && m.GetBaseDefinition() == baseMethod) return true;
        }
        return false;
    }
}
