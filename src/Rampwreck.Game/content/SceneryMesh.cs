using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Game.Content;

/// <summary>
/// Collects coloured shapes into one vertex-coloured mesh, so that a whole stretch of scenery is a single draw. Every
/// face has its own vertices (flat shading) and its front is the side cross(b - a, c - a) points to.
/// </summary>
internal sealed class SceneryMesh
{
    // 16-bit indices: stay well below 65,535 vertices per mesh.
    internal const int MaxVertices = 60000;

    readonly List<Vector3> positions = [];
    readonly List<Vector3> normals = [];
    readonly List<Color> colors = [];
    readonly List<int> triangles = [];

    public int VertexCount => positions.Count;

    public bool IsEmpty => positions.Count == 0;

    /// <summary>A quad a, b, c, d (counter-clockwise seen from the front), one colour per corner.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color ca, Color cb, Color cc, Color cd)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c); positions.Add(d);
        normals.Add(n); normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(ca); colors.Add(cb); colors.Add(cc); colors.Add(cd);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
        triangles.Add(i); triangles.Add(i + 2); triangles.Add(i + 3);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Quad(a, b, c, d, color, color, color, color);

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        int i = positions.Count;
        positions.Add(a); positions.Add(b); positions.Add(c);
        normals.Add(n); normals.Add(n); normals.Add(n);
        colors.Add(color); colors.Add(color); colors.Add(color);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
    }

    /// <summary>A flat rectangle lying on the ground (facing up), from (x0, z0) to (x1, z1) at height y.</summary>
    public void Patch(float x0, float z0, float x1, float z1, float y, Color color) =>
        Patch(x0, z0, x1, z1, y, color, color);

    /// <summary>A flat patch whose colour fades from the near edge (z0) to the far edge (z1).</summary>
    public void Patch(float x0, float z0, float x1, float z1, float y, Color near, Color far) =>
        Quad(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0), near, far, far, near);

    /// <summary>A box, turned by a rotation about its centre; the top may be coloured apart from the sides.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color sides, Color? top = null, Color? bottom = null) =>
        Box(center, size, rotation, sides, top, bottom, withBottom: true);

    /// <summary>
    /// An upright box standing on something, so its bottom face is never seen and is left out: a software renderer
    /// pays for every vertex, and a crowd or a forest has thousands.
    /// </summary>
    public void Block(Vector3 center, Vector3 size, Color sides, Color? top = null) =>
        Box(center, size, Quaternion.Identity, sides, top, null, withBottom: false);

    void Box(Vector3 center, Vector3 size, Quaternion rotation, Color sides, Color? top, Color? bottom, bool withBottom)
    {
        var h = size * 0.5f;
        Span<Vector3> k = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
            k[i] = center + Vector3.Transform(local, rotation);
        }
        var t = top ?? sides;
        var bt = bottom ?? sides;
        // Corners: bit 0 = +x, bit 1 = +y, bit 2 = +z.
        Quad(k[2], k[6], k[7], k[3], t);        // +y
        if (withBottom) Quad(k[0], k[1], k[5], k[4], bt);       // -y
        Quad(k[1], k[3], k[7], k[5], sides);    // +x
        Quad(k[0], k[4], k[6], k[2], sides);    // -x
        Quad(k[4], k[5], k[7], k[6], sides);    // +z
        Quad(k[0], k[2], k[3], k[1], sides);    // -z
    }

    public void Box(Vector3 center, Vector3 size, Color sides, Color? top = null) => Box(center, size, Quaternion.Identity, sides, top);

    /// <summary>
    /// An upright ring band from height y0 to y1 (radius r0 at the bottom, r1 at the top) around a vertical axis; a
    /// cone when r1 is 0, a cylinder when both are equal.
    /// </summary>
    public void Band(Vector3 axisBase, float y0, float y1, float r0, float r1, int segments, Color color)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var b0 = axisBase + d0 * r0 + Vector3.UnitY * y0;
            var b1 = axisBase + d1 * r0 + Vector3.UnitY * y0;
            var t0 = axisBase + d0 * r1 + Vector3.UnitY * y1;
            var t1 = axisBase + d1 * r1 + Vector3.UnitY * y1;
            if (r1 <= 1e-4f) Triangle(b0, t0, b1, color);
            else Quad(b0, t0, t1, b1, color);
        }
    }

    /// <summary>A flat disc facing up (or down) at height y.</summary>
    public void Disc(Vector3 center, float radius, int segments, Color color, bool facingUp = true)
    {
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.Tau * s / segments, a1 = MathF.Tau * (s + 1) / segments;
            var p0 = center + new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0)) * radius;
            var p1 = center + new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1)) * radius;
            if (facingUp) Triangle(center, p1, p0, color);
            else Triangle(center, p0, p1, color);
        }
    }

    /// <summary>
    /// A number in seven-segment digits on an upright board plane: centred at a point, facing along a horizontal
    /// direction, each digit h tall; the strokes stand a little off the plane so they never flicker with it.
    /// </summary>
    public void Digits(string text, Vector3 center, Vector3 facing, float h, Color color)
    {
        facing = Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z));
        // The viewer looks against the facing direction; +X is on the right when looking along +Z.
        var right = Vector3.Cross(facing, Vector3.UnitY);
        var up = Vector3.UnitY;
        float w = h * 0.55f, gap = h * 0.22f, stroke = h * 0.13f;
        float total = text.Length * w + (text.Length - 1) * gap;
        var origin = center + facing * 0.02f - right * (total * 0.5f);
        for (int i = 0; i < text.Length; i++)
        {
            int mask = SegmentMask(text[i]);
            var left = origin + right * (i * (w + gap));
            for (int seg = 0; seg < 7; seg++)
            {
                if ((mask & (1 << seg)) == 0) continue;
                var (x0, y0, x1, y1) = SegmentRect(seg, w, h, stroke);
                var a = left + right * x0 + up * (y0 - h * 0.5f);
                var b = left + right * x1 + up * (y0 - h * 0.5f);
                var c = left + right * x1 + up * (y1 - h * 0.5f);
                var d = left + right * x0 + up * (y1 - h * 0.5f);
                // a, b, c, d run left-bottom, right-bottom, right-top, left-top; this order puts the front towards the viewer.
                Quad(a, d, c, b, color);
            }
        }
    }

    // Segments a..g as bits 0..6 (a top, b top right, c bottom right, d bottom, e bottom left, f top left, g middle).
    static int SegmentMask(char ch) => ch switch
    {
        '0' => 0b0111111,
        '1' => 0b0000110,
        '2' => 0b1011011,
        '3' => 0b1001111,
        '4' => 0b1100110,
        '5' => 0b1101101,
        '6' => 0b1111101,
        '7' => 0b0000111,
        '8' => 0b1111111,
        '9' => 0b1101111,
        '-' => 0b1000000,
        _ => 0,
    };

    static (float X0, float Y0, float X1, float Y1) SegmentRect(int seg, float w, float h, float s) => seg switch
    {
        0 => (0f, h - s, w, h),
        1 => (w - s, h * 0.5f, w, h),
        2 => (w - s, 0f, w, h * 0.5f),
        3 => (0f, 0f, w, s),
        4 => (0f, 0f, s, h * 0.5f),
        5 => (0f, h * 0.5f, s, h),
        _ => (0f, h * 0.5f - s * 0.5f, w, h * 0.5f + s * 0.5f),
    };

    /// <summary>The collected shapes as a mesh (its own arrays), with bounds.</summary>
    public Mesh ToMesh(string name)
    {
        if (positions.Count > MaxVertices)
            throw new InvalidOperationException($"Scenery mesh '{name}' has {positions.Count} vertices; split it (at most {MaxVertices}).");
        var mesh = new Mesh(name);
        mesh.SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(positions));
        mesh.SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(normals));
        mesh.SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(colors));
        mesh.SetTriangles(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(triangles));
        mesh.RecalculateBounds();
        return mesh;
    }

    public void Clear()
    {
        positions.Clear();
        normals.Clear();
        colors.Clear();
        triangles.Clear();
    }
}
