using System.Diagnostics.CodeAnalysis;

namespace Rampwreck.Engine.Scenes;

/// <summary>"Empty or destroyed" checks that read naturally on possibly-null references.</summary>
public static class Alive
{
    /// <summary>True when the object is set and not destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this SceneObject? obj) => obj is { IsDestroyed: false };

    /// <summary>True when the component is set and neither it nor its object is destroyed.</summary>
    public static bool Exists([NotNullWhen(true)] this Component? component) =>
        component is { IsDestroyed: false } && !component.Object.IsDestroyed;
}
