using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>
/// Past every finish line the backstop brings a run that reached it to rest within a few seconds: whole headless runs
/// of fully upgraded cars, the fastest ones crossing the line 40 m up at 130 m/s.
/// </summary>
[Collection(nameof(BackstopTests))]
public sealed class BackstopTests
{
    /// <summary>Game seconds from the crossing to the finish panel that "a few" allows.</summary>
    const float FewSeconds = 6f;

    public static TheoryData<int, int> Runs => new()
    {
        { 1, 3 }, { 2, 3 }, { 3, 3 }, { 4, 3 }, { 5, 3 },
        // Slower cars that reach the line low and sliding.
        { 3, 0 }, { 5, 1 },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_fast_car_past_the_line_comes_to_rest_in_a_few_seconds_before_the_catch_fence_wrecking_the_barrier(int level, int car)
    {
        using var run = new RunFixture(car, () => LevelFinishTests.Upgraded(Cars.Lineup[car].Design.Name, 100), scene: level);
        var pilot = Autopilot.Start(1);
        var gm = Q_GameManager.Instance!;
        float crossedAt = -1f, finishedAt = -1f, speedAtLine = 0f;
        gm.Session.CrossedFinish += _ =>
        {
            crossedAt = Time.TotalTime;
            speedAtLine = gm.playerVehicle!.rigid!.Velocity.Length();
        };
        gm.Session.Finished += _ => finishedAt = Time.TotalTime;
        var pieces = SceneObject.Find(FinishBackstop.GroupName)!.GetComponentsInChildren<Q_Obstable>();
        Assert.True(run.RunUntil(() => pilot.IsDone, 150f, gameTimeFrames: true));

        var report = Assert.Single(pilot.Reports);
        Assert.True(report.Completed, $"the upgraded car stopped {report.Distance:F0} m out");
        Assert.True(crossedAt >= 0f);
        Assert.True(finishedAt - crossedAt <= FewSeconds, $"at rest {finishedAt - crossedAt:F1} s after crossing the line at {speedAtLine:F0} m/s");
        // It lies past the line, short of the fence's face.
        float z = gm.playerVehicle!.Transform.Position.Z;
        float line = Levels.All[level - 1].Track.FinishDistance;
        Assert.InRange(z, line, line + FinishBackstop.FenceAt);
        Assert.True(report.Distance >= report.MaxDistance, $"{report.Distance:F0} m of a {report.MaxDistance:F0} m level");
        Assert.Empty(run.Log.Errors);
        if (car == 3) Assert.True(speedAtLine > 100f, $"the muscle car crossed at {speedAtLine:F0} m/s only");
        // What stands past the line is there to be wrecked and pays like the field's obstacles.
        Assert.NotEmpty(pieces);
        Assert.All(pieces, p => Assert.True(p.points > 0 && p.Object.Layer == TagsAndLayers.NameToLayer(GameAssets.ObstacleLayerName)));
    }

    [Theory]
    [MemberData(nameof(LevelFinishTests.EveryLevel), MemberType = typeof(LevelFinishTests))]
    public void The_backstop_stands_behind_each_levels_own_finish_line(int level)
    {
        using var run = new RunFixture(scene: level);
        float line = Levels.All[level - 1].Track.FinishDistance;
        var fence = SceneObject.Find("Fence Block")!.GetComponent<BoxCollider>()!;
        float face = fence.Transform.Position.Z - fence.Size.Z * 0.5f;
        Assert.Equal(line + FinishBackstop.FenceAt, face, 3);
        var sand = SceneObject.Find(FinishBackstop.SandTrapName)!.GetComponent<SandTrap>();
        Assert.NotNull(sand);
    }
}
