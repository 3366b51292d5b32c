using System.Text.Json;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// How a new player's game moves: whole headless games of the shopping autopilot on a fresh save, seed 1, played
/// side by side. With videos every level falls within a run count; without them the first level still comes within
/// an evening's first hour. (tools/pacing.py plays the longer games and prints the whole table.)
/// </summary>
public class PacingTests
{
    sealed record Run(int Level, double Distance, bool Completed);

    static Run[] Play(string ads, int runs)
    {
        using var tmp = new TempFolder();
        var game = GameProcess.Run(
            ["--headless", "--autopilot", "--autopilot-upgrades", "--runs", runs.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--seed", "1", "--ads", ads, "--data-dir", tmp.Path],
            timeoutSeconds: 600);
        Assert.True(game.ExitCode == 0, game.StdErr);
        return [.. game.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            return new Run(r.GetProperty("level").GetInt32(), r.GetProperty("distance").GetDouble(), r.GetProperty("completed").GetBoolean());
        })];
    }

    /// <summary>The run (counting from 1) at which each level was first finished.</summary>
    static Dictionary<int, int> FirstFinishes(Run[] runs)
    {
        var first = new Dictionary<int, int>();
        for (int i = 0; i < runs.Length; i++)
            if (runs[i].Completed) first.TryAdd(runs[i].Level, i + 1);
        return first;
    }

    static double BestGrowthInTenRuns(Run[] runs) => runs.Take(10).Max(r => r.Distance) / runs[0].Distance;

    [Fact]
    public async Task A_fresh_game_finishes_level_one_soon_and_with_videos_every_level_within_a_hundred_and_ten_runs()
    {
        var withVideos = Task.Run(() => Play("always", 110));
        var without = Task.Run(() => Play("never", 40));
        var videos = await withVideos;
        var plain = await without;

        var first = FirstFinishes(videos);
        string table = string.Join(", ", first.OrderBy(kv => kv.Key).Select(kv => $"level {kv.Key} at run {kv.Value}"));
        Assert.InRange(first.GetValueOrDefault(1), 8, 15);
        for (int level = 2; level <= 5; level++)
        {
            Assert.True(first.ContainsKey(level), $"with videos level {level} is never finished ({table})");
            Assert.True(first[level] - first[level - 1] <= 25, $"with videos level {level} takes more than 25 runs after level {level - 1} ({table})");
        }
        Assert.True(BestGrowthInTenRuns(videos) >= 1.5, $"with videos the best of the first ten runs is {BestGrowthInTenRuns(videos):F2} times the first");

        Assert.True(FirstFinishes(plain).ContainsKey(1), "without videos level 1 is not finished within 40 runs");
        Assert.True(BestGrowthInTenRuns(plain) >= 1.5, $"without videos the best of the first ten runs is {BestGrowthInTenRuns(plain):F2} times the first");
    }
}
