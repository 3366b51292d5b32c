using Rampwreck.Engine.Scenes;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>A level with one of its references missing: the callbacks that need it are abandoned, said once, and the game goes on.</summary>
[Collection(nameof(SceneFaultTests))]
public sealed class SceneFaultTests
{
    public static TheoryData<string, Action<Q_GameManager>> MissingReferences => new()
    {
        { "main menu", gm => gm.mainMenu = null },
        { "heads-up display", gm => gm.gameMenu = null },
        { "finish panel", gm => gm.finishMenu = null },
        { "score label", gm => gm.collectValueText = null },
        { "speed labels", gm => gm.speedText = [null] },
        { "distance slider", gm => gm.distanceSlider = null },
        { "boost slider", gm => gm.launchSpeedSlider = null },
        { "speed needle", gm => gm.speedNeedle = null },
        { "camera", gm => gm.playerCamera = null },
        { "spawn point", gm => gm.spawnPoint = null },
        { "gauge", gm => gm.tapZone = null },
        { "upgrade label", gm => gm.upgradeBoostLevel = null },
        // The pedal matters on touch controls only (each fixture builds its own settings asset).
        { "pedal", _ =>
            {
                Q_Settings.Instance!.isMobileController = true;
                SceneObject.FindFirst<Q_InputManager>()!.gas = null;
            }
        },
        { "input manager", _ => SceneObject.Destroy(SceneObject.FindFirst<Q_InputManager>()!.Object) },
    };

    [Theory]
    [MemberData(nameof(MissingReferences))]
    public void A_missing_reference_abandons_its_callbacks_with_one_line_each_and_the_frames_go_on(string what, Action<Q_GameManager> remove)
    {
        using var run = new RunFixture();
        var gm = SceneObject.FindFirst<Q_GameManager>(includeInactive: true)!;
        remove(gm);
        var pilot = Autopilot.Start(1);
        pilot.playTimeLimit = 20f;
        long before = Engine.Hosting.Time.FrameCount;

        run.RunUntil(() => pilot.IsDone, 60f);

        Assert.True(Engine.Hosting.Time.FrameCount > before + 100, $"{what}: the frames stopped");
        var errors = run.Log.Errors;
        Assert.NotEmpty(errors);
        // Once per component and cause, however many frames met the fault.
        Assert.Equal(errors.Distinct().Count(), errors.Count);
        Assert.True(errors.Count < 12, $"{what}: {errors.Count} error lines: {string.Join(" | ", errors)}");
    }
}
