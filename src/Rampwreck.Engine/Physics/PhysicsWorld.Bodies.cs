// What the world holds: rigid bodies with their mass and motion type, colliders on a body or as static geometry,
// wheels and joints.

using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Does nothing for a disposed world or a body that is already added, so repeated calls are
    /// harmless. Shapes join before mass, pose and velocity are set, because the mass rebuild
    /// decides where the body's origin lies.
    /// </summary>
    internal void AddBody(RigidBody rb)
    {
        if (disposed || rb.body != null) return;
        var b = world.CreateRigidBody();
        JitterReserve.Body(b);
        b.Tag = rb;
        b.Damping = rb.DampingPerStep(stepDt);
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.ContinuousCollision;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = RigidBody.ToMotionAxes(rb.Constraints);
        b.BeginCollide += beginCollide;
        // Must be set before the collider loop: FindOwner accepts only a RigidBody whose body is
        // not null.
        rb.body = b;
        rb.world = this;
        rb.id = nextBodyId++;
        rb.depth = Depth(rb.Transform);
        InsertByDepth(rb);

        // Colliders below this body (not below a nested body) join it, leaving whatever held them before.
        var found = new List<Collider>();
        rb.Object.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (!c.IsActiveAndEnabled || FindOwner(c) != rb) continue;
            // Detaching with the default mass rebuild lets a previous outer body recompute its
            // mass without this collider. Attaching skips the rebuild, since one RebuildMass after
            // the loop covers all of them.
            DetachCollider(c);
            AttachCollider(c, rebuildMass: false);
        }
        RebuildMass(rb);
        TeleportToTransform(rb);
        b.Velocity = rb.MaskLinear(rb.StoredVelocity).ToJ();
        b.AngularVelocity = rb.MaskAngular(rb.StoredAngularVelocity).ToJ();
        PrimeGravity(rb);
        if (rb.sleepRequested)
        {
            rb.sleepRequested = false;
            SleepBody(rb);
        }
        rb.previousPosition = rb.Transform.Position;
        rb.previousRotation = rb.Transform.Rotation;

        var ws = new List<PhysicsWheel>();
        rb.Object.GetComponentsInChildren(ws);
        foreach (var w in ws) if (w.IsActiveAndEnabled) w.Reattach();
    }

    internal void RemoveBody(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        // A copy, because DetachCollider removes entries from rb.colliders; the list is also
        // needed afterwards to attach the colliders elsewhere.
        var held = rb.colliders.ToArray();
        foreach (var c in held) DetachCollider(c, rebuildMass: false);
        foreach (var w in rb.wheels.ToArray()) w.Detach();
        foreach (var j in joints) if (j.Uses(rb)) j.Unbuild();
        if (b.IsValid) world.Remove(b);
        // Cleared before the colliders are attached again, so that FindOwner passes over this body
        // and continues to its ancestors.
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        // What stays enabled falls back to an outer body or to static geometry.
        foreach (var c in held)
            if (c.IsActiveAndEnabled && c.Object.ActiveInHierarchy) AttachCollider(c);
        var ws = new List<PhysicsWheel>();
        rb.Object.GetComponentsInChildren(ws, includeInactive: true);
        foreach (var w in ws) if (w.IsActiveAndEnabled && w.Object.ActiveInHierarchy) w.Reattach();
    }

    /// <summary>
    /// Keeps bodies sorted by ascending depth, so a parent body comes before the bodies nested in
    /// it. Equal depths keep insertion order: adding depth 1 to 0, 1, 1, 2 puts it at index 3.
    /// </summary>
    void InsertByDepth(RigidBody rb)
    {
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].depth > rb.depth) i--;
        bodies.Insert(i, rb);
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    internal void SleepBody(RigidBody rb)
    {
        var b = rb.body!;
        if (b.MotionType == MotionType.Static) return;
        // Sleep applies to a whole island, so bodies connected to this one by contacts or joints
        // go to sleep with it.
        if (b.Island is { } island) world.ForceSleepIsland(island);
    }

    internal void ApplyMotionType(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            // A kinematic body still moves by its velocity, so what remained from its dynamic
            // phase would carry it on.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.SetActivationState(true);
            PrimeGravity(rb);
        }
    }

    /// <summary>Mass, inertia and centre of mass from the solid colliders; the colliders are shifted so that the body's origin is the centre of mass.</summary>
    internal void RebuildMass(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        float volume = 0f;
        var centroid = JVector.Zero;
        foreach (var c in rb.colliders)
        {
            var s = c.shape!;
            // The first pass measures from the transform's origin, so the shift left by an earlier
            // rebuild is undone first.
            s.Translation = s.Offset;
            if (s.IsTrigger) continue;
            s.CalculateMassInertia(out _, out var com, out float m);
            volume += m;
            // Volume-weighted centre: volumes 1 and 3 centred at x = 0 and x = 4 sum to 12, and 12
            // / 4 gives x = 3. Triggers add nothing.
            centroid += com * m;
        }
        var offset = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass * rb.Transform.LossyScale
            : volume > 0f ? (centroid * (1f / volume)).ToV() : Vector3.Zero;
        rb.comOffset = offset;

        var inertia = JSymmetricMatrix.Zero;
        var shift = offset.ToJ();
        foreach (var c in rb.colliders)
        {
            var s = c.shape!;
            // The second pass takes inertia about the new centre of mass. Triggers are shifted
            // too, before being skipped, or they would drift from the solid shapes.
            s.Translation = s.Offset - shift;
            if (s.IsTrigger) continue;
            s.CalculateMassInertia(out var ii, out _, out _);
            inertia += ii;
        }
        float mass = rb.Mass;
        // Scales the summed inertia to the body's mass: volume 2 and mass 100 multiply it by 50.
        // The threshold keeps a vanishing volume out of the division.
        if (volume > 1e-9f) inertia = inertia * (mass / volume);
        else inertia = JSymmetricMatrix.Identity * (mass / 6f);   // no solid collider: a unit cube's inertia
        b.SetMassInertia(in inertia, mass, false);
        // The origin has moved within the object, so the pose is set again from the transform with
        // the new comOffset.
        TeleportToTransform(rb);
    }

    /// <summary>
    /// The nearest live body wins, starting at the collider's own object. Null means the collider
    /// becomes static geometry.
    /// </summary>
    static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb is { body: not null }) return rb;
        }
        return null;
    }

    /// <summary>
    /// With rebuildMass false the caller must run RebuildMass itself, as the shape is not yet
    /// shifted by the centre of mass.
    /// </summary>
    internal void AttachCollider(Collider c, bool rebuildMass = true)
    {
        if (disposed) return;
        if (c.world != null) c.world.DetachCollider(c);
        c.world = this;
        var ct = c.Transform;
        var scale = ct.LossyScale;
        var geometry = c.CreateGeometry(scale);
        var owner = FindOwner(c);
        if (owner != null)
        {
            var bt = owner.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            var rel = Quaternion.Normalize(inv * ct.Rotation);
            // Offset in the body's axes but in world units. With no rotation, a body at x = 10, a
            // collider at x = 12, scale 2 and Center (0, 1, 0) give (2, 0, 0) + (0, 2, 0) = (2, 2,
            // 0).
            var offset = Vector3.Transform(ct.Position - bt.Position, inv) + Vector3.Transform(c.Center * scale, rel);
            var shape = new ColliderShape(c, geometry, offset.ToJ(), rel.ToMatrix(), nextShapeId++);
            owner.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.colliders.Add(c);
            c.shape = shape;
            c.attached = owner;
            shapesById[shape.ShapeId] = shape;
            if (rebuildMass) RebuildMass(owner);
        }
        else
        {
            // The static body takes the collider's own pose, so only the scaled Center remains as
            // offset.
            var shape = new ColliderShape(c, geometry, (c.Center * scale).ToJ(), JMatrix.Identity, nextShapeId++);
            var sb = world.CreateRigidBody();
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            sb.Position = ct.Position.ToJ();
            sb.Orientation = ct.Rotation.ToJ();
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            sb.BeginCollide += beginCollide;
            c.shape = shape;
            c.staticBody = sb;
            c.staticPoseVersion = ct.PoseVersion;
            staticColliders.Add(c);
            shapesById[shape.ShapeId] = shape;
        }
    }

    internal void DetachCollider(Collider c, bool rebuildMass = true)
    {
        // A collider held by another world is passed on to that world; one held by none is left
        // alone.
        if (c.world != this) { c.world?.DetachCollider(c, rebuildMass); return; }
        // After disposal only the references are dropped, with no call into the physics library.
        if (disposed) { c.world = null; c.shape = null; c.attached = null; c.staticBody = null; return; }
        var shape = c.shape;
        c.world = null;
        c.shape = null;
        if (shape == null) return;
        shapesById.Remove(shape.ShapeId);
        filters.Forget(shape);
        if (c.attached is { } owner)
        {
            c.attached = null;
            owner.colliders.Remove(c);
            if (owner.body is { IsValid: true } b)
            {
                b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (rebuildMass) RebuildMass(owner);
            }
        }
        else if (c.staticBody is { } sb)
        {
            c.staticBody = null;
            staticColliders.Remove(c);
            if (sb.IsValid) world.Remove(sb);
        }
    }

    /// <summary>
    /// Geometry is created from the scale at attach time, so a changed collider needs a new shape,
    /// which also gets a new id.
    /// </summary>
    internal void RefreshCollider(Collider c)
    {
        if (!c.IsActiveAndEnabled) return;
        DetachCollider(c);
        AttachCollider(c);
    }

    internal void AddWheel(PhysicsWheel w)
    {
        if (!wheels.Contains(w)) wheels.Add(w);
    }

    internal void RemoveWheel(PhysicsWheel w) => wheels.Remove(w);

    internal void AddJoint(Joint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        // Marked even when already listed, so adding a joint again still requests a rebuild.
        j.MarkDirty();
    }

    internal void RemoveJoint(Joint j)
    {
        j.Unbuild();
        joints.Remove(j);
    }
}
