using System.Numerics;

namespace Rampwreck.Engine.Rendering;

/// <summary>
/// The shapes a few meshes went through over a stretch of time (meshes deformed by impacts), in memory allocated once:
/// <see cref="Begin"/> copies each mesh's vertices and vertex colours, and every <see cref="Capture"/> copies again those
/// that changed since. Shown again, each mesh takes the shape and colours it had at the time shown (paint scraped by a
/// hit must not show before the hit); afterwards it gets back exactly the shape, normals, colours and bounds it had. When the vertex budget runs out, later changes of a mesh go into its last copy (the
/// change shows a little early rather than never).
/// </summary>
public sealed class MeshTimeline
{
    /// <summary>
    /// Vertices of all copies together (12 bytes each, and 16 for the colour of each): six meshes of about 1,000 vertices, each
    /// changed 6 to 12 times in a stretch, leave room for about fifty changes after the starting shapes.
    /// </summary>
    public const int DefaultVertexBudget = 64 * 1024;

    public const int DefaultCopies = 256;

    struct Copy
    {
        public float Time;
        public int Mesh;
        public int Offset;
        public int Count;
        public bool HasColors;
    }

    readonly Vector3[] pool;
    readonly Maths.Color[] colorPool;
    readonly Copy[] copies;
    readonly List<Mesh> meshes = new(16);
    readonly List<int> versions = new(16);
    readonly List<int> shown = new(16);
    int copyCount;
    int used;
    Vector3[][] savedVertices = [];
    Vector3[][] savedNormals = [];
    Maths.Color[][] savedColors = [];
    Maths.Bounds[] savedBounds = [];

    public MeshTimeline(int vertexBudget = DefaultVertexBudget, int copyCapacity = DefaultCopies)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(vertexBudget, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(copyCapacity, 1);
        pool = new Vector3[vertexBudget];
        colorPool = new Maths.Color[vertexBudget];
        copies = new Copy[copyCapacity];
    }

    public bool IsRecording { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Copies held, the starting shapes included.</summary>
    public int CopyCount => copyCount;

    /// <summary>Bytes of the buffers allocated by the constructor.</summary>
    public long MemoryBytes => pool.Length * (12L + 16L) + copies.Length * 20L;

    /// <summary>Forgets what was recorded and starts on these meshes with their shapes now.</summary>
    public void Begin(IEnumerable<Mesh?> tracked)
    {
        ArgumentNullException.ThrowIfNull(tracked);
        Forget();
        foreach (var m in tracked)
        {
            if (m == null || meshes.Contains(m)) continue;
            meshes.Add(m);
            versions.Add(m.Version);
            Store(meshes.Count - 1, float.NegativeInfinity);
        }
        IsRecording = true;
    }

    /// <summary>Copies every mesh whose shape changed since the last look, as of the time given.</summary>
    public void Capture(float time)
    {
        if (!IsRecording) return;
        for (int i = 0; i < meshes.Count; i++)
        {
            int v = meshes[i].Version;
            if (v == versions[i]) continue;
            versions[i] = v;
            Store(i, time);
        }
    }

    public void End() => IsRecording = false;

    /// <summary>Stops recording and lets go of the meshes and their copies.</summary>
    public void Forget()
    {
        if (IsPlaying) EndPlayback();
        meshes.Clear();
        versions.Clear();
        copyCount = 0;
        used = 0;
        IsRecording = false;
    }

    void Store(int mesh, float time)
    {
        var vertices = meshes[mesh].VertexSpan;
        var colors = meshes[mesh].ColorSpan;
        bool hasColors = colors.Length == vertices.Length;
        if (copyCount < copies.Length && used + vertices.Length <= pool.Length)
        {
            copies[copyCount++] = new Copy { Time = time, Mesh = mesh, Offset = used, Count = vertices.Length, HasColors = hasColors };
            vertices.CopyTo(pool.AsSpan(used));
            if (hasColors) colors.CopyTo(colorPool.AsSpan(used));
            used += vertices.Length;
            return;
        }
        // Out of room: the mesh's newest copy takes the new shape, unless that copy is its starting shape.
        for (int c = copyCount - 1; c >= 0; c--)
        {
            if (copies[c].Mesh != mesh) continue;
            if (float.IsNegativeInfinity(copies[c].Time) || copies[c].Count != vertices.Length) return;
            vertices.CopyTo(pool.AsSpan(copies[c].Offset, copies[c].Count));
            if (hasColors) colors.CopyTo(colorPool.AsSpan(copies[c].Offset, copies[c].Count));
            copies[c].HasColors = hasColors;
            return;
        }
    }

    /// <summary>Notes each mesh's shape, normals and bounds now, to be put back by <see cref="EndPlayback"/>.</summary>
    public void BeginPlayback()
    {
        if (IsPlaying) return;
        End();
        savedVertices = new Vector3[meshes.Count][];
        savedNormals = new Vector3[meshes.Count][];
        savedColors = new Maths.Color[meshes.Count][];
        savedBounds = new Maths.Bounds[meshes.Count];
        shown.Clear();
        for (int i = 0; i < meshes.Count; i++)
        {
            savedVertices[i] = meshes[i].VertexSpan.ToArray();
            savedNormals[i] = meshes[i].NormalSpan.ToArray();
            savedColors[i] = meshes[i].ColorSpan.ToArray();
            savedBounds[i] = meshes[i].Bounds;
            shown.Add(-2);
        }
        IsPlaying = true;
    }

    /// <summary>Gives every mesh the shape it had at the time (the newest copy at or before it).</summary>
    public void ShowAt(float time)
    {
        if (!IsPlaying) return;
        for (int i = 0; i < meshes.Count; i++)
        {
            int pick = -1;
            for (int c = 0; c < copyCount; c++)
                if (copies[c].Mesh == i && copies[c].Time <= time) pick = c;
            if (pick < 0 || pick == shown[i]) continue;
            shown[i] = pick;
            var mesh = meshes[i];
            var copy = copies[pick];
            if (copy.Count != mesh.VertexCount) continue;
            mesh.SetVertices(pool.AsSpan(copy.Offset, copy.Count));
            if (copy.HasColors) mesh.SetColors(colorPool.AsSpan(copy.Offset, copy.Count));
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
        }
    }

    /// <summary>Puts back every mesh's shape, normals and bounds as they were at <see cref="BeginPlayback"/>.</summary>
    public void EndPlayback()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        for (int i = 0; i < meshes.Count; i++)
        {
            if (shown[i] == -2) continue;
            var mesh = meshes[i];
            if (savedVertices[i].Length != mesh.VertexCount) continue;
            mesh.SetVertices(savedVertices[i]);
            if (savedNormals[i].Length == mesh.VertexCount) mesh.SetNormals(savedNormals[i]);
            if (savedColors[i].Length == mesh.VertexCount) mesh.SetColors(savedColors[i]);
            mesh.Bounds = savedBounds[i];
        }
    }
}
