using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// A shape that takes part in ray casts, overlaps, triggers and contacts. Its tag is its object's tag;
/// its placement is its object's world pose (position, rotation and scale) plus a local <see cref="Center"/>.
/// A collider without a <see cref="PhysicsBody"/> on its object or above is static. It registers with the
/// <see cref="PhysicsWorld"/> while enabled and active, and leaves it when disabled or removed.
/// </summary>
public abstract class CollisionShape : Component
{
    /// <summary>The smallest extent a shape is given; smaller, zero or broken sizes are raised to it.</summary>
    public const float MinExtent = 0.001f;

    static int _nextId;

    static CollisionShape() => EngineReset.Register(() => _nextId = 0);

    bool _isTrigger;
    Vector3 _center;
    int _layer;

    internal readonly int Id = Interlocked.Increment(ref _nextId);
    internal PhysicsWorld? World;
    internal int Index = -1;
    internal bool ShapeDirty = true;
    internal Matrix4x4 CachedMatrix;
    internal WorldShape CachedShape;
    internal Aabb CachedBounds;
    internal int QueryStamp;
    internal int MovedEpoch;
    // Spatial hash bookkeeping.
    internal bool InHash, InLarge;
    internal int CellX0, CellY0, CellZ0, CellX1, CellY1, CellZ1;

    /// <summary>A trigger reports what enters and leaves it and blocks nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            World?.TriggerFlagChanged(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = Finite(value, Vector3.Zero, nameof(Center)); MarkShapeDirty(); }
    }

    /// <summary>Layer 0..31; queries filter by a mask of layers.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value < 0 || value > 31)
            {
                Log.Warning($"CollisionShape on '{Name}': layer {value} is outside 0..31; using 0.");
                value = 0;
            }
            _layer = value;
        }
    }

    /// <summary>The body this collider moves with: one on its object or the nearest above, else none (static).</summary>
    public PhysicsBody? Body { get; internal set; }

    /// <summary>True when no body carries this collider.</summary>
    public bool IsStatic => Body == null;

    /// <summary>The shape as placed in the world now.</summary>
    public WorldShape Shape
    {
        get { World?.SyncCollider(this); if (World == null) Refresh(); return CachedShape; }
    }

    /// <summary>World-space axis-aligned bounds.</summary>
    public Aabb Bounds => Shape.Bounds;

    /// <summary>Casts a ray against this collider alone (the layer and trigger flags are not consulted).</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, out RayHit hit)
    {
        hit = default;
        if (!PhysicsWorld.CleanRay(ref origin, ref direction, ref maxDistance)) return false;
        var s = Shape;
        if (!Geometry.RayShape(s, origin, direction, maxDistance, out float t, out var n)) return false;
        hit = new RayHit(this, origin + direction * t, n, t);
        return true;
    }

    /// <summary>The point of this collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => Geometry.ClosestPoint(Shape, point);

    protected override void OnEnabled() => PhysicsWorld.Current.Add(this);

    protected override void OnDisabled() => World?.Remove(this);

    /// <summary>Call after changing a size so the world picks it up.</summary>
    protected void MarkShapeDirty()
    {
        ShapeDirty = true;
        World?.MarkDirty();
    }

    /// <summary>Builds the shape from the object's world pose.</summary>
    internal void Refresh()
    {
        if (Object == null) { CachedShape = BuildShape(_center, Quaternion.Identity, Vector3.One); CachedBounds = CachedShape.Bounds; return; }
        CachedMatrix = Object.WorldMatrix;
        CachedShape = BuildShape(Object.TransformPoint(_center), Object.Rotation, Vector3.Abs(Object.LossyScale));
        CachedBounds = CachedShape.Bounds;
        ShapeDirty = false;
    }

    /// <summary>The world shape for a centre, rotation and (absolute) scale.</summary>
    protected abstract WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale);

    /// <summary>A size component raised to <see cref="MinExtent"/> when zero, tiny or broken.</summary>
    protected static float Extent(float v) => float.IsFinite(v) ? MathF.Max(MathF.Abs(v), MinExtent) : MinExtent;

    protected Vector3 Finite(Vector3 v, Vector3 fallback, string what)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)) return v;
        Log.Warning($"{GetType().Name} on '{Object?.Name}': {what} {v} is not a finite value; using {fallback}.");
        return fallback;
    }

    protected float Finite(float v, float fallback, string what)
    {
        if (float.IsFinite(v)) return v;
        Log.Warning($"{GetType().Name} on '{Object?.Name}': {what} {v} is not a finite value; using {fallback}.");
        return fallback;
    }
}

/// <summary>An oriented box of <see cref="Size"/> (local units, scaled by the object).</summary>
public sealed class BoxShape : CollisionShape
{
    Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set { _size = Finite(value, Vector3.One, nameof(Size)); MarkShapeDirty(); }
    }

    protected override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale) =>
        WorldShape.Box(worldCenter, rotation, new Vector3(
            Extent(_size.X * scale.X) * 0.5f, Extent(_size.Y * scale.Y) * 0.5f, Extent(_size.Z * scale.Z) * 0.5f));
}

/// <summary>A sphere of <see cref="Radius"/>, scaled by the object's largest scale.</summary>
public sealed class SphereShape : CollisionShape
{
    float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = Finite(value, 0.5f, nameof(Radius)); MarkShapeDirty(); }
    }

    protected override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale) =>
        WorldShape.Sphere(worldCenter, Extent(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}

/// <summary>Local axis a capsule stands along.</summary>
public enum CapsuleAxis { X, Y, Z }

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> with round ends, <see cref="Height"/> tall from end to end
/// (never less than its diameter), standing along the local <see cref="Axis"/>.
/// </summary>
public class CapsuleShape : CollisionShape
{
    float _radius = 0.5f, _height = 2f;
    CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set { _radius = Finite(value, 0.5f, nameof(Radius)); MarkShapeDirty(); }
    }

    public float Height
    {
        get => _height;
        set { _height = Finite(value, 2f, nameof(Height)); MarkShapeDirty(); }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set { _axis = value; MarkShapeDirty(); }
    }

    protected override WorldShape BuildShape(Vector3 worldCenter, Quaternion rotation, Vector3 scale)
    {
        Vector3 localAxis;
        float along, across;
        switch (_axis)
        {
            case CapsuleAxis.X: localAxis = Vector3.UnitX; along = scale.X; across = MathF.Max(scale.Y, scale.Z); break;
            case CapsuleAxis.Z: localAxis = Vector3.UnitZ; along = scale.Z; across = MathF.Max(scale.X, scale.Y); break;
            default: localAxis = Vector3.UnitY; along = scale.Y; across = MathF.Max(scale.X, scale.Z); break;
        }
        float r = Extent(_radius * across);
        float h = MathF.Max(Extent(_height * along), 2f * r);
        var axis = Vector3.Transform(localAxis, rotation) * (h * 0.5f - r);
        return WorldShape.Capsule(worldCenter - axis, worldCenter + axis, r);
    }
}

/// <summary>The nearest thing a ray cast met.</summary>
public readonly struct RayHit
{
    public RayHit(CollisionShape collider, Vector3 point, Vector3 normal, float distance)
    {
        CollisionShape = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public CollisionShape CollisionShape { get; }
    public SceneObject Object => CollisionShape.Object;
    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    /// <summary>The body the hit collider moves with, if any.</summary>
    public PhysicsBody? Body => CollisionShape.Body;

    public override string ToString() => $"RayHit({CollisionShape}, {Distance:0.###} at {Point})";
}
