using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// One piece of a breakable object: authored kinematic, it holds its place asleep until something other than another
/// piece touches it, and from then on moves under physics.
/// </summary>
#pragma warning disable CA1707
public sealed class Q_Fragments : Behaviour
{
    const string FragmentLayerName = "Fragment";

    // A touch slower than this is a piece settling against something, not a hit.
    const float ReleaseSpeed = 0.05f;

    RigidBody? rigid;
#pragma warning disable CS0169 // part of a piece's data, though no step sets it
    bool broken;
#pragma warning restore CS0169

    protected override void OnCreated()
    {
        rigid = GetComponent<RigidBody>();
        rigid?.Sleep();
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.RelativeVelocity.Length() < ReleaseSpeed) return;
        var hit = collision.RigidBody?.Object ?? collision.Object;
        // Pieces of one object leaning on each other must not knock each other loose.
        if (hit.Layer == TagsAndLayers.NameToLayer(FragmentLayerName)) return;
        if (rigid != null) rigid.IsKinematic = false;
    }
}
#pragma warning restore CA1707
