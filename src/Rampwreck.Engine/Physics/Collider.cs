using System.Numerics;
using Jitter2.Collision.Shapes;
using Rampwreck.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Colliders on an object and its descendants belong to the nearest ancestor
/// <see cref="RigidBody"/> (the object's own first) as one compound body; without one they are static geometry.
/// Every collider is on its object's layer, and the layer matrix of <see cref="Physics"/> decides what it meets.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    PhysicsMaterial? material;

    [RuntimeOnly] internal PhysicsWorld? world;
    [RuntimeOnly] internal ColliderShape? shape;
    [RuntimeOnly] internal RigidBody? attached;
    [RuntimeOnly] internal JBody? staticBody;
    [RuntimeOnly] internal int staticPoseVersion = -1;

    /// <summary>A trigger reports overlaps to <c>OnTriggerEnter</c> and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Rebuild(); } }
    }

    /// <summary>The shape's centre in its object's frame.</summary>
    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Rebuild(); } }
    }

    /// <summary>The surface material; a collider without one of its own gets a fresh default on first read.</summary>
    public PhysicsMaterial Material
    {
        get => material ??= new PhysicsMaterial();
        set => material = value;
    }

    internal PhysicsMaterial? MaterialOrNull => material;

    /// <summary>The rigid body this collider moves with, or null when it is static geometry.</summary>
    public RigidBody? AttachedRigidBody => attached;

    /// <summary>The shape's geometry in its object's frame, scaled, without <see cref="Center"/>.</summary>
    internal abstract RigidBodyShape CreateGeometry(Vector3 scale);

    /// <summary>Points of the outline for the debug view, in the object's frame (scaled), without the centre.</summary>
    internal virtual void DebugOutline(List<(Vector3 A, Vector3 B)> into, Vector3 scale) { }

    /// <summary>Builds the shape again after a change of size, centre or trigger flag.</summary>
    protected void Rebuild() => world?.RefreshCollider(this);

    protected sealed override void OnEnabled()
    {
        var scene = Object.Scene;
        if (scene == null) return;
        scene.Physics.AttachCollider(this);
    }

    protected sealed override void OnDisabled() => world?.DetachCollider(this);
}
