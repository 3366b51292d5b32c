/*
 * Compares two autopilot games sharing one process with the same games run alone, so that any
 * state leaking between them shows up as a differing report line. The shared process runs first,
 * then each game is repeated by itself with its own seed and folder.
 */
namespace Rampwreck.Desktop.Tests;

/// <summary>Autopilot games played side by side in one process.</summary>
public class ParallelGamesTests
{
    [Fact]
    public void Games_side_by_side_print_what_each_prints_in_a_process_of_its_own_each_in_its_own_folder()
    {
        using var tmp = new TempFolder();
        string[] game = ["--headless", "--autopilot-style", "player", "--autopilot-upgrades", "--runs", "4"];
        var both = GameProcess.Run([.. game, "--parallel", "2", "--seed", "21", "--data-dir", tmp.File("both")]);
        Assert.True(both.ExitCode == 0, both.StdErr);
        var lines = both.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Two games of four runs each.
        Assert.Equal(8, lines.Length);
        for (int k = 1; k <= 2; k++)
        {
            // Game k plays with the given seed plus k - 1, so 21 and 22 here.
            var alone = GameProcess.Run([.. game, "--seed", (20 + k).ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", tmp.File($"alone{k}")]);
            Assert.True(alone.ExitCode == 0, alone.StdErr);
            string tag = $",\"session\":{k}}}";
            // Cutting the session field and putting the closing brace back restores the line a
            // lone game prints; the order within each game is kept.
            var mine = lines.Where(l => l.EndsWith(tag, StringComparison.Ordinal)).Select(l => l[..^tag.Length] + "}");
            Assert.Equal(alone.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), mine);
            // Each game kept its own save: the cash it earned is in its own folder.
            Assert.True(File.Exists(Path.Combine(tmp.File("both"), $"session{k}", "prefs.db")), $"session {k} has no save of its own");
        }
    }
}
