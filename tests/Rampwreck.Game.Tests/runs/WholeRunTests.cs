/*
 * Drives the game through a RunFixture and checks what is left behind: the state of
 * Q_GameManager.Instance, the autopilot's reports, the stored preferences and the log. Upgrade
 * levels or cash go into the store through the fixture's set-up callback, before the level is
 * played. Where a car has to drive, Autopilot.Start comes next and RunUntil steps frames until a
 * condition holds or its time limit passes. The menu test needs no autopilot and clicks the
 * buttons itself.
 */
using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>Whole runs of level 1, headless: play, throttle, launch, crash, rest, finish panel.</summary>
[Collection(nameof(WholeRunTests))]
public class WholeRunTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(0, 50)] // a bonus level multiplies distance and destruction
    public void Every_car_runs_from_play_to_the_finish_panel(int vehicle, int bonusLevel)
    {
        string name = Cars.Lineup[vehicle].Design.Name;
        using var run = new RunFixture(vehicle, () => Prefs.SetInt(name + "_BonusLevel", bonusLevel));
        var pilot = Autopilot.Start(1);
        // The score includes the speed at the moment the run finishes, so it is caught inside the
        // event; later frames could change gm.speed. NaN lies outside the 0 to 1 range checked
        // below, so an event that never fires fails the test.
        float finalSpeed = float.NaN;
        void OnFinished() => finalSpeed = Q_GameManager.Instance!.speed;
        Q_GameManager.OnGameFinished += OnFinished;
        try
        {
            Assert.True(run.RunUntil(() => pilot.IsDone, 90f), "the run did not finish within 90 s of game time");
        }
        finally
        {
            // The event is static and would keep this handler after the test, so it is removed
            // even when the run times out and the assert throws.
            Q_GameManager.OnGameFinished -= OnFinished;
        }

        var gm = Q_GameManager.Instance!;
        var report = Assert.Single(pilot.Reports);
        Assert.False(report.TimedOut);
        Assert.Equal(name, report.Vehicle);
        Assert.InRange(report.LaunchSpeed, 75f, 170f);
        Assert.InRange(report.Distance, 30f, report.MaxDistance);
        Assert.False(report.Completed, "the finish line must need upgrades");
        Assert.InRange(report.GameSeconds, 10f, 35f);
        Assert.True(gm.finishMenu!.ActiveInHierarchy);
        Assert.True(gm.restartSceneButton!.Object.ActiveInHierarchy);
        // The next-level button stays hidden because this run did not complete the level; only the
        // restart button is offered.
        Assert.False(gm.nextSceneButton!.Object.ActiveInHierarchy);

        // The multiplier grows linearly with the bonus level: 1 at level 0, 5.5 at level 50.
        float m = 1f + 9f * bonusLevel / 100f;
        Assert.InRange(finalSpeed, 0f, 1f);
        // The speed is added after the multiplication and the sum is truncated once. With distance
        // plus crash score 100.8, m 5.5 and speed 0.7, that is (int)555.1 = 555.
        Assert.Equal((int)(m * (gm.distance + gm.crashScore) + finalSpeed), report.Score);
        // Both totals are truncated before the subtraction: 100.8 at m 5.5 gives 554 - 100 = 454,
        // where truncating the product 4.5 * 100.8 would give 453. At bonus level 0 the result is
        // 0.
        Assert.Equal((int)(m * (gm.distance + gm.crashScore)) - (int)(gm.distance + gm.crashScore), report.Bonus);
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void The_parked_car_rests_still_and_the_run_up_holds_a_straight_line()
    {
        using var run = new RunFixture();
        // Gives the suspension time to settle, so that the next 100 frames measure drift and not
        // the drop onto the wheels.
        run.Frames(100);
        var gm = Q_GameManager.Instance!;
        var car = gm.playerVehicle!;
        var rest = car.Transform.Position;
        run.Frames(100);
        Assert.True(Vector3.Distance(rest, car.Transform.Position) < 0.002f, $"the parked car moved from {rest} to {car.Transform.Position}");
        foreach (var w in car.wheels)
        {
            Assert.True(w.wheelCollider!.IsGrounded);
            // The model stands on the runway, neither sunk into it nor hanging above it.
            float radius = w.wheelCollider.Radius;
            Assert.InRange(w.wheelModel!.Transform.Position.Y, radius - 0.03f, radius + 0.03f);
        }

        var pilot = Autopilot.Start();
        float worstX = 0f, worstYaw = 0f;
        // The condition also does the measuring: it records the worst offset and heading whenever
        // it is evaluated, and stops 10 m short of the ramp. Its result is ignored here, so the
        // position is asserted again afterwards.
        run.RunUntil(() =>
        {
            var p = car.Transform.Position;
            worstX = MathF.Max(worstX, MathF.Abs(p.X));
            var fwd = car.Transform.Forward;
            // Zero when the car points along +Z; the sign is dropped, so a turn to either side
            // counts.
            worstYaw = MathF.Max(worstYaw, MathF.Abs(MathF.Atan2(fwd.X, fwd.Z)));
            return p.Z > Levels.FirstJump.Track.RunwayLength - 10f;
        }, 45f);
        Assert.True(car.Transform.Position.Z > Levels.FirstJump.Track.RunwayLength - 10f, "the car did not reach the ramp");
        Assert.True(worstX < 0.01f, $"the car drifted {worstX} m sideways");
        Assert.True(worstYaw < 0.001f, $"the car turned {worstYaw} rad off the runway's line");
        Assert.True(car.Transform.Position.Y > -0.05f, "the car sank into the runway");
        SceneObject.Destroy(pilot.Object);
    }

    [Fact]
    public void Menu_buttons_open_the_garage_and_the_level_panels_and_lead_back()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        (string Button, SceneObject Shown)[] clicks =
        [
            (Menus.GarageButton, gm.vehicleSelectMenu!),
            (Menus.GarageBackButton, gm.mainMenu!),
            (Menus.LevelsButton, gm.sceneSelectMenu!),
            (Menus.LevelsBackButton, gm.mainMenu!),
        ];
        SceneObject[] panels = [gm.mainMenu!, gm.vehicleSelectMenu!, gm.sceneSelectMenu!, gm.lockedSceneMenu!, gm.gameMenu!, gm.finishMenu!];
        foreach (var (button, shown) in clicks)
        {
            Assert.True(UiDriver.Click(button), $"'{button}' could not be clicked");
            run.Frames(1);
            // Compares all six panels with the expected one, so a panel left open behind the new
            // one fails as well.
            Assert.All(panels, p => Assert.Equal(ReferenceEquals(p, shown), p.ActiveSelf));
        }

        // Opened directly, without clicking a locked level. No frame runs between the click and
        // the asserts, so the button has to switch panels within the click itself.
        gm.OpenMenu(gm.lockedSceneMenu);
        Assert.True(UiDriver.Click(Menus.LockedOkButton));
        Assert.True(gm.sceneSelectMenu!.ActiveSelf);
        Assert.False(gm.gameStarted);
    }

    [Fact]
    public void A_shopping_autopilot_takes_the_video_offer_and_buys_upgrades_through_the_garage_and_launches_faster()
    {
        // The last car of the garage, so the cash has no car to go to.
        int last = Cars.Lineup.Count - 1;
        using var run = new RunFixture(last, seedStore: () => Prefs.SetInt("Currency", 20_000));
        var pilot = Autopilot.Start(2, buyUpgrades: true);
        Assert.True(run.RunUntil(() => pilot.IsDone, 200f), "two runs with shopping did not finish");

        string car = Cars.Lineup[last].Design.Name;
        int levels = Prefs.GetInt(car + "_EngineLevel") + Prefs.GetInt(car + "_BoostLevel") + Prefs.GetInt(car + "_BonusLevel");
        Assert.True(levels >= 10, $"only {levels} levels bought");
        Assert.Contains("ShowRewardedAd", run.Log.Infos);
        // The ceiling is the starting cash plus the reported scores. Ending strictly below it
        // takes purchases larger than any income beyond those scores.
        Assert.True(Q_API.GetCurrency() < 20_000 + pilot.Reports.Sum(r => r.Score));
        Assert.True(Prefs.GetInt(car + "_EngineLevel") > 0);
        Assert.Empty(run.Log.Errors);
        // The first run already had its upgrades; compared with a car that has none, it leaves the ramp faster.
        using var plain = new RunFixture(last);
        // The control run uses the same car without seeded upgrades or cash, so the upgrades
        // account for the difference in launch speed.
        var control = Autopilot.Start(1);
        Assert.True(plain.RunUntil(() => control.IsDone, 90f));
        Assert.True(pilot.Reports[0].LaunchSpeed > control.Reports[0].LaunchSpeed + 5f,
            $"{pilot.Reports[0].LaunchSpeed} km/h upgraded against {control.Reports[0].LaunchSpeed} km/h");
    }
}
