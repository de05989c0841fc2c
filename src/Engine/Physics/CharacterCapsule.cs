using System.Numerics;

namespace Kiln.Physics;

/// <summary>Which sides of a character capsule met something during a move.</summary>
[Flags]
public enum MoveContacts { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>
/// An upright capsule moved by code that slides along solid colliders instead of passing through them.
/// It climbs ledges up to <see cref="StepOffset"/> high, walks slopes up to <see cref="SlopeLimit"/> degrees,
/// and reports whether it stands on something. It applies no gravity of its own: the code that moves it
/// (a motor) adds the fall to the motion it asks for. Triggers it passes through still see it, and dynamic
/// bodies are pushed out of it.
/// </summary>
public sealed class CharacterCapsule : CapsuleShape
{
    float _stepOffset = 0.3f, _slopeLimit = 45f;
    readonly List<(CollisionShape Other, Vector3 Normal, float Depth, Vector3 Point)> _contacts = new();

    public CharacterCapsule()
    {
        Radius = 0.4f;
        Height = 1.8f;
        Center = new Vector3(0f, 0.9f, 0f);
    }

    /// <summary>Highest ledge the capsule walks up onto.</summary>
    public float StepOffset
    {
        get => _stepOffset;
        set => _stepOffset = float.IsFinite(value) ? Math.Clamp(value, 0f, 10f) : 0.3f;
    }

    /// <summary>Steepest slope, in degrees, that counts as ground.</summary>
    public float SlopeLimit
    {
        get => _slopeLimit;
        set => _slopeLimit = float.IsFinite(value) ? Math.Clamp(value, 0f, 90f) : 45f;
    }

    /// <summary>Colliders on layers outside this mask do not block the capsule.</summary>
    public int CollisionMask { get; set; } = PhysicsWorld.AllLayers;

    /// <summary>Whether the last move ended standing on ground.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Sides that met something in the last move.</summary>
    public MoveContacts LastContacts { get; private set; }

    /// <summary>Normal of the ground under the capsule after the last move (up when in the air).</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>Velocity of the last move (distance actually travelled over the frame's time).</summary>
    public Vector3 Velocity { get; private set; }

    float MinGroundY => MathF.Cos(_slopeLimit * MathF.PI / 180f) - 1e-4f;

    /// <summary>
    /// Moves the capsule by <paramref name="motion"/> (world units), sliding along what it meets.
    /// Returns the sides that met something.
    /// </summary>
    public MoveContacts Move(Vector3 motion)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
        {
            Log.Warning($"CharacterCapsule on '{Name}': motion {motion} is not finite; not moved.");
            return MoveContacts.None;
        }
        var world = World;
        var start = Object.Position;
        if (world == null || !IsActiveAndEnabled)
        {
            Object.Position = start + motion;
            return MoveContacts.None;
        }
        world.SyncPoses();
        var baseShape = CachedShape.Translated(-start);
        var flags = MoveContacts.None;
        bool wasGrounded = IsGrounded;
        bool grounded = false;
        var groundNormal = Vector3.UnitY;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var vertical = new Vector3(0f, motion.Y, 0f);
        var pos = start;

        if (horizontal.LengthSquared() > 1e-12f)
        {
            var plain = Slide(world, baseShape, pos, horizontal, true, ref flags, ref grounded, ref groundNormal);
            float wanted = horizontal.Length();
            float got = Horizontal(plain - pos).Length();
            if (wasGrounded && _stepOffset > 0f && got < wanted * 0.9f)
            {
                // Blocked: try to go up, across and back down onto a ledge.
                var f2 = MoveContacts.None; bool g2 = false; var n2 = Vector3.UnitY;
                var up = Slide(world, baseShape, pos, new Vector3(0f, _stepOffset, 0f), false, ref f2, ref g2, ref n2);
                var across = Slide(world, baseShape, up, horizontal, true, ref f2, ref g2, ref n2);
                g2 = false;
                var down = Slide(world, baseShape, across, new Vector3(0f, -(up.Y - pos.Y) - 0.01f, 0f), false, ref f2, ref g2, ref n2);
                float stepped = Horizontal(down - pos).Length();
                if (g2 && stepped > got + 1e-4f && down.Y - pos.Y <= _stepOffset + 1e-3f)
                {
                    plain = down;
                    grounded = true;
                    groundNormal = n2;
                    flags |= f2 & ~MoveContacts.Below;
                }
            }
            pos = plain;
        }
        if (vertical.LengthSquared() > 1e-12f)
            pos = Slide(world, baseShape, pos, vertical, false, ref flags, ref grounded, ref groundNormal);
        if (grounded) flags |= MoveContacts.Below;

        Object.Position = pos;
        world.SyncCollider(this);
        IsGrounded = grounded;
        GroundNormal = grounded ? groundNormal : Vector3.UnitY;
        LastContacts = flags;
        float dt = GameClock.InPhysicsStep ? GameClock.FixedDeltaTime : GameClock.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        return flags;
    }

    /// <summary>Puts the capsule at <paramref name="position"/> without sweeping (a teleport).</summary>
    public void Teleport(Vector3 position)
    {
        Object.Position = position;
        IsGrounded = false;
        World?.SyncCollider(this);
    }

    /// <summary>
    /// Whether a contact holds the capsule up: a walkable surface, or the edge of a walkable top no higher
    /// than the step offset above the feet (so low kerbs are walked onto and edges can be stood on).
    /// </summary>
    bool IsGround(CollisionShape other, Vector3 n, Vector3 point, float feetY, float minGround)
    {
        if (n.Y >= minGround) return true;
        if (n.Y <= 0.02f) return false;
        if (point.Y - feetY > _stepOffset + 1e-3f) return false;
        var shape = other.CachedShape;
        if (shape.Kind != ShapeKind.Box) return false; // a round surface's normal is the contact normal
        return Geometry.UpmostFaceNormal(shape, point, 2e-3f).Y >= minGround;
    }

    static Vector3 Horizontal(Vector3 v) => new(v.X, 0f, v.Z);

    Vector3 Slide(PhysicsWorld world, in WorldShape baseShape, Vector3 pos, Vector3 delta, bool horizontalMove,
        ref MoveContacts flags, ref bool grounded, ref Vector3 groundNormal)
    {
        float len = delta.Length();
        if (len < 1e-9f) return pos;
        float stepLen = MathF.Max(0.01f, baseShape.Radius * 0.5f);
        int steps = Math.Clamp((int)MathF.Ceiling(len / stepLen), 1, 256);
        var step = delta / steps;
        float minGround = MinGroundY;
        float feet = MathF.Min(baseShape.A.Y, baseShape.B.Y) - baseShape.Radius;
        for (int s = 0; s < steps; s++)
        {
            var before = pos;
            pos += step;
            for (int iter = 0; iter < 4; iter++)
            {
                world.SolidContacts(baseShape.Translated(pos), Object, 0f, _contacts);
                bool pushed = false;
                foreach (var (other, n0, depth, point) in _contacts)
                {
                    if ((CollisionMask & (1 << other.Layer)) == 0) continue;
                    if (depth <= 1e-6f) continue;
                    var n = n0;
                    bool ground = IsGround(other, n, point, pos.Y + feet, minGround);
                    if (ground)
                    {
                        grounded = true;
                        groundNormal = n.Y >= minGround ? n : Vector3.UnitY;
                        // Ground (or the edge of a low ledge): rise straight up onto it, never sideways off it.
                        float rise = depth / MathF.Max(n.Y, 0.05f);
                        pos += new Vector3(0f, MathF.Min(rise, MathF.Max(depth, _stepOffset)), 0f);
                    }
                    else
                    {
                        if (n.Y < -0.5f) flags |= MoveContacts.Above;
                        else flags |= MoveContacts.Sides;
                        if (horizontalMove && n.Y > -0.5f)
                        {
                            // A wall or a slope too steep: push back sideways only, never up it.
                            var flat = new Vector3(n.X, 0f, n.Z);
                            float fl = flat.Length();
                            if (fl < 1e-4f) continue;
                            pos += flat / fl * (depth / fl);
                        }
                        else pos += n * depth;
                    }
                    pushed = true;
                }
                if (!pushed) break;
            }
            // Blocked completely: further substeps would only grind against the same wall.
            if (Vector3.DistanceSquared(before, pos) < 1e-12f) break;
        }
        _contacts.Clear();
        return pos;
    }
}
