using System.Numerics;

namespace Kiln.Physics;

/// <summary>
/// Implemented by components that want to know what enters and leaves a trigger. Both sides hear it:
/// the components of the trigger's object get the other collider, the components of the other collider's
/// object get the trigger. A collider that is disabled or removed while inside counts as leaving.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEntered(Collider other);
    void OnTriggerExited(Collider other);
}

/// <summary>
/// Implemented by components that want to know when a body starts (and stops) touching a solid.
/// Contacts are reported for a dynamic body against any solid, to the components of both objects.
/// </summary>
public interface ICollisionHandler
{
    void OnCollisionEntered(Contact contact);
    void OnCollisionExited(Collider other) { }
}

/// <summary>One touch between two colliders, seen from one of them.</summary>
public readonly struct Contact
{
    public Contact(Collider own, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Own = own;
        Collider = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The receiver's own collider.</summary>
    public Collider Own { get; }
    /// <summary>The collider touched.</summary>
    public Collider Collider { get; }
    public SceneObject Object => Collider.Object;
    public string Tag => Collider.Tag;
    /// <summary>Where they touch, in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>Unit normal pointing from the other collider towards the receiver's.</summary>
    public Vector3 Normal { get; }
    /// <summary>Velocity of the receiver relative to the other at the moment of contact.</summary>
    public Vector3 RelativeVelocity { get; }

    internal Contact Flipped() => new(Collider, Own, Point, -Normal, -RelativeVelocity);
}
