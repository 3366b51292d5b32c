// One physics step: poses in from the transforms, scripted moves and forces, the solver with the wheels and
// the spin clamp per substep, poses out, joint building and breaking, then the reports.

using System.Numerics;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>One physics step: scripts' pose changes in, the solver (wheels per substep), poses out, then reports.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        if (!reserved) Reserve();
        SettleIfRequested();
        StepCount++;
        Advance(dt);
        ReleaseSeparatedPairs();
        filters.CollectEnters(enters);
        DispatchContacts();
        DispatchTriggers();
        Stepped?.Invoke(this);
    }

    bool reserved;

    /// <summary>Room for a crash's contacts in Jitter2's lists, made before the first step rather than while they come.</summary>
    void Reserve()
    {
        reserved = true;
        JitterReserve.World(world, bodies.Count * PairsPerBody, bodies.Count);
        // Whatever lies on static geometry touches it: the ground under a field of props meets them all.
        foreach (var c in staticColliders)
            if (c.staticBody != null) JitterReserve.Body(c.staticBody, Math.Max(JitterReserve.ContactsPerBody, bodies.Count));
    }

    /// <summary>The step without its reports: poses in, the solver, poses out, joints built and broken.</summary>
    void Advance(float dt)
    {
        if (dt != stepDt)
        {
            stepDt = dt;
            foreach (var rb in bodies) rb.body!.Damping = rb.DampingPerStep(dt);
        }
        var g = settings.Gravity.ToJ();
        if (world.Gravity != g) world.Gravity = g;
        if (layerVersion != settings.LayerMatrixVersion) DropIgnoredContacts();

        SyncIn(dt);
        BuildJoints();
        foreach (var w in wheels) w.PrepareStep();
        // Handing a few awake bodies to the thread pool costs more than it saves.
        bool threaded = world.RigidBodies.ActiveCount >= MultiThreadFromAwakeBodies;
        if (threaded) PhysicsWarmUp.Wait();
        try
        {
            if (threaded) JitterPool.Step(world, dt);
            else world.Step(dt, multiThread: false);
        }
        finally
        {
            motion.EndStep();
        }
        SyncOut();
        CheckJoints(dt);
    }

    void SyncIn(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            if (t.PoseVersion != rb.poseVersion)
            {
                TeleportToTransform(rb);
                if (b.MotionType != MotionType.Static && !b.IsActive) b.SetActivationState(true);
                rb.previousPosition = t.Position;
                rb.previousRotation = t.Rotation;
            }
            else if (rb.Interpolate)
            {
                rb.previousPosition = t.Position;
                rb.previousRotation = t.Rotation;
            }
            if (rb.moveRequested || rb.rotateRequested) BeginScriptedMove(rb, dt);
            if (rb.hasPendingForce) ApplyPendingForces(rb, dt);
        }
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.PoseVersion == c.staticPoseVersion) continue;
            c.staticPoseVersion = t.PoseVersion;
            c.staticBody!.Position = t.Position.ToJ();
            c.staticBody.Orientation = t.Rotation.ToJ();
        }
    }

    void SyncOut()
    {
        // Parents before children (the list is kept in depth order), so a child's world pose is written last.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.movedThisStep) EndScriptedMove(rb);
            if (b.MotionType == MotionType.Static || !b.IsActive) continue;
            var q = b.Orientation.ToQ();
            var pos = b.Position.ToV() - Vector3.Transform(rb.comOffset, q);
            var t = rb.Transform;
            if (t.Parent == null) t.SetLocalPose(pos, q);
            else t.SetPositionAndRotation(pos, q);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].poseVersion = bodies[i].Transform.PoseVersion;
    }

    void TeleportToTransform(RigidBody rb)
    {
        var t = rb.Transform;
        var q = t.Rotation;
        rb.body!.Orientation = q.ToJ();
        rb.body.Position = (t.Position + Vector3.Transform(rb.comOffset, q)).ToJ();
        rb.poseVersion = t.PoseVersion;
    }

    void BeginScriptedMove(RigidBody rb, float dt)
    {
        var b = rb.body!;
        if (rb.rotateRequested)
        {
            var q = b.Orientation.ToQ();
            var dq = rb.rotateTarget * Quaternion.Conjugate(q);
            if (dq.W < 0) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float s = axis.Length();
            b.AngularVelocity = s > 1e-7f ? (axis / s * (2f * MathF.Atan2(s, dq.W) / dt)).ToJ() : JVector.Zero;
        }
        if (rb.moveRequested)
        {
            var rot = rb.rotateRequested ? rb.rotateTarget : b.Orientation.ToQ();
            var com = rb.moveTarget + Vector3.Transform(rb.comOffset, rot);
            b.Velocity = ((com - b.Position.ToV()) / dt).ToJ();
        }
        if (!b.IsActive) b.SetActivationState(true);
        rb.movedThisStep = true;
    }

    void EndScriptedMove(RigidBody rb)
    {
        var b = rb.body!;
        if (rb.rotateRequested) { b.Orientation = rb.rotateTarget.ToJ(); b.AngularVelocity = JVector.Zero; }
        if (rb.moveRequested)
        {
            b.Position = (rb.moveTarget + Vector3.Transform(rb.comOffset, b.Orientation.ToQ())).ToJ();
            b.Velocity = JVector.Zero;
        }
        rb.moveRequested = rb.rotateRequested = rb.movedThisStep = false;
    }

    void ApplyPendingForces(RigidBody rb, float dt)
    {
        var b = rb.body!;
        if (b.MotionType != MotionType.Dynamic) { rb.ClearPendingForces(); return; }
        var force = rb.MaskLinear(rb.pendingForce);
        var spin = rb.MaskAngular(rb.InverseInertiaWorld(rb.pendingTorque) + rb.pendingAngularAcceleration);
        rb.ClearPendingForces();
        if (b.IsActive)
        {
            // Added to the step's per-substep velocity change, so the force acts in this very step.
            float h = dt / SubstepCount;
            ref var d = ref b.Data;
            d.DeltaVelocity += (force * (h / rb.Mass)).ToJ();
            d.DeltaAngularVelocity += (spin * h).ToJ();
        }
        else
        {
            b.ApplyImpulse((force * dt).ToJ(), true);
            b.AngularVelocity = (b.AngularVelocity.ToV() + spin * dt).ToJ();
        }
    }

    /// <summary>Jitter2 folds gravity into the next step's velocity change; a body that just began gets this step's share now.</summary>
    internal void PrimeGravity(RigidBody rb)
    {
        var b = rb.body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        ref var d = ref b.Data;
        d.DeltaVelocity = rb.UseGravity ? (rb.MaskLinear(settings.Gravity) * (stepDt / SubstepCount)).ToJ() : JVector.Zero;
    }

    void OnPreSubStep(TimeStep ts)
    {
        // Before the wheels: their ray casts need to know how far bodies have moved since the tree's boxes were made.
        motion.BeginSubstep(world.RigidBodies.Active);
        for (int i = 0; i < wheels.Count; i++) wheels[i].SubStep(this, ts.SubstepDt);
        for (int i = 0; i < wheels.Count; i++) wheels[i].ApplySubStep();
    }

    void OnPostSubStep(TimeStep ts)
    {
        // Awake bodies only, from Jitter2's own list, which keeps them first: a scene's hundreds of resting bodies
        // cost 4 x 481 checks a step otherwise. Each body's clamp stands alone, so the order is free.
        var awake = world.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            var b = awake[i];
            if (b.Tag is not RigidBody rb || b.MotionType != MotionType.Dynamic) continue;
            var w = b.AngularVelocity;
            float max = rb.MaxAngularVelocity;
            float l2 = w.X * w.X + w.Y * w.Y + w.Z * w.Z;
            if (l2 > max * max) b.AngularVelocity = w * (max / MathF.Sqrt(l2));
        }
    }

    void BuildJoints()
    {
        for (int i = 0; i < joints.Count; i++) joints[i].BuildIfDirty(this);
    }

    void CheckJoints(float dt)
    {
        float subDt = dt / SubstepCount;
        brokenJoints.Clear();
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].ExceedsBreakLimits(subDt)) brokenJoints.Add(joints[i]);
        foreach (var j in brokenJoints)
        {
            j.Unbuild(broken: true);
            joints.Remove(j);
            SceneObject.DestroyNow(j);
        }
        brokenJoints.Clear();
    }
}
