using System.Numerics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// One contact point of a collision, in world space, seen from the collider that receives the report.
/// <see cref="Normal"/> points from the other collider towards this one: the direction in which the contact pushes
/// this collider. <see cref="Separation"/> is the signed distance between the two surfaces along the normal; negative
/// while they overlap.
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// What a collision-begin callback receives: the other side of the contact and the contact points, seen from the
/// receiving side. The report is valid only during the callback: its contact points are a view of a buffer the
/// physics world fills again for the next report, so a step of hundreds of hits builds no garbage. Being a ref
/// struct, it cannot be kept in a field, a list or a lambda; a receiver that needs something later copies that value
/// (a point, a speed, the other collider) while the callback runs.
/// </summary>
public readonly ref struct Collision
{
    readonly ReadOnlySpan<ContactPoint> contacts;

    internal Collision(Collider thisCollider, Collider other, ReadOnlySpan<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        ThisCollider = thisCollider;
        Collider = other;
        this.contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The contact points (at most four per collider pair), each with the normal pointing towards this side.</summary>
    public ReadOnlySpan<ContactPoint> Contacts => contacts;

    public int ContactCount => contacts.Length;

    /// <summary>
    /// The other body's velocity relative to this one at first contact (other minus this, at the contact points,
    /// before the solver acts). A body moving at 10 m/s into a resting box sees -10 m/s along its direction of travel.
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider of this side that touched it.</summary>
    public Collider ThisCollider { get; }

    /// <summary>The other collider's scene object.</summary>
    public SceneObject Object => Collider.Object;

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The other body's transform, or the other collider's when it has no rigid body.</summary>
    public Transform Transform => RigidBody?.Transform ?? Collider.Transform;

    public ContactPoint GetContact(int index) => contacts[index];
}

/// <summary>The result of a ray cast.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>The hit body's transform, or the collider's when it has no rigid body.</summary>
    public Transform Transform => RigidBody?.Transform ?? Collider.Transform;
}
