using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Game.Content;

/// <summary>The six faces of a hexahedron panel, named from the car's point of view.</summary>
public enum PanelFace
{
    Left,
    Right,
    Bottom,
    Top,
    Back,
    Front,
}

/// <summary>
/// One point of a panel's surface as the colour function sees it: the face, the face's own coordinates s and t in
/// [0, 1] (sides: s back to front, t bottom to top; top and bottom: s left to right, t back to front; back and
/// front: s left to right, t bottom to top) and the point in mesh coordinates.
/// </summary>
public readonly record struct PanelPoint(PanelFace Face, float S, float T, Vector3 Position);

/// <summary>
/// Builds low-poly but finely gridded meshes with per-vertex colours. Panels are hexahedra (eight corners, each face
/// a bilinear patch) cut into a grid of roughly square cells, so a dent has vertices to move; every face has its own
/// vertices so the edges stay sharp when normals are recomputed.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = [];
    readonly List<Color> colors = [];
    readonly List<int> triangles = [];

    public int VertexCount => positions.Count;

    /// <summary>
    /// Adds a hexahedron panel. Corner i has x from bit 0 (0 left, 1 right), y from bit 1 (0 bottom, 1 top) and
    /// z from bit 2 (0 back, 1 front); every face is a grid of cells no longer than <paramref name="cell"/>.
    /// </summary>
    public MeshBuilder Panel(ReadOnlySpan<Vector3> corners, float cell, Func<PanelPoint, Color> color)
    {
        if (corners.Length != 8) throw new ArgumentException("A panel has eight corners.", nameof(corners));
        ArgumentNullException.ThrowIfNull(color);
        var c = corners.ToArray();
        var centre = Vector3.Zero;
        foreach (var p in c) centre += p / 8f;

        // For each face: the fixed axis and value, and which of the trilinear parameters s and t drive.
        AddFace(c, centre, cell, color, PanelFace.Left, (s, t) => new Vector3(0, t, s));
        AddFace(c, centre, cell, color, PanelFace.Right, (s, t) => new Vector3(1, t, s));
        AddFace(c, centre, cell, color, PanelFace.Bottom, (s, t) => new Vector3(s, 0, t));
        AddFace(c, centre, cell, color, PanelFace.Top, (s, t) => new Vector3(s, 1, t));
        AddFace(c, centre, cell, color, PanelFace.Back, (s, t) => new Vector3(s, t, 0));
        AddFace(c, centre, cell, color, PanelFace.Front, (s, t) => new Vector3(s, t, 1));
        return this;
    }

    /// <summary>An axis-aligned box panel between two corners.</summary>
    public MeshBuilder Box(Vector3 min, Vector3 max, float cell, Func<PanelPoint, Color> color) =>
        Panel(BoxCorners(min, max), cell, color);

    /// <summary>The eight corners of an axis-aligned box, in panel order.</summary>
    public static Vector3[] BoxCorners(Vector3 min, Vector3 max)
    {
        var c = new Vector3[8];
        for (int i = 0; i < 8; i++)
            c[i] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
        return c;
    }

    /// <summary>
    /// A wheel around the X axis, centred on the origin: tread with grooves, sidewalls, and on the outer side (+X when
    /// <paramref name="outerPositive"/>) a dished rim with spokes and a hub.
    /// </summary>
    public MeshBuilder Wheel(float radius, float width, bool outerPositive, Color tyre, Color rim, int segments = 24)
    {
        float h = width * 0.5f;
        var groove = Color.Lerp(tyre, Color.Black, 0.5f);
        // Tread: two rings of quads, a groove every other segment.
        for (int k = 0; k < segments; k++)
        {
            float a0 = k * MathF.Tau / segments, a1 = (k + 1) * MathF.Tau / segments;
            var col = (k & 1) == 0 ? tyre : groove;
            var p00 = Ring(-h, radius, a0); var p01 = Ring(-h, radius, a1);
            var p10 = Ring(h, radius, a0); var p11 = Ring(h, radius, a1);
            Quad(p00, p01, p11, p10, col, Vector3.Normalize(new Vector3(0, MathF.Cos(a0), MathF.Sin(a0))));
        }
        float outer = outerPositive ? h : -h;
        float inner = -outer;
        float dish = MathF.Sign(outer) * -0.25f * width;
        // Sides as rings from the tread inwards: (radius, x offset, colour) pairs.
        (float R, float X, Color C)[] outerRings =
        [
            (radius, outer, tyre), (radius * 0.72f, outer, tyre), (radius * 0.66f, outer + dish * 0.6f, rim),
            (radius * 0.6f, outer + dish, rim), (radius * 0.22f, outer + dish, rim), (radius * 0.12f, outer + dish * 0.4f, Color.Lerp(rim, Color.White, 0.3f)),
        ];
        (float R, float X, Color C)[] innerRings = [(radius, inner, tyre), (radius * 0.5f, inner, groove)];
        Side(outerRings, segments, MathF.Sign(outer), rim, spokes: true);
        Side(innerRings, segments, MathF.Sign(inner), rim, spokes: false);
        return this;
    }

    /// <summary>
    /// A flat patch of one colour over the quad c00, c10, c01, c11 (s along c00 to c10, t along c00 to c01), a grid of
    /// ns by nt cells so that a dent can bend it, its front facing <paramref name="outwards"/>.
    /// </summary>
    public MeshBuilder Patch(Vector3 c00, Vector3 c10, Vector3 c01, Vector3 c11, int ns, int nt, Color color, Vector3 outwards)
    {
        ns = Math.Max(1, ns);
        nt = Math.Max(1, nt);
        int first = positions.Count;
        for (int j = 0; j <= nt; j++)
            for (int i = 0; i <= ns; i++)
            {
                float s = i / (float)ns, t = j / (float)nt;
                positions.Add(Vector3.Lerp(Vector3.Lerp(c00, c10, s), Vector3.Lerp(c01, c11, s), t));
                colors.Add(color);
            }
        bool flip = Vector3.Dot(Vector3.Cross(c10 - c00, c01 - c00), outwards) < 0f;
        int row = ns + 1;
        for (int j = 0; j < nt; j++)
            for (int i = 0; i < ns; i++)
            {
                int a = first + j * row + i, b = a + 1, d = a + row, e = d + 1;
                if (!flip) { triangles.Add(a); triangles.Add(b); triangles.Add(e); triangles.Add(a); triangles.Add(e); triangles.Add(d); }
                else { triangles.Add(a); triangles.Add(e); triangles.Add(b); triangles.Add(a); triangles.Add(d); triangles.Add(e); }
            }
        return this;
    }

    /// <summary>A flat fan of one colour from a hub to each pair of neighbouring rim points, facing <paramref name="outwards"/>.</summary>
    public MeshBuilder Fan(Vector3 hub, ReadOnlySpan<Vector3> rim, Color color, Vector3 outwards)
    {
        for (int k = 0; k + 1 < rim.Length; k++) Tri(hub, rim[k], rim[k + 1], color, outwards);
        return this;
    }

    /// <summary>The finished mesh, with normals and bounds computed.</summary>
    public Mesh Build(string name)
    {
        if (positions.Count > 65535) throw new InvalidOperationException($"Mesh '{name}' has {positions.Count} vertices; 16-bit indices allow 65535.");
        var mesh = new Mesh(name);
        mesh.SetVertices(positions.ToArray());
        mesh.SetColors(colors.ToArray());
        mesh.SetUv(new Vector2[positions.Count]);
        mesh.SetTriangles(triangles.ToArray());
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    void AddFace(Vector3[] c, Vector3 centre, float cell, Func<PanelPoint, Color> color, PanelFace face, Func<float, float, Vector3> param)
    {
        Vector3 At(float s, float t) => Trilinear(c, param(s, t));
        float lenS = MathF.Max(Vector3.Distance(At(0, 0), At(1, 0)), Vector3.Distance(At(0, 1), At(1, 1)));
        float lenT = MathF.Max(Vector3.Distance(At(0, 0), At(0, 1)), Vector3.Distance(At(1, 0), At(1, 1)));
        int ns = Math.Max(1, (int)MathF.Ceiling(lenS / cell));
        int nt = Math.Max(1, (int)MathF.Ceiling(lenT / cell));
        int first = positions.Count;
        for (int j = 0; j <= nt; j++)
            for (int i = 0; i <= ns; i++)
            {
                float s = i / (float)ns, t = j / (float)nt;
                var p = At(s, t);
                positions.Add(p);
                colors.Add(color(new PanelPoint(face, s, t, p)));
            }

        // Wind every face with its front outwards, whatever the orientation of s and t.
        var mid = At(0.5f, 0.5f);
        var n = Vector3.Cross(At(0.6f, 0.5f) - At(0.4f, 0.5f), At(0.5f, 0.6f) - At(0.5f, 0.4f));
        bool flip = Vector3.Dot(n, mid - centre) < 0f;
        int row = ns + 1;
        for (int j = 0; j < nt; j++)
            for (int i = 0; i < ns; i++)
            {
                int a = first + j * row + i, b = a + 1, d = a + row, e = d + 1;
                // cross(b - a, d - a) follows (s x t).
                if (!flip) { triangles.Add(a); triangles.Add(b); triangles.Add(e); triangles.Add(a); triangles.Add(e); triangles.Add(d); }
                else { triangles.Add(a); triangles.Add(e); triangles.Add(b); triangles.Add(a); triangles.Add(d); triangles.Add(e); }
            }
    }

    static Vector3 Trilinear(Vector3[] c, Vector3 uvw)
    {
        float u = uvw.X, v = uvw.Y, w = uvw.Z;
        var x00 = Vector3.Lerp(c[0], c[1], u);
        var x10 = Vector3.Lerp(c[2], c[3], u);
        var x01 = Vector3.Lerp(c[4], c[5], u);
        var x11 = Vector3.Lerp(c[6], c[7], u);
        var y0 = Vector3.Lerp(x00, x10, v);
        var y1 = Vector3.Lerp(x01, x11, v);
        return Vector3.Lerp(y0, y1, w);
    }

    static Vector3 Ring(float x, float r, float angle) => new(x, r * MathF.Cos(angle), r * MathF.Sin(angle));

    void Side((float R, float X, Color C)[] rings, int segments, float facing, Color rim, bool spokes)
    {
        var spokeGap = Color.Lerp(rim, Color.Black, 0.55f);
        for (int r = 0; r + 1 < rings.Length; r++)
            for (int k = 0; k < segments; k++)
            {
                float a0 = k * MathF.Tau / segments, a1 = (k + 1) * MathF.Tau / segments;
                var (ro, xo, co) = rings[r];
                var (ri, xi, ci) = rings[r + 1];
                var col = co;
                // Between the rim's outer lip and the hub, every third segment is a gap between spokes.
                if (spokes && r == 3 && k % 3 == 1) col = spokeGap;
                else if (co != ci) col = ci;
                Quad(Ring(xo, ro, a0), Ring(xo, ro, a1), Ring(xi, ri, a1), Ring(xi, ri, a0), col, new Vector3(facing, 0, 0));
            }
        // Cap the centre.
        var (rc, xc, cc) = rings[^1];
        var centre = new Vector3(xc, 0, 0);
        for (int k = 0; k < segments; k++)
        {
            float a0 = k * MathF.Tau / segments, a1 = (k + 1) * MathF.Tau / segments;
            Tri(Ring(xc, rc, a0), Ring(xc, rc, a1), centre, cc, new Vector3(facing, 0, 0));
        }
    }

    /// <summary>A quad (its own four vertices), wound so its front faces <paramref name="outwards"/>.</summary>
    void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outwards)
    {
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c); positions.Add(d);
        colors.Add(color); colors.Add(color); colors.Add(color); colors.Add(color);
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), outwards) < 0f;
        if (!flip) { triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2); triangles.Add(i); triangles.Add(i + 2); triangles.Add(i + 3); }
        else { triangles.Add(i); triangles.Add(i + 2); triangles.Add(i + 1); triangles.Add(i); triangles.Add(i + 3); triangles.Add(i + 2); }
    }

    void Tri(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outwards)
    {
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        colors.Add(color); colors.Add(color); colors.Add(color);
        bool flip = Vector3.Dot(Vector3.Cross(b - a, c - a), outwards) < 0f;
        triangles.Add(i);
        if (!flip) { triangles.Add(i + 1); triangles.Add(i + 2); }
        else { triangles.Add(i + 2); triangles.Add(i + 1); }
    }
}
