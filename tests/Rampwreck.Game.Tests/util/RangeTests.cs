/*
 * Checks the numeric helpers of the game: random picks from ranges, lerp, inverse lerp and clamp,
 * angle wrapping and unwrapping, and scalar distance. The tests need no scene or host; only the
 * random test touches shared state, by seeding GameRandom before it draws. Range is aliased to
 * Others.Range because System has a type of the same name.
 */
using System.Numerics;
using Extensions;
using Others;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Utilities;
using Range = Others.Range;

namespace Rampwreck.Game.Tests.Util;

public class RangeTests
{
    [Fact]
    public void Random_picks_stay_within_their_ranges()
    {
        // The fixed seed makes the 500 draws repeatable, so a pass or failure here does not change
        // from run to run.
        GameRandom.Seed(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 500; i++)
        {
            // Equal ends are a legal range and give back exactly that value.
            Assert.Equal(3f, new FloatRange(3, 3).Random);
            seen.Add(new IntRange(2, 5).Random);
            var v = new Vector3Range(new Vector3(-1, 0, 5), new Vector3(1, 0, 6)).Random;
            Assert.InRange(v.X, -1f, 1f);
            Assert.Equal(0f, v.Y);
            Assert.InRange(v.Z, 5f, 6f);
            var p = Range.Random(new Bounds(new Vector3(10, 0, 0), new Vector3(2, 2, 2)));
            Assert.InRange(p.X, 9f, 11f);
        }
        // The upper end of an IntRange is exclusive: 2 to 5 yields 2, 3 and 4. A HashSet promises
        // no order, hence the sort.
        Assert.Equal([2, 3, 4], seen.Order());
    }

    /// <summary>
    /// A range of zero width gives 0 instead of dividing by zero; values outside the range are
    /// clamped, so -5 gives 0 and 15 gives 1.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 123, 0)]
    [InlineData(0, 10, -5, 0)]
    [InlineData(0, 10, 5, 0.5)]
    [InlineData(0, 10, 15, 1)]
    public void Inverse_lerp_of_a_float_range(float min, float max, float value, float expected) =>
        Assert.Equal(expected, Range.InverseLerp(new FloatRange(min, max), value), 5);

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(11, 10)]
    [InlineData(4, 4)]
    public void Clamp_of_a_float_range(float value, float expected) =>
        Assert.Equal(expected, Range.Clamp(new FloatRange(0, 10), value));

    [Fact]
    public void Lerps_clamp_their_parameter_and_vector_inverse_lerp_projects_unclamped()
    {
        Assert.Equal(10f, Range.Lerp(new FloatRange(0, 10), 3f));
        Assert.Equal(3.5f, Range.Lerp(new IntRange(2, 5), 0.5f));
        var r2 = new Vector2Range(Vector2.Zero, new Vector2(10, 0));
        // Projection onto the range's direction: (5, 7) on (10, 0) is 50 / 100 = 0.5, so the
        // sideways 7 has no effect.
        Assert.Equal(0.5f, Range.InverseLerp(r2, new Vector2(5, 7)), 5);
        Assert.Equal(-1f, Range.InverseLerp(r2, new Vector2(-10, 0)), 5);
        Assert.Equal(0f, Range.InverseLerp(new Vector3Range(Vector3.One, Vector3.One), Vector3.Zero));
        var q = Range.Lerp(new QuaternionRange(Quaternion.Identity, Rotation.Euler(0, 90, 0)), 2f);
        Assert.True(Rotation.Angle(q, Rotation.Euler(0, 90, 0)) < 0.1f);
    }

    /// <summary>
    /// Only angles above 180 are brought down: 540 becomes 180, 180 itself stays, and -200 passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(350, -10)]
    [InlineData(190, -170)]
    [InlineData(180, 180)]
    [InlineData(-10, -10)]
    [InlineData(720, 0)]
    [InlineData(540, 180)]
    [InlineData(-200, -200)]
    public void Wrap_angle(float angle, float expected) => Assert.Equal(expected, AnglesUtility.WrapAngle(angle));

    /// <summary>
    /// Only negative angles change: -90 becomes 270, but -360 becomes 360, not 0, and 400 is left
    /// above a full turn.
    /// </summary>
    [Theory]
    [InlineData(-90, 270)]
    [InlineData(-360, 360)]
    [InlineData(45, 45)]
    [InlineData(-10, 350)]
    [InlineData(400, 400)]
    public void Unwrap_angle(float angle, float expected) => Assert.Equal(expected, AnglesUtility.UnwrapAngle(angle));

    [Fact]
    public void Distance_is_the_absolute_difference() => Assert.Equal(5f, MathfExtension.Distance(2, -3));
}
