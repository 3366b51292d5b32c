/*
 * Turns the command line into one immutable LaunchOptions record and hands it to the caller's run
 * function, whose result becomes the exit code. Run builds the System.CommandLine root command and
 * parses with it; parser errors are cut down to one line by ErrorLine, otherwise the command's
 * action runs. That action converts the two text options, size and render scale, fills the record,
 * and lets Refusal reject combinations that parse but do not fit together. Whatever is turned down
 * on the way, by the parser, a converter or Refusal, ends in exit code 2 before the run function
 * is called.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Rampwreck.Engine.Ads;

namespace Rampwreck.Desktop;

/// <summary>Everything the command line can set.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null leaves DataFolder.Current as it is; a named folder must pass DataFolder.TryPrepare in
    /// GameApp.Run, or the game exits with 2.
    /// </summary>
    public string? DataDir { get; init; }
    /// <summary>
    /// Zero is allowed: HeadlessRunner then steps nothing, while GameApp.RunWindowed counts a frame
    /// before comparing and so still draws one.
    /// </summary>
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Matters only when no window can be opened: GameApp.Run then exits with 1 if this or
    /// Fullscreen is set, and otherwise carries on headless. Headless is looked at first, so it
    /// wins when both are given.
    /// </summary>
    public bool Windowed { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>
    /// Null keeps the remembered window size; a value is put over it after GameSettings.Apply,
    /// which would otherwise overwrite it.
    /// </summary>
    public (int Width, int Height)? Size { get; init; }
    public string? Screenshot { get; init; }
    public bool Mute { get; init; }
    /// <summary>
    /// Refusal checks only the lower bound. The upper one needs the host's scene count, so
    /// GameApp.LoadFirstScene checks it.
    /// </summary>
    public int? Level { get; init; }
    public bool Autopilot { get; init; }
    public bool AutopilotUpgrades { get; init; }
    public Rampwreck.Game.AutopilotStyle AutopilotStyle { get; init; }
    /// <summary>
    /// Null and 0 both reach Autopilot.Start as 0, but only a value given makes Refusal ask for the
    /// autopilot or the bench.
    /// </summary>
    public int? Runs { get; init; }

    /// <summary>Headless autopilot games played side by side, each on a host and data folder of its own.</summary>
    public int? Parallel { get; init; }
    public bool NoSlowMotion { get; init; }
    public string? SaveReplays { get; init; }
    /// <summary>
    /// A replay, like the bench, takes no lock on the save folder in GameApp.Run.
    /// </summary>
    public string? Replay { get; init; }

    /// <summary>A level file to play in place of the boot scene.</summary>
    public string? LevelFile { get; init; }

    /// <summary>Write the built-in levels as level files into this folder and exit.</summary>
    public string? ExportLevels { get; init; }
    /// <summary>
    /// GameApp.LoadFirstScene tests this before Level, so the showcase scene is shown when both are
    /// set.
    /// </summary>
    public bool TestScene { get; init; }

    /// <summary>Say on standard error when the first frame and the main menu were shown, from the process's start.</summary>
    public bool ReportStartup { get; init; }
    public bool Bench { get; init; }

    /// <summary>The 3D view's resolution for this run, in percent of the window's, 0 automatic; null: as the settings say.</summary>
    public int? RenderScale { get; init; }

    /// <summary>How the simulated advertising package fills; a player expects ads to be there, so always.</summary>
    public AdFill Ads { get; init; } = AdFill.Always;

    /// <summary>
    /// Parses the command line and runs the action with the options; a command line that cannot be parsed gets one
    /// plain line on the error writer (standard error unless given) naming the option and what it takes, and exit
    /// code 2.
    /// </summary>
    public static int Run(string[] args, Func<LaunchOptions, int> run, TextWriter? error = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        // Parsing alone runs nothing; the action fires only in Invoke below.
        var parse = BuildCommand(run).Parse(args);
        // Checked before Invoke, because invoking a result with errors would print the library's
        // own error text and help instead of the one plain line.
        if (parse.Errors.Count > 0)
        {
            (error ?? Console.Error).WriteLine(ErrorLine(parse));
            return 2;
        }
        // Runs the action set in BuildCommand, or a built-in one such as --help, and passes its
        // exit code on.
        return parse.Invoke();
    }

    /// <summary>The one line for the first thing wrong on a command line that did not parse.</summary>
    internal static string ErrorLine(ParseResult parse)
    {
        // Needs a result with at least one error. Later errors are not reported, which keeps the
        // message to one line.
        var first = parse.Errors[0];
        for (var r = first.SymbolResult; r != null; r = r.Parent)
        {
            // The error may hang on an option's argument, so the walk goes up through the parents
            // to the option that owns it. For "--frames abc" it finds --frames with the token
            // "abc" and gives "--frames takes a whole number (got 'abc')".
            if (r is not OptionResult option) continue;
            string name = option.Option.Name;
            string takes = Takes(option.Option.ValueType);
            if (option.Tokens.Count == 0) return $"Rampwreck: {name} needs a value: {takes}.";
            return $"Rampwreck: {name} takes {takes} (got '{option.Tokens[0].Value}').";
        }
        // No option owns the error, so a word the parser could not place is the likelier cause and
        // is named before falling back to the library's message.
        if (parse.UnmatchedTokens.Count > 0)
            return $"Rampwreck: '{parse.UnmatchedTokens[0]}' is not an option; --help lists them.";
        return $"Rampwreck: {first.Message}";
    }

    /// <summary>
    /// Words for what an option accepts, worked out from its value type so that the text follows
    /// the declaration.
    /// </summary>
    static string Takes(Type valueType)
    {
        // Most number options are int?, which would miss the int test below and read as "a value"
        // without this unwrapping.
        var t = Nullable.GetUnderlyingType(valueType) ?? valueType;
        if (t == typeof(int)) return "a whole number";
        if (t.IsEnum)
        {
            // The names come from the enum itself, so a new member shows up in the message
            // unasked. Three names join as "a, b or c", two as "a or b".
            var names = Enum.GetNames(t).Select(n => n.ToLowerInvariant()).ToArray();
            return names.Length == 1 ? names[0] : $"{string.Join(", ", names[..^1])} or {names[^1]}";
        }
        if (t == typeof(bool)) return "no value";
        return "a value";
    }

    /// <summary>The root command; the action receives the parsed options and returns the exit code.</summary>
    public static RootCommand BuildCommand(Func<LaunchOptions, int> run)
    {
        // Nullable types keep "not given" apart from a real value: --seed 0 is a seed, while no
        // --seed is null.
        var dataDir = new Option<string?>("--data-dir")
        {
            Description = "Folder for saves, logs and screenshots; made if missing, and it must be writable [default: RAMPWRECK_DATA_DIR, else the per-user data folder]",
            HelpName = "DIR",
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Quit after N frames [default: windowed, until the window closes; headless, 10, or as many as the autopilot's runs take]",
            HelpName = "N",
        };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed the random generator (the physics always repeats exactly) [default: seeded from the clock]",
            HelpName = "N",
        };
        var headless = new Option<bool>("--headless") { Description = "No window: run the simulation only, as fast as it goes [default: off]" };
        var windowed = new Option<bool>("--windowed")
        {
            Description = "Open in a window; fail when there is no display [default: a window when a display is available, else headless]",
        };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open borderless full screen [default: off]" };
        // Taken as text because the parser has no WxH type; the action converts it with
        // TryParseSize and words the error itself.
        var size = new Option<string?>("--size") { Description = "Window size, for example 1280x720 [default: 1280x720]", HelpName = "WxH" };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Save the last frame to this PNG before quitting; needs a window [default: none]",
            HelpName = "PATH",
        };
        var mute = new Option<bool>("--mute") { Description = "No sound [default: off]" };
        var level = new Option<int?>("--level")
        {
            Description = "Start at this build index, skipping the boot scene [default: the boot scene, which opens the main menu]",
            HelpName = "N",
        };
        var autopilot = new Option<bool>("--autopilot") { Description = "Press play and hold the throttle, run after run [default: off]" };
        var autopilotUpgrades = new Option<bool>("--autopilot-upgrades")
        {
            Description = "With --autopilot (implied): between runs, take the video offer and buy the cheapest upgrades the cash allows [default: off]",
        };
        // No default is set here, so leaving the option out yields the enum's zero value; the
        // help's "steady" relies on that member being the zero one.
        var autopilotStyle = new Option<Rampwreck.Game.AutopilotStyle>("--autopilot-style")
        {
            Description = "With --autopilot (implied): steady holds the throttle; player lifts it for moments on the run-up, steers in flight and in some runs holds the pedal on screen [default: steady]",
            HelpName = "steady|player",
        };
        var parallel = new Option<int?>("--parallel")
        {
            Description = "Headless, with --autopilot: play N games side by side in this process, each in DIR/sessionK of --data-dir and seeded with --seed + K - 1; every report line gains \"session\": K [default: one game]",
            HelpName = "N",
        };
        var runs = new Option<int?>("--runs")
        {
            Description = "With --autopilot: quit after K finished runs; 0 plays on and on [default: 0]",
            HelpName = "K",
        };
        var saveReplays = new Option<string?>("--save-replays")
        {
            Description = "With --autopilot: save every run's replay file in DIR [default: none]",
            HelpName = "DIR",
        };
        var replay = new Option<string?>("--replay")
        {
            Description = "Re-simulate a replay file: headless, print its run's line; in a window, show it with the replay controls [default: none]",
            HelpName = "FILE",
        };
        var levelFile = new Option<string?>("--level-file")
        {
            Description = "Play a level file (.rwlevel) instead of the boot scene; a file that is one of the built-in levels plays as that level [default: none]",
            HelpName = "FILE",
        };
        var exportLevels = new Option<string?>("--export-levels")
        {
            Description = "Write the built-in levels as level files into DIR (made if missing) and exit [default: none]",
            HelpName = "DIR",
        };
        // When the option is absent, GetValue yields the enum's zero value, and the action assigns
        // it over the property's initializer. The default promised in the help therefore depends
        // on Always being the zero member.
        var ads = new Option<AdFill>("--ads")
        {
            Description = "How the simulated ad package fills: always, never, or flaky (some requests fail, some videos close early) [default: always]",
            HelpName = "always|never|flaky",
        };
        var noSlowMotion = new Option<bool>("--no-slow-motion")
        {
            Description = "Do not slow the game down at the first hard impact of a run, whatever the settings say [default: off]",
        };
        var bench = new Option<bool>("--bench")
        {
            Description = "Measure: the autopilot plays --level (default: the busiest) for --runs runs (default: 3) in a window, uncapped, on a save in memory, and prints one JSON line of frame times, physics, draws and allocations [default: off]",
        };
        var renderScale = new Option<string?>("--render-scale")
        {
            Description = "The 3D view's resolution for this run: auto, or 100, 85, 70 or 50 percent of the window's (the interface stays sharp) [default: as the settings say, auto]",
            HelpName = "auto|100|85|70|50",
        };
        // Not for players: the renderer's showcase scene, for window tests and screenshots.
        var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's showcase scene", Hidden = true };
        // Start-up timing for the performance figures.
        var reportStartup = new Option<bool>("--report-startup") { Description = "Print on standard error when the first frame and the main menu were shown, from the process's start [default: off]" };

        // An option is recognised only if it is listed here. A new one needs four places: the
        // record's property, the Option above, this list and the initializer in the action.
        var root = new RootCommand("Rampwreck: launch a car off a ramp and wreck it.")
        {
            dataDir, frames, seed, headless, windowed, fullscreen, size, screenshot, mute, level, autopilot, autopilotUpgrades, autopilotStyle, parallel, runs, saveReplays, replay, levelFile, exportLevels, ads, noSlowMotion, testScene, bench, reportStartup, renderScale,
        };
        root.SetAction(parse =>
        {
            (int, int)? parsedSize = null;
            string? sizeText = parse.GetValue(size);
            if (sizeText != null)
            {
                if (!TryParseSize(sizeText, out var s))
                {
                    Console.Error.WriteLine($"Rampwreck: --size takes WIDTHxHEIGHT, for example 1280x720 (got '{sizeText}').");
                    return 2;
                }
                // Stays null when --size is absent, which GameApp.Run reads as "keep the settings'
                // size".
                parsedSize = s;
            }
            int? parsedScale = null;
            string? scaleText = parse.GetValue(renderScale);
            if (scaleText != null)
            {
                if (!TryParseRenderScale(scaleText, out int percent))
                {
                    Console.Error.WriteLine($"Rampwreck: --render-scale takes auto, 100, 85, 70 or 50 (got '{scaleText}').");
                    return 2;
                }
                // Automatic arrives here as a value, not as null: "--render-scale auto" overrides
                // a remembered percentage, while leaving the option out keeps it.
                parsedScale = percent;
            }
            // Some options switch others on here, so that later code tests one flag. --parallel
            // sets Headless; --autopilot-upgrades and --autopilot-style set Autopilot. The style
            // is tested for being given, not for its value, so "--autopilot-style steady" starts
            // the autopilot too.
            var options = new LaunchOptions
            {
                DataDir = parse.GetValue(dataDir),
                Frames = parse.GetValue(frames),
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless) || parse.GetValue(parallel) != null,
                Windowed = parse.GetValue(windowed),
                Fullscreen = parse.GetValue(fullscreen),
                Size = parsedSize,
                Screenshot = parse.GetValue(screenshot),
                Mute = parse.GetValue(mute),
                Level = parse.GetValue(level),
                Autopilot = parse.GetValue(autopilot) || parse.GetValue(autopilotUpgrades) || parse.GetResult(autopilotStyle) != null,
                AutopilotUpgrades = parse.GetValue(autopilotUpgrades),
                AutopilotStyle = parse.GetValue(autopilotStyle),
                Runs = parse.GetValue(runs),
                Parallel = parse.GetValue(parallel),
                NoSlowMotion = parse.GetValue(noSlowMotion),
                SaveReplays = parse.GetValue(saveReplays),
                Replay = parse.GetValue(replay),
                LevelFile = parse.GetValue(levelFile),
                ExportLevels = parse.GetValue(exportLevels),
                TestScene = parse.GetValue(testScene),
                ReportStartup = parse.GetValue(reportStartup),
                Bench = parse.GetValue(bench),
                Ads = parse.GetValue(ads),
                RenderScale = parsedScale,
            };
            // Judged after the implied flags are filled in: "--parallel 2 --autopilot-upgrades"
            // passes the autopilot requirement without --autopilot.
            if (Refusal(options) is string refused)
            {
                Console.Error.WriteLine(refused);
                return 2;
            }
            return run(options);
        });
        return root;
    }

    /// <summary>Why options that parsed still cannot be used together, or null when they can.</summary>
    internal static string? Refusal(LaunchOptions options)
    {
        // A null compares false with "is < 0", so options left out pass.
        if (options.Frames is < 0 || options.Runs is < 0 || options.Level is < 0)
            return "Rampwreck: --frames, --runs and --level take numbers of 0 or more.";
        // Without this the empty folder would silently mean the default one.
        if (options.DataDir != null && string.IsNullOrWhiteSpace(options.DataDir))
            return "Rampwreck: --data-dir needs a folder; it was given an empty one.";
        // The runtime turns bytes that are not UTF-8 into U+FFFD: the folder made would not be the one named.
        if (options.DataDir != null && options.DataDir.Contains('\uFFFD', StringComparison.Ordinal))
            return "Rampwreck: --data-dir names a folder with bytes that are not UTF-8; give it a name in UTF-8.";
        if (options.Headless && options.Screenshot != null)
            return "Rampwreck: --screenshot needs a window; it cannot be used with --headless.";
        // Comes before the bench check because --parallel implies Headless: "--parallel 2
        // --autopilot --bench" would otherwise be blamed on a --headless nobody typed.
        if (options.Parallel is int n)
        {
            if (n < 1) return "Rampwreck: --parallel takes a number of games of 1 or more.";
            if (!options.Autopilot) return "Rampwreck: --parallel plays autopilot games side by side; add --autopilot.";
            if (options.Windowed || options.Fullscreen || options.Screenshot != null || options.Bench || options.Replay != null || options.TestScene)
                return "Rampwreck: --parallel plays headless autopilot games; it does not go with a window, --bench or --replay.";
        }
        if (options.Bench && options.Headless)
            return "Rampwreck: --bench measures the drawing too; it cannot be used with --headless.";
        if (options.Replay != null && (options.Autopilot || options.SaveReplays != null))
            return "Rampwreck: --replay plays a saved run by itself; it does not go with --autopilot or --save-replays.";
        if (options.LevelFile != null)
        {
            if (string.IsNullOrWhiteSpace(options.LevelFile)) return "Rampwreck: --level-file needs a file; it was given an empty one.";
            // Each of these picks what is played in another way. GameApp.Run loads the level file
            // before it would look at Level or TestScene, and the bench, replays and parallel
            // games return before that load, so one of the two requests would be dropped silently.
            if (options.Level != null || options.Replay != null || options.TestScene || options.Bench || options.Parallel != null)
                return "Rampwreck: --level-file plays that level; it does not go with --level, --replay, --bench or --parallel.";
        }
        if (options.ExportLevels != null && string.IsNullOrWhiteSpace(options.ExportLevels))
            return "Rampwreck: --export-levels needs a folder; it was given an empty one.";
        // The same for a window and headless: the bench counts its own runs, nothing else has runs to count.
        if (options.Runs != null && !options.Autopilot && !options.Bench)
            return "Rampwreck: --runs counts the autopilot's runs; add --autopilot.";
        if (options.SaveReplays != null)
        {
            // Replays are saved through the Autopilot object, which GameApp.Run creates only when
            // Autopilot is set.
            if (!options.Autopilot) return "Rampwreck: --save-replays saves the autopilot's runs; add --autopilot.";
            // Blank would be a folder named with spaces in the working folder, empty no path at all.
            if (string.IsNullOrWhiteSpace(options.SaveReplays))
                return "Rampwreck: --save-replays needs a folder; it was given an empty one.";
        }
        return null;
    }

    /// <summary>"auto" (0) or one of the settings' percentages.</summary>
    public static bool TryParseRenderScale(string text, out int percent)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Set first for the "auto" return. The number parse below overwrites it, even on failure,
        // so percent means something only when the result is true.
        percent = Rampwreck.Engine.Rendering.RenderQuality.AutoScale;
        if (text.Equals("auto", StringComparison.OrdinalIgnoreCase)) return true;
        // The automatic value is refused as a number: "0" fails and must be written "auto". "85"
        // passes if the settings offer it, and a percentage they do not offer fails.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out percent)
            && percent != Rampwreck.Engine.Rendering.RenderQuality.AutoScale && Rampwreck.Game.GameSettings.RenderScales.Contains(percent);
    }

    /// <summary>
    /// Reads WIDTHxHEIGHT with either case of x; size stays (0, 0) when the result is false.
    /// </summary>
    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        // "1280" gives one part and "1x2x3" three; both are refused.
        if (parts.Length != 2) return false;
        // NumberStyles.None takes digits only, so signs, spaces and separators fail, as does a
        // number too large for an int.
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        // Both limits are inclusive: 320x200 and 16384x16384 pass, 319x200 does not.
        if (w < 320 || h < 200 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }
}
