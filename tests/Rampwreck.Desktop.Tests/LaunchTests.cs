/*
 * Checks how the game takes its command line: what it refuses, what it runs and what it prints.
 * Some tests start the built game through GameProcess and judge its exit code and output; others
 * call LaunchOptions inside the test process, with a callback in place of the game. Exit code 0
 * stands for a run that went through, 1 for a window that had no display, and 2 for arguments that
 * were refused.
 */
namespace Rampwreck.Desktop.Tests;

public class LaunchTests
{
    /// <summary>
    /// Null values make GameProcess.Run remove both variables from the child, so the result is the
    /// same on a desktop and on a build machine without a screen.
    /// </summary>
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Without_a_display_a_window_asked_for_fails_with_one_clear_line()
    {
        using var tmp = new TempFolder();
        var run = GameProcess.Run(["--windowed", "--frames", "2", "--data-dir", tmp.Path], NoDisplay);

        Assert.Equal(1, run.ExitCode);
        // Other lines may stand on standard error, but exactly one may mention the display, and
        // that line has to name both ways out.
        var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("no display", StringComparison.Ordinal));
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_plain_play_command_says_so_and_runs_headless()
    {
        using var tmp = new TempFolder();
        // Same environment as the test above but without --windowed: a missing display is now only
        // reported, and the three frames still end with exit code 0.
        var run = GameProcess.Run(["--frames", "3", "--data-dir", tmp.Path], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("no display", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_never_looks_for_a_display()
    {
        using var tmp = new TempFolder();
        // Asking for headless outright must also drop the message, which tells this case from the
        // fallback above.
        var run = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", tmp.Path], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("no display", run.StdErr, StringComparison.Ordinal);
    }

    // {file} is an existing file, {readonly} a folder its owner cannot write to.
    public static TheoryData<string[], string> Refusals()
    {
        // Each row pairs the arguments with a piece of the expected message, matched by
        // containment, so a row can leave out the part that varies. The rows are built before any
        // scratch folder exists, which is why paths stand as placeholders that the test fills in.
        var data = new TheoryData<string[], string>
        {
            { ["--frames", "abc"], "--frames takes a whole number (got 'abc')" },
            { ["--seed", "99999999999"], "--seed takes a whole number (got '99999999999')" },
            { ["--frames"], "--frames needs a value: a whole number" },
            { ["--ads", "sometimes"], "--ads takes always, never or flaky (got 'sometimes')" },
            { ["--fram", "3"], "'--fram' is not an option; --help lists them" },
            { ["--runs", "-1"], "--frames, --runs and --level take numbers of 0 or more" },
            { ["--data-dir", ""], "--data-dir needs a folder; it was given an empty one" },
            { ["--data-dir", "{file}"], "is a file, not a folder" },
            { ["--data-dir", "{file}/saves"], "cannot be made: '{file}' is a file" },
            { ["--headless", "--screenshot", "shot.png"], "--screenshot needs a window; it cannot be used with --headless" },
            { ["--headless", "--bench"], "--bench measures the drawing too; it cannot be used with --headless" },
            { ["--parallel", "0", "--autopilot"], "--parallel takes a number of games of 1 or more" },
            // What the runtime makes of a name that is not UTF-8.
            { ["--data-dir", "saves\uFFFD"], "--data-dir names a folder with bytes that are not UTF-8" },
            { ["--parallel", "2"], "--parallel plays autopilot games side by side; add --autopilot" },
            { ["--autopilot-style", "wild"], "--autopilot-style takes steady or player (got 'wild')" },
            { ["--autopilot", "--save-replays", ""], "--save-replays needs a folder; it was given an empty one" },
            { ["--autopilot", "--save-replays", "   "], "--save-replays needs a folder; it was given an empty one" },
            { ["--save-replays", "replays"], "--save-replays saves the autopilot's runs; add --autopilot" },
            { ["--runs", "3"], "--runs counts the autopilot's runs; add --autopilot" },
            { ["--render-scale", "60"], "--render-scale takes auto, 100, 85, 70 or 50 (got '60')" },
            { ["--replay", "x.rwreplay", "--autopilot"], "--replay plays a saved run by itself" },
        };
        // Root writes anywhere (CI runs as root): the permission case only where permissions apply.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
            data.Add(["--data-dir", "{readonly}"], "cannot be written to");
        return data;
    }

    /// <summary>
    /// Besides the row's own arguments, the command gets --headless unless the row has it, then
    /// --frames 1, so a game that wrongly accepts them stops after one frame instead of running
    /// into the timeout. For example, --runs -1 becomes --runs -1 --headless --frames 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_command_line_that_cannot_be_used_is_refused_in_one_line_with_exit_code_2(string[] args, string message)
    {
        using var tmp = new TempFolder();
        string file = tmp.File("not-a-folder");
        File.WriteAllText(file, "");
        string readOnly = tmp.File("read-only");
        Directory.CreateDirectory(readOnly);
        // Read and execute without write lets the owner enter the folder but create nothing in it.
        // It stays empty, so the scratch folder can still be deleted: removing an empty folder
        // needs write permission on its parent only.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(readOnly, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        // Used on the arguments and on the expected message alike, since some messages quote the
        // path they refuse.
        string Fill(string a) => a.Replace("{file}", file, StringComparison.Ordinal).Replace("{readonly}", readOnly, StringComparison.Ordinal);
        // Headless, so that only the refusal can stop the game.
        string[] full = [.. args.Select(Fill), .. args.Contains("--headless") ? Array.Empty<string>() : ["--headless"], "--frames", "1"];
        // The bare --frames must come last: with anything after it, the parser could take that as
        // its value and the row would no longer test a missing one.
        if (args is ["--frames"]) full = ["--headless", "--frames"];

        var run = GameProcess.Run(full, NoDisplay);

        Assert.Equal(2, run.ExitCode);
        // No filter here: standard error as a whole must be a single line, so a stack trace or an
        // extra log line fails the test.
        var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Rampwreck: ", line, StringComparison.Ordinal);
        Assert.Contains(Fill(message), line, StringComparison.Ordinal);
        Assert.Equal("", run.StdOut);
        // Nothing was saved anywhere: the file is still the empty file it was.
        Assert.Equal(0, new FileInfo(file).Length);
        Assert.False(File.Exists(Path.Combine(readOnly, "prefs.db")));
    }

    [Fact]
    public void Help_lists_every_option_with_its_default()
    {
        var output = new StringWriter();
        // The options are read from the real command, so a newly added visible option is checked
        // without touching this test. The callback only fills the parameter, as --help prints and
        // returns by itself.
        var root = LaunchOptions.BuildCommand(_ => 0);
        int exit = root.Parse(["--help"]).Invoke(new System.CommandLine.InvocationConfiguration { Output = output });
        Assert.Equal(0, exit);
        var lines = output.ToString().Split('\n');
        foreach (var option in root.Options.Where(o => !o.Hidden && o.Name is not ("--help" or "--version")))
        {
            // The space after the name keeps longer names out: "--autopilot " does not match the
            // line of --autopilot-style. The default must stand on the same line as the name.
            var line = Assert.Single(lines, l => l.TrimStart().StartsWith(option.Name + " ", StringComparison.Ordinal));
            Assert.Contains("[default: ", line, StringComparison.Ordinal);
        }
        Assert.Contains("0 plays on and on [default: 0]", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value says whether the game should start. None of the rows passes --headless, so
    /// these rules are tested for a game that would open a window.
    /// </summary>
    [Theory]
    [InlineData(false, "--runs", "3")]                          // a window refuses it as headless does
    [InlineData(false, "--autopilot", "--save-replays", " ")]
    [InlineData(true, "--bench", "--runs", "2")]               // the bench counts its own runs
    [InlineData(true, "--autopilot", "--runs", "3")]
    public void Runs_and_replay_folders_follow_one_rule_with_or_without_a_window(bool starts, params string[] args)
    {
        bool started = false;
        // The callback runs only once the arguments are accepted, so the flag shows whether the
        // game would have started, with no process or window needed.
        int exit = LaunchOptions.Run(args, _ =>
        {
            started = true;
            return 0;
        }, TextWriter.Null);
        Assert.Equal(starts, started);
        Assert.Equal(starts ? 0 : 2, exit);
    }

    [Fact]
    public void Runs_0_is_taken_as_play_on_and_on_rather_than_refused()
    {
        // Captured from the callback to look at the parsed values; it stays null if the arguments
        // are refused, but then the exit code check fails first.
        LaunchOptions? seen = null;
        int exit = LaunchOptions.Run(["--autopilot", "--runs", "0"], o =>
        {
            seen = o;
            return 0;
        });
        Assert.Equal(0, exit);
        Assert.Equal(0, seen!.Runs);
        Assert.True(seen.Autopilot);
    }

    [WindowFact]
    public void The_play_command_with_frames_and_screenshot_writes_the_last_frame()
    {
        WindowFactAttribute.EnsureDisplay();
        using var tmp = new TempFolder();
        string png = tmp.File("shot.png");
        // No environment is passed, so the child inherits the display that this test needs.
        var run = GameProcess.Run(["--windowed", "--frames", "5", "--mute", "--screenshot", png, "--data-dir", tmp.Path]);

        Assert.True(run.ExitCode == 0, run.StdErr);
        // Opening the picture also proves that the file was written and can be read.
        using var img = new ScreenshotImage(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
    }
}
