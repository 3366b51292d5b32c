using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Marks the finish line's trigger volume: a car entering it completes the level.</summary>
#pragma warning disable CA1707
public sealed class Q_Finisher : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Object.GetComponentInParent<Q_CarController>() == null) return;
        var gm = Q_GameManager.Instance;
        if (gm.Exists()) gm.gameCompleted = true;
    }
}
#pragma warning restore CA1707
