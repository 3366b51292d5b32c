namespace Rampwreck.Desktop.Tests;

/// <summary>
/// Level files through the built game: an exported built-in level plays as that level, line for line; an edited one
/// plays as a custom level whose replays hold it to that very file; a file that is no level is refused with one line.
/// </summary>
public sealed class LevelFileProcessTests
{
    static string[] Play(TempFolder tmp, string data, params string[] level) =>
        ["--headless", "--autopilot", "--runs", "2", "--seed", "3", "--data-dir", tmp.File(data), .. level];

    [Fact]
    public void An_exported_level_plays_as_the_built_in_one_and_an_edited_copy_as_a_custom_level_its_replays_hold_to()
    {
        using var tmp = new TempFolder();
        Assert.Equal(0, GameProcess.Run(["--export-levels", tmp.File("levels")]).ExitCode);
        string file = tmp.File("levels/1-first-jump.rwlevel");
        var builtIn = GameProcess.Run(Play(tmp, "a", "--level", "1"));
        var fromFile = GameProcess.Run(Play(tmp, "b", "--level-file", file));
        Assert.Equal(0, fromFile.ExitCode);
        Assert.NotEmpty(builtIn.StdOut);
        Assert.Equal(builtIn.StdOut, fromFile.StdOut);

        // The same field under another title is a level of its own: the same runs, numbered after the built-in ones.
        string edited = tmp.File("my-jump.rwlevel");
        File.WriteAllText(edited, File.ReadAllText(file).Replace("\"FIRST JUMP\"", "\"MY JUMP\"", StringComparison.Ordinal));
        var custom = GameProcess.Run([.. Play(tmp, "c", "--level-file", edited), "--save-replays", tmp.File("replays")]);
        Assert.Equal(builtIn.StdOut.Replace("{\"level\":1,", "{\"level\":6,", StringComparison.Ordinal), custom.StdOut);

        // The first run's file: names carry the time saved, and the folder lists them in no set order.
        string replay = Directory.GetFiles(tmp.File("replays")).Order(StringComparer.Ordinal).First();
        Directory.CreateDirectory(tmp.File("d/levels"));
        string copy = tmp.File("d/levels/my-jump.rwlevel");
        string[] watch = ["--headless", "--replay", replay, "--data-dir", tmp.File("d")];
        var missing = GameProcess.Run(watch);
        Assert.Equal(1, missing.ExitCode);
        Assert.Contains("is of the custom level 'my-jump.rwlevel', which is missing from the levels folder", missing.StdErr, StringComparison.Ordinal);
        File.Copy(edited, copy);
        var played = GameProcess.Run(watch);
        Assert.Equal(0, played.ExitCode);
        Assert.Equal(custom.StdOut.Split('\n')[0], played.StdOut.TrimEnd('\n'));
        File.AppendAllText(copy, " ");
        var changed = GameProcess.Run(watch);
        Assert.Equal(1, changed.ExitCode);
        Assert.Contains("which has changed since the replay was saved", changed.StdErr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("{\"format\":\"rampwreck-level\",\"version\":9}", "is of another version of the level format (9)")]
    [InlineData("{\"format\":\"rampwreck-level\",\"version\":1,\"name\":\"X\",\"track\":{\"runUp\":100,\"finish\":400,\"ramp\":{}},\"obstacles\":[{\"kind\":\"castle\",\"along\":5}]}", "obstacles[0].kind must be one of")]
    [InlineData("not json", "is not a Rampwreck level file")]
    public void A_file_that_is_no_level_is_refused_with_one_line_and_exit_code_2(string text, string expected)
    {
        using var tmp = new TempFolder();
        string file = tmp.File("x.rwlevel");
        File.WriteAllText(file, text);
        var game = GameProcess.Run(["--headless", "--level-file", file, "--data-dir", tmp.File("data")]);
        Assert.Equal(2, game.ExitCode);
        var line = Assert.Single(game.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Rampwreck: --level-file: ", line, StringComparison.Ordinal);
        Assert.Contains(expected, line, StringComparison.Ordinal);
    }
}
