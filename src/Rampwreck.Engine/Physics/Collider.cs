using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

/// <summary>A collision shape on a scene object. (Placeholder until the Jitter2 bridge lands.)</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
