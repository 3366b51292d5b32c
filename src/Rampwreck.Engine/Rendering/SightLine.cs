using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Rendering;

/// <summary>
/// Which objects stand between an eye and a target: those whose drawn bounds cross a sight line from the eye to the
/// target's centre or to one of its corners (pulled a little inwards, so a line never just grazes the floor the target
/// stands on). The target's own hierarchy never counts, nor does anything larger than <see cref="MaxObjectSize"/>
/// across: merged scenery such as the ground or a field of trees has bounds that say nothing about where it stands.
/// </summary>
public static class SightLine
{
    /// <summary>Metres; a renderer wider, taller or deeper than this is scenery, not an object in the way.</summary>
    public const float MaxObjectSize = 8f;

    /// <summary>How far towards the target's centre its corners are taken (0 = the corners, 1 = the centre).</summary>
    public const float CornerInset = 0.35f;

    const int Lines = 9;

    // Metres the lines' box is widened by, well beyond any rounding of the slab test.
    const float ReachMargin = 0.01f;

    /// <summary>
    /// Adds to <paramref name="results"/> (cleared first) every renderer of <paramref name="candidates"/> that stands
    /// between the eye and the target box; returns how many.
    /// </summary>
    public static int FindBetween(Vector3 eye, Bounds target, Transform? targetRoot, IReadOnlyList<Renderer> candidates, List<Renderer> results)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Span<Vector3> ends = stackalloc Vector3[Lines];
        TargetPoints(target, ends);
        // A box clear of the box around all the lines is clear of every line: most of a scene's renderers are, and
        // the nine slab tests of each took a fifth of a headless run (about 700 renderers a frame).
        var reachMin = eye;
        var reachMax = eye;
        foreach (var p in ends)
        {
            reachMin = Vector3.Min(reachMin, p);
            reachMax = Vector3.Max(reachMax, p);
        }
        reachMin -= new Vector3(ReachMargin);
        reachMax += new Vector3(ReachMargin);
        for (int i = 0; i < candidates.Count; i++)
        {
            var r = candidates[i];
            if (r is ParticleRenderer or TrailRenderer) continue;
            if (targetRoot != null && (ReferenceEquals(r.Transform, targetRoot) || r.Transform.IsChildOf(targetRoot))) continue;
            var b = r.Bounds;
            var size = b.Size;
            if (size.X > MaxObjectSize || size.Y > MaxObjectSize || size.Z > MaxObjectSize) continue;
            if (b.Extents == Vector3.Zero) continue;
            var bMin = b.Min;
            var bMax = b.Max;
            if (bMin.X > reachMax.X || bMin.Y > reachMax.Y || bMin.Z > reachMax.Z
                || bMax.X < reachMin.X || bMax.Y < reachMin.Y || bMax.Z < reachMin.Z) continue;
            for (int k = 0; k < ends.Length; k++)
            {
                if (!SegmentHitsBox(eye, ends[k], b)) continue;
                results.Add(r);
                break;
            }
        }
        return results.Count;
    }

    /// <summary>The target's centre and its eight corners, pulled <see cref="CornerInset"/> of the way to the centre.</summary>
    public static void TargetPoints(Bounds target, Span<Vector3> points)
    {
        var c = target.Center;
        var e = target.Extents * (1f - CornerInset);
        points[0] = c;
        for (int i = 0; i < 8; i++)
            points[i + 1] = c + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
    }

    /// <summary>True when the segment from a to b passes through the box (slab test; touching counts).</summary>
    public static bool SegmentHitsBox(Vector3 a, Vector3 b, Bounds box)
    {
        var min = box.Min;
        var max = box.Max;
        var d = b - a;
        float t0 = 0f, t1 = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float dir = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float lo = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float hi = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(dir) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / dir;
            float near = (lo - o) * inv, far = (hi - o) * inv;
            if (near > far) (near, far) = (far, near);
            t0 = MathF.Max(t0, near);
            t1 = MathF.Min(t1, far);
            if (t0 > t1) return false;
        }
        return true;
    }
}
