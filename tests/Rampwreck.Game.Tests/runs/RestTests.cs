using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Physics;
using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>
/// A level starts at rest: the run a seed gives does not depend on the way into the level (the boot scene or straight
/// in) nor on how long the menu was open, and its replay file plays it again.
/// </summary>
[Collection(nameof(RestTests))]
public class RestTests
{
    const int Boot = 0;

    /// <summary>The autopilot's one run from the scene given, with the Hatchback at the upgrade level given, and what the recorder kept of it.</summary>
    static (RunReport Report, ReplayRun Replay) Played(int scene, int seed, int upgrades, float menuWait = 0.5f)
    {
        using var run = new RunFixture(0, () => LevelFinishTests.Upgraded("Hatchback", upgrades), scene, seed);
        var pilot = Autopilot.Start(1);
        pilot.menuWait = menuWait;
        ReplayRun? recorded = null;
        void Got(ReplayRun r) => recorded ??= r;
        ReplayRecorder? recorder = null;
        Assert.True(run.RunUntil(() =>
        {
            if (recorder == null && ReplayRecorder.Instance is { } r) (recorder = r).RunRecorded += Got;
            return pilot.IsDone;
        }, 90f), "the run did not finish");
        recorder!.RunRecorded -= Got;
        Assert.Empty(run.Log.Errors);
        return (pilot.Reports[0], recorded!);
    }

    [Theory]
    [InlineData(3, 0, Boot, 0.5f)]
    [InlineData(3, 0, GameContent.FirstLevel, 2f)]
    [InlineData(7, 0, Boot, 1.3f)]
    [InlineData(1, 40, Boot, 0.5f)]
    [InlineData(1, 40, GameContent.FirstLevel, 3f)]
    public void A_seed_gives_the_same_run_through_the_boot_scene_or_straight_in_however_long_the_menu_waits(int seed, int upgrades, int scene, float menuWait)
    {
        string direct = Played(GameContent.FirstLevel, seed, upgrades).Report.ToJson();
        Assert.Equal(direct, Played(scene, seed, upgrades, menuWait).Report.ToJson());
    }

    public static TheoryData<int> EveryLevel => LevelFinishTests.EveryLevel;

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_body_of_a_level_rests_asleep_once_its_menu_is_up_and_stays_where_it_is(int buildIndex)
    {
        using var run = new RunFixture(scene: buildIndex);
        // The menu is ready once the controller has started: the main menu open and the car shown.
        Assert.True(run.RunUntil(() => Q_GameManager.Instance is { playerVehicle: not null, mainMenu.ActiveInHierarchy: true }, 1f), "the main menu came up");
        var world = Q_GameManager.Instance!.Object.Scene!.Physics;
        foreach (var body in world.Bodies)
        {
            if (!body.Object.ActiveInHierarchy || body.IsKinematic) continue;
            Assert.True(body.IsSleeping || (body.Velocity.Length() < PhysicsWorld.RestSpeed && body.AngularVelocity.Length() < PhysicsWorld.RestSpeed),
                $"level {buildIndex}: '{body.Object.Name}' moves at {body.Velocity.Length()} m/s");
        }
        string before = ReplayFixture.PoseBits(world);
        run.Frames(200);
        Assert.Equal(before, ReplayFixture.PoseBits(world));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(40)]
    public void The_first_run_after_the_boot_scene_plays_again_from_its_replay_file(int upgrades)
    {
        var recorded = Played(Boot, 1, upgrades).Replay;
        var read = ReplayFile.Parse(ReplayFile.ToText(recorded), "boot");
        Assert.True(read.Ok, read.Problem);
        using var host = new Host(new HostOptions { ReproduciblePhysics = true, Isolated = true });
        using var entered = host.Enter();
        GameContent.Register(host.Scenes);
        GameInput.Source = new ScriptedInput();
        var outcome = ReplaySimulation.Run(host, read.Run!, "boot");
        Assert.True(outcome.Matches, outcome.Problem);
        Assert.Equal(recorded.Result, outcome.ResultLine);
    }
}
