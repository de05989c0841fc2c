namespace Kiln;

/// <summary>A loaded set of root objects with a name.</summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = new();

    public string Name { get; }

    /// <summary>Position of the scene in the registry (its build index); -1 for unregistered scenes.</summary>
    public int Index { get; internal set; } = -1;

    public bool IsLoaded { get; internal set; }

    internal Scene(string name) { Name = name; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    /// <summary>Every object of the scene, depth first in hierarchy order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            yield return o;
            for (int i = o.ChildCount - 1; i >= 0; i--) stack.Push(o.GetChild(i));
        }
    }

    /// <summary>What <see cref="SceneDirectory.FindComponent{T}"/> looks for, in this scene only; walks without an iterator.</summary>
    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var found = FindComponentIn<T>(_roots[i], includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    static T? FindComponentIn<T>(SceneObject o, bool includeInactive) where T : class
    {
        if (o.IsDestroyed) return null;
        if (includeInactive || o.ActiveInHierarchy)
        {
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed && (includeInactive || components[i].Enabled)) return t;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            var found = FindComponentIn<T>(o.GetChild(i), includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    internal void DestroyAll()
    {
        foreach (var r in _roots.ToArray()) r.DestroyInternal();
        _roots.Clear();
        IsLoaded = false;
    }

    public override string ToString() => $"Scene({Name})";
}

/// <summary>
/// Scenes registered by name and loaded by name. Loading replaces every loaded scene; objects kept with
/// <see cref="SceneObject.KeepAcrossLoads"/> live in a separate persistent scene and survive.
/// A load requested during a frame takes effect at the end of that frame; between frames it happens at once.
/// </summary>
public static class SceneDirectory
{
    static readonly List<(string Name, Action<Scene> Build)> Registry = new();
    static Scene _active = new("Untitled") { IsLoaded = true };
    static Scene _persistent = new("KeptAcrossLoads") { IsLoaded = true };
    static Scene? _building;
    static string? _pendingLoad;
    static readonly List<SceneLoad> Background = new();

    static SceneDirectory() => EngineReset.Register(Reset);

    /// <summary>Raised after a scene has been built and made active.</summary>
    public static event Action<Scene>? Loaded;

    /// <summary>Raised when the active scene changes (previous, new).</summary>
    public static event Action<Scene, Scene>? ActiveChanged;

    /// <summary>The currently active scene.</summary>
    public static Scene Active => _active;

    internal static Scene Persistent => _persistent;

    /// <summary>The scene new root objects go to: the one being built, or the active one.</summary>
    internal static Scene SceneForNewObjects => _building ?? _active;

    /// <summary>Seconds of real time a background load takes to reach 0.9 (the build itself happens on activation).</summary>
    public static float BackgroundLoadSeconds { get; set; } = 0.4f;

    /// <summary>Registers (or replaces) the builder of a scene. Indices follow the order of first registration.</summary>
    public static void Register(string name, Action<Scene> build)
    {
        int i = Registry.FindIndex(r => r.Name == name);
        if (i >= 0) Registry[i] = (name, build);
        else Registry.Add((name, build));
    }

    public static bool IsRegistered(string name) => Registry.Exists(r => r.Name == name);

    public static IReadOnlyList<string> RegisteredNames => Registry.Select(r => r.Name).ToList();

    /// <summary>Loaded scenes: the active one and the persistent one.</summary>
    public static IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return _active;
            yield return _persistent;
        }
    }

    /// <summary>Replaces the loaded scenes with <paramref name="name"/>.</summary>
    public static void Load(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error($"Scene '{name}' is not registered; nothing loaded.");
            return;
        }
        if (EngineLoop.InFrame) _pendingLoad = name;
        else Activate(name);
    }

    public static void Load(int index)
    {
        if (index < 0 || index >= Registry.Count)
        {
            Log.Error($"Scene index {index} is not registered; nothing loaded.");
            return;
        }
        Load(Registry[index].Name);
    }

    /// <summary>
    /// Starts loading <paramref name="name"/> in the background. Its progress rises from 0 to 0.9; the scene
    /// is built and activated at the end of the first frame in which progress has reached 0.9 and
    /// <see cref="SceneLoad.AllowActivation"/> is true. Returns null when the name is unknown.
    /// </summary>
    public static SceneLoad? LoadInBackground(string name)
    {
        if (!IsRegistered(name))
        {
            Log.Error($"Scene '{name}' is not registered; nothing loaded.");
            return null;
        }
        var op = new SceneLoad(name);
        Background.Add(op);
        return op;
    }

    /// <summary>Called at the end of every frame by the loop.</summary>
    internal static void EndOfFrame()
    {
        for (int i = 0; i < Background.Count; i++)
        {
            var op = Background[i];
            op.Advance(GameClock.UnscaledDeltaTime);
            if (op.ReadyToActivate)
            {
                Background.RemoveAt(i);
                i--;
                Activate(op.SceneName);
                op.Complete();
            }
        }
        if (_pendingLoad != null)
        {
            var name = _pendingLoad;
            _pendingLoad = null;
            Activate(name);
        }
    }

    static void Activate(string name)
    {
        var entry = Registry.First(r => r.Name == name);
        var previous = _active;
        previous.DestroyAll();
        var scene = new Scene(name) { Index = Registry.IndexOf(entry), IsLoaded = true };
        _active = scene;
        _building = scene;
        try { entry.Build(scene); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        finally { _building = null; }
        Notify(Loaded, scene, nameof(Loaded));
        var changed = ActiveChanged;
        if (changed != null)
        {
            foreach (Action<Scene, Scene> h in changed.GetInvocationList())
            {
                try { h(previous, scene); }
                catch (Exception e) { Log.Error($"A handler of Scenes.{nameof(ActiveChanged)} failed: {e}"); }
            }
        }
    }

    /// <summary>Calls every handler; one that throws is logged and the others still run.</summary>
    internal static void Notify<T>(Action<T>? handlers, T arg, string what)
    {
        if (handlers == null) return;
        foreach (Action<T> h in handlers.GetInvocationList())
        {
            try { h(arg); }
            catch (Exception e) { Log.Error($"A handler of {what} failed: {e}"); }
        }
    }

    static void Reset()
    {
        Registry.Clear();
        Background.Clear();
        _pendingLoad = null;
        _building = null;
        _active = new Scene("Untitled") { IsLoaded = true };
        _persistent = new Scene("KeptAcrossLoads") { IsLoaded = true };
        Loaded = null;
        ActiveChanged = null;
    }

    internal static void DestroyEverything()
    {
        _active.DestroyAll();
        _persistent.DestroyAll();
    }

    // ---------------------------------------------------------------- finding things

    /// <summary>Active objects with the tag, across the loaded scenes, in hierarchy order.</summary>
    public static List<SceneObject> FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var s in LoadedScenes)
            foreach (var o in s.AllObjects())
                if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    public static SceneObject? FindObjectWithTag(string tag)
    {
        foreach (var s in LoadedScenes)
            foreach (var o in s.AllObjects())
                if (o.Tag == tag && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first active object with this name across the loaded scenes.</summary>
    public static SceneObject? FindObject(string name)
    {
        foreach (var s in LoadedScenes)
            foreach (var o in s.AllObjects())
                if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    /// <summary>The first component of type T on an active object (and enabled) across the loaded scenes.</summary>
    /// <summary>
    /// The first live component of type <typeparamref name="T"/>, depth first in hierarchy order, the active scene
    /// before the persistent one. Allocates nothing, so callers may look every frame.
    /// </summary>
    public static T? FindComponent<T>(bool includeInactive = false) where T : class =>
        _active.FindComponent<T>(includeInactive) ?? _persistent.FindComponent<T>(includeInactive);

    public static List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var s in LoadedScenes)
            foreach (var o in s.AllObjects())
            {
                if (!includeInactive && !o.ActiveInHierarchy) continue;
                foreach (var c in o.Components)
                    if (c is T t && !c.IsDestroyed && (includeInactive || c.Enabled)) list.Add(t);
            }
        return list;
    }
}

/// <summary>A background scene load; routines can yield it to wait for completion.</summary>
public sealed class SceneLoad : IWaitable
{
    double _elapsed;

    internal SceneLoad(string sceneName) { SceneName = sceneName; }

    public string SceneName { get; }

    /// <summary>When false, the load stops at progress 0.9 and the scene is not activated.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>0 to 0.9 while loading; 1 once the scene is active.</summary>
    public float Progress { get; private set; }

    public bool IsDone { get; private set; }

    public event Action<SceneLoad>? Completed;

    bool IWaitable.IsComplete => IsDone;

    internal bool ReadyToActivate => Progress >= 0.9f && AllowActivation;

    internal void Advance(float realDelta)
    {
        if (Progress >= 0.9f) return;
        _elapsed += realDelta;
        float seconds = Math.Max(0.0001f, SceneDirectory.BackgroundLoadSeconds);
        Progress = (float)Math.Min(0.9, 0.9 * _elapsed / seconds);
    }

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        SceneDirectory.Notify(Completed, this, $"the load of '{SceneName}'");
    }
}
