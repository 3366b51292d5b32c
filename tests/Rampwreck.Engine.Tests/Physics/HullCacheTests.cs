/*
 * Checks that hulls from HullCache match in shape for equal points and scale, and differ when
 * either changes. Shapes are compared by volume and reach.
 */
using System.Numerics;
using Jitter2.LinearMath;
using Rampwreck.Engine.Physics;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class HullCacheTests
{
    /// <summary>
    /// A block 1 high and 2 deep, so its volume is 4 x halfX: 2 for 0.5.
    /// </summary>
    static Vector3[] Block(float halfX) =>
    [
        new(-halfX, 0, -1), new(halfX, 0, -1), new(-halfX, 1, -1), new(halfX, 1, -1),
        new(-halfX, 0, 1), new(halfX, 0, 1), new(-halfX, 1, 1), new(halfX, 1, 1),
    ];

    /// <summary>
    /// Jitter2 computes shape mass at unit density, so mass equals volume.
    /// </summary>
    static float Volume(Jitter2.Collision.Shapes.PointCloudShape shape)
    {
        shape.CalculateMassInertia(out _, out _, out float mass);
        return mass;
    }

    /// <summary>
    /// Distance to the farthest point along the direction, which must have unit length.
    /// </summary>
    static float Reach(Jitter2.Collision.Shapes.PointCloudShape shape, JVector direction)
    {
        shape.SupportMap(direction, out var p);
        return JVector.Dot(p, direction);
    }

    [Fact]
    public void Same_points_and_scale_share_the_hull_and_other_points_or_scales_do_not()
    {
        var a = HullCache.Get(Block(0.5f), Vector3.One);
        var again = HullCache.Get(Block(0.5f), Vector3.One);
        Assert.NotSame(a, again);
        Assert.Equal(Volume(a), Volume(again), 4);

        // A dented copy and a scaled one are hulls of their own.
        var wider = HullCache.Get(Block(0.8f), Vector3.One);
        var scaled = HullCache.Get(Block(0.5f), new Vector3(2f, 1f, 1f));
        Assert.Equal(0.5f, Reach(again, JVector.UnitX), 4);
        Assert.Equal(0.8f, Reach(wider, JVector.UnitX), 4);
        Assert.Equal(1.0f, Reach(scaled, JVector.UnitX), 4);
        // Doubling x alone doubles the volume.
        Assert.Equal(2f * Volume(a), Volume(scaled), 3);
    }
}
