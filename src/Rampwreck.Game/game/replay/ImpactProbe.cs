using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Built with every car: tells the replay recorder of the collisions of the car it records, so hard hits are marked
/// on the timeline.
/// </summary>
public sealed class ImpactProbe : Behaviour
{
    protected override void OnCollisionBegin(Collision collision) => ReplayRecorder.Instance?.CarHit(Object, collision);
}
