using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Rendering;

/// <summary>What a renderer has to do with a mesh's GPU copy this frame.</summary>
public enum MeshSync
{
    /// <summary>The GPU copy matches the mesh.</summary>
    UpToDate,

    /// <summary>Same counts: rewrite the vertex buffers in place.</summary>
    UpdateInPlace,

    /// <summary>First sight, or the counts changed: a new upload.</summary>
    Upload,
}

/// <summary>What a backend last uploaded of a mesh.</summary>
public readonly record struct MeshUploadStamp(int Version, int TopologyVersion, int VertexCount, int IndexCount)
{
    public static MeshUploadStamp Of(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        return new(mesh.Version, mesh.TopologyVersion, mesh.VertexCount, mesh.TriangleSpan.Length);
    }

    /// <summary>The decision for a mesh given what was uploaded (null: nothing yet).</summary>
    public static MeshSync Decide(MeshUploadStamp? uploaded, Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (uploaded is not { } u) return MeshSync.Upload;
        if (u.TopologyVersion != mesh.TopologyVersion || u.VertexCount != mesh.VertexCount || u.IndexCount != mesh.TriangleSpan.Length)
            return MeshSync.Upload;
        return u.Version == mesh.Version ? MeshSync.UpToDate : MeshSync.UpdateInPlace;
    }
}

/// <summary>
/// A part of a mesh small enough for 16-bit indices. <see cref="VertexMap"/> lists, for each chunk vertex, the
/// mesh vertex it copies; null means the chunk is the whole mesh, vertex for vertex.
/// </summary>
public sealed class MeshChunk
{
    internal MeshChunk(int[]? vertexMap, ushort[] indices, int vertexCount)
    {
        VertexMap = vertexMap;
        Indices = indices;
        VertexCount = vertexCount;
    }

    public int[]? VertexMap { get; }

    public ushort[] Indices { get; }

    public int VertexCount { get; }

    public void Gather<T>(ReadOnlySpan<T> source, Span<T> destination, T fallback)
    {
        if (VertexMap == null)
        {
            int n = Math.Min(source.Length, VertexCount);
            source[..n].CopyTo(destination);
            destination[n..VertexCount].Fill(fallback);
            return;
        }
        for (int i = 0; i < VertexCount; i++)
        {
            int s = VertexMap[i];
            destination[i] = s < source.Length ? source[s] : fallback;
        }
    }
}

/// <summary>Splits meshes into chunks that 16-bit index buffers can address.</summary>
public static class MeshSplitter
{
    /// <summary>Vertices one chunk may hold (indices 0..65534).</summary>
    public const int MaxChunkVertices = 65535;

    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxChunkVertices)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        maxVertices = Math.Clamp(maxVertices, 3, MaxChunkVertices);
        var tris = mesh.TriangleSpan;
        int vertexCount = mesh.VertexCount;
        int triCount = tris.Length / 3 * 3;
        var chunks = new List<MeshChunk>();
        if (vertexCount <= maxVertices)
        {
            var idx = new ushort[triCount];
            for (int i = 0; i < triCount; i++) idx[i] = (ushort)Math.Clamp(tris[i], 0, Math.Max(0, vertexCount - 1));
            chunks.Add(new MeshChunk(null, idx, vertexCount));
            return chunks;
        }

        var local = new int[vertexCount];
        Array.Fill(local, -1);
        var map = new List<int>(maxVertices);
        var indices = new List<ushort>();
        for (int t = 0; t < triCount; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (local[tris[t + k]] < 0) fresh++;
            if (map.Count + fresh > maxVertices)
            {
                Flush();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[t + k];
                if (local[v] < 0)
                {
                    local[v] = map.Count;
                    map.Add(v);
                }
                indices.Add((ushort)local[v]);
            }
        }
        if (indices.Count > 0) Flush();
        return chunks;

        void Flush()
        {
            chunks.Add(new MeshChunk([.. map], [.. indices], map.Count));
            foreach (int v in map) local[v] = -1;
            map.Clear();
            indices.Clear();
        }
    }

    /// <summary>Normals for drawing: the mesh's own when it has one per vertex, else area-weighted ones from the triangles.</summary>
    public static Vector3[] NormalsFor(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var normals = new Vector3[mesh.VertexCount];
        if (mesh.NormalSpan.Length == mesh.VertexCount)
        {
            mesh.NormalSpan.CopyTo(normals);
            return normals;
        }
        var v = mesh.VertexSpan;
        var t = mesh.TriangleSpan;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            normals[t[i]] += n; normals[t[i + 1]] += n; normals[t[i + 2]] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Mathx.Normalize(normals[i]);
        return normals;
    }
}
