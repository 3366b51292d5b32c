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
}
