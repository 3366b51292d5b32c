/*
 * Records deforming meshes into a MeshTimeline and plays them back. Panel builds a flat grid and
 * Dent changes its positions, paint, normals and bounds. The test calls Begin, then Capture at
 * rising times, then BeginPlayback, ShowAt and EndPlayback, in that order. Playback writes old
 * shapes into the live meshes, so the final state is copied beforehand and compared after the end.
 */
using System.Numerics;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Engine.Tests.Rendering;

public sealed class MeshTimelineTests
{
    static Mesh Panel(int n)
    {
        var mesh = new Mesh("Panel");
        var v = new Vector3[n];
        // Lays the vertices out ten to a row: vertex 23 lands at (3, 2, 0).
        for (int i = 0; i < n; i++) v[i] = new Vector3(i % 10, i / 10, 0f);
        mesh.SetVertices(v);
        mesh.SetColors(Enumerable.Repeat(Engine.Maths.Color.White, n).ToArray());
        var tris = new List<int>();
        for (int i = 0; i + 11 < n; i++) tris.AddRange([i, i + 10, i + 1]);
        mesh.SetTriangles([.. tris]);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    static void Dent(Mesh mesh, int at, float depth)
    {
        var v = mesh.VertexSpan.ToArray();
        v[at] += new Vector3(0f, 0f, -depth);
        mesh.SetVertices(v);
        // The hit scrapes the paint where it dents.
        var c = mesh.ColorSpan.ToArray();
        c[at] = new Engine.Maths.Color(0.3f, 0.3f, 0.3f);
        mesh.SetColors(c);
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    [Theory]
    [InlineData(100_000)]
    [InlineData(250)] // room for the two starting shapes and one dent: the later dents go into it
    public void Dents_and_scraped_paint_show_from_the_time_they_came_and_the_mesh_gets_back_its_last_shape_exactly(int budget)
    {
        var a = Panel(100);
        var b = Panel(40);
        var timeline = new MeshTimeline(budget, 16);
        // The second a and the null must add nothing: the copy counts below allow for one starting
        // shape of a and one of b.
        timeline.Begin([a, b, a, null]);
        var whole = a.VertexSpan.ToArray();
        var painted = a.ColorSpan.ToArray();
        long allocated = 0;
        var shapes = new List<(float Time, Vector3[] Shape, Engine.Maths.Color[] Paint)>();
        for (int step = 1; step <= 50; step++)
        {
            // Dents fall on steps 10, 20, 30, 40 and 50, thus at 0.2 to 1.0 seconds, and each hits
            // the vertex with the step's number.
            if (step % 10 == 0) Dent(a, step, 0.1f * step);
            // Only Capture sits between the two readings, because Dent and the ToArray calls
            // allocate.
            long before = GC.GetAllocatedBytesForCurrentThread();
            timeline.Capture(step * 0.02f);
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            if (step % 10 == 0) shapes.Add((step * 0.02f, a.VertexSpan.ToArray(), a.ColorSpan.ToArray()));
        }
        Assert.Equal(0, allocated);
        var lastVertices = a.VertexSpan.ToArray();
        var lastNormals = a.NormalSpan.ToArray();
        var lastPaint = a.ColorSpan.ToArray();
        var lastBounds = a.Bounds;
        var bWhole = b.VertexSpan.ToArray();

        timeline.BeginPlayback();
        // The first dent came at 0.2, so 0.1 must still show the untouched panel.
        timeline.ShowAt(0.1f);
        Assert.Equal(whole, a.VertexSpan.ToArray());
        Assert.Equal(painted, a.ColorSpan.ToArray());
        Assert.Equal(bWhole, b.VertexSpan.ToArray());
        if (budget > 1000)
        {
            // Two starting shapes and five dents of a make seven; b stays the same and gets no
            // further copy.
            Assert.Equal(7, timeline.CopyCount);
            foreach (var (time, shape, paint) in shapes)
            {
                // Half a step past the capture, so rounding cannot pick the neighbouring one.
                timeline.ShowAt(time + 0.01f);
                Assert.Equal(shape, a.VertexSpan.ToArray());
                Assert.Equal(paint, a.ColorSpan.ToArray());
            }
        }
        else
        {
            // One copy after the starting shapes: every dent ends up in it, shown from the first dent on.
            Assert.Equal(3, timeline.CopyCount);
            timeline.ShowAt(0.21f);
            Assert.Equal(lastVertices, a.VertexSpan.ToArray());
            Assert.Equal(lastPaint, a.ColorSpan.ToArray());
        }
        // Leaves the starting shape in the mesh, so EndPlayback has something to restore.
        timeline.ShowAt(0f);
        Assert.Equal(whole, a.VertexSpan.ToArray());
        Assert.Equal(painted, a.ColorSpan.ToArray());
        timeline.EndPlayback();

        Assert.Equal(lastVertices, a.VertexSpan.ToArray());
        Assert.Equal(lastNormals, a.NormalSpan.ToArray());
        Assert.Equal(lastPaint, a.ColorSpan.ToArray());
        Assert.Equal(lastBounds, a.Bounds);
        Assert.Equal(bWhole, b.VertexSpan.ToArray());
    }
}
