using Rampwreck.Engine.Physics;

namespace Rampwreck.Engine.Scenes;

/// <summary>A loaded scene: its root objects in order, and its own physics world.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = [];
    PhysicsWorld? physics;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }

    /// <summary>Index in the build list; -1 for the scene that holds objects surviving loads.</summary>
    public int BuildIndex { get; }

    public bool IsLoaded { get; internal set; } = true;

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Lighting and sky of this scene; the renderer reads it.</summary>
    public SceneLighting Lighting { get; } = new();

    /// <summary>The scene's physics world, made on first use.</summary>
    public PhysicsWorld Physics => physics ??= new PhysicsWorld(this);

    internal PhysicsWorld? PhysicsIfCreated => physics;

    internal void AddRoot(SceneObject obj) => roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => roots.IndexOf(obj);

    internal void DisposePhysics()
    {
        physics?.Dispose();
        physics = null;
    }

    public override string ToString() => $"{Name} (#{BuildIndex})";
}
