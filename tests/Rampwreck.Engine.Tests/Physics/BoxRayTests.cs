/*
 * Compares the box ray cast of ColliderShape with Jitter's TransformedShape, used as the
 * reference. Both wrap the same box, offset and rotation, and 2000 seeded random rays must agree
 * on hit, distance and normal.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class BoxRayTests
{
    [Fact]
    public void Exact_box_ray_cast_agrees_with_the_general_one()
    {
        using var host = PhysicsScene.NewHost();
        var owner = new SceneObject("Box").AddComponent<BoxCollider>();
        var rotation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(new Quaternion(0.2f, 0.5f, -0.1f, 0.8f)).ToJ());
        var offset = new JVector(0.3f, -0.2f, 0.5f);
        var fast = new ColliderShape(owner, new BoxShape(2f, 0.5f, 3f), offset, rotation, 1);
        var general = new TransformedShape(new BoxShape(2f, 0.5f, 3f), offset, rotation);

        var random = new Random(3);
        int hits = 0;
        for (int i = 0; i < 2000; i++)
        {
            var from = new JVector(R(random, 4f), R(random, 4f), R(random, 4f));
            var to = new JVector(R(random, 1f), R(random, 0.3f), R(random, 1.5f));
            // The ray is not normalised, so lambda counts ray lengths. The factor of 0.5 to 1.5
            // makes some rays stop short of their aim point and others run past it.
            var dir = (to - from) * (0.5f + (float)random.NextDouble());
            bool a = fast.LocalRayCast(from, dir, out var na, out float la);
            bool b = general.LocalRayCast(from, dir, out var nb, out float lb);
            // The general cast now and then answers a grazing miss with a hit a million lengths away; only hits
            // within a few lengths of the ray are compared.
            if (b && lb > 4f) b = false;
            // The same cut-off applies to both results, otherwise a far hit would count as a
            // disagreement.
            if (a && la > 4f) a = false;
            Assert.True(a == b, $"ray {i} from {from} along {dir}: fast {a} {la} {na}, general {b} {lb} {nb}");
            if (!a) continue;
            hits++;
            if (lb == 0f && la == 0f) continue;      // starts inside: both report the start, without a normal
            Assert.True(MathF.Abs(la - lb) < 1e-3f, $"lambda {la} against {lb}");
            Assert.True(JVector.Dot(na, nb) > 0.999f, $"normal {na} against {nb}");
        }
        // Guards against passing with nothing compared, as would happen if both casts missed.
        Assert.True(hits > 1000, $"only {hits} rays hit");
    }

    /// <summary>
    /// Maps a value in [0, 1) to [-range, range), so points fall on both sides of the origin.
    /// </summary>
    static float R(Random random, float range) => (float)(random.NextDouble() * 2 - 1) * range;
}
