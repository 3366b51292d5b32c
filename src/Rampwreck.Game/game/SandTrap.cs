using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Deep sand past the finish line: a car that comes down into it is gripped, its sliding and its tumbling damped, so
/// the wreck comes to rest in a few seconds instead of rolling on through empty field. The wheels' grip does not
/// depend on the ground, so the sand works on the car's body.
/// </summary>
#pragma warning disable CA1051 // configuration fields, as the game's other components have them
public sealed class SandTrap : Behaviour
{
    /// <summary>Linear drag per second in the sand: half the speed goes in under half a second.</summary>
    public float drag = 1.6f;

    /// <summary>Angular drag per second in the sand: a tumbling wreck stops turning.</summary>
    public float angularDrag = 4f;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.Object.GetComponentInParent<Q_CarController>();
        var body = car?.rigid;
        // The car itself, not a door or bumper that flew off ahead of it.
        if (body == null || !ReferenceEquals(other.AttachedRigidBody, body)) return;
        body.Drag = MathF.Max(body.Drag, drag);
        body.AngularDrag = MathF.Max(body.AngularDrag, angularDrag);
    }
}
#pragma warning restore CA1051
