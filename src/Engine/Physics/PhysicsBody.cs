using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Makes the colliders of its object (and of its descendants that have no body of their own) move together.
/// A kinematic body follows its object wherever code, animation or a path mover puts it; a dynamic body is
/// moved by the physics world: it falls under gravity, keeps its velocity, rests on solids and is pushed out
/// of them. Dynamic bodies do not turn (cargo slides and settles, it does not tumble).
/// Make a carried item kinematic while it is held and dynamic again when it is let go.
/// </summary>
public sealed class PhysicsBody : Component
{
    bool _kinematic;
    float _mass = 1f;
    float _drag = 0.05f;
    float _friction = 0.6f;
    float _bounciness;
    Vector3 _velocity;

    internal PhysicsWorld? World;
    internal readonly List<CollisionShape> Colliders = new();
    internal Vector3 LastPosition;
    internal bool HasLastPosition;

    /// <summary>Kinematic bodies are moved by code; dynamic ones by the simulation.</summary>
    public bool IsKinematic
    {
        get => _kinematic;
        set
        {
            if (_kinematic == value) return;
            _kinematic = value;
            if (!value) HasLastPosition = false;
            else _velocity = Vector3.Zero;
        }
    }

    public bool IsDynamic => !_kinematic;

    /// <summary>Whether the world's gravity pulls this body (dynamic bodies only).</summary>
    public bool UseGravity { get; set; } = true;

    /// <summary>Mass in kilograms; shares the push when two dynamic bodies meet.</summary>
    public float Mass
    {
        get => _mass;
        set => _mass = float.IsFinite(value) && value > 0f ? value : Bad(value, 1f, nameof(Mass));
    }

    /// <summary>Fraction of velocity lost per second to the air.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) && value >= 0f ? value : Bad(value, 0.05f, nameof(Drag));
    }

    /// <summary>How strongly sliding along a supporting surface is braked (0 = ice).</summary>
    public float Friction
    {
        get => _friction;
        set => _friction = float.IsFinite(value) && value >= 0f ? value : Bad(value, 0.6f, nameof(Friction));
    }

    /// <summary>0 stops dead on impact, 1 bounces back fully.</summary>
    public float Bounciness
    {
        get => _bounciness;
        set => _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : Bad(value, 0f, nameof(Bounciness));
    }

    /// <summary>
    /// World velocity in units per second. A dynamic body's is integrated by the world; a kinematic body's is
    /// measured from how far its object moved in the last physics step.
    /// </summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)) _velocity = value;
            else Log.Warning($"PhysicsBody on '{Name}': velocity {value} is not finite; ignored.");
        }
    }

    /// <summary>True when the last physics step found this dynamic body resting on something.</summary>
    public bool IsGrounded { get; internal set; }

    /// <summary>Adds an instant change of velocity (units per second).</summary>
    public void AddVelocity(Vector3 delta) => Velocity = _velocity + delta;

    internal void SetVelocityRaw(Vector3 v) => _velocity = v;

    protected override void OnEnabled()
    {
        HasLastPosition = false;
        PhysicsWorld.Current.AddBody(this);
    }

    protected override void OnDisabled() => World?.RemoveBody(this);

    float Bad(float v, float fallback, string what)
    {
        Log.Warning($"PhysicsBody on '{Name}': {what} {v} is not usable; using {fallback}.");
        return fallback;
    }
}
