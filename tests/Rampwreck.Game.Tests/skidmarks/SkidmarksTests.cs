/*
 * Exercises the ring of skid mark sections behind Q_Skidmarks and the mesh built from it.
 * AddSkidMark returns a running index, which the caller passes back to continue a strip, while -1
 * starts a new one; section k is stored in slot k modulo the capacity. A joined section owns the
 * four mesh vertices of its slot, which span from its predecessor's edge to its own. New sections
 * reach the mesh only when a frame ends or Rebuild is called, so tests lay marks, run a frame and
 * then read the mesh. The Renderer helper hands the host to its caller, which must dispose it.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Game;

namespace Rampwreck.Game.Tests.Skidmarks;

public class SkidmarksTests
{
    static readonly Vector3 Up = Vector3.UnitY;

    /// <summary>A renderer copied from the game's template, as a car makes it; the caller owns the host.</summary>
    static Q_Skidmarks Renderer(out Host host, int maxMarks = 1024, Vector3 at = default)
    {
        (host, _, _) = GameTestScene.Create();
        // The capacity has to be set on the template before it is instantiated, because the copy
        // fixes its ring size when it is created.
        var template = Content.Skidmarks.Template();
        template.maxMarks = maxMarks;
        return SceneObject.Instantiate(template.Object, at, Quaternion.Identity).GetComponent<Q_Skidmarks>()!;
    }

    /// <summary>Lays a straight chain along +X, one metre per section; returns the last index.</summary>
    static int Chain(Q_Skidmarks marks, int count, float z = 0f, float startX = 0f, float intensity = 0.5f)
    {
        int last = -1;
        // Feeding each returned index back in joins the sections; the initial -1 makes the first
        // one start a strip. A count of 0 returns -1.
        for (int i = 0; i < count; i++) last = marks.AddSkidMark(new Vector3(startX + i, 0, z), Up, intensity, last);
        return last;
    }

    /// <summary>
    /// Vertices 0 and 1 of the slice are the predecessor's edge, 2 and 3 the section's own. Slot 2,
    /// for example, covers mesh vertices 8 to 11.
    /// </summary>
    static ReadOnlySpan<Vector3> QuadOfSlot(Q_Skidmarks marks, int slot) => marks.MarkMesh!.VertexSpan.Slice(4 * slot, 4);

    /// <summary>
    /// A slot without a quad has its two edges collapsed onto each other, so one differing pair of
    /// opposite corners is enough to count as drawn.
    /// </summary>
    static bool Drawn(Q_Skidmarks marks, int slot)
    {
        var q = QuadOfSlot(marks, slot);
        return q[0] != q[2] || q[1] != q[3];
    }

    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(0f, 0f)]         // stored, invisible
    public void Intensity_is_capped_at_one_and_becomes_the_vertex_alpha(float given, float stored)
    {
        var marks = Renderer(out var host);
        using var _h = host;
        // An intensity of 0.3 occurs in no test row, so the colours reveal which vertices belong
        // to the predecessor.
        int a = marks.AddSkidMark(Vector3.Zero, Up, 0.3f, -1);
        int b = marks.AddSkidMark(Vector3.UnitX, Up, given, a);
        host.RunFrame(0.02f);

        Assert.Equal((0, 1), (a, b));
        Assert.Equal(stored, marks.Section(b).intensity);
        var colours = marks.MarkMesh!.ColorSpan.Slice(4 * b, 4).ToArray();
        // Each edge keeps its own section's intensity and the quad fades between them: a given 1.7
        // yields alphas 0.3, 0.3, 1, 1.
        Assert.Equal([0.3f, 0.3f, stored, stored], colours.Select(c => c.a));
        Assert.All(colours, c => Assert.Equal((0f, 0f, 0f), (c.r, c.g, c.b)));
    }

    [Fact]
    public void A_negative_intensity_is_refused_and_changes_nothing()
    {
        var marks = Renderer(out var host);
        using var _h = host;
        int a = marks.AddSkidMark(Vector3.Zero, Up, 0.5f, -1);
        host.RunFrame(0.02f);
        // Taken after the first mark has been written to the mesh, so a later change could only
        // come from the refused call.
        int version = marks.MarkMesh!.Version;

        // The refusal returns -1, so a caller that chains on the result starts a new strip with
        // its next mark.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.UnitX, Up, -0.1f, a));
        host.RunFrame(0.02f);
        Assert.Equal((1, version), (marks.SectionCount, marks.MarkMesh.Version));
    }

    [Fact]
    public void Indices_keep_counting_after_the_ring_wraps()
    {
        var marks = Renderer(out var host);
        using var _h = host;
        var returned = new List<int>();
        // The inclusive bound makes 1025 calls on 1024 slots, one more than fits. The index
        // returned last is 1024, not the slot number 0.
        for (int i = 0; i <= 1024; i++) returned.Add(marks.AddSkidMark(new Vector3(i, 0, 0), Up, 0.5f, -1));

        Assert.Equal(Enumerable.Range(0, 1025), returned);
        // Index 1024 overwrote slot 0.
        Assert.Equal(new Vector3(1024, 0.02f, 0), marks.Section(0).pos);
        Assert.Equal(new Vector3(1, 0.02f, 0), marks.Section(1).pos);
    }

    /// <summary>
    /// While the ring has room, these rows expect one quad fewer than sections; once full, two
    /// fewer than slots. With 1030 sections, indices 6 to 1029 remain and 8 to 1029 are drawn,
    /// which makes 1022 quads.
    /// </summary>
    [Theory]
    [InlineData(1, 0, -1, -1)]          // a lone section draws nothing
    [InlineData(2, 1, 1, 1)]
    [InlineData(5, 4, 1, 4)]
    [InlineData(1024, 1022, 2, 1023)]   // section 1's predecessor sits in the slot the next call overwrites
    [InlineData(1030, 1022, 8, 1029)]   // 6 lost its predecessor, 7's is next to be overwritten
    public void A_chain_of_k_sections_draws_its_joined_quads(int sections, int quads, int firstDrawn, int lastDrawn)
    {
        var marks = Renderer(out var host);
        using var _h = host;
        Chain(marks, sections);
        host.RunFrame(0.02f);

        Assert.Equal(quads, marks.QuadCount);
        var drawn = Enumerable.Range(0, Math.Min(sections, 1024)).Where(s => Drawn(marks, s)).Count();
        Assert.Equal(quads, drawn);
        // The renderer draws only the mesh's first DrawnTriangles: every quad laid must lie among them.
        int limit = marks.MarkMesh!.DrawnTriangles ?? int.MaxValue;
        // Slot s owns triangles 2s and 2s + 1, so the limit must be at least 2s + 2; slot 4 needs
        // 10. A null limit counts as the whole mesh.
        Assert.All(Enumerable.Range(0, Math.Min(sections, 1024)).Where(s => Drawn(marks, s)), s => Assert.True(2 * s + 2 <= limit, $"slot {s} past {limit} drawn triangles"));
        if (quads == 0) return;
        // Every drawn quad spans one metre from its predecessor's section, so sections firstDrawn..lastDrawn.
        int[] drawnIndices = [.. Enumerable.Range(0, sections).Where(k => k >= sections - 1024 && Drawn(marks, k % 1024))];
        // Slots are mapped back to section indices, keeping only the last 1024, since older ones
        // share a slot with a newer section. In the 1030 case slot 5 stands for section 1029, not
        // 5.
        Assert.Equal((firstDrawn, lastDrawn), (drawnIndices[0], drawnIndices[^1]));
        Assert.Equal(Enumerable.Range(firstDrawn, quads), drawnIndices);
        // Chain puts section k at X = k, so the leading edge of the last quad must carry its index
        // as X.
        Assert.Equal(lastDrawn, QuadOfSlot(marks, lastDrawn % 1024)[2].X);
    }

    [Fact]
    public void A_straight_strip_has_quads_of_the_mark_width_lifted_off_the_ground_and_facing_up()
    {
        var marks = Renderer(out var host);
        using var _h = host;
        int a = marks.AddSkidMark(new Vector3(0, 0, 0), Up, 0.2f, -1);
        int b = marks.AddSkidMark(new Vector3(1, 0, 0), Up, 0.6f, a);
        marks.AddSkidMark(new Vector3(2, 0, 0), Up, 0.6f, b);
        host.RunFrame(0.02f);

        var mesh = marks.MarkMesh!;
        // Half the mark width: the edges lie 0.1375 to either side of the centre line along Z.
        const float h = 0.275f / 2f;
        // The chain's first segment is drawn too: its first section got edges around its own position.
        Vector3[] expected = [new(0, 0.02f, h), new(0, 0.02f, -h), new(1, 0.02f, h), new(1, 0.02f, -h)];
        Assert.Equal(expected, QuadOfSlot(marks, 1).ToArray());
        Assert.Equal(expected.Select(v => v + Vector3.UnitX), QuadOfSlot(marks, 2).ToArray());
        // U runs across the strip and V along it, from the predecessor's edge at 0 to the
        // section's own at 1.
        Assert.Equal([new(0, 0), new(1, 0), new(0, 1), new(1, 1)], mesh.UvSpan.Slice(4, 4).ToArray());
        Assert.All(mesh.NormalSpan.Slice(4, 8).ToArray(), n => Assert.Equal(Up, n));
        Assert.All(mesh.TangentSpan.Slice(4, 8).ToArray(), t => Assert.Equal(new Vector4(0, 0, 1, 1), t));

        var v = mesh.VertexSpan;
        var tri = mesh.TriangleSpan;
        // Each slot has six indices, so slot 1 starts at 6 and uses vertices 4 to 7.
        Assert.Equal([4, 6, 5, 6, 7, 5], tri.Slice(6, 6).ToArray());
        for (int t = 6; t < 18; t += 3)
        {
            // The winding decides which side is visible. For triangle 4, 6, 5 the edges are (1, 0,
            // 0) and (0, 0, -0.275), whose cross product points up with Y = 0.275.
            var n = Vector3.Cross(v[tri[t + 1]] - v[tri[t]], v[tri[t + 2]] - v[tri[t]]);
            Assert.True(n.Y > 0f, $"triangle {t / 3} faces down");
        }
        // Only the drawn strip from X = 0 to 2 may count: an empty slot's vertex at height 0 would
        // pull the centre down to Y = 0.01.
        Assert.Equal(new Vector3(1, 0.02f, 0), mesh.Bounds.Center);
    }

    [Fact]
    public void Two_wheels_lay_independent_strips_and_minus_one_starts_a_new_one()
    {
        var marks = Renderer(out var host);
        using var _h = host;
        // The wheels alternate, so left gets indices 0, 2, 4, 6 and right 1, 3, 5, 7. Joining must
        // follow the index passed in, not the neighbouring slot.
        int left = -1, right = -1;
        for (int i = 0; i < 4; i++)
        {
            left = marks.AddSkidMark(new Vector3(i, 0, 0), Up, 0.5f, left);
            right = marks.AddSkidMark(new Vector3(i, 0, 3), Up, 0.5f, right);
        }
        // The left wheel lifts and lands further on: a new strip, not joined to the old one.
        left = -1;
        for (int i = 10; i < 13; i++) left = marks.AddSkidMark(new Vector3(i, 0, 0), Up, 0.5f, left);
        host.RunFrame(0.02f);

        // Strips of 4, 4 and 3 sections, each giving one quad fewer than its sections.
        Assert.Equal(3 + 3 + 2, marks.QuadCount);
        for (int slot = 0; slot < marks.SectionCount; slot++)
        {
            if (!Drawn(marks, slot)) continue;
            var q = QuadOfSlot(marks, slot).ToArray();
            float z = q.Average(p => p.Z);
            // A quad joining the strips at Z = 0 and Z = 3 would average 1.5 and match neither.
            Assert.True(Math.Abs(z) < 1e-4f || Math.Abs(z - 3f) < 1e-4f, $"quad {slot} crosses between strips");
            Assert.Equal(1f, q[2].X - q[0].X, 4);    // one section apart: the gap from x=3 to x=10 is not bridged
        }
    }

    [Fact]
    public void The_mesh_is_rewritten_once_after_a_frame_with_new_sections_and_not_otherwise()
    {
        var marks = Renderer(out var host);
        using var _h = host;
        var mesh = marks.MarkMesh!;
        // Flushes whatever creation left pending, so the versions read next are a steady baseline.
        host.RunFrame(0.02f);
        var (version, topology) = (mesh.Version, mesh.TopologyVersion);

        host.RunFrames(3, 0.02f);
        Assert.Equal(version, mesh.Version);

        Chain(marks, 6);
        Assert.Equal(version, mesh.Version);     // nothing until the frame's updates are over
        host.RunFrame(0.02f);
        int afterOne = mesh.Version;
        Assert.True(afterOne > version);
        Assert.Equal(5, marks.QuadCount);
        // Same counts: the backend updates its buffers in place.
        Assert.Equal((topology, 4 * 1024, 6 * 1024), (mesh.TopologyVersion, mesh.VertexCount, mesh.TriangleSpan.Length));

        // The frame that rewrites the mesh also clears the request, so an idle frame after it must
        // leave the version alone.
        host.RunFrame(0.02f);
        Assert.Equal(afterOne, mesh.Version);
    }

    [Fact]
    public void Capacity_is_taken_at_creation_and_the_object_moves_to_the_origin()
    {
        var marks = Renderer(out var host, maxMarks: 8, at: new Vector3(5, 1, -2));
        using var _h = host;
        // Changed after creation and therefore without effect: the ring keeps its 8 slots.
        marks.maxMarks = 2;
        Chain(marks, 9);
        host.RunFrame(0.02f);

        Assert.Equal(8, marks.Capacity);
        Assert.Equal(32, marks.MarkMesh!.VertexCount);
        Assert.Equal(new Vector3(8, 0.02f, 0), marks.Section(8).pos);    // index 8 in slot 0
        Assert.Equal(6, marks.QuadCount);                                 // sections 3 to 8: 2 waits on the slot that is overwritten next
        // Marks are given in world coordinates and stored unchanged as vertices, so an offset left
        // on the object would shift them all.
        Assert.Equal(Vector3.Zero, marks.Transform.Position);
        Assert.Same(marks.MarkMesh, marks.GetComponent<MeshHolder>()!.DrawnMesh);
        Assert.Equal(BlendMode.AlphaBlend, marks.GetComponent<MeshRenderer>()!.Material!.BlendMode);
    }

    [Fact]
    public void A_ring_without_slots_logs_a_fault_and_lays_no_marks()
    {
        var (host, log, _) = GameTestScene.Create();
        using var _h = host;
        var template = Content.Skidmarks.Template();
        template.maxMarks = 0;
        var marks = SceneObject.Instantiate(template.Object, Vector3.Zero, Quaternion.Identity).GetComponent<Q_Skidmarks>()!;

        // Without slots a mark is refused with -1, as a negative intensity is, and nothing is
        // thrown.
        Assert.Equal(-1, marks.AddSkidMark(Vector3.Zero, Up, 0.5f, -1));
        host.RunFrame(0.02f);
        Assert.Contains(log.Errors, e => e.Contains("maxMarks", StringComparison.Ordinal));
    }

    [Fact]
    public void Laying_marks_and_rebuilding_allocates_nothing_in_steady_state()
    {
        var marks = Renderer(out var host);
        using var _h = host;
        var last = new int[4];
        // Rebuild is called directly instead of running a frame, so that the host's own
        // allocations stay out of the measurement.
        void Step(int i)
        {
            for (int w = 0; w < 4; w++) last[w] = marks.AddSkidMark(new Vector3(i * 0.3f, 0, w), Up, 0.7f, last[w]);
            marks.Rebuild();
        }
        // Must come before the first step: the array's default of 0 would name section 0 as every
        // wheel's predecessor.
        Array.Fill(last, -1);
        // Four marks a step make 2400, more than two turns of the 1024 slots.
        for (int i = 0; i < 600; i++) Step(i);     // wrapped the ring and warmed up

        // The counter belongs to this thread, so tests running in parallel do not disturb it. The
        // measured 1200 marks pass the end of the ring once more.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 600; i < 900; i++) Step(i);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
