using System.Numerics;
using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using Rampwreck.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

/// <summary>How a configurable joint treats one axis.</summary>
public enum JointMotion
{
    Locked = 0,
    Limited = 1,
    Free = 2,
}

/// <summary>
/// Holds the rigid body on this object to <see cref="ConnectedBody"/> (null = the world). A joint whose reaction in a
/// substep exceeds <see cref="BreakForce"/> or <see cref="BreakTorque"/> is removed after that step, and the
/// component is destroyed. The two bodies do not collide with each other unless <see cref="EnableCollision"/>.
/// </summary>
public abstract class Joint : Component
{
    RigidBody? connectedBody;
    Vector3 anchor;
    float breakForce = float.PositiveInfinity;
    float breakTorque = float.PositiveInfinity;
    bool enableCollision;

    [RuntimeOnly] internal PhysicsWorld? world;
    [RuntimeOnly] bool dirty = true;
    [RuntimeOnly] internal readonly List<Constraint> constraints = [];
    [RuntimeOnly] JBody? ownBody;
    [RuntimeOnly] JBody? otherBody;
    [RuntimeOnly] bool pairIgnored;

    /// <summary>The other body, or null to hold this one to the world.</summary>
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set { connectedBody = value; MarkDirty(); }
    }

    /// <summary>The joint's point in this body's local frame.</summary>
    public Vector3 Anchor
    {
        get => anchor;
        set { anchor = value; MarkDirty(); }
    }

    /// <summary>Newtons; the joint breaks when its linear reaction exceeds this.</summary>
    public float BreakForce { get => breakForce; set => breakForce = value; }

    /// <summary>Newton-metres; the joint breaks when its angular reaction exceeds this.</summary>
    public float BreakTorque { get => breakTorque; set => breakTorque = value; }

    public bool EnableCollision
    {
        get => enableCollision;
        set { enableCollision = value; MarkDirty(); }
    }

    /// <summary>The linear reaction of the last step's final substep, N.</summary>
    public float CurrentForce { get; private set; }

    /// <summary>The angular reaction of the last step's final substep, N m.</summary>
    public float CurrentTorque { get; private set; }

    protected override void OnEnabled()
    {
        var scene = Object.Scene;
        if (scene == null) return;
        world = scene.Physics;
        world.AddJoint(this);
    }

    protected override void OnDisabled()
    {
        world?.RemoveJoint(this);
        world = null;
    }

    internal void MarkDirty() => dirty = true;

    internal bool Uses(RigidBody rb) => GetComponent<RigidBody>() == rb || connectedBody == rb;

    internal void BuildIfDirty(PhysicsWorld w)
    {
        if (!dirty) return;
        var own = GetComponent<RigidBody>()?.body;
        if (own == null) return;
        JBody other;
        if (connectedBody == null) other = w.Jitter.NullBody;
        else if (connectedBody.body is { } cb && connectedBody.world == w) other = cb;
        else return;
        if (other == own) return;
        Unbuild();
        var t = Transform;
        var anchorWorld = t.TransformPoint(anchor);
        Build(w.Jitter, own, other, anchorWorld, t.Rotation);
        ownBody = own;
        otherBody = other;
        if (!enableCollision && other != w.Jitter.NullBody)
        {
            w.IgnorePair(own, other);
            pairIgnored = true;
        }
        own.SetActivationState(true);
        dirty = false;
    }

    /// <summary>Creates the Jitter2 constraints at the bodies' current poses.</summary>
    private protected abstract void Build(World w, JBody own, JBody other, Vector3 anchorWorld, Quaternion rotation);

    private protected T Create<T>(World w, JBody a, JBody b) where T : Constraint, new()
    {
        var c = w.CreateConstraint<T>(a, b);
        constraints.Add(c);
        return c;
    }

    /// <summary>
    /// Removes the joint's constraints. A broken joint's bodies (<paramref name="broken"/>) collide again only once
    /// they have come apart (see <see cref="PhysicsWorld.UnignoreWhenApart"/>).
    /// </summary>
    internal void Unbuild(bool broken = false)
    {
        var jw = world?.Jitter;
        foreach (var c in constraints)
            if (c.IsValid && jw != null && !jw.IsDisposed) jw.Remove(c);
        constraints.Clear();
        if (pairIgnored && world != null && ownBody != null && otherBody != null)
        {
            if (broken) world.UnignoreWhenApart(ownBody, otherBody);
            else world.UnignorePair(ownBody, otherBody);
        }
        pairIgnored = false;
        ownBody = otherBody = null;
        dirty = true;
    }

    /// <summary>Reads the last substep's impulses as force and torque; true when either is past its limit.</summary>
    internal bool ExceedsBreakLimits(float subDt)
    {
        if (constraints.Count == 0) return false;
        float f2 = 0f, t2 = 0f;
        foreach (var c in constraints)
        {
            switch (c)
            {
                case BallSocket bs: f2 += bs.Impulse.LengthSquared(); break;
                case PointOnPlane pp: f2 += pp.Impulse * pp.Impulse; break;
                case FixedAngle fa: t2 += fa.Impulse.LengthSquared(); break;
                case HingeAngle ha: t2 += ha.Impulse.LengthSquared(); break;
                case TwistAngle ta: t2 += ta.Impulse * ta.Impulse; break;
                case ConeLimit cl: t2 += cl.Impulse * cl.Impulse; break;
            }
        }
        CurrentForce = MathF.Sqrt(f2) / subDt;
        CurrentTorque = MathF.Sqrt(t2) / subDt;
        return CurrentForce > breakForce || CurrentTorque > breakTorque;
    }
}

/// <summary>Welds this body to the connected body (or the world) as it is posed when the joint is made.</summary>
public sealed class FixedJoint : Joint
{
    private protected override void Build(World w, JBody own, JBody other, Vector3 anchorWorld, Quaternion rotation)
    {
        var bs = Create<BallSocket>(w, own, other);
        bs.Initialize(anchorWorld.ToJ());
        bs.Softness = 0f;
        var fa = Create<FixedAngle>(w, own, other);
        fa.Initialize();
        fa.Softness = 0f;
    }
}

/// <summary>
/// A joint with six motions in its own frame (<see cref="Axis"/> = X, <see cref="SecondaryAxis"/> = Y, their cross
/// product = Z, in this body's frame): each linear and angular axis locked, limited or free, changeable at run time.
/// Limits count from the pose the bodies have when the joint is (re)made. Linear limits hold each limited axis
/// within ±<see cref="LinearLimit"/>; with two or more free or limited angular axes the swing about Y and Z shares
/// one cone of the larger limit.
/// </summary>
public sealed class ConfigurableJoint : Joint
{
    Vector3 axis = Vector3.UnitX;
    Vector3 secondaryAxis = Vector3.UnitY;
    JointMotion xMotion = JointMotion.Free, yMotion = JointMotion.Free, zMotion = JointMotion.Free;
    JointMotion angularXMotion = JointMotion.Free, angularYMotion = JointMotion.Free, angularZMotion = JointMotion.Free;
    float linearLimit;
    float lowAngularXLimit;
    float highAngularXLimit;
    float angularYLimit;
    float angularZLimit;

    public Vector3 Axis { get => axis; set { axis = value; MarkDirty(); } }

    public Vector3 SecondaryAxis { get => secondaryAxis; set { secondaryAxis = value; MarkDirty(); } }

    public JointMotion XMotion { get => xMotion; set { if (xMotion != value) { xMotion = value; MarkDirty(); } } }

    public JointMotion YMotion { get => yMotion; set { if (yMotion != value) { yMotion = value; MarkDirty(); } } }

    public JointMotion ZMotion { get => zMotion; set { if (zMotion != value) { zMotion = value; MarkDirty(); } } }

    public JointMotion AngularXMotion { get => angularXMotion; set { if (angularXMotion != value) { angularXMotion = value; MarkDirty(); } } }

    public JointMotion AngularYMotion { get => angularYMotion; set { if (angularYMotion != value) { angularYMotion = value; MarkDirty(); } } }

    public JointMotion AngularZMotion { get => angularZMotion; set { if (angularZMotion != value) { angularZMotion = value; MarkDirty(); } } }

    /// <summary>Metres each limited linear axis may travel either way.</summary>
    public float LinearLimit { get => linearLimit; set { linearLimit = MathF.Max(0f, value); MarkDirty(); } }

    /// <summary>Degrees; the twist about the joint's X axis stays in [low, high] when limited.</summary>
    public float LowAngularXLimit { get => lowAngularXLimit; set { lowAngularXLimit = value; MarkDirty(); } }

    public float HighAngularXLimit { get => highAngularXLimit; set { highAngularXLimit = value; MarkDirty(); } }

    /// <summary>Degrees either way about the joint's Y axis when limited.</summary>
    public float AngularYLimit { get => angularYLimit; set { angularYLimit = MathF.Abs(value); MarkDirty(); } }

    /// <summary>Degrees either way about the joint's Z axis when limited.</summary>
    public float AngularZLimit { get => angularZLimit; set { angularZLimit = MathF.Abs(value); MarkDirty(); } }

    private protected override void Build(World w, JBody own, JBody other, Vector3 anchorWorld, Quaternion rotation)
    {
        var x = JitterMath.SafeNormalize(Vector3.Transform(axis, rotation));
        if (x == Vector3.Zero) x = Vector3.Transform(Vector3.UnitX, rotation);
        var y0 = Vector3.Transform(secondaryAxis, rotation);
        var y = JitterMath.SafeNormalize(y0 - Vector3.Dot(y0, x) * x);
        if (y == Vector3.Zero) y = JitterMath.SafeNormalize(Vector3.Cross(x, MathF.Abs(x.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX));
        var z = Vector3.Cross(x, y);
        var a = anchorWorld.ToJ();

        // Linear axes.
        if (xMotion == JointMotion.Locked && yMotion == JointMotion.Locked && zMotion == JointMotion.Locked)
        {
            var bs = Create<BallSocket>(w, own, other);
            bs.Initialize(a);
            bs.Softness = 0f;
        }
        else
        {
            AddPlane(w, own, other, x, xMotion, a);
            AddPlane(w, own, other, y, yMotion, a);
            AddPlane(w, own, other, z, zMotion, a);
        }

        // Angular axes.
        int open = (angularXMotion != JointMotion.Locked ? 1 : 0) + (angularYMotion != JointMotion.Locked ? 1 : 0)
                   + (angularZMotion != JointMotion.Locked ? 1 : 0);
        if (open == 0)
        {
            var fa = Create<FixedAngle>(w, own, other);
            fa.Initialize();
            fa.Softness = 0f;
        }
        else if (open == 1)
        {
            var (hingeAxis, limit) = angularXMotion != JointMotion.Locked ? (x, TwistLimit())
                : angularYMotion != JointMotion.Locked ? (y, Symmetric(angularYMotion, angularYLimit))
                : (z, Symmetric(angularZMotion, angularZLimit));
            var h = Create<HingeAngle>(w, own, other);
            h.Initialize(hingeAxis.ToJ(), limit);
            h.Softness = 0f;
        }
        else
        {
            if (angularXMotion != JointMotion.Free)
            {
                var tw = Create<TwistAngle>(w, own, other);
                if (angularXMotion == JointMotion.Locked) tw.Initialize(x.ToJ(), x.ToJ());
                else tw.Initialize(x.ToJ(), x.ToJ(), TwistLimit());
            }
            if (angularYMotion != JointMotion.Free || angularZMotion != JointMotion.Free)
            {
                float swing = MathF.Max(SwingOf(angularYMotion, angularYLimit), SwingOf(angularZMotion, angularZLimit));
                if (swing < 179f)
                {
                    var cone = Create<ConeLimit>(w, own, other);
                    cone.Initialize(x.ToJ(), AngularLimit.FromDegree(0f, MathF.Max(0.5f, swing)));
                }
            }
        }
    }

    void AddPlane(World w, JBody own, JBody other, Vector3 normal, JointMotion motion, JVector anchorWorld)
    {
        if (motion == JointMotion.Free) return;
        var p = Create<PointOnPlane>(w, own, other);
        var limit = motion == JointMotion.Locked ? Jitter2.Dynamics.Constraints.LinearLimit.Fixed
            : new Jitter2.Dynamics.Constraints.LinearLimit(-linearLimit, linearLimit);
        p.Initialize(normal.ToJ(), anchorWorld, anchorWorld, limit);
        if (motion == JointMotion.Locked) p.Softness = 0f;
    }

    AngularLimit TwistLimit() => angularXMotion == JointMotion.Free ? AngularLimit.Full
        : AngularLimit.FromDegree(MathF.Min(lowAngularXLimit, highAngularXLimit), MathF.Max(lowAngularXLimit, highAngularXLimit));

    static AngularLimit Symmetric(JointMotion m, float limit) => m == JointMotion.Free ? AngularLimit.Full : AngularLimit.FromDegree(-limit, limit);

    static float SwingOf(JointMotion m, float limit) => m switch
    {
        JointMotion.Locked => 0f,
        JointMotion.Limited => limit,
        _ => 180f,
    };
}
