using System.Numerics;

namespace Kiln;

/// <summary>
/// A node of a scene: a name, a tag, an active flag, a place in the hierarchy, a local pose
/// and the components attached to it.
/// Axes: right-handed, +Y up, +X right, -Z forward. Euler angles are degrees, applied as roll (Z),
/// then pitch (X), then yaw (Y); a positive yaw turns counter-clockwise seen from above.
/// </summary>
public sealed class SceneObject
{
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    internal Scene? _scene;
    SceneObject? _parent;
    readonly List<SceneObject> _children = new();
    internal readonly List<Component> _components = new();

    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;

    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _worldRotation = Quaternion.Identity;
    bool _worldDirty = true;

    bool _activeSelf = true;
    bool _activeInHierarchy;
    internal bool _destroyed;
    internal bool _destroyQueued;

    /// <summary>Creates an object at the root of the scene being built, or of the active scene.</summary>
    public SceneObject(string name = "Object") : this(name, null) { }

    /// <summary>Creates an object under <paramref name="parent"/> (at its origin), or at the root when null.</summary>
    public SceneObject(string name, SceneObject? parent)
    {
        Name = name;
        parent ??= Template.StagingParent;
        if (parent != null)
        {
            _scene = parent._scene;
            _parent = parent;
            parent._children.Add(this);
            _activeInHierarchy = parent._activeInHierarchy;
        }
        else
        {
            _scene = SceneDirectory.SceneForNewObjects;
            _scene.AddRoot(this);
            _activeInHierarchy = true;
        }
    }

    // ---------------------------------------------------------------- hierarchy

    public Scene Scene => _scene ?? SceneDirectory.Active;
    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];
    public bool IsDestroyed => _destroyed;

    /// <summary>The top of this object's hierarchy.</summary>
    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o._parent != null) o = o._parent;
            return o;
        }
    }

    public int SiblingIndex => _parent != null ? _parent._children.IndexOf(this) : Scene.IndexOfRoot(this);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (or to the scene root when null).
    /// With <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were;
    /// otherwise the local pose is kept and the object moves with its new parent.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent || _destroyed) return;
        for (var p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                Log.Warning($"Cannot parent '{Name}' under its own descendant '{parent!.Name}'.");
                return;
            }
        }

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (keepWorldPose)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);

        _parent = parent;
        HierarchyVersion++;
        if (parent != null)
        {
            parent._children.Add(this);
            SetSceneRecursive(parent._scene);
        }
        else
        {
            var scene = _scene ?? SceneDirectory.Active;
            scene.AddRoot(this);
        }

        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        MarkDirty();
        RefreshActiveInHierarchy();
    }

    /// <summary>Moves this object to the root of its scene, keeping its world pose.</summary>
    public void DetachFromParent() => SetParent(null, true);

    public void DetachChildren()
    {
        for (int i = _children.Count - 1; i >= 0; i--) _children[i].SetParent(null, true);
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var c in _children) c.SetSceneRecursive(scene);
    }

    /// <summary>Finds a descendant by name; "a/b" walks the path through direct children.</summary>
    public SceneObject? Find(string path)
    {
        if (path.Contains('/'))
        {
            SceneObject? cur = this;
            foreach (var part in path.Split('/'))
            {
                cur = cur?._children.FirstOrDefault(c => c.Name == part);
                if (cur == null) return null;
            }
            return cur;
        }
        foreach (var c in _children)
            if (c.Name == path) return c;
        foreach (var c in _children)
        {
            var f = c.Find(path);
            if (f != null) return f;
        }
        return null;
    }

    public bool IsChildOf(SceneObject other)
    {
        for (var p = this; p != null; p = p._parent)
            if (p == other) return true;
        return false;
    }

    // ---------------------------------------------------------------- pose

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToDegrees(_localRotation);
        set => LocalRotation = Euler.FromDegrees(value);
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return _world.Translation; }
        set
        {
            if (_parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { UpdateWorld(); return _worldRotation; }
        set
        {
            if (_parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToDegrees(Rotation);
        set => Rotation = Euler.FromDegrees(value);
    }

    /// <summary>World scale, ignoring any skew that rotated non-uniform parents introduce.</summary>
    public Vector3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    /// <summary>Local-to-world matrix (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 WorldMatrix { get { UpdateWorld(); return _world; } }

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        MarkDirty();
    }

    /// <summary>Turns this object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(dir, up);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inv);
        return Vector3.Transform(world, inv);
    }

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>A rotation whose forward (-Z) axis points along <paramref name="forward"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, -f);
        if (r.LengthSquared() < 1e-10f)
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, -f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(-f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            -f.X, -f.Y, -f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Counts pose changes of any object; services that cache world poses (physics) compare it.</summary>
    internal static int PoseVersion;

    /// <summary>Counts re-parentings of any object; services that cache who belongs to whom compare it.</summary>
    internal static int HierarchyVersion;

    void MarkDirty()
    {
        PoseVersion++;
        if (_worldDirty) { MarkChildrenDirty(); return; }
        _worldDirty = true;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            c._worldDirty = true;
            c.MarkChildrenDirty();
        }
    }

    void UpdateWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * _parent.WorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    // ---------------------------------------------------------------- active state

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy && !_destroyed;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || _destroyed) return;
        _activeSelf = active;
        RefreshActiveInHierarchy();
    }

    internal void RefreshActiveInHierarchy()
    {
        bool should = _activeSelf && (_parent == null || _parent._activeInHierarchy);
        if (should == _activeInHierarchy)
        {
            // Our own state is unchanged, but a child may still differ (e.g. after re-parenting).
            return;
        }
        _activeInHierarchy = should;
        if (should)
        {
            foreach (var c in _components.ToArray()) c.HandleObjectActivated();
            foreach (var child in _children.ToArray()) child.RefreshActiveInHierarchy();
        }
        else
        {
            foreach (var child in _children.ToArray()) child.RefreshActiveInHierarchy();
            foreach (var c in _components.ToArray()) c.HandleObjectDeactivated();
        }
    }

    // ---------------------------------------------------------------- components

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built by the caller (useful for constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Object != null) throw new InvalidOperationException("The component is already attached.");
        component.Object = this;
        _components.Add(component);
        component.HandleAttached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component or the first in its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var f = c.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    /// <summary>This object's component or the nearest one up the parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o._parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    // ---------------------------------------------------------------- messages

    /// <summary>
    /// Calls the method named <paramref name="message"/> on every component of this object that has one.
    /// A handler without parameters also receives a message sent with an argument.
    /// Returns the number of handlers called. Inactive objects receive nothing.
    /// </summary>
    public int SendMessage(string message, object? argument = null)
    {
        if (!ActiveInHierarchy) return 0;
        int count = 0;
        var snapshot = _components.Count <= 8 ? null : _components.ToArray();
        int n = snapshot?.Length ?? _components.Count;
        for (int i = 0; i < n; i++)
        {
            var c = snapshot != null ? snapshot[i] : (i < _components.Count ? _components[i] : null);
            if (c == null || c.IsDestroyed) continue;
            if (Messages.Deliver(c, message, argument)) count++;
        }
        return count;
    }

    /// <summary>Sends the message to this object and all active descendants.</summary>
    public int BroadcastMessage(string message, object? argument = null)
    {
        if (!ActiveInHierarchy) return 0;
        int count = SendMessage(message, argument);
        foreach (var child in _children.ToArray()) count += child.BroadcastMessage(message, argument);
        return count;
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>Marks this object (and its subtree) for removal at the end of the frame.</summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj == null || obj._destroyed || obj._destroyQueued) return;
        obj._destroyQueued = true;
        EngineLoop.QueueDestroy(obj);
    }

    /// <summary>Removes the object after <paramref name="delaySeconds"/> of game time.</summary>
    public static void Destroy(SceneObject? obj, float delaySeconds)
    {
        if (obj == null) return;
        if (delaySeconds <= 0f) { Destroy(obj); return; }
        EngineLoop.Calls.Schedule(null, obj, () => Destroy(obj), delaySeconds, 0f, "Destroy", unscaled: false);
    }

    /// <summary>Removes the object and its subtree at once.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj == null || obj._destroyed) return;
        obj.DestroyInternal();
    }

    /// <summary>Keeps this root object alive when scenes are replaced.</summary>
    public void KeepAcrossLoads()
    {
        var root = Root;
        if (root._scene == SceneDirectory.Persistent) return;
        root._scene?.RemoveRoot(root);
        root.SetSceneRecursive(SceneDirectory.Persistent);
        SceneDirectory.Persistent.AddRoot(root);
    }

    internal void DestroyInternal()
    {
        if (_destroyed) return;
        foreach (var child in _children.ToArray()) child.DestroyInternal();
        bool wasActive = _activeInHierarchy;
        _activeInHierarchy = false;
        foreach (var c in _components.ToArray())
        {
            if (wasActive) c.HandleObjectDeactivated();
            c.DestroyInternal();
        }
        _destroyed = true;
        if (_parent != null) _parent._children.Remove(this);
        else _scene?.RemoveRoot(this);
        _parent = null;
    }

    public override string ToString() => $"SceneObject({Name})";
}
