namespace Kiln;

/// <summary>Points of the frame at which engine systems (physics, animation, tweens, UI) run.</summary>
public enum FramePhase
{
    /// <summary>After time and input are latched, before any component's frame moment (UI pointer routing).</summary>
    EarlyFrame,
    /// <summary>Inside each fixed step, after the components' physics moments (simulation and contact events).</summary>
    PhysicsStep,
    /// <summary>After the frame moments, delayed calls and routines (animators, tweens, path movers).</summary>
    Animation,
    /// <summary>After the late-frame moments (camera follow, UI layout).</summary>
    Late,
    /// <summary>After rendering, before removals and scene changes.</summary>
    EndOfFrame,
}

/// <summary>An engine-wide service stepped by the loop at one phase of every frame.</summary>
public interface IEngineSystem
{
    FramePhase Phase { get; }
    /// <summary>Lower runs first within a phase.</summary>
    int Order => 0;
    void Run();
    /// <summary>Called when the engine is reset (tests, host shutdown).</summary>
    void Reset() { }
}

/// <summary>
/// The engine's main loop. One call of <see cref="Frame"/> is one frame:
/// 1. advance game and real time; latch input;
/// 2. early-frame systems (UI pointer events);
/// 3. first-frame moments of components enabled since the last frame;
/// 4. as many fixed physics steps as the accumulated game time holds: components' physics moments,
///    routines waiting for a physics step, physics systems (simulation, trigger and collision events);
/// 5. every component's frame moment;
/// 6. delayed and repeating calls, then routines;
/// 7. animation systems (animators, tweens, movers);
/// 8. every component's late-frame moment, then late systems;
/// 9. rendering (the host's callback);
/// 10. routines waiting for the end of the frame, end-of-frame systems;
/// 11. removal of destroyed objects and components; scene loads and activations.
/// The desktop host drives it with the real clock; <see cref="HeadlessHost"/> with a virtual one.
/// </summary>
public static class EngineLoop
{
    internal static readonly RoutineScheduler Routines = new();
    internal static readonly CallScheduler Calls = new();

    static readonly List<Component> FrameList = new();
    static readonly List<Component> LateList = new();
    static readonly List<Component> PhysicsList = new();
    static readonly List<Component> PauseList = new();
    static readonly List<Component> StartQueue = new();
    static readonly List<SceneObject> DestroyObjects = new();
    static readonly List<Component> DestroyComponents = new();
    static readonly List<IEngineSystem> Systems = new();
    static readonly Dictionary<Type, IEngineSystem> SystemsByType = new();
    // What the frame runs: a copy of Systems taken when one is added, so a system added mid-frame
    // neither shifts nor repeats the ones of the phase being run.
    static IEngineSystem[] _systemsToRun = Array.Empty<IEngineSystem>();
    static bool _listsDirty;
    static double _fixedAccumulator;

    /// <summary>True while a frame is being run.</summary>
    public static bool InFrame { get; private set; }

    public static bool QuitRequested { get; private set; }
    public static bool ApplicationPaused { get; private set; }

    static EngineLoop() => EngineReset.Register(ClearLoop);

    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public static void Frame(double realDelta, Action? render = null)
    {
        if (InFrame) throw new InvalidOperationException("A frame is already running.");
        InFrame = true;
        try
        {
            GameClock.BeginFrame(realDelta);
            InputDevices.Latch();

            RunSystems(FramePhase.EarlyFrame);
            RunStartQueue();

            _fixedAccumulator += GameClock.DeltaTime;
            float fixedDelta = Math.Max(0.0001f, GameClock.FixedDeltaTime);
            // The frame clamp already bounds the steps; the cap only guards against a fixed step set absurdly small.
            int maxSteps = Math.Min(1000, (int)Math.Ceiling(GameClock.MaxFrameDelta / fixedDelta) + 1);
            int steps = 0;
            while (_fixedAccumulator >= fixedDelta - 1e-7 && steps < maxSteps)
            {
                _fixedAccumulator -= fixedDelta;
                steps++;
                GameClock.AdvanceFixed();
                GameClock.InPhysicsStep = true;
                RunList(PhysicsList, 2);
                Routines.StepPhysics();
                RunSystems(FramePhase.PhysicsStep);
                GameClock.InPhysicsStep = false;
            }
            if (steps == maxSteps) _fixedAccumulator = 0; // never spiral after a long stall

            RunList(FrameList, 0);
            Calls.Step();
            Routines.Step();
            RunSystems(FramePhase.Animation);
            RunList(LateList, 1);
            RunSystems(FramePhase.Late);

            if (render != null)
            {
                try { render(); }
                catch (Exception e) { Log.Error("Rendering failed: " + e); }
            }

            Routines.StepEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            FlushDestroyed();
            SceneDirectory.EndOfFrame();
            FlushDestroyed();
            InputDevices.EndFrame();
        }
        finally
        {
            InFrame = false;
        }
    }

    static readonly HashSet<object> PauseHolds = new();

    /// <summary>
    /// Raises application pause on behalf of <paramref name="holder"/> (a minimised window, a full-screen ad);
    /// the application resumes once every holder has released it.
    /// </summary>
    public static void HoldApplicationPause(object holder)
    {
        PauseHolds.Add(holder);
        SetApplicationPaused(true);
    }

    public static void ReleaseApplicationPause(object holder)
    {
        if (!PauseHolds.Remove(holder)) return;
        if (PauseHolds.Count == 0) SetApplicationPaused(false);
    }

    /// <summary>True when the application is paused by anything other than <paramref name="holder"/>.</summary>
    public static bool IsApplicationPausedBesides(object holder)
    {
        if (!ApplicationPaused) return false;
        if (PauseHolds.Count == 0) return true;
        foreach (var h in PauseHolds)
            if (!ReferenceEquals(h, holder)) return true;
        return false;
    }

    /// <summary>Tells every component that the application was paused or resumed.</summary>
    public static void SetApplicationPaused(bool paused)
    {
        if (ApplicationPaused == paused) return;
        ApplicationPaused = paused;
        foreach (var c in PauseList.ToArray())
            if (!c.IsDestroyed) c.PauseChanged(paused);
    }

    /// <summary>Returns the engine-wide system of type T, creating and registering it on first use.</summary>
    public static T GetSystem<T>() where T : class, IEngineSystem, new()
    {
        if (SystemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        SystemsByType[typeof(T)] = created;
        Systems.Add(created);
        // Stable order: phase, then order, then registration.
        var sorted = Systems.Select((sys, i) => (sys, i))
            .OrderBy(x => x.sys.Phase).ThenBy(x => x.sys.Order).ThenBy(x => x.i)
            .Select(x => x.sys).ToList();
        Systems.Clear();
        Systems.AddRange(sorted);
        _systemsToRun = Systems.ToArray();
        return created;
    }

    public static T? FindSystem<T>() where T : class, IEngineSystem =>
        SystemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>
    /// Starts a fresh run: destroys every object, then runs every reset registered with <see cref="EngineReset"/>
    /// (scenes, systems, timers, clocks, input and every other holder of static state).
    /// </summary>
    public static void Reset()
    {
        InFrame = false;
        SceneDirectory.DestroyEverything();
        EngineReset.RunAll();
    }

    static void ClearLoop()
    {
        foreach (var s in Systems)
        {
            try { s.Reset(); } catch (Exception e) { Log.Error($"Resetting {s.GetType().Name} failed: {e}"); }
        }
        Systems.Clear();
        SystemsByType.Clear();
        _systemsToRun = Array.Empty<IEngineSystem>();
        FrameList.Clear(); LateList.Clear(); PhysicsList.Clear(); PauseList.Clear();
        StartQueue.Clear(); DestroyObjects.Clear(); DestroyComponents.Clear();
        Routines.Clear();
        Calls.Clear();
        _listsDirty = false;
        _fixedAccumulator = 0;
        QuitRequested = false;
        ApplicationPaused = false;
        PauseHolds.Clear();
    }

    // ---------------------------------------------------------------- internals

    internal static void Register(Component c)
    {
        var h = c.Hooks;
        if (h.Frame) FrameList.Add(c);
        if (h.LateFrame) LateList.Add(c);
        if (h.PhysicsStep) PhysicsList.Add(c);
        if (h.AppPause) PauseList.Add(c);
    }

    internal static void Unregister(Component c) => _listsDirty = true;

    internal static void QueueStart(Component c) => StartQueue.Add(c);

    internal static void QueueDestroy(SceneObject o) => DestroyObjects.Add(o);
    internal static void QueueDestroy(Component c) => DestroyComponents.Add(c);

    static void RunStartQueue()
    {
        for (int i = 0; i < StartQueue.Count; i++) StartQueue[i].RunFirstFrame();
        StartQueue.Clear();
    }

    static void RunList(List<Component> list, int which)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c._started || c._destroyed || !c.Enabled || !c.Object.ActiveInHierarchy) continue;
            try
            {
                switch (which)
                {
                    case 0: c.RunFrame(); break;
                    case 1: c.RunLateFrame(); break;
                    default: c.RunPhysicsStep(); break;
                }
            }
            catch (Exception e)
            {
                Log.Error($"{c.GetType().Name} on '{c.Object?.Name}' failed: {e}");
            }
        }
    }

    static void RunSystems(FramePhase phase)
    {
        var systems = _systemsToRun;
        for (int i = 0; i < systems.Length; i++)
        {
            var s = systems[i];
            if (s.Phase != phase) continue;
            try { s.Run(); }
            catch (Exception e) { Log.Error($"{s.GetType().Name} failed: {e}"); }
        }
    }

    static void FlushDestroyed()
    {
        while (DestroyObjects.Count > 0 || DestroyComponents.Count > 0)
        {
            if (DestroyComponents.Count > 0)
            {
                var comps = DestroyComponents.ToArray();
                DestroyComponents.Clear();
                foreach (var c in comps) c.DestroyInternal();
            }
            if (DestroyObjects.Count > 0)
            {
                var objs = DestroyObjects.ToArray();
                DestroyObjects.Clear();
                foreach (var o in objs) o.DestroyInternal();
            }
        }
        if (_listsDirty)
        {
            _listsDirty = false;
            FrameList.RemoveAll(c => c._destroyed);
            LateList.RemoveAll(c => c._destroyed);
            PhysicsList.RemoveAll(c => c._destroyed);
            PauseList.RemoveAll(c => c._destroyed);
        }
    }
}
