/*
 * Starts the built game as separate processes, reads figures from what they print, and sets each
 * figure against a fixed limit. Run calls the measuring methods one after another, so that they do
 * not compete for the machine, and each adds its rows to one shared list that is printed at the
 * end. Frame figures come from a JSON line on standard output, the headless and start-up times
 * from text on standard error. All of them go through Start, and RunToEnd adds the output and the
 * wall time, so the options and the printed wording are a contract with the executable.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Rampwreck.Benchmarks;

/// <summary>
/// Every performance goal against its reference, in one run, measured on the built executable as a player or a script
/// starts it (its own process each time): frames of the busiest level at 1280x720 and 1920x1080 (the latter also on a
/// machine kept busy by four headless games, under the automatic render scale), garbage per frame in play, a headless
/// ten-run game against real time, games side by side, and the start-up. The machine's load is printed before and
/// after: on a shared machine the figures move with it.
///
///     xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Rampwreck.Benchmarks -- goals [--exe PATH] [--runs N]
/// </summary>
public static partial class GoalBenchmarks
{
    /// <summary>
    /// Met is decided on the unrounded value: 8.304 ms prints as 8.30 and still misses a limit of
    /// 8.3.
    /// </summary>
    sealed record Goal(string What, string Measured, string Reference, bool Met);

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        string exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Rampwreck.exe" : "Rampwreck");
        int runs = 3;
        // Stops one short of the end so that an option always has a value after it; a trailing
        // option or an unknown word is ignored.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--exe") exe = Path.GetFullPath(args[++i]);
            else if (args[i] == "--runs") runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        if (!File.Exists(exe))
        {
            Console.Error.WriteLine($"goals: no executable at {exe}; build src/Rampwreck.Desktop or give --exe.");
            return 2;
        }
        Console.WriteLine($"goals: {exe}, {Environment.ProcessorCount} cores, load {Load()} at the start");
        var goals = new List<Goal>();
        // Only the DISPLAY variable decides whether the measurements that open a window are made.
        bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display) Frames(exe, runs, goals);
        else Console.WriteLine("goals: no display; the frame and start-up goals are left out");
        Headless(exe, goals);
        SideBySide(exe, goals);
        if (display) StartUp(exe, goals);

        Console.WriteLine($"goals: load {Load()} at the end");
        // Max throws on an empty list, but Headless and SideBySide each add a row or throw
        // themselves.
        int width = goals.Max(g => g.What.Length);
        foreach (var g in goals)
            Console.WriteLine($"{(g.Met ? "met " : "MISS")}  {g.What.PadRight(width)}  {g.Measured,-28} goal {g.Reference}");
        // A missed goal shows in the table only; the exit code is 0 either way.
        return 0;
    }

    static void Frames(string exe, int runs, List<Goal> goals)
    {
        string n = runs.ToString(CultureInfo.InvariantCulture);
        // The fixed scale of 100 keeps the pixel count the same from run to run. Both quiet
        // measurements come before the four other games start.
        var small = Bench(exe, "--bench", "--runs", n, "--render-scale", "100");
        var full = Bench(exe, "--bench", "--runs", n, "--size", "1920x1080", "--render-scale", "100");
        JsonElement busy;
        // Four games playing on and on beside it, as a machine shared with other work.
        var others = Enumerable.Range(0, 4).Select(_ => Drained(Start(exe, "--headless", "--autopilot", "--runs", "0", "--data-dir", Scratch()))).ToList();
        try
        {
            // No --render-scale here, so the automatic scale is at work; its mean is judged below.
            busy = Bench(exe, "--bench", "--runs", n, "--size", "1920x1080");
        }
        finally
        {
            // The other games do not end by themselves, so they are killed even when the bench
            // throws. Waiting for each exit keeps them from slowing the goals measured next.
            foreach (var p in others)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                p.Dispose();
            }
        }
        goals.Add(P99("1280x720 at 100 %, p99", small, 8.3));
        goals.Add(P99("1920x1080 at 100 %, p99", full, 12.0));
        goals.Add(P99("1920x1080 automatic, busy, p99", busy, 10.0));
        // The mean alone decides; the lowest scale is shown for information. A mean of 0.80 with a
        // lowest of 0.50 meets the goal.
        double scale = busy.GetProperty("all").GetProperty("scaleMean").GetDouble();
        goals.Add(new Goal("1920x1080 automatic, busy, mean scale", F(scale, "0.00") + $" (lowest {F(busy.GetProperty("all").GetProperty("scaleMin").GetDouble(), "0.00")})", ">= 0.75", scale >= 0.75));
        // Garbage is taken from the 1280x720 bench only. A limit of 0 leaves no slack: an average
        // of 0.04 bytes prints as 0.0 B and misses.
        foreach (var (phase, most) in new[] { ("runUp", 0.0), ("flight", 0.0), ("crash", 64.0) })
        {
            double bytes = small.GetProperty("phases").GetProperty(phase).GetProperty("bytesPerFrameAfterFirstRun").GetDouble();
            goals.Add(new Goal($"bytes a frame after the first run, {phase}", F(bytes, "0.0") + " B", $"<= {most} B", bytes <= most));
        }
    }

    static Goal P99(string what, JsonElement bench, double most)
    {
        var all = bench.GetProperty("all");
        double p99 = all.GetProperty("p99Ms").GetDouble();
        return new Goal(what, $"{F(p99, "0.00")} ms (p50 {F(all.GetProperty("p50Ms").GetDouble(), "0.00")})", $"<= {F(most, "0.0")} ms", p99 <= most);
    }

    static JsonElement Bench(string exe, params string[] args)
    {
        // The result is the last output line that starts with a brace, so other text may come
        // before it. Last throws if there is none, which ends the whole run of goals.
        var (output, _, _) = RunToEnd(exe, args);
        string line = output.Split('\n').Last(l => l.TrimStart().StartsWith('{'));
        Console.WriteLine($"goals: {string.Join(' ', args)}: {line.Trim()}");
        // Clone detaches the element from its JsonDocument, so callers can keep it without owning
        // the document.
        return JsonDocument.Parse(line).RootElement.Clone();
    }

    static void Headless(string exe, List<Goal> goals)
    {
        // Start-up included: the whole process, as a script running a game sees it.
        var factors = new List<double>();
        // Seed and options are the same each time, so the three runs repeat one measurement, and
        // the median drops a single outlier.
        for (int i = 0; i < 3; i++)
        {
            var (_, error, wall) = RunToEnd(exe, "--headless", "--autopilot", "--runs", "10", "--seed", "7", "--data-dir", Scratch());
            var m = GameSeconds().Match(error);
            // Game seconds over wall seconds: 600 played in 4 give 150x. A run without the
            // expected line is left out.
            if (m.Success) factors.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / wall);
        }
        // Index Count / 2 is the middle of three values and the higher of two; with none,
        // ElementAt throws.
        double median = factors.Order().ElementAt(factors.Count / 2);
        goals.Add(new Goal("headless 10 runs, real time, with start-up", F(median, "0") + "x", ">= 100x", median >= 100));
    }

    static void SideBySide(string exe, List<Goal> goals)
    {
        // Counts ten runs for each game. One game in 5 s makes 2 runs a second, eight games in 8 s
        // make 10, so the ratio is 5.0x and just meets the goal.
        double RunsPerSecond(int games)
        {
            var (_, _, wall) = RunToEnd(exe, "--headless", "--autopilot", "--runs", "10", "--seed", "7", "--parallel", games.ToString(CultureInfo.InvariantCulture), "--data-dir", Scratch());
            return games * 10 / wall;
        }

        double one = RunsPerSecond(1), eight = RunsPerSecond(8);
        goals.Add(new Goal("--parallel 8 against one game, runs a second", F(eight / one, "0.0") + "x", ">= 5x", eight / one >= 5));
    }

    static void StartUp(string exe, List<Goal> goals)
    {
        var first = new List<double>();
        var menu = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            var (_, error, _) = RunToEnd(exe, "--report-startup", "--frames", "30", "--mute", "--data-dir", Scratch());
            var m = StartupLine().Match(error);
            if (!m.Success) continue;
            first.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            menu.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        // With no start-up line read, no row is added, rather than a miss.
        if (first.Count == 0) return;
        // The two medians are taken separately, so they may come from different starts.
        double f = first.Order().ElementAt(first.Count / 2), mm = menu.Order().ElementAt(menu.Count / 2);
        goals.Add(new Goal("start-up, first frame (median)", F(f, "0.00") + " s", "<= 0.30 s", f <= 0.3));
        goals.Add(new Goal("start-up, main menu (median)", F(mm, "0.00") + " s", "<= 0.50 s", mm <= 0.5));
    }

    /// <summary>
    /// The clock starts before the process does, so the wall time includes launching it. The exit
    /// code is not looked at; callers judge a run by its output.
    /// </summary>
    static (string Output, string Error, double WallSeconds) RunToEnd(string exe, params string[] args)
    {
        var clock = Stopwatch.StartNew();
        using var p = Start(exe, args);
        // Both pipes are read while the process runs. Waiting for the exit first could hang, with
        // the child blocked on a full pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        double wall = clock.Elapsed.TotalSeconds;
        return (output.Result, error.Result, wall);
    }

    /// <summary>
    /// The caller owns the process and must read both redirected streams, as RunToEnd and Drained
    /// do. ArgumentList passes each argument whole, so a path with spaces needs no quoting.
    /// </summary>
    static Process Start(string exe, params string[] args)
    {
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException($"{exe} did not start");
        return p;
    }

    /// <summary>Reads what a game beside the bench prints, so that it never waits on a full pipe.</summary>
    static Process Drained(Process p)
    {
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        // The handlers receive nothing until these calls start the reading.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>
    /// Each call makes a new, empty directory, so no two processes share saved data.
    /// </summary>
    static string Scratch() => Directory.CreateTempSubdirectory("rampwreck-goals").FullName;

    /// <summary>
    /// The first field of the Linux load file is the one-minute average: "0.52 0.58 0.59 1/467 999"
    /// gives 0.52.
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Must follow the game's wording: "Headless: 30000 frames, 600.5 game seconds" yields 600.5.
    /// If the text changes, Headless finds no factors.
    /// </summary>
    [GeneratedRegex(@"Headless: \d+ frames, ([0-9.]+) game seconds")]
    private static partial Regex GameSeconds();

    /// <summary>
    /// Group 1 is the first frame and group 2 the main menu, in the order StartUp reads them.
    /// </summary>
    [GeneratedRegex(@"first frame ([0-9.]+) s, main menu ([0-9.]+) s")]
    private static partial Regex StartupLine();
}
