/*
 * Checks meshes from raw vertex data up to what the backend is told to upload. The first tests
 * edit a copy of the vertex array, hand it back through SetVertices and recalculate normals or
 * bounds, since the derived data is refreshed by those explicit calls. Later ones take an upload
 * stamp, change the mesh and ask what the stamp now calls for, or split a mesh into chunks and
 * rebuild its triangles. The last covers when a holder stops sharing an asset's mesh. Tests that
 * create scene objects open a HeadlessHost first.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Rendering;

public class MeshTests
{
    [Fact]
    public void Recomputed_cube_normals_point_out_of_their_faces()
    {
        var cube = MeshPrimitives.Box(new Vector3(2, 4, 6), Color.White);
        // Zeroed normals ensure that what is checked below was computed by the recalculation and
        // not left over from the primitive.
        cube.SetNormals(new Vector3[cube.VertexCount]);

        cube.RecalculateNormals();

        var v = cube.VertexSpan;
        var n = cube.NormalSpan;
        var t = cube.TriangleSpan;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The box is centred on the origin, so a face centre also points outwards: a +X
            // triangle has x = 1 at its centre, and its dot with the normal (1, 0, 0) is 1.
            var faceCentre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            foreach (int k in new[] { t[i], t[i + 1], t[i + 2] })
            {
                // A face's own vertices share its axis; the centre of any of its triangles lies on its outer side.
                Assert.Equal(1f, n[k].Length(), 4);
                Assert.True(Vector3.Dot(n[k], faceCentre) > 0f, $"normal {n[k]} of vertex {k} points into the box");
                // A unit vector's absolute components add up to 1 only when it lies along an axis;
                // a normal averaged over two faces would give about 1.41.
                Assert.Equal(1f, MathF.Abs(n[k].X) + MathF.Abs(n[k].Y) + MathF.Abs(n[k].Z), 4);
            }
        }
    }

    [Fact]
    public void A_dent_tilts_the_normals_around_it_and_leaves_the_far_side_radial()
    {
        var sphere = MeshPrimitives.Sphere(1f, 24, 16, Color.White);
        var verts = sphere.VertexSpan.ToArray();
        // Picks a vertex on the equator at +X, where the radial direction is plain and the poles
        // are far away.
        int dent = Array.FindIndex(verts, p => MathF.Abs(p.Y) < 1e-4f && p.X > 0.99f);
        Assert.True(dent >= 0);
        // Push every copy of that point (the seam duplicates it) 0.3 inwards.
        var at = verts[dent];
        for (int i = 0; i < verts.Length; i++)
            if (Vector3.Distance(verts[i], at) < 1e-4f) verts[i] = at * 0.7f;
        // The edits went into a copy, so the mesh changes only here, and its normals stay stale
        // until recalculated.
        sphere.SetVertices(verts);

        sphere.RecalculateNormals();

        var n = sphere.NormalSpan;
        var used = new HashSet<int>(sphere.TriangleSpan.ToArray());
        int tilted = 0;
        for (int i = 0; i < verts.Length; i++)
        {
            if (!used.Contains(i)) continue; // the poles' seam copies belong to no triangle
            Assert.Equal(1f, n[i].Length(), 3);
            var radial = Vector3.Normalize(verts[i]);
            // Distance is taken from the point before it was pushed in. Beyond 0.8 a normal may
            // lean at most about 14 degrees (cosine 0.97); closer than 0.3 it counts as tilted
            // past about 18 degrees (cosine 0.95).
            float d = Vector3.Distance(verts[i], at);
            if (d > 0.8f) Assert.True(Vector3.Dot(n[i], radial) > 0.97f, $"far vertex {i} normal {n[i]} is not radial");
            else if (d is > 1e-3f and < 0.3f && Vector3.Dot(n[i], radial) < 0.95f) tilted++;
        }
        Assert.True(tilted >= 4, $"only {tilted} neighbours of the dent were tilted");
    }

    [Fact]
    public void Bounds_follow_moved_vertices_and_the_renderer_reports_them_in_world_space()
    {
        using var h = new HeadlessHost();
        var mesh = MeshPrimitives.Box(new Vector3(2, 2, 2), Color.White);
        var moved = mesh.VertexSpan.ToArray();
        moved[0] = new Vector3(5, -3, 0);
        mesh.SetVertices(moved);
        // Only one vertex moved, so the others still reach -1 and 1 on the three axes; the moved
        // one stretches X to 5 and Y down to -3.
        mesh.RecalculateBounds();

        Assert.Equal(new Vector3(-1, -3, -1), mesh.Bounds.Min);
        Assert.Equal(new Vector3(5, 1, 1), mesh.Bounds.Max);

        var obj = new SceneObject("box");
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        obj.Transform.Position = new Vector3(10, 0, 0);
        obj.Transform.LocalScale = new Vector3(2, 2, 2);
        obj.Transform.Rotation = Rotation.Euler(0, 90, 0);

        // Local X runs from -1 to 5 and becomes world Z from 2 down to -10; local Z from -1 to 1
        // becomes world X from 8 to 12; Y from -3 to 1 doubles to -6 to 2.
        var world = renderer.Bounds;
        // Turned 90 degrees about Y (+X goes to -Z), doubled, then moved 10 along X.
        AssertNear(new Vector3(8, -6, -10), world.Min);
        AssertNear(new Vector3(12, 2, 2), world.Max);
    }

    /// <summary>
    /// The names must match the switch labels in the test below: an unmatched name changes nothing,
    /// so the stamp would still be up to date.
    /// </summary>
    public static TheoryData<string, MeshSync> Changes => new()
    {
        { "nothing", MeshSync.UpToDate },
        { "same-count positions", MeshSync.UpdateInPlace },
        { "normals", MeshSync.UpdateInPlace },
        { "colours", MeshSync.UpdateInPlace },
        { "recalculated normals", MeshSync.UpdateInPlace },
        { "written in place", MeshSync.UpdateInPlace },
        { "recalculated bounds", MeshSync.UpToDate },
        { "more positions", MeshSync.Upload },
        { "new triangles", MeshSync.Upload },
        { "cleared", MeshSync.Upload },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_version_tells_the_backend_whether_and_how_to_upload_again(string change, MeshSync expected)
    {
        var mesh = MeshPrimitives.Box(Vector3.One, Color.White);
        // A null stamp stands for a mesh that was not uploaded yet, which needs a full upload.
        Assert.Equal(MeshSync.Upload, MeshUploadStamp.Decide(null, mesh));
        // The stamp has to be taken before the change, as the decision compares it with the mesh's
        // later state.
        var stamp = MeshUploadStamp.Of(mesh);

        var verts = mesh.VertexSpan.ToArray();
        switch (change)
        {
            case "nothing": break;
            case "same-count positions": verts[3] += Vector3.UnitY; mesh.SetVertices(verts); break;
            // The same values are written back and an update is still expected: the write itself
            // counts, not a difference in content.
            case "normals": mesh.SetNormals(mesh.NormalSpan.ToArray()); break;
            case "colours": mesh.SetColors(new Color[mesh.VertexCount]); break;
            case "recalculated normals": mesh.RecalculateNormals(); break;
            // A write through the span is followed by MarkChanged to announce it.
            case "written in place": mesh.VerticesForWrite[0] = Vector3.Zero; mesh.MarkChanged(); break;
            case "recalculated bounds": mesh.RecalculateBounds(); break;
            // One vertex more than the stamp recorded no longer fits an in-place update.
            case "more positions": mesh.SetVertices([.. verts, Vector3.Zero]); break;
            case "new triangles": mesh.SetTriangles(mesh.TriangleSpan[..6]); break;
            case "cleared": mesh.Clear(); break;
        }

        Assert.Equal(expected, MeshUploadStamp.Decide(stamp, mesh));
    }

    [Fact]
    public void A_mesh_past_the_16_bit_limit_splits_into_chunks_that_keep_every_triangle()
    {
        var plane = MeshPrimitives.Plane(100, 100, 300, 300, Color.White);
        Assert.True(plane.VertexCount > 65535);

        var chunks = MeshSplitter.Split(plane);

        Assert.True(chunks.Count >= 2);
        Assert.Equal(plane.TriangleSpan.Length, chunks.Sum(c => c.Indices.Length));
        var src = plane.VertexSpan;
        var tris = plane.TriangleSpan;
        // Counts the indices of the chunks already checked, so index i of this chunk belongs to
        // source index offset + i. This holds only while the splitter keeps the triangles in
        // source order.
        int offset = 0;
        foreach (var chunk in chunks)
        {
            Assert.InRange(chunk.VertexCount, 3, MeshSplitter.MaxChunkVertices);
            var gathered = new Vector3[chunk.VertexCount];
            chunk.Gather(src, gathered, Vector3.Zero);
            // Chunk indices point into the gathered vertices, not the source, so positions are
            // compared and not index values.
            for (int i = 0; i < chunk.Indices.Length; i++)
                Assert.Equal(src[tris[offset + i]], gathered[chunk.Indices[i]]);
            offset += chunk.Indices.Length;
        }
    }

    [Fact]
    public void A_small_mesh_is_one_chunk_that_copies_vertex_for_vertex()
    {
        var box = MeshPrimitives.Box(Vector3.One, Color.White);
        var chunk = Assert.Single(MeshSplitter.Split(box));
        // With no map, the chunk's vertex numbers are the mesh's own, which is why the indices
        // below match one for one.
        Assert.Null(chunk.VertexMap);
        Assert.Equal(box.TriangleSpan.ToArray(), chunk.Indices.Select(i => (int)i).ToArray());
    }

    [Fact]
    public void Reading_the_holders_mesh_makes_the_objects_own_copy_and_leaves_the_asset_alone()
    {
        using var h = new HeadlessHost();
        var asset = MeshPrimitives.Box(Vector3.One, Color.White);
        var template = SceneObject.CreateTemplate("car");
        template.AddComponent<MeshHolder>().SharedMesh = asset;

        var a = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<MeshHolder>()!;
        var b = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity).GetComponent<MeshHolder>()!;
        // This must come before the first read of Mesh, because that read is what makes the copy;
        // DrawnMesh only looks.
        Assert.Same(asset, a.DrawnMesh);
        Assert.False(a.HasOwnMesh);

        var own = a.Mesh!;
        own.VerticesForWrite[0] = new Vector3(9, 9, 9);
        own.MarkChanged();

        Assert.NotSame(asset, own);
        // A second read returns the copy already made, so edits are not lost to a fresh one.
        Assert.Same(own, a.Mesh);
        Assert.Same(own, a.DrawnMesh);
        Assert.NotEqual(new Vector3(9, 9, 9), asset.VertexSpan[0]);
        Assert.Same(asset, b.DrawnMesh);
    }

    /// <summary>
    /// Compares by distance, since rotation leaves small rounding errors that exact equality would
    /// reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
