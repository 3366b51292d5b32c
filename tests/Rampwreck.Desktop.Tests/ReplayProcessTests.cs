namespace Rampwreck.Desktop.Tests;

/// <summary>Replay files written by one game process and re-simulated by another, as a player would pass them on.</summary>
public class ReplayProcessTests
{
    static readonly string[] Lines = ["\n"];

    static string[] ReportLines(string stdout) => stdout.Split(Lines, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Theory]
    [InlineData(false, "steady")]
    [InlineData(true, "steady")]
    // Throttle lifted on the run-up, air control by keys and stick, the pedal in some runs.
    [InlineData(true, "player")]
    public void Every_run_saved_by_one_process_replays_in_another_to_its_report_line_byte_for_byte(bool seeded, string style)
    {
        using var tmp = new TempFolder();
        string folder = tmp.File("replays");
        var args = new List<string> { "--headless", "--autopilot-style", style, "--runs", "3", "--save-replays", folder, "--data-dir", tmp.File("played") };
        if (seeded) args.AddRange(["--seed", "11"]);
        var game = GameProcess.Run(args);
        Assert.True(game.ExitCode == 0, game.StdErr);
        var lines = ReportLines(game.StdOut);
        Assert.Equal(3, lines.Length);
        // Named by the time they were written, to the millisecond: in name order they are the runs in order.
        var files = Directory.GetFiles(folder, "*.rwreplay").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, files.Length);
        for (int i = 0; i < files.Length; i++)
        {
            var replay = GameProcess.Run(["--headless", "--replay", files[i], "--data-dir", tmp.File("watched")]);
            Assert.True(replay.ExitCode == 0, replay.StdErr);
            Assert.Equal(lines[i] + Environment.NewLine, replay.StdOut);
        }
    }

    [Fact]
    public void An_edited_file_and_a_file_that_is_no_replay_are_refused_with_their_message_and_nothing_on_standard_output()
    {
        using var tmp = new TempFolder();
        string folder = tmp.File("replays");
        var game = GameProcess.Run(["--headless", "--autopilot", "--runs", "1", "--ads", "never", "--save-replays", folder, "--data-dir", tmp.File("played")]);
        Assert.True(game.ExitCode == 0, game.StdErr);
        string file = Assert.Single(Directory.GetFiles(folder, "*.rwreplay"));
        string text = File.ReadAllText(file);
        // A throttle the player never gave, as a hand editing the file would put it.
        string edited = tmp.File("edited.rwreplay");
        int at = text.IndexOf(",1]", StringComparison.Ordinal);
        Assert.True(at > 0, "the saved run holds a full throttle");
        File.WriteAllText(edited, text[..at] + ",0.5]" + text[(at + 3)..]);
        string notReplay = tmp.File("notes.txt");
        File.WriteAllText(notReplay, "my best run: level 1, hatchback");

        var files = new List<(string, string)> { (edited, "has been edited or damaged"), (notReplay, "is not a Rampwreck replay file") };
        // A device that says it is empty and never ends is read no further than a replay can be long.
        if (OperatingSystem.IsLinux()) files.Add(("/dev/zero", "is not a Rampwreck replay file (it is larger than 16 MB)"));
        foreach (var (path, message) in files)
        {
            var replay = GameProcess.Run(["--headless", "--replay", path, "--data-dir", tmp.File("watched")]);
            Assert.Equal(1, replay.ExitCode);
            Assert.Equal("", replay.StdOut);
            var line = Assert.Single(replay.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Rampwreck: ", StringComparison.Ordinal));
            Assert.Contains(message, line, StringComparison.Ordinal);
            // Said once: not echoed by the log as well.
            Assert.Single(replay.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains(message, StringComparison.Ordinal));
            Assert.Contains(path, line, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("--replay", "x.rwreplay", "--autopilot")]
    [InlineData("--save-replays", "dir", null)]
    public void Replay_options_that_do_not_go_together_are_refused(string option, string value, string? other)
    {
        using var tmp = new TempFolder();
        var args = new List<string> { "--headless", option, value, "--data-dir", tmp.Path };
        if (other != null) args.Add(other);
        var run = GameProcess.Run(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(option, run.StdErr, StringComparison.Ordinal);
    }
}
