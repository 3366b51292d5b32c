/*
 * Pins the conventions of Rotation and Mathx: the order and signs of Euler angles in degrees,
 * their read-back range, and the limits of the smoothing, interpolation and normalising helpers.
 * Rotations are judged by where they send vectors.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Tests.Maths;

public class RotationTests
{
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]     // yaw turns +Z into +X
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]    // pitch down: +Z into -Y
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]     // roll: +X into +Y
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]    // pitch turns +Y into +Z, then yaw into +X
    public void Euler_applies_roll_then_pitch_then_yaw(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The last row fixes the order: yaw first would leave +Y alone, and pitch would then end
        // at +Z instead of +X.
        var r = Vector3.Transform(new Vector3(vx, vy, vz), Rotation.Euler(x, y, z));
        Assert.Equal(ex, r.X, 5);
        Assert.Equal(ey, r.Y, 5);
        Assert.Equal(ez, r.Z, 5);
    }

    [Theory]
    [InlineData(-10, 0, 0, 350, 0, 0)]
    [InlineData(0, -90, 0, 0, 270, 0)]
    [InlineData(30, 200, -45, 30, 200, 315)]
    [InlineData(0, 360, 0, 0, 0, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        // Negative angles come back with 360 added, so -45 reads 315, and a full turn reads 0.
        var e = Rotation.ToEuler(Rotation.Euler(x, y, z));
        Assert.Equal(ex, e.X, 2);
        Assert.Equal(ey, e.Y, 2);
        Assert.Equal(ez, e.Z, 2);
    }

    [Fact]
    public void Random_rotations_survive_the_round_trip_through_euler_angles()
    {
        var rng = new Random(7);
        for (int i = 0; i < 500; i++)
        {
            // Subtracting 0.5 lets components take either sign, and the fixed seed repeats the
            // same 500 rotations on every run.
            var q = Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            var e = Rotation.ToEuler(q);
            // InRange includes its upper bound, so 359.9999 is used to reject 360 itself.
            Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(a, 0f, 359.9999f));
            var back = Rotation.Euler(e);
            // Turned axes are compared because q and -q are the same rotation, so comparing
            // components could fail on a correct result.
            foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
                Assert.True(Vector3.Distance(Vector3.Transform(v, q), Vector3.Transform(v, back)) < 1e-3f, $"{q} -> {e}");
        }
    }

    [Fact]
    public void Smooth_damp_never_overshoots_and_settles_on_the_target()
    {
        var pos = Vector3.Zero;
        var vel = Vector3.Zero;
        var target = new Vector3(10, 0, 0);
        for (int i = 0; i < 100; i++)
        {
            // The velocity is carried between calls through ref, so a follower must keep one
            // variable per target. The 100 steps cover 2 s, or 40 smoothing times.
            pos = Mathx.SmoothDamp(pos, target, ref vel, 0.05f, 0.02f);
            Assert.True(pos.X <= 10f);
        }
        Assert.Equal(10f, pos.X, 3);
    }

    [Theory]
    [InlineData(0f, 10f, -1f, 0f)]
    [InlineData(0f, 10f, 0.5f, 5f)]
    [InlineData(0f, 10f, 2f, 10f)]
    public void Lerp_clamps_its_parameter(float a, float b, float t, float expected) =>
        Assert.Equal(expected, Mathx.Lerp(a, b, t));

    /// <summary>
    /// The input is 0.000005 long, not zero, so callers must expect a zero vector instead of a unit
    /// one for very short input.
    /// </summary>
    [Fact]
    public void Tiny_vectors_normalise_to_zero() =>
        Assert.Equal(Vector3.Zero, Mathx.Normalize(new Vector3(0.000005f, 0, 0)));
}
