using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Rendering;

/// <summary>
/// Mutable mesh data that scripts change at run time. The renderer uploads it once and again whenever
/// <see cref="Version"/> changes; <see cref="TopologyVersion"/> tells it whether the counts changed too.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = [];
    Vector3[] normals = [];
    Vector4[] tangents = [];
    Color[] colors = [];
    Vector2[] uv = [];
    int[] triangles = [];

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    /// <summary>Grows on every change; the renderer re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Grows when the vertex or index count changes (a new upload rather than an in-place update).</summary>
    public int TopologyVersion { get; private set; }

    public Bounds Bounds { get; set; }

    /// <summary>
    /// How many triangles, from the first, are drawn; the rest stay in the buffers unused (null: all). A mesh that
    /// fills a fixed buffer from the front keeps its counts, so its updates stay in place, yet costs the renderer
    /// only what it has filled.
    /// </summary>
    public int? DrawnTriangles { get; set; }

    public int VertexCount => vertices.Length;

    /// <summary>Vertex positions. Assigning replaces them; the array is the mesh's own (a copy is taken).</summary>
    public Vector3[] Vertices
    {
        get => (Vector3[])vertices.Clone();
        set => SetVertices(value);
    }

    public Vector3[] Normals
    {
        get => (Vector3[])normals.Clone();
        set { normals = (Vector3[])value.Clone(); Touch(false); }
    }

    public Vector4[] Tangents
    {
        get => (Vector4[])tangents.Clone();
        set { tangents = (Vector4[])value.Clone(); Touch(false); }
    }

    public Color[] Colors
    {
        get => (Color[])colors.Clone();
        set { colors = (Color[])value.Clone(); Touch(false); }
    }

    public Vector2[] Uv
    {
        get => (Vector2[])uv.Clone();
        set { uv = (Vector2[])value.Clone(); Touch(false); }
    }

    public int[] Triangles
    {
        get => (int[])triangles.Clone();
        set { triangles = (int[])value.Clone(); Touch(true); }
    }

    /// <summary>Read-only views without copying, for renderers and hot paths.</summary>
    public ReadOnlySpan<Vector3> VertexSpan => vertices;

    public ReadOnlySpan<Vector3> NormalSpan => normals;

    public ReadOnlySpan<Color> ColorSpan => colors;

    public ReadOnlySpan<Vector4> TangentSpan => tangents;

    public ReadOnlySpan<Vector2> UvSpan => uv;

    public ReadOnlySpan<int> TriangleSpan => triangles;

    /// <summary>Copies positions in without allocating when the count stays the same.</summary>
    public void SetVertices(ReadOnlySpan<Vector3> positions)
    {
        bool sameCount = positions.Length == vertices.Length;
        if (!sameCount) vertices = new Vector3[positions.Length];
        positions.CopyTo(vertices);
        Touch(!sameCount);
    }

    public void SetColors(ReadOnlySpan<Color> values)
    {
        if (values.Length != colors.Length) colors = new Color[values.Length];
        values.CopyTo(colors);
        Touch(false);
    }

    public void SetNormals(ReadOnlySpan<Vector3> values)
    {
        if (values.Length != normals.Length) normals = new Vector3[values.Length];
        values.CopyTo(normals);
        Touch(false);
    }

    public void SetUv(ReadOnlySpan<Vector2> values)
    {
        if (values.Length != uv.Length) uv = new Vector2[values.Length];
        values.CopyTo(uv);
        Touch(false);
    }

    public void SetTangents(ReadOnlySpan<Vector4> values)
    {
        if (values.Length != tangents.Length) tangents = new Vector4[values.Length];
        values.CopyTo(tangents);
        Touch(false);
    }

    /// <summary>Empties every array (a rebuild follows); the next upload is a new one.</summary>
    public void Clear()
    {
        vertices = [];
        normals = [];
        tangents = [];
        colors = [];
        uv = [];
        triangles = [];
        Bounds = default;
        Touch(true);
    }

    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length != triangles.Length) triangles = new int[indices.Length];
        indices.CopyTo(triangles);
        Touch(true);
    }

    /// <summary>Direct write access to the positions; call <see cref="MarkChanged"/> afterwards.</summary>
    public Span<Vector3> VerticesForWrite => vertices;

    /// <summary>Direct write access to the colours; call <see cref="MarkChanged"/> afterwards.</summary>
    public Span<Color> ColorsForWrite => colors;

    public void MarkChanged() => Touch(false);

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        if (normals.Length != vertices.Length) normals = new Vector3[vertices.Length];
        else Array.Clear(normals);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n; normals[b] += n; normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Mathx.Normalize(normals[i]);
        Touch(false);
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Clone()
    {
        var m = new Mesh(Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            tangents = (Vector4[])tangents.Clone(),
            colors = (Color[])colors.Clone(),
            uv = (Vector2[])uv.Clone(),
            triangles = (int[])triangles.Clone(),
            Bounds = Bounds,
        };
        return m;
    }

    void Touch(bool topology)
    {
        Version++;
        if (topology) TopologyVersion++;
    }
}
