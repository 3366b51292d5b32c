using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// Fixed-capacity quad meshes for particles, reused every frame: the quads' corners and colours are rewritten in
/// place and only the used part is drawn, in one draw per batch (cheaper on llvmpipe than raylib's immediate mode).
/// </summary>
internal sealed class ParticleBatch : IDisposable
{
    public const int QuadsPerMesh = 4096;
    const int BufPositions = 0, BufColors = 3;

    readonly List<Mesh> pool = [];
    int used;

    /// <summary>Frees every mesh for reuse; call once per frame before the first <see cref="Next"/>.</summary>
    public void BeginFrame() => used = 0;

    /// <summary>A mesh of <see cref="QuadsPerMesh"/> quads whose texture coordinates and indices are already set.</summary>
    public ref Mesh Next()
    {
        if (used == pool.Count) pool.Add(Create());
        return ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pool)[used++];
    }

    /// <summary>Sends the first quads of a mesh and draws them.</summary>
    public static void Draw(Mesh mesh, int quads, Material material)
    {
        if (quads <= 0) return;
        int verts = quads * 4;
        UpdateMeshBuffer(mesh, BufPositions, (ReadOnlySpan<Vector3>)mesh.VerticesAs<Vector3>()[..verts], 0);
        UpdateMeshBuffer(mesh, BufColors, (ReadOnlySpan<Color>)mesh.ColorsAs<Color>()[..verts], 0);
        var part = mesh;
        part.TriangleCount = quads * 2;
        DrawMesh(part, material, Matrix4x4.Identity);
    }

    static Mesh Create()
    {
        var m = new Mesh(QuadsPerMesh * 4, QuadsPerMesh * 2);
        m.AllocVertices();
        m.AllocColors();
        m.AllocTexCoords();
        m.AllocIndices();
        var uv = m.TexCoordsAs<Vector2>();
        var idx = m.IndicesAs<ushort>();
        for (int q = 0; q < QuadsPerMesh; q++)
        {
            int v = q * 4;
            uv[v] = new Vector2(0, 0);
            uv[v + 1] = new Vector2(0, 1);
            uv[v + 2] = new Vector2(1, 1);
            uv[v + 3] = new Vector2(1, 0);
            int i = q * 6;
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            idx[i + 3] = (ushort)v; idx[i + 4] = (ushort)(v + 2); idx[i + 5] = (ushort)(v + 3);
        }
        UploadMesh(ref m, true);
        return m;
    }

    public void Dispose()
    {
        foreach (var m in pool) UnloadMesh(m);
        pool.Clear();
    }
}
