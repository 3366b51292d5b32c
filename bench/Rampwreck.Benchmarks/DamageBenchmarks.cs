/*
 * Times one crash hit two ways: through the car's own collision entry and as bare loops over
 * copied-out panel data. Setup builds the car, panel, wall and two contacts, then captures the
 * panel's arrays before either benchmark runs. Both benchmarks take the same contacts and relative
 * velocity, so a change to those moves both. The reference keeps its dents in verts from one call
 * to the next, with shape as the fixed rest pose that limits them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;

namespace Rampwreck.Benchmarks;

/// <summary>
/// The crash damage of one hit: the car's collision entry denting a 41 x 41-vertex body panel around two contact
/// points at 12 m/s, renormalising it, rebounding it and repainting the scrapes, against the same arithmetic on
/// plain arrays. The ratio is what the component, the mesh and the scene cost on top of the loops; the allocated
/// column must stay empty.
/// </summary>
[MemoryDiagnoser]
public class DamageBenchmarks
{
    const int Cells = 40;
    const float Radius = 0.5f;
    const float Jitter = 1f / 500f;
    const float MaxDent = 0.5f;
    const float DentSpeed = 5f;

    Host? host;
    Q_CarController car = null!;
    Collider mine = null!;
    Collider wall = null!;
    ContactPoint[] points = [];
    readonly Vector3 relative = new(0f, 0f, -12f);

    // The reference: the same panel as plain arrays, and where it sits in the car.
    Vector3[] verts = [];
    Vector3[] shape = [];
    Vector3[] normals = [];
    Color[] paint = [];
    Color[] colors = [];
    int[] triangles = [];
    Matrix4x4 worldToPanel;
    Vector3 min, max;

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        Prefs.Store = PreferenceStore.InMemory();
        host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = 3 });
        host.Scenes.LoadNew("bench");

        var obj = new SceneObject("Bench Car");
        // Kept inactive until the collider, body, centre of mass and panel are all in place, so
        // activation finds a complete car.
        obj.SetActive(false);
        obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 1f, 2f);
        obj.AddComponent<RigidBody>().UseGravity = false;
        car = obj.AddComponent<Q_CarController>();
        car.COM = new SceneObject("COM", obj);
        var panel = new SceneObject("Panel", obj);
        panel.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
        var holder = panel.AddComponent<MeshHolder>();
        holder.SharedMesh = MeshPrimitives.Plane(2f, 2f, Cells, Cells, Color.White);
        car.deformableMeshFilters = [holder];
        obj.SetActive(true);
        car.isControllable = true;

        mine = obj.GetComponent<Collider>()!;
        var w = new SceneObject("Wall");
        w.Transform.Position = new Vector3(0f, 0f, 5f);
        wall = w.AddComponent<BoxCollider>();
        var at = car.Transform.Position + new Vector3(0f, 0f, 1f);
        // The contacts lie about 0.67 apart, less than two dent radii, so vertices between them
        // can be dented by both.
        points = [new(at, -Vector3.UnitZ, 0f, mine, wall), new(at + new Vector3(0.6f, 0f, 0.3f), -Vector3.UnitZ, -0.01f, mine, wall)];

        var mesh = holder.Mesh!;
        verts = mesh.Vertices;
        shape = mesh.Vertices;
        normals = new Vector3[verts.Length];
        paint = mesh.Colors;
        colors = mesh.Colors;
        triangles = mesh.TriangleSpan.ToArray();
        // A translation is enough only while the panel has no rotation or scale; the push is not
        // turned into panel space either.
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(panel.Transform.Position), out worldToPanel);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Prefs.Store.Dispose();
    }

    [Benchmark(Baseline = true)]
    public Vector3 Reference_plain_arrays()
    {
        var n = points[0].Normal;
        // Removes the push as the normal nears vertical: a straight-up normal gives 0, and the hit
        // ends at the speed test. Here the normal is -Z, so across and k are 1 and the speed stays
        // 12, above DentSpeed.
        float across = 1f - MathF.Abs(Vector3.Dot(Vector3.UnitY, n));
        var push = relative * across;
        float k = MathF.Abs(Vector3.Dot(n, Normalized(push)));
        if (push.Length() * k < DentSpeed) return default;
        var local = push / 50f;
        for (int c = 0; c < points.Length; c++)
        {
            var p = Vector3.Transform(points[c].Point, worldToPanel);
            for (int j = 0; j < verts.Length; j++)
            {
                float d = Vector3.Distance(p, verts[j]);
                // Written as a negation so that a NaN distance is skipped too.
                if (!(d < Radius)) continue;
                var g = Normalized(new Vector3(MathF.Sin(1000f * verts[j].Y), MathF.Sin(1000f * verts[j].Z), MathF.Sin(1000f * verts[j].X)));
                // Falls off linearly from the contact: the full push is 12 / 50 = 0.24, so a
                // vertex 0.25 away moves 0.12, plus the jitter.
                verts[j] += k * local * (Radius - d) / Radius + g * Jitter;
                var moved = verts[j] - shape[j];
                // Measured from the rest shape, not the last position, so repeated calls cannot
                // push a vertex beyond 0.5.
                if (moved.Length() > MaxDent) verts[j] = shape[j] + Normalized(moved) * MaxDent;
            }
        }
        // The loop below adds to the normals, so the previous call's sums must go first.
        Array.Clear(normals);
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            var cross = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            normals[a] += cross; normals[b] += cross; normals[c] += cross;
        }
        for (int i = 0; i < normals.Length; i++) normals[i] = Mathx.Normalize(normals[i]);
        min = max = verts[0];
        foreach (var v in verts)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // Starts from the untouched paint each time, so scrapes do not build up over calls.
        for (int j = 0; j < verts.Length; j++)
            colors[j] = Q_CarController.DentColor(paint[j], Vector3.Distance(verts[j], shape[j]), shape[j]);
        return max - min;
    }

    [Benchmark]
    public float Car_collision_entry()
    {
        car.CallCollisionBegin(new Collision(mine, wall, points, relative));
        return car.FrontDent;
    }

    /// <summary>
    /// Gives zero for tiny vectors instead of dividing by almost nothing.
    /// </summary>
    static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }
}
