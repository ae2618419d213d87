using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Heard by components on an object whose collider starts or stops overlapping a trigger collider
/// (either side may be the trigger). Called after the physics step, on the main thread.
/// </summary>
public interface ITriggerHandler
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}

/// <summary>Heard by components on an object whose solid collider starts or stops touching another.</summary>
public interface ICollisionHandler
{
    void OnCollisionEnter(CollisionContact contact);
    void OnCollisionExit(CollisionContact contact);
}

/// <summary>One touch between two solid colliders, seen from <see cref="Self"/>. Units: screen pixels (y up).</summary>
public readonly struct CollisionContact
{
    public CollisionContact(Collider self, Collider other, Vector2 point, Vector2 normal)
    {
        Self = self;
        Other = other;
        Point = point;
        Normal = normal;
    }

    public Collider Self { get; }
    public Collider Other { get; }
    /// <summary>A contact point in screen pixels (the first of the manifold); the last known one on exit.</summary>
    public Vector2 Point { get; }
    /// <summary>Unit normal pointing from <see cref="Self"/> towards <see cref="Other"/>.</summary>
    public Vector2 Normal { get; }

    internal CollisionContact Flipped() => new(Other, Self, Point, -Normal);
}
