using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// The Jitter2 shape of one collider: the collider's own geometry placed in its body's frame. It carries what the
/// filters read on worker threads (layer, trigger flag), so they never touch the scene.
/// </summary>
/// <remarks>
/// It places the geometry as Jitter2's <see cref="TransformedShape"/> would, with the same arithmetic in the same
/// order, so a body steps bit for bit as it did inside one; but boxes, the most common collider, take their support
/// point here instead of through a second virtual call. The narrow phase asks for support points dozens of times a
/// pair, and the extra call made a pile of 100 boxes step 1.2x slower than the same boxes bare.
/// </remarks>
internal sealed class ColliderShape : RigidBodyShape
{
    enum Placement { Identity, Rotation, General }

    readonly RigidBodyShape geometry;
    readonly JMatrix transformation;
    readonly JQuaternion rotation;
    readonly Placement placement;
    readonly bool isBox;
    readonly JVector halfSize;
    JVector translation;

    public ColliderShape(Collider owner, RigidBodyShape geometry, JVector offset, JMatrix rotation, int id)
    {
        this.geometry = geometry;
        translation = offset;
        transformation = rotation;
        // As TransformedShape classifies it: a rotation within 1e-6 of the identity is the identity.
        if (MathHelper.IsRotationMatrix(rotation))
        {
            var d = rotation - JMatrix.Identity;
            placement = MathHelper.UnsafeIsZero(ref d) ? Placement.Identity : Placement.Rotation;
        }
        else placement = Placement.General;
        this.rotation = JQuaternion.CreateFromMatrix(rotation);
        if (geometry is BoxShape box)
        {
            isBox = true;
            halfSize = box.Size * 0.5f;
        }
        Owner = owner;
        Offset = offset;
        Id = id;
        Layer = owner.Object.Layer;
        IsTrigger = owner.IsTrigger;
        UpdateWorldBoundingBox();
    }

    public Collider Owner { get; }

    /// <summary>Creation order in its world; sorts reports so that they come out in the same order every run.</summary>
    public int Id { get; }

    /// <summary>Where the collider sits relative to its body's transform origin, before the centre-of-mass shift.</summary>
    public JVector Offset { get; }

    public int Layer;
    public readonly bool IsTrigger;

    /// <summary>The collider's own geometry, centred on its own origin.</summary>
    public RigidBodyShape Geometry => geometry;

    /// <summary>Where the geometry's origin sits in the body's frame (the body's origin is its centre of mass).</summary>
    public JVector Translation
    {
        get => translation;
        set { translation = value; UpdateWorldBoundingBox(); }
    }

    /// <summary>The geometry's rotation in the body's frame.</summary>
    public JMatrix Transformation => transformation;

    public override void SupportMap(in JVector direction, out JVector result)
    {
        if (placement == Placement.Identity)
        {
            GeometrySupport(direction, out result);
            result += translation;
            return;
        }
        JVector.TransposedTransform(direction, transformation, out var local);
        GeometrySupport(local, out var point);
        JVector.Transform(point, transformation, out result);
        result += translation;
    }

    void GeometrySupport(in JVector direction, out JVector result)
    {
        if (isBox)
        {
            // BoxShape's own support point: the corner on the side of each component's sign bit.
            result.X = (1 | (BitConverter.SingleToInt32Bits(direction.X) >> 31)) * halfSize.X;
            result.Y = (1 | (BitConverter.SingleToInt32Bits(direction.Y) >> 31)) * halfSize.Y;
            result.Z = (1 | (BitConverter.SingleToInt32Bits(direction.Z) >> 31)) * halfSize.Z;
            return;
        }
        geometry.SupportMap(direction, out result);
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        if (placement == Placement.General)
        {
            base.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        // A collider at its body's centre, unturned (most loose boxes): the geometry's own box, without turning
        // and moving it by nothing.
        if (placement == Placement.Identity && translation == JVector.Zero)
        {
            geometry.CalculateBoundingBox(orientation, position, out box);
            return;
        }
        geometry.CalculateBoundingBox(orientation * rotation, JVector.Transform(translation, orientation) + position, out box);
    }

    public override void GetCenter(out JVector point)
    {
        geometry.GetCenter(out point);
        point = JVector.Transform(point, transformation) + translation;
    }

    /// <summary>Jitter2's own mass properties of the placed geometry (worked out only when a body's colliders change).</summary>
    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass) =>
        new TransformedShape(geometry, translation, transformation).CalculateMassInertia(out inertia, out com, out mass);

    /// <summary>
    /// Rays against boxes are solved exactly with the slab test; Jitter2's general support-map cast took several
    /// microseconds per box, and every wheel casts one per substep. Other shapes, and a ray that starts inside a
    /// box, take the general path.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (!isBox) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - translation, m);
        var d = JVector.TransposedTransform(direction, m);
        var half = halfSize;
        if (MathF.Abs(o.X) <= half.X && MathF.Abs(o.Y) <= half.Y && MathF.Abs(o.Z) <= half.Z)
            return base.LocalRayCast(origin, direction, out normal, out lambda);

        float enter = float.NegativeInfinity, exit = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float hi = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            if (MathF.Abs(di) < 1e-12f)
            {
                if (MathF.Abs(oi) > hi) { normal = JVector.Zero; lambda = 0f; return false; }
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            if (near > enter) { enter = near; axis = i; sign = di > 0f ? -1f : 1f; }
            exit = MathF.Min(exit, far);
        }
        if (axis < 0 || enter > exit || enter < 0f) { normal = JVector.Zero; lambda = 0f; return false; }
        var n = axis == 0 ? new JVector(sign, 0f, 0f) : axis == 1 ? new JVector(0f, sign, 0f) : new JVector(0f, 0f, sign);
        normal = JVector.Normalize(JVector.Transform(n, m));
        lambda = enter;
        return true;
    }
}
