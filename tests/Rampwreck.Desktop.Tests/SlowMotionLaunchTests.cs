/*
 * Runs the game as a separate process to check that slow motion shows up on standard error but
 * leaves the result line on standard output unchanged. Both runs share seed and vehicle, while
 * each has its own data folder, so neither sees what the other saved.
 */
namespace Rampwreck.Desktop.Tests;

public class SlowMotionLaunchTests
{
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null };

    [Fact]
    public void The_same_seeded_run_prints_the_same_json_line_with_and_without_slow_motion()
    {
        using var a = new TempFolder();
        using var b = new TempFolder();
        // The muscle car: with no upgrades it is the one that hits the first wall hard.
        foreach (var folder in new[] { a.Path, b.Path })
            using (var store = Rampwreck.Engine.Storage.PreferenceStore.Open(folder))
                store.SetInt("SelectedVehicle", 3);
        // Both stores have been disposed by now, so the game processes are the next to open these
        // folders.
        var slowed = GameProcess.Run(["--headless", "--autopilot", "--runs", "1", "--seed", "7", "--data-dir", a.Path], NoDisplay);
        var plain = GameProcess.Run(["--headless", "--autopilot", "--runs", "1", "--seed", "7", "--no-slow-motion", "--data-dir", b.Path], NoDisplay);

        Assert.Equal(0, slowed.ExitCode);
        Assert.Equal(0, plain.ExitCode);
        // The first run really went through a slow motion; the second never did.
        Assert.Contains("Slow motion: a hard impact at", slowed.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("Slow motion:", plain.StdErr, StringComparison.Ordinal);
        // Exactly one non-blank line is allowed on standard output; a stray log line there fails
        // the test here.
        string line = Assert.Single(slowed.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.StartsWith("{\"level\":1,", line, StringComparison.Ordinal);
        Assert.Equal(line, plain.StdOut.Trim());
    }

    [Fact]
    public void The_option_is_listed_in_the_help()
    {
        var help = GameProcess.Run(["--help"], NoDisplay);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("--no-slow-motion", help.StdOut, StringComparison.Ordinal);
    }
}
