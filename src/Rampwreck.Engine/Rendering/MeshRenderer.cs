using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshHolder"/> on the same object with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    [RuntimeOnly] MeshHolder? holder;

    /// <summary>The look; null draws white, lit and opaque.</summary>
    public Material? Material { get; set; }

    /// <summary>The holder on this object (looked up once, and again if it went away).</summary>
    public MeshHolder? Holder
    {
        get
        {
            if (!holder.Exists()) holder = GetComponent<MeshHolder>();
            return holder;
        }
    }

    public Mesh? DrawnMesh => Holder?.DrawnMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            if (mesh == null) return new Bounds(Transform.Position, default);
            return mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }
}
