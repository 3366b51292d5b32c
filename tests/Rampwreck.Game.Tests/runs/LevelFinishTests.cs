using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>
/// Every level, every car: the finish line is out of reach of a new car and within reach of a fully upgraded one.
/// Whole headless runs in the reproducible physics setting, made once for the class.
/// </summary>
[Collection(nameof(LevelFinishTests))]
public sealed class LevelFinishTests(LevelFinishTests.Runs runs) : IClassFixture<LevelFinishTests.Runs>
{
    public sealed class Runs
    {
        /// <summary>Per level (build index - 1) and car: the run at 0/0/0 and the run at 100/100/100.</summary>
        public RunReport[,] Plain { get; } = new RunReport[Levels.All.Count, Cars.Lineup.Count];

        public RunReport[,] Maxed { get; } = new RunReport[Levels.All.Count, Cars.Lineup.Count];

        public Runs()
        {
            for (int level = 0; level < Levels.All.Count; level++)
                for (int car = 0; car < Cars.Lineup.Count; car++)
                {
                    Plain[level, car] = Run(level + 1, car, 0);
                    Maxed[level, car] = Run(level + 1, car, 100);
                }
        }

        static RunReport Run(int buildIndex, int car, int upgrades)
        {
            using var run = new RunFixture(car, () => Upgraded(Cars.Lineup[car].Design.Name, upgrades));
            run.Host.Scenes.LoadNow(buildIndex);
            var pilot = Autopilot.Start(1);
            Assert.True(run.RunUntil(() => pilot.IsDone, 150f), $"level {buildIndex}, car {car} at {upgrades}: the run never ended");
            return pilot.Reports[0];
        }
    }

    internal static void Upgraded(string car, int level)
    {
        Prefs.SetInt(car + "_EngineLevel", level);
        Prefs.SetInt(car + "_BoostLevel", level);
        Prefs.SetInt(car + "_BonusLevel", level);
    }

    public static TheoryData<int> EveryLevel => new(Enumerable.Range(1, Levels.All.Count));

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void A_new_car_never_reaches_the_finish_and_a_fully_upgraded_one_always_does(int buildIndex)
    {
        for (int car = 0; car < Cars.Lineup.Count; car++)
        {
            var plain = runs.Plain[buildIndex - 1, car];
            var maxed = runs.Maxed[buildIndex - 1, car];
            Assert.Equal(buildIndex, plain.Level);
            Assert.False(plain.Completed, $"{plain.Vehicle} reached level {buildIndex}'s finish with no upgrades");
            Assert.True(maxed.Completed, $"{maxed.Vehicle} at 100/100/100 stopped {maxed.Distance:F0} m out on level {buildIndex}");
            Assert.False(plain.TimedOut || maxed.TimedOut);
        }
    }

    [Fact]
    public void The_levels_grow_harder_in_build_order()
    {
        // Harder: the best flight of a new car falls further short of the line, or the line lies further out.
        var shortfall = Enumerable.Range(0, Levels.All.Count)
            .Select(l => Levels.All[l].Track.FinishDistance - Levels.All[l].Track.LipZ)
            .ToArray();
        for (int l = 1; l < shortfall.Length; l++) Assert.True(shortfall[l] >= shortfall[l - 1] - 1f, $"level {l + 1} is nearer than level {l}");
    }

    [Fact]
    public void An_upgraded_autopilot_plays_through_every_level_by_the_next_level_button()
    {
        string car = Cars.HatchbackName;
        using var run = new RunFixture(0, () => Upgraded(car, 100));
        var pilot = Autopilot.Start(Levels.All.Count);
        Assert.True(run.RunUntil(() => pilot.IsDone, 600f), $"{pilot.Reports.Count} levels played");
        Assert.Equal(Enumerable.Range(1, Levels.All.Count), pilot.Reports.Select(r => r.Level));
        Assert.All(pilot.Reports, r => Assert.True(r.Completed, $"level {r.Level} not completed"));
    }
}
