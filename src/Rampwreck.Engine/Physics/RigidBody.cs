using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// Puts its object under physics: the colliders of the object and its descendants (down to any nested rigid body)
/// form one body whose pose the physics step writes back to the transform. A script that moves the transform
/// teleports the body at the next step. Velocities and forces are in world space unless a name says "relative".
/// </summary>
public sealed class RigidBody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    float maxAngularVelocity = 7f;
    bool useGravity = true;
    bool isKinematic;
    bool interpolate;
    bool continuousCollision;
    RigidBodyConstraints constraints;
    Vector3 centerOfMass;
    bool customCenterOfMass;
    Vector3 velocity;
    Vector3 angularVelocity;

    [RuntimeOnly] internal PhysicsWorld? world;
    [RuntimeOnly] internal JBody? body;
    [RuntimeOnly] internal readonly List<Collider> colliders = [];
    [RuntimeOnly] internal readonly List<PhysicsWheel> wheels = [];
    [RuntimeOnly] internal bool sleepRequested;
    [RuntimeOnly] internal int id;
    [RuntimeOnly] internal int depth;
    [RuntimeOnly] internal int poseVersion = -1;

    /// <summary>The centre of mass relative to the transform origin, in the body's rotated frame and world units.</summary>
    [RuntimeOnly] internal Vector3 comOffset;

    [RuntimeOnly] internal Vector3 pendingForce;
    [RuntimeOnly] internal Vector3 pendingTorque;
    [RuntimeOnly] internal Vector3 pendingAngularAcceleration;
    [RuntimeOnly] internal bool hasPendingForce;

    [RuntimeOnly] internal bool moveRequested;
    [RuntimeOnly] internal Vector3 moveTarget;
    [RuntimeOnly] internal bool rotateRequested;
    [RuntimeOnly] internal Quaternion rotateTarget = Quaternion.Identity;
    [RuntimeOnly] internal bool movedThisStep;

    [RuntimeOnly] internal Vector3 previousPosition;
    [RuntimeOnly] internal Quaternion previousRotation = Quaternion.Identity;

    /// <summary>World-space velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => body != null ? body.Velocity.ToV() : velocity;
        set
        {
            if (body == null) { velocity = value; return; }
            body.Velocity = value.ToJ();
            if (!body.IsActive && value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>World-space angular velocity, rad/s.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? body.AngularVelocity.ToV() : angularVelocity;
        set
        {
            if (body == null) { angularVelocity = value; return; }
            body.AngularVelocity = value.ToJ();
            if (!body.IsActive && value != Vector3.Zero) body.SetActivationState(true);
        }
    }

    /// <summary>Kilograms; the inertia follows the shape of the solid colliders.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            float m = MathF.Max(value, 1e-6f);
            if (mass == m) return;
            mass = m;
            world?.RebuildMass(this);
        }
    }

    /// <summary>Linear drag per second: each physics step takes Drag × step off the velocity.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); ApplyDamping(); }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); ApplyDamping(); }
    }

    /// <summary>The spin is clamped to this many rad/s after every substep.</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set => maxAngularVelocity = MathF.Max(0f, value);
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            if (useGravity == value) return;
            useGravity = value;
            if (body == null) return;
            body.AffectedByGravity = value;
            world?.PrimeGravity(this);
        }
    }

    /// <summary>
    /// A kinematic body is moved only by scripts (<see cref="MovePosition"/>, <see cref="MoveRotation"/>, the
    /// transform); it pushes dynamic bodies and is not pushed. Turning it kinematic stops it.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            world?.ApplyMotionType(this);
        }
    }

    /// <summary>Whether the renderer should blend between the last two physics poses (see <see cref="GetRenderPose"/>).</summary>
    public bool Interpolate
    {
        get => interpolate;
        set => interpolate = value;
    }

    /// <summary>Continuous collision detection, for fast bodies that would otherwise pass through thin ones.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set { continuousCollision = value; if (body != null) body.EnableCcd = value; }
    }

    /// <summary>Frozen world axes of position and rotation; changes take effect at the next step.</summary>
    public RigidBodyConstraints Constraints
    {
        get => constraints;
        set
        {
            constraints = value;
            if (body == null) return;
            body.AllowedMotion = ToMotionAxes(value);
            world?.PrimeGravity(this);
        }
    }

    /// <summary>
    /// The centre of mass in the body's local frame. Until set, it is the centroid of the solid colliders; setting it
    /// keeps it there whatever colliders come and go (<see cref="ResetCenterOfMass"/> goes back).
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            if (customCenterOfMass || body == null) return centerOfMass;
            var s = Transform.LossyScale;
            return new Vector3(Div(comOffset.X, s.X), Div(comOffset.Y, s.Y), Div(comOffset.Z, s.Z));
        }
        set
        {
            centerOfMass = value;
            customCenterOfMass = true;
            world?.RebuildMass(this);
        }
    }

    internal bool HasCustomCenterOfMass => customCenterOfMass;

    internal Vector3 CustomCenterOfMass => centerOfMass;

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => body != null ? body.Position.ToV() : Transform.TransformPoint(CenterOfMass);

    /// <summary>True while the body rests asleep (or has been asked to sleep and not been created yet).</summary>
    public bool IsSleeping => body == null ? sleepRequested : !body.IsActive;

    /// <summary>The colliders that currently form this body.</summary>
    public IReadOnlyList<Collider> AttachedColliders => colliders;

    public void ResetCenterOfMass()
    {
        customCenterOfMass = false;
        centerOfMass = Vector3.Zero;
        world?.RebuildMass(this);
    }

    /// <summary>Puts the body (and whatever rests on it) to sleep at once; it wakes when something hits it.</summary>
    public void Sleep()
    {
        if (body == null || world == null) { sleepRequested = true; return; }
        world.SleepBody(this);
    }

    public void WakeUp()
    {
        sleepRequested = false;
        body?.SetActivationState(true);
    }

    /// <summary>
    /// A continuous force (or acceleration), applied at the next step. Given from a physics-step callback it acts for that
    /// step; given from a frame update it acts for the frame's game time only (its share of a step), so a push made every
    /// frame is as strong at any frame rate, in slow motion or while paused (no push) as in one frame per step.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force * FrameShare();
                hasPendingForce = true;
                break;
            case ForceMode.Acceleration:
                pendingForce += force * (mass * FrameShare());
                hasPendingForce = true;
                break;
            case ForceMode.Impulse:
                AddVelocity(force / mass);
                break;
            case ForceMode.VelocityChange:
                AddVelocity(force);
                break;
        }
    }

    /// <summary>A force in the body's local frame (rotated with it), applied at the next step.</summary>
    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(localForce, CurrentRotation), mode);

    /// <summary>A force at a world point: it pushes and, off the centre of mass, turns.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force:
                pendingTorque += torque * FrameShare();
                hasPendingForce = true;
                break;
            case ForceMode.Acceleration:
                pendingAngularAcceleration += torque * FrameShare();
                hasPendingForce = true;
                break;
            case ForceMode.Impulse:
                if (body == null) break;
                AddAngularVelocity(InverseInertiaWorld(torque));
                break;
            case ForceMode.VelocityChange:
                AddAngularVelocity(torque);
                break;
        }
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(localTorque, CurrentRotation), mode);

    /// <summary>
    /// 1 inside the physics step; in a frame update, the frame's game time over the step. Forces pile up until the next
    /// step, so without this a routine pushing every frame pushed four times as hard at a quarter time scale (and at
    /// 60 fps 1.2 times as hard as at 50); one frame per step, the share is exactly 1.
    /// </summary>
    static float FrameShare() => Time.InPhysicsStep ? 1f : Time.DeltaTime / Time.FixedDeltaTime;

    /// <summary>Moves a kinematic body to a world position over the next step, pushing what is in the way.</summary>
    public void MovePosition(Vector3 position)
    {
        moveRequested = true;
        moveTarget = position;
    }

    /// <summary>Turns a kinematic body to a world rotation over the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        rotateRequested = true;
        rotateTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Velocity of the body at a world point, m/s.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>
    /// The pose to draw: with <see cref="Interpolate"/> on, the blend between the last two physics poses at
    /// <paramref name="alpha"/> (0 = previous step, 1 = latest; <see cref="Time.FixedStepFraction"/> is the host's);
    /// otherwise the transform's pose.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) GetRenderPose(float alpha)
    {
        var t = Transform;
        if (!interpolate || body == null || !body.IsActive) return (t.Position, t.Rotation);
        float a = Mathx.Clamp01(alpha);
        return (Vector3.Lerp(previousPosition, t.Position, a), Quaternion.Slerp(previousRotation, t.Rotation, a));
    }

    protected override void OnEnabled() => Object.Scene?.Physics.AddBody(this);

    protected override void OnDisabled()
    {
        if (body != null)
        {
            velocity = body.Velocity.ToV();
            angularVelocity = body.AngularVelocity.ToV();
        }
        world?.RemoveBody(this);
    }

    // ---- engine side ----------------------------------------------------------------------------------

    internal Vector3 StoredVelocity => velocity;

    internal Vector3 StoredAngularVelocity => angularVelocity;

    Quaternion CurrentRotation => body != null ? body.Orientation.ToQ() : Transform.Rotation;

    internal (float Linear, float Angular) DampingPerStep(float dt) =>
        (Math.Clamp(drag * dt, 0f, 1f), Math.Clamp(angularDrag * dt, 0f, 1f));

    void ApplyDamping()
    {
        if (body != null) body.Damping = DampingPerStep(Time.FixedDeltaTime);
    }

    void AddVelocity(Vector3 dv)
    {
        if (body == null) { velocity += dv; return; }
        if (body.MotionType != MotionType.Dynamic) return;
        var j = (dv * mass).ToJ();
        body.ApplyImpulse(j, true);
    }

    void AddAngularVelocity(Vector3 dw)
    {
        if (body == null) { angularVelocity += dw; return; }
        if (body.MotionType != MotionType.Dynamic) return;
        body.AngularVelocity = (body.AngularVelocity.ToV() + MaskAngular(dw)).ToJ();
        if (!body.IsActive) body.SetActivationState(true);
    }

    internal Vector3 InverseInertiaWorld(Vector3 torque)
    {
        if (body == null) return Vector3.Zero;
        ref var d = ref body.Data;
        var t = torque.ToJ();
        return JVector.Transform(t, d.InverseInertiaWorld).ToV();
    }

    internal Vector3 MaskLinear(Vector3 v)
    {
        var c = constraints;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    internal Vector3 MaskAngular(Vector3 v)
    {
        var c = constraints;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) v.X = 0;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) v.Y = 0;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) v.Z = 0;
        return v;
    }

    internal static MotionAxes ToMotionAxes(RigidBodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & RigidBodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & RigidBodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & RigidBodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & RigidBodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & RigidBodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & RigidBodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }

    internal void ClearPendingForces()
    {
        pendingForce = pendingTorque = pendingAngularAcceleration = Vector3.Zero;
        hasPendingForce = false;
    }

    static float Div(float a, float b) => b == 0f ? 0f : a / b;
}
