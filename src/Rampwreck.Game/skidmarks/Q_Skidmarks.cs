using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The shared skid-mark renderer of a scene. Every slipping wheel of every car lays a chain of sections into one
/// ring buffer; after a frame in which a section was added, one mesh of quads is rebuilt from the ring, the vertex
/// alpha carrying each section's slip. The object must sit at the origin: the vertices are world positions.
/// </summary>
#pragma warning disable CA1051, CA1707 // configuration fields named as the content authors know them
public sealed class Q_Skidmarks : Behaviour
{
    /// <summary>Ring capacity in sections; read once, when the component is created.</summary>
    public int maxMarks = 1024;

    /// <summary>Width of a mark across the wheel's track, in metres.</summary>
    public float markWidth = 0.275f;

    /// <summary>Lift above the ground along its normal, so the mark does not fight the ground's surface.</summary>
    public float groundOffset = 0.02f;

    // A copy of a live renderer starts with an empty ring of its own.
    [RuntimeOnly] int numMarks;
    [RuntimeOnly] markSection[] skidmarks = [];
    [RuntimeOnly] bool updated;

    // The mesh and its arrays, sized once to the capacity: a rebuild rewrites them in place, so the backend
    // updates its buffers instead of uploading a new mesh, and nothing is allocated per frame.
    [RuntimeOnly] Mesh? mesh;
    [RuntimeOnly] Vector3[] vertices = [];
    [RuntimeOnly] Vector3[] normals = [];
    [RuntimeOnly] Vector4[] tangents = [];
    [RuntimeOnly] Color[] colors = [];
    [RuntimeOnly] int quadCount;

    /// <summary>One point of a mark chain, in world space.</summary>
    internal struct markSection
    {
        public Vector3 pos;
        public Vector3 normal;
        public Vector4 tangent;
        public Vector3 posl;
        public Vector3 posr;
        public float intensity;
        public int lastIndex;
    }

    /// <summary>Sections the ring holds (the capacity taken at creation); 0 before set-up or after a bad one.</summary>
    internal int Capacity => skidmarks.Length;

    /// <summary>Total sections ever added: the index the next one gets.</summary>
    internal int SectionCount => numMarks;

    /// <summary>Quads the last rebuild drew; the mesh keeps the rest of its capacity as collapsed quads.</summary>
    internal int QuadCount => quadCount;

    /// <summary>The mesh this renderer writes (the holder's own copy).</summary>
    internal Mesh? MarkMesh => mesh;

    /// <summary>The stored section of a chain index (its ring slot), for inspection.</summary>
    internal markSection Section(int index) => skidmarks[index % skidmarks.Length];

    protected override void OnCreated()
    {
        if (maxMarks < 1)
        {
            Log.Error($"{nameof(Q_Skidmarks)} on '{Name}' has maxMarks = {maxMarks}; it needs at least one slot and lays no marks.");
            return;
        }
        int n = maxMarks;
        skidmarks = new markSection[n];
        numMarks = 0;
        updated = false;

        var holder = GetComponent<MeshHolder>();
        mesh = holder?.Mesh;
        if (mesh == null)
        {
            mesh = new Mesh("Skidmarks");
            if (holder != null) holder.Mesh = mesh;
        }

        // One quad per slot, fixed: slot i owns vertices 4i..4i+3. Undrawn slots are collapsed to a point and
        // fully transparent, so the counts never change.
        vertices = new Vector3[4 * n];
        normals = new Vector3[4 * n];
        tangents = new Vector4[4 * n];
        colors = new Color[4 * n];
        var uv = new Vector2[4 * n];
        var triangles = new int[6 * n];
        for (int i = 0; i < n; i++)
        {
            int c = 4 * i, t = 6 * i;
            uv[c] = new Vector2(0, 0);
            uv[c + 1] = new Vector2(1, 0);
            uv[c + 2] = new Vector2(0, 1);
            uv[c + 3] = new Vector2(1, 1);
            triangles[t] = c;
            triangles[t + 1] = c + 2;
            triangles[t + 2] = c + 1;
            triangles[t + 3] = c + 2;
            triangles[t + 4] = c + 3;
            triangles[t + 5] = c + 1;
        }
        normals.AsSpan().Fill(Vector3.UnitY);
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTangents(tangents);
        mesh.SetTriangles(triangles);
        mesh.SetColors(colors);
        mesh.SetUv(uv);
        mesh.Bounds = default;
        mesh.DrawnTriangles = 0;
        quadCount = 0;
    }

    protected override void OnStart()
    {
        if (Transform.Position != Vector3.Zero) Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// Stores a section at <paramref name="pos"/> (lifted along <paramref name="normal"/>) joined to the section
    /// <paramref name="lastIndex"/> (-1 starts a chain), and returns its index; -1 for a negative intensity.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        int capacity = skidmarks.Length;
        if (capacity == 0) return -1;

        ref var curr = ref skidmarks[numMarks % capacity];
        curr.intensity = intensity;
        curr.normal = normal;
        curr.pos = pos + normal * groundOffset;
        curr.lastIndex = lastIndex;

        if (lastIndex != -1)
        {
            ref var last = ref skidmarks[lastIndex % capacity];
            var across = Mathx.Normalize(Vector3.Cross(curr.pos - last.pos, normal));
            var half = across * (markWidth * 0.5f);
            curr.posl = curr.pos + half;
            curr.posr = curr.pos - half;
            curr.tangent = new Vector4(across, 1f);
            if (last.lastIndex == -1)
            {
                // The chain's first section gets its edges only now, around its own position, so the first
                // segment of a mark is drawn too.
                last.tangent = curr.tangent;
                last.posl = last.pos + half;
                last.posr = last.pos - half;
            }
        }

        updated = true;
        return numMarks++;
    }

    protected override void OnLateUpdate() => Rebuild();

    /// <summary>Rewrites the mesh from the ring when a section was added since the last rebuild.</summary>
    internal void Rebuild()
    {
        if (!updated || mesh == null) return;
        updated = false;

        int capacity = skidmarks.Length;
        int visited = Math.Min(capacity, numMarks);
        // A section whose predecessor sits in the slot the next call overwrites is not drawn.
        int oldestJoinable = numMarks - capacity;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        int quads = 0;
        for (int i = 0; i < visited; i++)
        {
            ref var curr = ref skidmarks[i];
            int c = 4 * i;
            if (curr.lastIndex == -1 || curr.lastIndex <= oldestJoinable)
            {
                vertices[c] = vertices[c + 1] = vertices[c + 2] = vertices[c + 3] = default;
                colors[c] = colors[c + 1] = colors[c + 2] = colors[c + 3] = default;
                continue;
            }
            ref var last = ref skidmarks[curr.lastIndex % capacity];
            vertices[c] = last.posl;
            vertices[c + 1] = last.posr;
            vertices[c + 2] = curr.posl;
            vertices[c + 3] = curr.posr;
            normals[c] = normals[c + 1] = last.normal;
            normals[c + 2] = normals[c + 3] = curr.normal;
            tangents[c] = tangents[c + 1] = last.tangent;
            tangents[c + 2] = tangents[c + 3] = curr.tangent;
            colors[c] = colors[c + 1] = new Color(0, 0, 0, last.intensity);
            colors[c + 2] = colors[c + 3] = new Color(0, 0, 0, curr.intensity);
            for (int k = 0; k < 4; k++)
            {
                min = Vector3.Min(min, vertices[c + k]);
                max = Vector3.Max(max, vertices[c + k]);
            }
            quads++;
        }

        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetTangents(tangents);
        mesh.SetColors(colors);
        // Bounds over the drawn quads only; the collapsed ones sit at the origin.
        mesh.Bounds = quads > 0 ? Bounds.FromMinMax(min, max) : default;
        // Slots fill from the front until the ring wraps: the slots past them need not be drawn.
        mesh.DrawnTriangles = 2 * visited;
        quadCount = quads;
    }
}
