using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Implemented by components that want to know what enters and leaves a trigger. Both sides hear it:
/// the components of the trigger's object get the other collider, the components of the other collider's
/// object get the trigger. A collider that is disabled or removed while inside counts as leaving.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEntered(CollisionShape other);
    void OnTriggerExited(CollisionShape other);
}

/// <summary>
/// Implemented by components that want to know when a body starts (and stops) touching a solid.
/// Contacts are reported for a dynamic body against any solid, to the components of both objects.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEntered(Contact contact);
    void OnCollisionExited(CollisionShape other) { }
}

/// <summary>One touch between two colliders, seen from one of them.</summary>
public readonly struct Contact
{
    public Contact(CollisionShape own, CollisionShape other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Own = own;
        CollisionShape = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiver's own collider.</summary>
    public CollisionShape Own { get; }
    /// <summary>The collider touched.</summary>
    public CollisionShape CollisionShape { get; }
    public SceneObject Object => CollisionShape.Object;
    public string Tag => CollisionShape.Tag;
    /// <summary>Where they touch, in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider towards the receiver's.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the receiver relative to the other at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }

    internal Contact Flipped() => new(CollisionShape, Own, Point, -Normal, -RelativeVelocity);
}
