namespace Rampwreck.Engine.Scenes;

/// <summary>
/// A plain record class (or struct) that a copied hierarchy gets its own copy of, field by field, instead of sharing.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class CopyByValueAttribute : Attribute
{
}

/// <summary>A field of run-time state (physics handles, GPU buffers, voices, caches) that a copy does not take over.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute
{
}
