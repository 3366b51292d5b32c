/*
 * Lets the autopilot play whole runs with shopping switched on and checks where it ends up. The
 * first test gives it plenty of currency and follows the money through cars and upgrades; the
 * second starts with a fully upgraded first car and watches the scenes go by until a run starts on
 * level 2. Both read the pilot's reports and the store, and require an empty error log.
 */
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>The shopping autopilot moves on as a player would: to a better car, and to the next level.</summary>
[Collection(nameof(AutopilotProgressTests))]
public sealed class AutopilotProgressTests
{
    [Fact]
    public void With_cash_to_spare_it_buys_the_next_car_drives_it_and_upgrades_it_not_the_car_it_left()
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt(SaveKeys.Currency, 1_000_000));
        var pilot = Autopilot.Start(1, buyUpgrades: true);
        Assert.True(run.RunUntil(() => pilot.IsDone, 200f), "the run with shopping did not finish");

        var report = Assert.Single(pilot.Reports);
        // The position in the lineup doubles as the stored vehicle index. An unknown name gives -1
        // and the starting car 0, and the check below rejects both.
        int driven = Cars.Lineup.Select(l => l.Design.Name).ToList().IndexOf(report.Vehicle);
        Assert.True(driven > 0, $"it drove the {report.Vehicle}");
        Assert.Equal(driven, Prefs.GetInt(SaveKeys.SelectedVehicle));
        // Bought in the garage's order, each paid for.
        int paidForCars = 0;
        // Starts at 1 because the first car is not bought. Each car up to the driven one must be
        // owned, and its price is added up.
        for (int i = 1; i <= driven; i++)
        {
            Assert.Equal(1, Prefs.GetInt(SaveKeys.Ownership(Cars.Lineup[i].Design.Name)));
            paidForCars += Cars.Lineup[i].Price;
        }
        var levels = UpgradeLevels.Stored(report.Vehicle);
        Assert.True(levels.Engine > 0 && levels.Boost > 0 && levels.Bonus > 0, $"the {report.Vehicle} has {levels}");
        Assert.Equal(default, UpgradeLevels.Stored(Cars.HatchbackName));
        // With cars as the only expense, the balance would be exactly 1,000,000 less their prices
        // plus the run's pay. Anything lower was spent on upgrades.
        Assert.True(Q_API.GetCurrency() < 1_000_000 - paidForCars + report.Paid, "no upgrades were paid for");
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void After_a_watched_video_reloads_a_finished_level_it_goes_on_to_the_next_through_the_level_select()
    {
        using var run = new RunFixture(seedStore: () =>
        {
            // A car that reaches level 1's finish line.
            Prefs.SetInt(SaveKeys.EngineLevel(Cars.HatchbackName), Q_CarController.MaxUpgradeLevel);
            Prefs.SetInt(SaveKeys.BoostLevel(Cars.HatchbackName), Q_CarController.MaxUpgradeLevel);
            Prefs.SetInt(SaveKeys.BonusLevel(Cars.HatchbackName), Q_CarController.MaxUpgradeLevel);
        });
        var pilot = Autopilot.Start(buyUpgrades: true, takeOffers: true);
        var levelsMet = new List<int>();
        Q_GameManager? seen = null;
        bool levelSelectShown = false;
        // The result is kept and asserted later, so that an unfinished level or an unwatched video
        // is reported first as the cause.
        bool started = run.RunUntil(() =>
        {
            var gm = Q_GameManager.Instance;
            if (gm == null) return false;
            // A manager not seen before means a scene was loaded, even if it is the same level
            // again, so each load adds one entry.
            if (!ReferenceEquals(gm, seen)) levelsMet.Add(SceneLoader.ActiveBuildIndex);
            seen = gm;
            // Once set it stays set, since the menu is closed again by the time the condition is
            // met.
            levelSelectShown |= gm.sceneSelectMenu!.ActiveInHierarchy;
            return SceneLoader.ActiveBuildIndex == GameContent.FirstLevel + 1 && gm.gameStarted;
        }, 200f);

        var report = Assert.Single(pilot.Reports);
        Assert.Equal(GameContent.FirstLevel, report.Level);
        Assert.True(report.Completed, "level 1 was not finished");
        Assert.True(report.Multiplier > 1, "the finish panel's video was not watched");
        Assert.True(started, "no run was started on level 2");
        // Level 1 again after the video, then level 2 by its card.
        Assert.Equal([GameContent.FirstLevel, GameContent.FirstLevel, GameContent.FirstLevel + 1], levelsMet);
        Assert.True(levelSelectShown, "the level select was never opened");
        Assert.Equal(GameContent.FirstLevel + 1, Prefs.GetInt(SaveKeys.SelectedScene));
        Assert.Empty(run.Log.Errors);
    }
}
