/*
 * Checks three pure calculations against tables of values: the run score, the angle of the speed
 * needle and the upgrade multiplier. No scene or frames are needed.
 */
namespace Rampwreck.Game.Tests.Game;

public class ScoreAndDisplayTests
{
    [Theory]
    [InlineData(0, 100f, 40, 0.4f, 1f, 0, 140)]        // level 0: the plain sum, truncated
    [InlineData(50, 100.6f, 40, 0.4f, 5.5f, 633, 773)]  // 5.5 x 140.6 = 773.3; + 0.4 still truncates to 773
    [InlineData(100, 10f, 0, 0f, 10f, 90, 100)]
    [InlineData(150, 10f, 0, 0f, 10f, 90, 100)]         // above 100 the multiplier stays at 10
    [InlineData(0, 0f, 0, 55.9f, 1f, 0, 55)]            // before the launch the score follows the speed
    [InlineData(20, 0f, 10, 12f, 2.8f, 18, 40)]         // destruction is multiplied, speed is not
    public void Score_multiplies_distance_and_destruction_and_adds_the_speed_once(
        int bonusLevel, float distance, int crash, float speed, float multiplier, int bonus, int score)
    {
        // The multiplier grows by 0.09 a level, from 1 at level 0 to 10 at level 100. In the last
        // row it is 1 + 20 x 0.09 = 2.8, so 10 becomes 28; the bonus is the 18 gained, and the
        // speed of 12 brings the score to 40.
        int s = RunScore.Compute(distance, crash, speed, bonusLevel, out float m, out int b);
        Assert.Equal(multiplier, m, 4);
        Assert.Equal(bonus, b);
        Assert.Equal(score, s);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(130f, -137.5f)]
    [InlineData(260f, -275f)]
    [InlineData(400f, -275f)]
    public void Needle_turns_from_the_minimum_to_the_maximum_angle_over_260_kmh(float kmh, float angle)
    {
        var gm = new Q_GameManager();
        // The angle is the share of 260 times -275, so 130 gives -137.5. Speeds above 260 stay at
        // -275.
        Assert.Equal(angle, gm.Hud.NeedleAngle(kmh), 3);
    }

    [Theory]
    [InlineData(-5, 1f)]
    [InlineData(0, 1f)]
    [InlineData(50, 5.5f)]
    [InlineData(100, 10f)]
    [InlineData(150, 10f)]
    public void Upgrade_multiplier(int level, float expected) =>
        Assert.Equal(expected, Q_CarController.UpgradeMultiplier(level), 4);
}
