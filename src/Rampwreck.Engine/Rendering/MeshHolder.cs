using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Rendering;

/// <summary>
/// Holds the mesh an object shows. <see cref="SharedMesh"/> is the asset, shared by every copy of a template;
/// reading <see cref="Mesh"/> gives this object its own copy (made on first read), so changes stay with it.
/// </summary>
public sealed class MeshHolder : Component
{
    Mesh? sharedMesh;

    [RuntimeOnly] Mesh? ownMesh;

    /// <summary>The asset. Assigning it drops this object's own copy.</summary>
    public Mesh? SharedMesh
    {
        get => ownMesh ?? sharedMesh;
        set
        {
            sharedMesh = value;
            ownMesh = null;
        }
    }

    /// <summary>This object's own mesh: a copy of the shared one made on first read. Null when there is none.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (ownMesh == null && sharedMesh != null) ownMesh = sharedMesh.Clone();
            return ownMesh;
        }
        set => ownMesh = value;
    }

    /// <summary>True once <see cref="Mesh"/> has made (or been given) this object's own copy.</summary>
    public bool HasOwnMesh => ownMesh != null;

    /// <summary>What the renderer draws: the own copy when there is one, else the shared mesh; never makes a copy.</summary>
    public Mesh? DrawnMesh => ownMesh ?? sharedMesh;
}
