using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Rendering;

/// <summary>
/// Simple meshes built in code. Every triangle's front is the side that cross(b - a, c - a) points to, and each face
/// has its own vertices so that recomputed normals stay flat where the shape has edges.
/// </summary>
public static class MeshPrimitives
{
    static readonly (Vector3 Normal, Vector3 U, Vector3 V)[] BoxFaces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
    ];

    /// <summary>A box centred on the origin, 24 vertices, one colour.</summary>
    public static Mesh Box(Vector3 size, Color color, string name = "Box")
    {
        var half = size * 0.5f;
        var pos = new Vector3[24];
        var nrm = new Vector3[24];
        var uv = new Vector2[24];
        var tri = new int[36];
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = BoxFaces[f];
            // u x v == n for every face, so (0, 1, 2) and (0, 2, 3) wind with their front outwards.
            var c = n * half;
            var du = u * MathF.Abs(Vector3.Dot(u, half));
            var dv = v * MathF.Abs(Vector3.Dot(v, half));
            int b = f * 4;
            pos[b] = c - du - dv; uv[b] = new Vector2(0, 1);
            pos[b + 1] = c + du - dv; uv[b + 1] = new Vector2(1, 1);
            pos[b + 2] = c + du + dv; uv[b + 2] = new Vector2(1, 0);
            pos[b + 3] = c - du + dv; uv[b + 3] = new Vector2(0, 0);
            for (int i = 0; i < 4; i++) nrm[b + i] = n;
            int t = f * 6;
            tri[t] = b; tri[t + 1] = b + 1; tri[t + 2] = b + 2;
            tri[t + 3] = b; tri[t + 4] = b + 2; tri[t + 5] = b + 3;
        }
        return Build(name, pos, nrm, uv, tri, color);
    }

    /// <summary>A flat grid in the XZ plane facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float sizeX, float sizeZ, int cellsX, int cellsZ, Color color, string name = "Plane")
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        int vx = cellsX + 1, vz = cellsZ + 1;
        var pos = new Vector3[vx * vz];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int z = 0; z < vz; z++)
            for (int x = 0; x < vx; x++)
            {
                int i = z * vx + x;
                float fx = x / (float)cellsX, fz = z / (float)cellsZ;
                pos[i] = new Vector3((fx - 0.5f) * sizeX, 0f, (fz - 0.5f) * sizeZ);
                nrm[i] = Vector3.UnitY;
                uv[i] = new Vector2(fx, fz);
            }
        var tri = new int[cellsX * cellsZ * 6];
        int t = 0;
        for (int z = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * vx + x, b = a + 1, c = a + vx, d = c + 1;
                // cross(c - a, b - a) = (+Z) x (+X) = +Y: the front faces up.
                tri[t++] = a; tri[t++] = c; tri[t++] = b;
                tri[t++] = b; tri[t++] = c; tri[t++] = d;
            }
        return Build(name, pos, nrm, uv, tri, color);
    }

    /// <summary>A single quad in the XY plane facing -Z (towards a camera that looks along +Z), centred on the origin.</summary>
    public static Mesh Quad(Vector2 size, Color color, string name = "Quad")
    {
        var h = size * 0.5f;
        Vector3[] pos = [new(-h.X, -h.Y, 0), new(h.X, -h.Y, 0), new(h.X, h.Y, 0), new(-h.X, h.Y, 0)];
        Vector3[] nrm = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        Vector2[] uv = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        // cross(+Y, +X) = -Z.
        int[] tri = [0, 3, 2, 0, 2, 1];
        return Build(name, pos, nrm, uv, tri, color);
    }

    /// <summary>A UV sphere centred on the origin with smooth normals.</summary>
    public static Mesh Sphere(float radius, int segments, int rings, Color color, string name = "Sphere")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        int cols = segments + 1;
        var pos = new Vector3[cols * (rings + 1)];
        var nrm = new Vector3[pos.Length];
        var uv = new Vector2[pos.Length];
        for (int r = 0; r <= rings; r++)
        {
            float polar = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float az = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(polar) * MathF.Cos(az), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(az));
                int i = r * cols + s;
                nrm[i] = n;
                pos[i] = n * radius;
                uv[i] = new Vector2(s / (float)segments, r / (float)rings);
            }
        }
        var tri = new List<int>(segments * rings * 6);
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, b = a + 1, c = a + cols, d = c + 1;
                // Along the azimuth (b - a) crossed with down the ring (c - a) points outwards.
                if (r != 0) { tri.Add(a); tri.Add(b); tri.Add(c); }
                if (r != rings - 1) { tri.Add(b); tri.Add(d); tri.Add(c); }
            }
        return Build(name, pos, nrm, uv, [.. tri], color);
    }

    static Mesh Build(string name, Vector3[] pos, Vector3[] nrm, Vector2[] uv, int[] tri, Color color)
    {
        var mesh = new Mesh(name);
        mesh.SetVertices(pos);
        mesh.SetNormals(nrm);
        mesh.SetUv(uv);
        var cols = new Color[pos.Length];
        Array.Fill(cols, color);
        mesh.SetColors(cols);
        mesh.SetTriangles(tri);
        mesh.RecalculateBounds();
        return mesh;
    }
}
