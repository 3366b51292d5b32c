using System.CommandLine;
using System.Globalization;

namespace Rampwreck.Desktop;

/// <summary>Everything the command line can set.</summary>
public sealed record LaunchOptions
{
    public string? DataDir { get; init; }
    public int? Frames { get; init; }
    public int? Seed { get; init; }
    public bool Headless { get; init; }
    public bool Windowed { get; init; }
    public bool Fullscreen { get; init; }
    public (int Width, int Height)? Size { get; init; }
    public string? Screenshot { get; init; }
    public bool Mute { get; init; }
    public int? Level { get; init; }
    public bool Autopilot { get; init; }
    public int? Runs { get; init; }
    public bool NoSlowMotion { get; init; }
    public bool TestScene { get; init; }

    /// <summary>The root command; the action receives the parsed options and returns the exit code.</summary>
    public static RootCommand BuildCommand(Func<LaunchOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves, logs and screenshots (default: RAMPWRECK_DATA_DIR, else the per-user data folder)", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames", HelpName = "N" };
        var seed = new Option<int?>("--seed") { Description = "Seed the random generator and use reproducible physics", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "No window: run the simulation only, as fast as it goes" };
        var windowed = new Option<bool>("--windowed") { Description = "Open in a window (the default when a display is available)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open borderless full screen" };
        var size = new Option<string?>("--size") { Description = "Window size, for example 1280x720", HelpName = "WxH" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG before quitting", HelpName = "PATH" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var level = new Option<int?>("--level") { Description = "Start at this build index, skipping the boot scene", HelpName = "N" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Press play and hold the throttle, run after run" };
        var runs = new Option<int?>("--runs") { Description = "Quit after K finished runs", HelpName = "K" };
        // Until the settings panel stores the choice.
        var noSlowMotion = new Option<bool>("--no-slow-motion") { Description = "Do not slow the game down at the first hard impact of a run" };
        // Not for players: the renderer's showcase scene, for window tests and screenshots.
        var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's showcase scene", Hidden = true };

        var root = new RootCommand("Rampwreck: launch a car off a ramp and wreck it.")
        {
            dataDir, frames, seed, headless, windowed, fullscreen, size, screenshot, mute, level, autopilot, runs, noSlowMotion, testScene,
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
                parsedSize = s;
            }
            var options = new LaunchOptions
            {
                DataDir = parse.GetValue(dataDir),
                Frames = parse.GetValue(frames),
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless),
                Windowed = parse.GetValue(windowed),
                Fullscreen = parse.GetValue(fullscreen),
                Size = parsedSize,
                Screenshot = parse.GetValue(screenshot),
                Mute = parse.GetValue(mute),
                Level = parse.GetValue(level),
                Autopilot = parse.GetValue(autopilot),
                Runs = parse.GetValue(runs),
                NoSlowMotion = parse.GetValue(noSlowMotion),
                TestScene = parse.GetValue(testScene),
            };
            if (options.Frames is < 0 || options.Runs is < 0 || options.Level is < 0)
            {
                Console.Error.WriteLine("Rampwreck: --frames, --runs and --level take numbers of 0 or more.");
                return 2;
            }
            return run(options);
        });
        return root;
    }

    public static bool TryParseSize(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return false;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 320 || h < 200 || w > 16384 || h > 16384) return false;
        size = (w, h);
        return true;
    }
}
