using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Put on the car by the replay recorder: tells it of the car's collisions, so hard hits are marked on the timeline.</summary>
public sealed class ImpactProbe : Behaviour
{
    protected override void OnCollisionBegin(Collision collision) => ReplayRecorder.Instance?.CarHit(collision);
}
