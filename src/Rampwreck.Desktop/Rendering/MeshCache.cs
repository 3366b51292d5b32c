using System.Numerics;
using Rampwreck.Engine.Rendering;
using static Raylib_cs.Raylib;
using EngineMesh = Rampwreck.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// GPU copies of our meshes. A mesh is uploaded the first time it is drawn and again only when its version moves:
/// in place when the counts stayed the same, as a new upload when they changed. Meshes past the 16-bit index limit
/// are split into chunks. Copies not drawn for a while are freed (their scene objects are gone).
/// </summary>
internal sealed class MeshCache : IDisposable
{
    const int BufPositions = 0, BufTexCoords = 1, BufNormals = 2, BufColors = 3;
    const int EvictAfterFrames = 600;

    sealed class Entry
    {
        public MeshUploadStamp Stamp;
        public List<MeshChunk> Chunks = [];
        public RlMesh[] Gpu = [];
        public int LastUsedFrame;
    }

    readonly Dictionary<EngineMesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<EngineMesh> evict = [];
    int frame;

    public int Uploads { get; private set; }

    public int InPlaceUpdates { get; private set; }

    public int Count => entries.Count;

    /// <summary>The GPU chunks for this mesh, brought up to date; empty when the mesh has nothing to draw.</summary>
    public ReadOnlySpan<RlMesh> Get(EngineMesh mesh)
    {
        if (!entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            entries.Add(mesh, e);
            // Room to evict every entry at once, made while a scene's meshes are uploaded: the previous level's all go
            // together, in the next one's run-up.
            if (evict.Capacity < entries.Count) evict.Capacity = entries.Count * 2;
            Upload(mesh, e, dynamic: false);
        }
        else
        {
            switch (MeshUploadStamp.Decide(e.Stamp, mesh))
            {
                case MeshSync.Upload:
                    Free(e);
                    Upload(mesh, e, dynamic: true);
                    break;
                case MeshSync.UpdateInPlace:
                    UpdateInPlace(mesh, e);
                    break;
            }
        }
        e.LastUsedFrame = frame;
        return e.Gpu;
    }

    /// <summary>A mesh that is not drawn this frame but still in the scene (culled): its copy is kept.</summary>
    public void KeepAlive(EngineMesh mesh)
    {
        if (entries.TryGetValue(mesh, out var e)) e.LastUsedFrame = frame;
    }

    /// <summary>Once per frame: frees the copies of meshes nobody drew lately.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.LastUsedFrame > EvictAfterFrames) evict.Add(mesh);
        foreach (var mesh in evict)
        {
            Free(entries[mesh]);
            entries.Remove(mesh);
        }
        evict.Clear();
    }

    void Upload(EngineMesh mesh, Entry e, bool dynamic)
    {
        e.Stamp = MeshUploadStamp.Of(mesh);
        e.Chunks = mesh.VertexCount == 0 || mesh.TriangleSpan.Length < 3 ? [] : MeshSplitter.Split(mesh);
        e.Gpu = new RlMesh[e.Chunks.Count];
        var normals = NormalsOf(mesh);
        for (int i = 0; i < e.Chunks.Count; i++)
        {
            var chunk = e.Chunks[i];
            var m = new RlMesh(chunk.VertexCount, chunk.Indices.Length / 3);
            m.AllocVertices();
            m.AllocNormals();
            m.AllocColors();
            m.AllocTexCoords();
            m.AllocIndices();
            Fill(mesh, normals, chunk, ref m);
            chunk.Indices.CopyTo(m.IndicesAs<ushort>());
            UploadMesh(ref m, dynamic);
            e.Gpu[i] = m;
        }
        Uploads++;
    }

    void UpdateInPlace(EngineMesh mesh, Entry e)
    {
        e.Stamp = MeshUploadStamp.Of(mesh);
        var normals = NormalsOf(mesh);
        for (int i = 0; i < e.Gpu.Length; i++)
        {
            ref var m = ref e.Gpu[i];
            Fill(mesh, normals, e.Chunks[i], ref m);
            // The CPU arrays stay in step too, so that nothing reads stale positions from them.
            UpdateMeshBuffer(m, BufPositions, (ReadOnlySpan<Vector3>)m.VerticesAs<Vector3>(), 0);
            UpdateMeshBuffer(m, BufNormals, (ReadOnlySpan<Vector3>)m.NormalsAs<Vector3>(), 0);
            UpdateMeshBuffer(m, BufColors, (ReadOnlySpan<RlColor>)m.ColorsAs<RlColor>(), 0);
            UpdateMeshBuffer(m, BufTexCoords, (ReadOnlySpan<Vector2>)m.TexCoordsAs<Vector2>(), 0);
        }
        InPlaceUpdates++;
    }

    static ReadOnlySpan<Vector3> NormalsOf(EngineMesh mesh) =>
        mesh.NormalSpan.Length == mesh.VertexCount ? mesh.NormalSpan : MeshSplitter.NormalsFor(mesh);

    static void Fill(EngineMesh mesh, ReadOnlySpan<Vector3> normals, MeshChunk chunk, ref RlMesh m)
    {
        chunk.Gather(mesh.VertexSpan, m.VerticesAs<Vector3>(), Vector3.Zero);
        chunk.Gather(normals, m.NormalsAs<Vector3>(), Vector3.UnitY);
        chunk.Gather(mesh.UvSpan, m.TexCoordsAs<Vector2>(), Vector2.Zero);
        var colors = m.ColorsAs<RlColor>();
        var src = mesh.ColorSpan;
        var map = chunk.VertexMap;
        for (int i = 0; i < chunk.VertexCount; i++)
        {
            int s = map == null ? i : map[i];
            colors[i] = s < src.Length ? src[s].ToRl() : new RlColor(255, 255, 255, 255);
        }
    }

    static void Free(Entry e)
    {
        foreach (var m in e.Gpu) UnloadMesh(m);
        e.Gpu = [];
        // Cleared, not replaced: a new empty list for each evicted mesh was garbage of the run after a reload.
        e.Chunks.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Free(e);
        entries.Clear();
    }
}
