using System.Numerics;
using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>The level's length, the distance shown and the bar agree: all count from the launch.</summary>
[Collection(nameof(FinishDistanceTests))]
public sealed class FinishDistanceTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void Crossing_the_finish_line_the_distance_shown_is_the_levels_length_and_the_bar_is_full(int level, int car)
    {
        using var run = new RunFixture(car, () => LevelFinishTests.Upgraded(Cars.Lineup[car].Design.Name, 100), scene: level);
        var pilot = Autopilot.Start(1);
        float atLine = -1f, horizontalAtLine = -1f, bar = -1f, stepLength = 0f;
        Assert.True(run.RunUntil(() =>
        {
            var gm = Q_GameManager.Instance;
            if (gm != null && gm.gameCompleted && atLine < 0f)
            {
                var car = gm.playerVehicle!.Transform.Position;
                stepLength = gm.playerVehicle.speed / 3.6f * Engine.Hosting.Time.FixedDeltaTime;
                atLine = gm.distance;
                horizontalAtLine = MathF.Abs(car.Z - gm.LaunchPosition.Z);
                bar = gm.distanceSlider!.Value;
            }
            return pilot.IsDone;
        }, 150f), "the run ended");
        var report = pilot.Reports[0];
        Assert.True(report.Completed, $"the fully upgraded car stopped {report.Distance:F0} m out");
        // The launch point moves with the car's length (about half a metre either way, more for a long car); height adds
        // a little more, and the line is seen up to two steps' travel late (the step that overlaps it reports the
        // trigger, and the check reads it after the frame).
        var body = Cars.Lineup[car].Design.Body;
        float slack = MathF.Max(1.5f, 0.3f * (body.Max(c => c.Z) - body.Min(c => c.Z)));
        Assert.InRange(horizontalAtLine, report.MaxDistance - slack, report.MaxDistance + slack + 2f * stepLength);
        Assert.True(atLine >= report.MaxDistance - 1.5f, $"the display read {atLine:F1} m at the line of a {report.MaxDistance:F1} m level");
        Assert.Equal(1f, bar);
        // The finish label gives the distance to fly, not the runway's length before it.
        Assert.Contains(Engine.Ui.Numbers.F0(report.MaxDistance), Q_GameManager.Instance!.maxDistanceText[0]!.Text, StringComparison.Ordinal);
    }
}
