using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// A ray walk through Jitter2's dynamic tree whose answer depends on the shapes alone, never on how the tree is laid
/// out. Jitter2's own walk keeps the first of two equally near hits, and within a step it culls with boxes made at
/// the end of the last step, padded by a random share of each body's speed; the order in which the boxes were made
/// (so the padding each got) follows the order bodies woke in, which follows a per-process hash seed and, on several
/// threads, timing. A wheel's ray in the fourth substep then hit a block in some processes and missed it in others,
/// and identical inputs gave different runs. Here every node box is grown by how far any awake body has moved since
/// the boxes were made, the candidates get Jitter2's exact shape test, and the nearest hit wins, the lower shape id
/// on a tie.
/// </summary>
internal sealed class TreeRayCast
{
    // A long ray through a field of hundreds of props (a shadow looking 30 m along the light) keeps a hundred or more
    // nodes waiting; every world is new, so growing here cost each run's flight again.
    int[] stack = new int[256];
    float[] enters = new float[256];

    /// <summary>The nearest hit closer than <paramref name="maxLambda"/> (in units of the direction's length).</summary>
    public bool Closest(DynamicTree tree, in JVector origin, in JVector direction, float maxLambda, float margin,
        DynamicTree.RayCastFilterPre filter, out ColliderShape? shape, out JVector normal, out float lambda)
    {
        shape = null;
        normal = default;
        lambda = maxLambda;
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return false;
        var nodes = tree.Nodes;
        var inverse = Inverse(direction);
        int count = 0;
        Push(ref count, root, 0f);
        while (count > 0)
        {
            count--;
            // A box entered beyond the best hit holds nothing nearer; one entered exactly there may hold a tie.
            if (enters[count] > lambda) continue;
            ref readonly var node = ref nodes[stack[count]];
            if (node.IsLeaf)
            {
                if (node.Proxy is not ColliderShape candidate || !filter(candidate)) continue;
                if (!candidate.RayCast(origin, direction, out var n, out float l) || !(l < maxLambda)) continue;
                if (l < lambda || (l == lambda && (shape == null || candidate.Id < shape.Id)))
                {
                    shape = candidate;
                    normal = n;
                    lambda = l;
                }
                continue;
            }
            bool left = Enters(nodes[node.Left].ExpandedBox, origin, direction, inverse, margin, lambda, out float enterLeft);
            bool right = Enters(nodes[node.Right].ExpandedBox, origin, direction, inverse, margin, lambda, out float enterRight);
            // The nearer child goes on top, so the best hit is found early and prunes the rest.
            if (left && right && enterLeft < enterRight)
            {
                Push(ref count, node.Right, enterRight);
                Push(ref count, node.Left, enterLeft);
            }
            else
            {
                if (left) Push(ref count, node.Left, enterLeft);
                if (right) Push(ref count, node.Right, enterRight);
            }
        }
        return shape != null;
    }

    /// <summary>Every hit closer than <paramref name="maxLambda"/>, handed to <paramref name="found"/> in no set order.</summary>
    public void All(DynamicTree tree, in JVector origin, in JVector direction, float maxLambda, float margin,
        DynamicTree.RayCastFilterPre filter, Action<ColliderShape, JVector, float> found)
    {
        int root = tree.Root;
        if (root == DynamicTree.NullNode) return;
        var nodes = tree.Nodes;
        var inverse = Inverse(direction);
        int count = 0;
        Push(ref count, root, 0f);
        while (count > 0)
        {
            ref readonly var node = ref nodes[stack[--count]];
            if (!Enters(node.ExpandedBox, origin, direction, inverse, margin, maxLambda, out _)) continue;
            if (!node.IsLeaf)
            {
                Push(ref count, node.Left, 0f);
                Push(ref count, node.Right, 0f);
                continue;
            }
            if (node.Proxy is not ColliderShape candidate || !filter(candidate)) continue;
            if (candidate.RayCast(origin, direction, out var n, out float l) && l < maxLambda) found(candidate, n, l);
        }
    }

    void Push(ref int count, int node, float enter)
    {
        if (count == stack.Length)
        {
            Array.Resize(ref stack, 2 * stack.Length);
            Array.Resize(ref enters, stack.Length);
        }
        stack[count] = node;
        enters[count++] = enter;
    }

    static JVector Inverse(in JVector d) => new(1f / d.X, 1f / d.Y, 1f / d.Z);

    /// <summary>Whether the ray meets the box grown by <paramref name="margin"/> at a lambda in [0, <paramref name="limit"/>].</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Enters(in TreeBox box, in JVector origin, in JVector direction, in JVector inverse, float margin, float limit, out float enter)
    {
        enter = 0f;
        float exit = limit;
        return Slab(box.Min.X - margin, box.Max.X + margin, origin.X, direction.X, inverse.X, ref enter, ref exit)
            && Slab(box.Min.Y - margin, box.Max.Y + margin, origin.Y, direction.Y, inverse.Y, ref enter, ref exit)
            && Slab(box.Min.Z - margin, box.Max.Z + margin, origin.Z, direction.Z, inverse.Z, ref enter, ref exit);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Slab(float min, float max, float origin, float direction, float inverse, ref float enter, ref float exit)
    {
        if (direction == 0f) return origin >= min && origin <= max;
        float t0 = (min - origin) * inverse, t1 = (max - origin) * inverse;
        if (t0 > t1) (t0, t1) = (t1, t0);
        if (t0 > enter) enter = t0;
        if (t1 < exit) exit = t1;
        return enter <= exit;
    }
}
