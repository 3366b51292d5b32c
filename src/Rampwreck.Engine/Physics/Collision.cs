namespace Rampwreck.Engine.Physics;

/// <summary>What a collision-begin callback receives. (Placeholder until the Jitter2 bridge lands.)</summary>
public sealed class Collision
{
}
