using System.Diagnostics;
using Rampwreck.Game;

namespace Rampwreck.Desktop.Tests;

/// <summary>Replay files written by one game process and re-simulated by another, as a player would pass them on.</summary>
public class ReplayProcessTests
{
    static readonly string[] Lines = ["\n"];

    /// <summary>
    /// Trimming drops the \r that stands before \n on Windows, and blank lines are not counted as
    /// reports.
    /// </summary>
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
        // A device that says it is empty and never ends is not opened at all.
        if (OperatingSystem.IsLinux()) files.Add(("/dev/zero", "is not a Rampwreck replay file (it is a device, not a file)"));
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

    // A run as the game saves one, its report line not the one the run makes: played to its finish, then refused.
    static readonly ReplayRun Crafted = new()
    {
        Level = 1,
        VehicleName = "Hatchback",
        MenuSteps = 30,
        Frames = [new(3, 0.02f, 0.5f), new(800, 0.02f, 1f)],
        RunSteps = 803,
        Result = "{\"level\":1,\"score\":116}",
    };

    // A run the autopilot played and saved, made once for the rows that need its finish to come out as saved.
    static readonly Lazy<ReplayRun> Played = new(() =>
    {
        using var tmp = new TempFolder();
        string folder = tmp.File("replays");
        var game = GameProcess.Run(["--headless", "--autopilot", "--runs", "1", "--ads", "never", "--save-replays", folder, "--data-dir", tmp.File("played")]);
        Assert.True(game.ExitCode == 0, game.StdErr);
        return ReplayFile.Load(Assert.Single(Directory.GetFiles(folder, "*.rwreplay"))).Run!;
    });

    public static TheoryData<string, string> Refused => new()
    {
        { "/dev/zero", "is not a Rampwreck replay file (it is a device, not a file)" },
        { "/dev/urandom", "is not a Rampwreck replay file (it is a device, not a file)" },
        // No writer: opening it for reading the ordinary way would wait for one for ever.
        { "a named pipe", "is not a Rampwreck replay file (it is a named pipe, not a file)" },
        { "a huge accumulator", "holds a start this game cannot play" },
        { "huge menu steps", "holds more menus than a visit of this game could: 100000000 physics steps" },
        { "many menu events", "holds more menus than a visit of this game could: 30 physics steps and 30000 menu actions" },
        { "the finish panel in the menus", "holds a menu action this game does not have" },
        { "a run that never ends", "holds more than a run of this game could: over 126000 frames" },
        { "line breaks in the result", "does not re-create its run (" },
        { "line breaks in the car's name", "which this game's garage does not have there" },
        // The finish's saved numbers are read from the result line, which a file can fill with any type.
        { "text for the cash", "does not re-create its run (" },
        { "the wrong car", "says it drives car 1, but its menus leave car 0 to drive" },
    };

    static string WithCash(string line, string cash)
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(line)!.AsObject();
        node["cash"] = cash;
        return node.ToJsonString();
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_could_hang_or_flood_the_game_is_refused_in_one_short_escaped_line(string what, string message)
    {
        if (what.StartsWith('/') && !File.Exists(what)) return;
        using var tmp = new TempFolder();
        string file = tmp.File("crafted.rwreplay");
        ReplayRun? run = what switch
        {
            "a huge accumulator" => Crafted with { StartAccumulator = 1e300 },
            "huge menu steps" => Crafted with { MenuSteps = 100_000_000 },
            "many menu events" => Crafted with { MenuEvents = [.. Enumerable.Repeat(new ReplayRun.MenuEvent(0, ReplayRun.MenuEventKind.PanelOpened, 0), 30000)] },
            "the finish panel in the menus" => Crafted with { MenuEvents = [new(0, ReplayRun.MenuEventKind.PanelOpened, 5)] },
            "a run that never ends" => Crafted with { Frames = [new(int.MaxValue, 0.02f, 1f)], EndedByLimit = true },
            "line breaks in the result" => Played.Value with { Result = "{\"level\":1,\n\"vehicle\":\"Hatch\\nback\\u001b[2J\u2028\",\r\n\"score\":\"" + new string('x', 5000) + "\"}" },
            "line breaks in the car's name" => Crafted with { VehicleName = "Hatch\nback\u001b[2J\u2028" + new string('x', 5000) },
            "text for the cash" => Played.Value with { Result = WithCash(Played.Value.Result, "AAAA") },
            "the wrong car" => Crafted with { Vehicle = 1, VehicleName = Rampwreck.Game.Content.Cars.Lineup[1].Design.Name },
            _ => null,
        };
        if (run != null) File.WriteAllText(file, ReplayFile.ToText(run));
        else if (what == "a named pipe") File.Delete(file);
        if (what == "a named pipe")
        {
            using var mkfifo = Process.Start("mkfifo", [file]);
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        string path = what.StartsWith('/') ? what : file;

        var replay = GameProcess.Run(["--headless", "--replay", path, "--data-dir", tmp.File("watched")], timeoutSeconds: 60);

        Assert.Equal(1, replay.ExitCode);
        Assert.Equal("", replay.StdOut);
        var line = Assert.Single(replay.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("Rampwreck: ", StringComparison.Ordinal));
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.Contains(path, line, StringComparison.Ordinal);
        // The file's own text is shown escaped and cut short: nothing in it moves the terminal's cursor or floods it.
        Assert.DoesNotContain(line, c => char.IsControl(c) || c is '\u2028' or '\u2029');
        Assert.InRange(line.Length, 1, 1500);
        Assert.DoesNotContain("Unhandled", replay.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row adds --autopilot to a replay; the second saves replays without the --autopilot
    /// that the tests above give along with it.
    /// </summary>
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
