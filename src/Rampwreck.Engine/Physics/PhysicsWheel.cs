using System.Numerics;
using Jitter2.Dynamics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

/// <summary>A suspension spring: stiffness (N/m), damper (N s/m), and where along the travel it rests under load.</summary>
public record struct JointSpring(float Spring, float Damper, float TargetPosition);

/// <summary>
/// Tyre force (times the wheel's load) against slip: rises linearly from (0, 0) to the extremum, then falls or rises
/// linearly to the asymptote and stays there; everything is multiplied by <see cref="Stiffness"/>.
/// </summary>
public record struct WheelFrictionCurve(float ExtremumSlip, float ExtremumValue, float AsymptoteSlip, float AsymptoteValue, float Stiffness)
{
    /// <summary>The signed force factor at a slip; odd in the slip.</summary>
    public readonly float Evaluate(float slip)
    {
        float s = MathF.Abs(slip);
        float v;
        if (s <= ExtremumSlip) v = ExtremumSlip > 0f ? s / ExtremumSlip * ExtremumValue : ExtremumValue;
        else if (s < AsymptoteSlip) v = ExtremumValue + (AsymptoteValue - ExtremumValue) * ((s - ExtremumSlip) / (AsymptoteSlip - ExtremumSlip));
        else v = AsymptoteValue;
        return MathF.Sign(slip) * v * Stiffness;
    }

    /// <summary>The slope of the first (linear) part, per unit of slip.</summary>
    internal readonly float InitialSlope => ExtremumSlip > 0f ? ExtremumValue / ExtremumSlip * Stiffness : 0f;
}

/// <summary>
/// A wheel's contact with the ground, world space. <see cref="ForwardSlip"/> is positive when the tyre turns faster
/// than the ground passes (driving), negative when slower (braking), -1 for a locked wheel sliding.
/// <see cref="SidewaysSlip"/> is the slip angle in radians, positive when the contact slides to the wheel's right.
/// </summary>
public readonly record struct WheelHit(Vector3 Point, Vector3 Normal, Vector3 ForwardDir, Vector3 SidewaysDir, float Force,
    float ForwardSlip, float SidewaysSlip, Collider? Collider);

/// <summary>
/// A ray-cast wheel on an object under a rigid body: a suspension spring along the object's down axis, wheel spin
/// from motor and brake torque, and forward and sideways friction curves. It runs once per physics substep and
/// pushes its body with impulses at the contact point. Its ray ignores its own body and triggers, and sees the
/// layers that the wheel object's layer collides with.
/// </summary>
public sealed class PhysicsWheel : Component
{
    Vector3 center;
    float radius = 0.5f;
    float suspensionDistance = 0.3f;
    JointSpring suspensionSpring = new(35000f, 4500f, 0.5f);
    float mass = 20f;
    float steerAngle;
    float motorTorque;
    float brakeTorque;
    float maxMotorRpm = float.PositiveInfinity;
    float powerLimitRpm = float.PositiveInfinity;
    bool tractionControl;
    float bumpStiffness;
    WheelFrictionCurve forwardFriction = new(0.4f, 1f, 0.8f, 0.5f, 1f);
    WheelFrictionCurve sidewaysFriction = new(0.2f, 1f, 0.5f, 0.75f, 1f);
    float substepSpeedThreshold = 5f;
    int substepsBelow = 4;
    int substepsAbove = 4;

    [RuntimeOnly] internal PhysicsWorld? world;
    [RuntimeOnly] internal RigidBody? body;
    [RuntimeOnly] float spin;
    [RuntimeOnly] float spinAngle;
    [RuntimeOnly] bool grounded;
    [RuntimeOnly] WheelHit hit;
    [RuntimeOnly] float compression;
    [RuntimeOnly] float lastCompression;
    [RuntimeOnly] float hitDistance;
    [RuntimeOnly] Vector3 mountLocal;
    [RuntimeOnly] Quaternion frameLocal = Quaternion.Identity;
    [RuntimeOnly] Vector3 pendingImpulse;
    [RuntimeOnly] Vector3 pendingPoint;
    [RuntimeOnly] Jitter2.Dynamics.RigidBody? pendingOther;
    [RuntimeOnly] Vector3 pendingOtherImpulse;
    [RuntimeOnly] bool hasPending;
    [RuntimeOnly] internal Vector3 debugMount;
    [RuntimeOnly] internal Vector3 debugDown;

    /// <summary>The top of the suspension travel (the wheel centre when fully compressed), in this object's frame.</summary>
    public Vector3 Center { get => center; set => center = value; }

    public float Radius { get => radius; set => radius = MathF.Max(1e-3f, value); }

    /// <summary>Length of the suspension travel, metres.</summary>
    public float SuspensionDistance { get => suspensionDistance; set => suspensionDistance = MathF.Max(0f, value); }

    /// <summary>
    /// Spring and damper of the suspension. TargetPosition is where the wheel rests under its share of the body's
    /// weight: 0 fully compressed, 1 fully extended.
    /// </summary>
    public JointSpring SuspensionSpring { get => suspensionSpring; set => suspensionSpring = value; }

    /// <summary>Mass of the wheel, kg; with the radius it sets the spin inertia (a disc, m r² / 2).</summary>
    public float Mass { get => mass; set => mass = MathF.Max(1e-3f, value); }

    /// <summary>Steering angle about the object's up axis, degrees, positive to the right.</summary>
    public float SteerAngle { get => steerAngle; set => steerAngle = value; }

    /// <summary>Engine torque on the wheel, N m; positive drives forward.</summary>
    public float MotorTorque { get => motorTorque; set => motorTorque = value; }

    /// <summary>Brake torque, N m; never negative, and it never reverses the spin.</summary>
    public float BrakeTorque { get => brakeTorque; set => brakeTorque = MathF.Max(0f, value); }

    /// <summary>
    /// The engine's rev limit at this wheel: the motor's push fades out linearly over the last quarter up to this
    /// spin, so a wheel that has lost its grip (or left the ground) does not spin up without end. Infinite by default.
    /// </summary>
    public float MaxMotorRpm { get => maxMotorRpm; set => maxMotorRpm = MathF.Max(1f, value); }

    /// <summary>
    /// The spin from which the motor's power, not its torque, is the limit: above it the torque falls as
    /// PowerLimitRpm / rpm, like an engine that has no gears to change. Infinite by default (full torque up to the rev limit).
    /// </summary>
    public float PowerLimitRpm { get => powerLimitRpm; set => powerLimitRpm = MathF.Max(1f, value); }

    /// <summary>
    /// When set, the motor never drives the tyre past the peak of its forward curve: torque the tyre cannot carry is
    /// held back instead of spinning the wheel onto the lower sliding grip. Brakes are not affected. Off by default.
    /// </summary>
    public bool TractionControl { get => tractionControl; set => tractionControl = value; }

    /// <summary>
    /// Extra spring stiffness (N/m) past the end of the suspension travel, where a wheel meets its bump stop: it keeps a
    /// heavily loaded body off the ground. 0 by default (the spring goes on as it is).
    /// </summary>
    public float BumpStiffness { get => bumpStiffness; set => bumpStiffness = MathF.Max(0f, value); }

    public WheelFrictionCurve ForwardFriction { get => forwardFriction; set => forwardFriction = value; }

    public WheelFrictionCurve SidewaysFriction { get => sidewaysFriction; set => sidewaysFriction = value; }

    /// <summary>Spin in revolutions per minute.</summary>
    public float Rpm => spin * 60f / MathF.Tau;

    /// <summary>Spin in radians per second.</summary>
    public float AngularVelocity => spin;

    public bool IsGrounded => grounded;

    /// <summary>How far the suspension is compressed, metres (0 = fully extended).</summary>
    public float Compression => compression;

    /// <summary>The share of the body's mass this wheel carries: the body's mass over its number of wheels.</summary>
    public float SprungMass => body is { } rb && rb.wheels.Count > 0 ? rb.Mass / rb.wheels.Count : 0f;

    public RigidBody? AttachedRigidBody => body;

    /// <summary>The stored sub-stepping request; see <see cref="ConfigureVehicleSubsteps"/>.</summary>
    public (float SpeedThreshold, int StepsBelow, int StepsAbove) VehicleSubsteps => (substepSpeedThreshold, substepsBelow, substepsAbove);

    /// <summary>
    /// Kept for callers that tune wheel sub-stepping. Wheels here always run once per physics substep
    /// (<see cref="PhysicsWorld.SubstepCount"/> per step), the nearest this world offers; the values are stored only.
    /// </summary>
    public void ConfigureVehicleSubsteps(float speedThreshold, int stepsBelowThreshold, int stepsAboveThreshold)
    {
        substepSpeedThreshold = speedThreshold;
        substepsBelow = stepsBelowThreshold;
        substepsAbove = stepsAboveThreshold;
    }

    /// <summary>The ground contact of the last substep; false (and no slip) in the air.</summary>
    public bool GetGroundHit(out WheelHit groundHit)
    {
        groundHit = grounded ? hit : default;
        return grounded;
    }

    /// <summary>Where the wheel's centre is and how it is turned (steer, then spin), world space.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var up = t.Up;
        var mount = t.TransformPoint(center);
        position = mount - up * (grounded ? MathF.Max(0f, hitDistance - radius) : suspensionDistance);
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinAngle);
    }

    protected override void OnEnabled()
    {
        var scene = Object.Scene;
        if (scene == null) return;
        world = scene.Physics;
        world.AddWheel(this);
        Reattach();
    }

    protected override void OnDisabled()
    {
        Detach();
        world?.RemoveWheel(this);
        world = null;
    }

    internal void Reattach()
    {
        Detach();
        for (var t = Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb is not { body: not null }) continue;
            body = rb;
            rb.wheels.Add(this);
            return;
        }
    }

    internal void Detach()
    {
        body?.wheels.Remove(this);
        body = null;
        grounded = false;
    }

    /// <summary>Once per step: where the wheel sits on its body, from the transforms.</summary>
    internal void PrepareStep()
    {
        if (body == null) return;
        var bt = body.Transform;
        var inv = Quaternion.Conjugate(bt.Rotation);
        var t = Transform;
        frameLocal = Quaternion.Normalize(inv * t.Rotation);
        mountLocal = Vector3.Transform(t.TransformPoint(center) - bt.Position, inv) - body.comOffset;
    }

    internal void SubStep(PhysicsWorld w, float dt)
    {
        var rb = body;
        var b = rb?.body;
        if (rb == null || b == null) return;
        if (b.MotionType != MotionType.Dynamic || !b.IsActive)
        {
            if (motorTorque != 0f && b.MotionType == MotionType.Dynamic) b.SetActivationState(true);
            return;
        }
        var q = b.Orientation.ToQ();
        var frame = q * frameLocal;
        var up = Vector3.Transform(Vector3.UnitY, frame);
        var com = b.Position.ToV();
        var mount = com + Vector3.Transform(mountLocal, q);
        debugMount = mount;
        debugDown = -up * (suspensionDistance + radius);

        int mask = Physics.GetLayerCollisionMask(Object.Layer);
        if (!w.Raycast(mount, -up, suspensionDistance + radius, mask, QueryTriggers.Ignore, b, out var ray))
        {
            grounded = false;
            compression = lastCompression = 0f;
            spin = Spin(spin, DriveTorque(), brakeTorque, dt);
            spinAngle = (spinAngle + spin * dt) % MathF.Tau;
            return;
        }

        hitDistance = ray.Distance;
        compression = suspensionDistance - (ray.Distance - radius);
        float compressionSpeed = grounded ? (compression - lastCompression) / dt : 0f;
        lastCompression = compression;
        float sprung = SprungMass;
        float rest = (1f - Math.Clamp(suspensionSpring.TargetPosition, 0f, 1f)) * suspensionDistance;
        float weight = sprung * MathF.Max(0f, -Vector3.Dot(Physics.Gravity, up));
        float bump = bumpStiffness * MathF.Max(0f, compression - suspensionDistance);
        float load = MathF.Max(0f, weight + suspensionSpring.Spring * (compression - rest) + suspensionSpring.Damper * compressionSpeed + bump);

        var n = ray.Normal.LengthSquared() > 0.5f ? ray.Normal : up;
        var point = ray.Point;
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerAngle * MathF.PI / 180f);
        var fwd = Vector3.Transform(Vector3.UnitZ, frame * steer);
        fwd = JitterMath.SafeNormalize(fwd - Vector3.Dot(fwd, n) * n);
        if (fwd == Vector3.Zero) fwd = Vector3.Transform(Vector3.UnitZ, frame);
        var side = Vector3.Cross(n, fwd);

        var r = point - com;
        var vPoint = b.Velocity.ToV() + Vector3.Cross(b.AngularVelocity.ToV(), r);
        var other = ray.Collider.AttachedRigidBody?.body;
        if (other != null && other.MotionType != MotionType.Static)
            vPoint -= other.Velocity.ToV() + Vector3.Cross(other.AngularVelocity.ToV(), point - other.Position.ToV());
        float vLong = Vector3.Dot(vPoint, fwd);
        float vLat = Vector3.Dot(vPoint, side);
        float denom = MathF.Max(MathF.Abs(vLong), 1f);

        // Spin and forward force solved together in the curve's linear part, which keeps a light wheel stable at the
        // substep; beyond the extremum the force follows the curve from the resulting spin.
        float inertia = 0.5f * mass * radius * radius;
        float drive = DriveTorque();
        float k = forwardFriction.InitialSlope * load / denom;
        float free = (spin + (drive + k * vLong * radius) / inertia * dt) / (1f + k * radius * radius * dt / inertia);
        float slip = (free * radius - vLong) / denom;
        if (MathF.Abs(slip) > forwardFriction.ExtremumSlip)
        {
            float friction = forwardFriction.Evaluate((spin * radius - vLong) / denom) * load * radius;
            if (tractionControl && drive * slip > 0f)
            {
                // Only the torque that lands the tyre on its peak slip this substep; the motor is cut, never reversed.
                float target = (vLong + MathF.Sign(slip) * forwardFriction.ExtremumSlip * denom) / radius;
                float needed = (target - spin) * inertia / dt + friction;
                drive = drive > 0f ? Math.Clamp(needed, 0f, drive) : Math.Clamp(needed, drive, 0f);
            }
            free = spin + (drive - friction) / inertia * dt;
        }
        spin = Brake(free, brakeTorque / inertia * dt);
        float forwardSlip = (spin * radius - vLong) / denom;
        float fx = forwardFriction.Evaluate(forwardSlip) * load;

        float sideSlip = MathF.Atan2(vLat, denom);
        float fy = -sidewaysFriction.Evaluate(sideSlip) * load;
        float maxFy = sprung * MathF.Abs(vLat) / dt;     // never more than stops the corner's sideways slide
        fy = Math.Clamp(fy, -maxFy, maxFy);

        pendingImpulse = (n * load + fwd * fx + side * fy) * dt;
        pendingPoint = point;
        pendingOther = other != null && other.MotionType == MotionType.Dynamic ? other : null;
        if (pendingOther != null)
        {
            // The tyre pushes back on a loose body it stands on, but never harder than drags that body along at the
            // tyre's own speed: the full load and grip of a two-tonne body on a 20 kg part it touched shot the part off at 200 m/s.
            var back = -pendingImpulse;
            float most = pendingOther.Mass * vPoint.Length();
            float size = back.Length();
            pendingOtherImpulse = size > most ? back * (most / size) : back;
        }
        hasPending = true;
        spinAngle = (spinAngle + spin * dt) % MathF.Tau;
        grounded = true;
        hit = new WheelHit(point, n, fwd, side, load, forwardSlip, sideSlip, ray.Collider);
    }

    /// <summary>
    /// Applies the push worked out by <see cref="SubStep"/>. Every wheel of a world measures before any pushes, or
    /// each would feel the body's rock from the wheels before it as slip, and a body at rest would creep.
    /// </summary>
    internal void ApplySubStep()
    {
        if (!hasPending) return;
        hasPending = false;
        var b = body?.body;
        if (b == null) return;
        b.ApplyImpulse(pendingImpulse.ToJ(), pendingPoint.ToJ(), false);
        pendingOther?.ApplyImpulse(pendingOtherImpulse.ToJ(), pendingPoint.ToJ(), true);
        pendingOther = null;
    }

    /// <summary>Share of the rev limit up to which the motor gives its full torque.</summary>
    const float FullTorqueShare = 0.75f;

    /// <summary>The motor torque after the power and rev limits; a torque against the spin (slowing it) is never cut.</summary>
    float DriveTorque()
    {
        if (motorTorque * spin <= 0f) return motorTorque;
        float rpm = MathF.Abs(Rpm);
        float torque = motorTorque;
        if (rpm > powerLimitRpm) torque *= powerLimitRpm / rpm;
        if (!float.IsPositiveInfinity(maxMotorRpm))
            torque *= Math.Clamp((maxMotorRpm - rpm) / (maxMotorRpm * (1f - FullTorqueShare)), 0f, 1f);
        return torque;
    }

    float Spin(float w, float torque, float brake, float dt)
    {
        float inertia = 0.5f * mass * radius * radius;
        return Brake(w + torque / inertia * dt, brake / inertia * dt);
    }

    static float Brake(float w, float dw) => MathF.Abs(w) <= dw ? 0f : w - MathF.Sign(w) * dw;
}
