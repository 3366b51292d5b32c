using System.CommandLine;
using System.Globalization;
using Rampwreck.Engine.Ads;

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
    public bool AutopilotUpgrades { get; init; }
    public int? Runs { get; init; }
    public string? SaveReplays { get; init; }
    public string? Replay { get; init; }
    public bool TestScene { get; init; }

    /// <summary>How the simulated advertising package fills; a player expects ads to be there, so always.</summary>
    public AdFill Ads { get; init; } = AdFill.Always;

    /// <summary>The root command; the action receives the parsed options and returns the exit code.</summary>
    public static RootCommand BuildCommand(Func<LaunchOptions, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saves, logs and screenshots (default: RAMPWRECK_DATA_DIR, else the per-user data folder)", HelpName = "DIR" };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames", HelpName = "N" };
        var seed = new Option<int?>("--seed") { Description = "Seed the random generator (the physics always repeats exactly)", HelpName = "N" };
        var headless = new Option<bool>("--headless") { Description = "No window: run the simulation only, as fast as it goes" };
        var windowed = new Option<bool>("--windowed") { Description = "Open in a window (the default when a display is available)" };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open borderless full screen" };
        var size = new Option<string?>("--size") { Description = "Window size, for example 1280x720", HelpName = "WxH" };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame to this PNG before quitting", HelpName = "PATH" };
        var mute = new Option<bool>("--mute") { Description = "No sound" };
        var level = new Option<int?>("--level") { Description = "Start at this build index, skipping the boot scene", HelpName = "N" };
        var autopilot = new Option<bool>("--autopilot") { Description = "Press play and hold the throttle, run after run" };
        var autopilotUpgrades = new Option<bool>("--autopilot-upgrades")
        {
            Description = "With --autopilot: between runs, take the video offer and buy the cheapest upgrades the cash allows",
        };
        var runs = new Option<int?>("--runs") { Description = "Quit after K finished runs", HelpName = "K" };
        var saveReplays = new Option<string?>("--save-replays") { Description = "With --autopilot: save every run's replay file in DIR", HelpName = "DIR" };
        var replay = new Option<string?>("--replay")
        {
            Description = "Re-simulate a replay file: headless, print its run's line; in a window, show it with the replay controls",
            HelpName = "FILE",
        };
        var ads = new Option<AdFill>("--ads")
        {
            Description = "How the simulated ad package fills: always, never, or flaky (some requests fail, some videos close early)",
            HelpName = "always|never|flaky",
            DefaultValueFactory = _ => AdFill.Always,
        };
        // Not for players: the renderer's showcase scene, for window tests and screenshots.
        var testScene = new Option<bool>("--test-scene") { Description = "Show the renderer's showcase scene", Hidden = true };

        var root = new RootCommand("Rampwreck: launch a car off a ramp and wreck it.")
        {
            dataDir, frames, seed, headless, windowed, fullscreen, size, screenshot, mute, level, autopilot, autopilotUpgrades, runs, saveReplays, replay, ads, testScene,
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
                Autopilot = parse.GetValue(autopilot) || parse.GetValue(autopilotUpgrades),
                AutopilotUpgrades = parse.GetValue(autopilotUpgrades),
                Runs = parse.GetValue(runs),
                SaveReplays = parse.GetValue(saveReplays),
                Replay = parse.GetValue(replay),
                TestScene = parse.GetValue(testScene),
                Ads = parse.GetValue(ads),
            };
            if (options.Frames is < 0 || options.Runs is < 0 || options.Level is < 0)
            {
                Console.Error.WriteLine("Rampwreck: --frames, --runs and --level take numbers of 0 or more.");
                return 2;
            }
            if (options.Replay != null && (options.Autopilot || options.SaveReplays != null))
            {
                Console.Error.WriteLine("Rampwreck: --replay plays a saved run by itself; it does not go with --autopilot or --save-replays.");
                return 2;
            }
            if (options.SaveReplays != null && !options.Autopilot)
            {
                Console.Error.WriteLine("Rampwreck: --save-replays saves the autopilot's runs; add --autopilot.");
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
