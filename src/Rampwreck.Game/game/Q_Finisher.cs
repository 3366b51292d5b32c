using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Marks the finish line's trigger volume: a car entering it completes the level.</summary>
#pragma warning disable CA1707
public sealed class Q_Finisher : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.Object.GetComponentInParent<Q_CarController>();
        if (car == null) return;
        // Only the car itself reaches the line: a door or bumper torn off and flung ahead has a body of its own.
        if (other.AttachedRigidBody is { } body && car.rigid != null && !ReferenceEquals(body, car.rigid)) return;
        var gm = Q_GameManager.Instance;
        if (gm.Exists()) gm.Session.Complete();
    }
}
#pragma warning restore CA1707
