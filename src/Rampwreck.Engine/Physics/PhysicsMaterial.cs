namespace Rampwreck.Engine.Physics;

/// <summary>How two materials' values are combined for one contact.</summary>
public enum PhysicsMaterialCombine
{
    Average,
    Minimum,
    Multiply,
    Maximum,
}

/// <summary>
/// Friction and bounciness of a collider's surface. A material may be shared by many colliders; a change applies to
/// contacts that begin afterwards.
/// </summary>
public sealed class PhysicsMaterial
{
    public string Name { get; set; } = "Material";

    /// <summary>Coulomb friction coefficient, 0 = ice.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>Restitution in [0, 1]; 1 bounces back at full speed.</summary>
    public float Bounciness { get; set; }

    public PhysicsMaterialCombine FrictionCombine { get; set; } = PhysicsMaterialCombine.Average;

    public PhysicsMaterialCombine BounceCombine { get; set; } = PhysicsMaterialCombine.Average;

    internal const float DefaultFriction = 0.6f;

    /// <summary>When the two modes differ, the one later in Average, Minimum, Multiply, Maximum wins.</summary>
    internal static float Combine(float a, float b, PhysicsMaterialCombine ma, PhysicsMaterialCombine mb)
    {
        var mode = (PhysicsMaterialCombine)Math.Max((int)ma, (int)mb);
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
