using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// The Jitter2 shape of one collider: the collider's own geometry placed in its body's frame. It carries what the
/// filters read on worker threads (layer, trigger flag), so they never touch the scene.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(Collider owner, RigidBodyShape geometry, JVector offset, JMatrix rotation, int id)
        : base(geometry, offset, rotation)
    {
        Owner = owner;
        Offset = offset;
        Id = id;
        Layer = owner.Object.Layer;
        IsTrigger = owner.IsTrigger;
    }

    public Collider Owner { get; }

    /// <summary>Creation order in its world; sorts reports so that they come out in the same order every run.</summary>
    public int Id { get; }

    /// <summary>Where the collider sits relative to its body's transform origin, before the centre-of-mass shift.</summary>
    public JVector Offset { get; }

    public int Layer;
    public readonly bool IsTrigger;

    /// <summary>
    /// Rays against boxes are solved exactly with the slab test; Jitter2's general support-map cast took several
    /// microseconds per box, and every wheel casts one per substep. Other shapes, and a ray that starts inside a
    /// box, take the general path.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        if (OriginalShape is not BoxShape box) return base.LocalRayCast(origin, direction, out normal, out lambda);
        var m = Transformation;
        var o = JVector.TransposedTransform(origin - Translation, m);
        var d = JVector.TransposedTransform(direction, m);
        var half = box.Size * 0.5f;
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
