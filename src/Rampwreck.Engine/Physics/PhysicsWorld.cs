using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

/// <summary>The physics world of one scene. (Placeholder until the Jitter2 bridge lands.)</summary>
public sealed class PhysicsWorld : IDisposable
{
    internal PhysicsWorld(Scene scene) => Scene = scene;

    public Scene Scene { get; }

    /// <summary>One physics step: wheels, the solver, then queued contact and trigger callbacks.</summary>
    internal void Step(float dt)
    {
        _ = dt;
    }

    public void Dispose()
    {
    }
}
