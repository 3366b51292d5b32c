using System.Collections.Concurrent;
using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>
/// The shape of the game: whole headless runs of every car on every level at equal upgrade levels, side by side on
/// isolated hosts. Each level needs at least the upgrades of the one before, a dearer car is clearly better, and
/// smashing things pays a real share of every run.
/// </summary>
[Collection(nameof(DifficultyCurveTests))]
public sealed class DifficultyCurveTests(DifficultyCurveTests.Runs runs) : IClassFixture<DifficultyCurveTests.Runs>
{
    /// <summary>Equal upgrade levels tried on every level.</summary>
    public static readonly int[] Grid = [0, 5, 10, 15, 20, 25, 30, 40, 50, 60, 80, 100];

    /// <summary>
    /// Runs the scores at 0/0/0 on level 1 are averaged over: the steady run (seed 1) and runs in the player style, each
    /// seed its own plan of lifts and air control. The steady autopilot plays the same run whatever the seed.
    /// </summary>
    const int ScoreSeeds = 6;

    public sealed record Trial(int Car, int Level, int Upgrades, int Seed);

    public sealed class Runs
    {
        public ConcurrentDictionary<Trial, RunReport> Reports { get; } = new();

        public Runs()
        {
            var trials = new List<Trial>();
            for (int car = 0; car < Cars.Lineup.Count; car++)
            {
                for (int level = 1; level <= Levels.All.Count; level++)
                    foreach (int up in Grid) trials.Add(new Trial(car, level, up, 1));
                for (int seed = 2; seed <= ScoreSeeds; seed++) trials.Add(new Trial(car, 1, 0, seed));
            }
            Parallel.ForEach(trials, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(2, Environment.ProcessorCount - 1) },
                t => Reports[t] = Play(t));
        }

        static RunReport Play(Trial t)
        {
            string name = Cars.Lineup[t.Car].Design.Name;
            using var run = new RunFixture(t.Car, () => LevelFinishTests.Upgraded(name, t.Upgrades), scene: t.Level, seed: t.Seed);
            var pilot = Autopilot.Start(1, style: t.Seed == 1 ? AutopilotStyle.Steady : AutopilotStyle.Player);
            Assert.True(run.RunUntil(() => pilot.IsDone, 150f, gameTimeFrames: true), $"{t}: the run never ended");
            return pilot.Reports[0];
        }
    }

    static string Name(int car) => Cars.Lineup[car].Design.Name;

    /// <summary>The lowest grid level that finishes the level, or null when none does.</summary>
    int? Threshold(int car, int level) =>
        Grid.Cast<int?>().FirstOrDefault(up => runs.Reports[new Trial(car, level, up!.Value, 1)].Completed);

    [Fact]
    public void Every_level_needs_at_least_the_upgrades_of_the_one_before_and_the_last_needs_more_than_the_first()
    {
        for (int car = 0; car < Cars.Lineup.Count; car++)
        {
            var needs = Enumerable.Range(1, Levels.All.Count).Select(level => Threshold(car, level)).ToArray();
            string table = $"{Name(car)} needs {string.Join("/", needs.Select(n => n?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"))}";
            Assert.All(needs, n => Assert.NotNull(n));
            Assert.All(needs, n => Assert.True(n > 0, table + ": a level finishes without upgrades"));
            for (int level = 1; level < needs.Length; level++)
                Assert.True(needs[level] >= needs[level - 1], table + $": level {level + 1} is easier than level {level}");
            Assert.True(needs[^1] > needs[0], table + ": the last level is no harder than the first");
            for (int level = 1; level <= Levels.All.Count; level++)
                Assert.True(runs.Reports[new Trial(car, level, 100, 1)].Completed, $"{Name(car)} at 100/100/100 misses level {level}'s finish");
        }
    }

    [Fact]
    public void A_dearer_car_scores_clearly_more_on_the_first_level_without_upgrades()
    {
        double Mean(int car) => Enumerable.Range(1, ScoreSeeds).Average(seed => runs.Reports[new Trial(car, 1, 0, seed)].Score);
        for (int car = 1; car < Cars.Lineup.Count; car++)
            Assert.True(Mean(car) >= 1.15 * Mean(car - 1), $"{Name(car)} scores {Mean(car):F0} on average, {Name(car - 1)} {Mean(car - 1):F0}");
    }

    [Fact]
    public void Destruction_is_at_least_a_quarter_of_a_typical_run_at_every_upgrade_level()
    {
        for (int level = 1; level <= Levels.All.Count; level++)
            foreach (int up in Grid)
            {
                // Typical: the median over the cars.
                var shares = Enumerable.Range(0, Cars.Lineup.Count)
                    .Select(car => runs.Reports[new Trial(car, level, up, 1)])
                    .Select(r => r.Destruction / Math.Max(1.0, r.Destruction + r.Distance))
                    .Order().ToArray();
                double median = (shares[1] + shares[2]) / 2;
                Assert.True(median >= 0.25, $"level {level} at {up}/{up}/{up}: destruction is {median:P0} of a typical run");
            }
    }
}
