/*
 * Plans every run as a Trial, plays them all in parallel, and only then prints the tables from the
 * collected reports. Run fills one list of trials, Play turns each into a RunReport, and a
 * concurrent dictionary keyed by the trial joins the two halves. The printing code finds a report
 * by building an equal Trial again, so a table may only ask for combinations that the planning
 * loops added. Play touches nothing of the other runs: it sets up its own host, save and input
 * each time.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Benchmarks;

/// <summary>
/// The tuning tables, from whole headless runs with the upgrade levels written into a fresh save: per car and level
/// the lowest equal upgrade level that reaches the finish, each car's mean score at 0/0/0 on level 1, the destruction
/// share per level, and launch speed and distance against the engine and the boost level. Runs go side by side on
/// isolated hosts, one per worker. The steady autopilot plays the same run whatever the seed, so seed 1 is steady
/// and further seeds play in the player style, for a spread of typical runs.
/// Usage: difficulty [--levels 0,5,10,...] [--seeds N] [--sweep] [--cars 0,1] [--maps 1,2]
/// </summary>
public static class DifficultyTable
{
    /// <summary>
    /// The record's value equality makes it the key of the results: a second Trial with the same
    /// six numbers finds the same report. A new setting that changes a run has to become a field
    /// here, or different runs would share one entry.
    /// </summary>
    public sealed record Trial(int Car, int Level, int Engine, int Boost, int Bonus, int Seed);

    /// <summary>Seed 1 is the steady autopilot; further seeds play in the player style, each with its own plan.</summary>
    static AutopilotStyle StyleOf(int seed) => seed == 1 ? AutopilotStyle.Steady : AutopilotStyle.Player;

    /// <summary>
    /// Returns 2 on an unknown argument, before any run is played, and 0 once the tables are
    /// printed.
    /// </summary>
    public static int Run(string[] args)
    {
        // Keep the levels ascending, here and in --levels: the first table takes the first
        // finishing entry in list order as the lowest.
        int[] grid = [0, 3, 5, 8, 10, 15, 20, 25, 30, 40, 50, 60, 70, 80, 90, 100];
        int seeds = 1;
        bool sweep = false;
        int[] cars = Enumerable.Range(0, Cars.Lineup.Count).ToArray();
        int[] maps = Enumerable.Range(1, Levels.All.Count).ToArray();
        for (int i = 0; i < args.Length; i++)
        {
            // Options with a value step i past it, so that the loop does not read the value as an
            // option of its own.
            switch (args[i])
            {
                case "--levels": grid = Ints(args[++i]); break;
                case "--seeds": seeds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--sweep": sweep = true; break;
                case "--cars": cars = Ints(args[++i]); break;
                case "--maps": maps = Ints(args[++i]); break;
                default: Console.Error.WriteLine("unknown argument " + args[i]); return 2;
            }
        }

        // One trial per combination: 2 cars, 3 maps, the 16 default levels and 1 seed make 2 x 3 x
        // 16 x 1 = 96 runs.
        var trials = new List<Trial>();
        foreach (int car in cars)
            foreach (int map in maps)
                foreach (int up in grid)
                    for (int s = 1; s <= seeds; s++) trials.Add(new Trial(car, map, up, up, up, s));
        // Raises one upgrade while the others stay at 0, in 11 steps for each of engine and boost.
        // Both series start at 0/0/0, an equal key, so that run is played more than once and its
        // entry overwritten.
        if (sweep)
            foreach (int car in cars)
                for (int up = 0; up <= 100; up += 10)
                {
                    trials.Add(new Trial(car, 1, up, 0, 0, 1));
                    trials.Add(new Trial(car, 1, 0, up, 0, 1));
                }

        var results = new ConcurrentDictionary<Trial, RunReport>();
        var started = System.Diagnostics.Stopwatch.StartNew();
        // Leaves two processors free but keeps at least one worker: 8 processors give 6, and 2
        // give max(1, 0) = 1.
        Parallel.ForEach(trials, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) },
            t => results[t] = Play(t));
        Console.WriteLine(FormattableString.Invariant($"# {trials.Count} runs in {started.Elapsed.TotalSeconds:F1} s"));

        Console.WriteLine("\n## Lowest equal upgrade level that finishes the steady run, car x level");
        Console.WriteLine("car        " + string.Concat(maps.Select(m => $"  L{m}  ")));
        foreach (int car in cars)
        {
            var cells = maps.Select(m =>
            {
                // The cast to int? lets "none finished" come back as null; with plain ints it
                // would be 0, which is a real upgrade level. Only seed 1 is asked.
                int? first = grid.Cast<int?>().FirstOrDefault(up => results[new Trial(car, m, up!.Value, up.Value, up.Value, 1)].Completed);
                return first is int f ? $"{f,5}  " : "    -  ";
            });
            Console.WriteLine($"{Cars.Lineup[car].Design.Name,-10} " + string.Concat(cells));
        }

        Console.WriteLine("\n## Per car, level and equal upgrade level: distance / destruction / score (mean over seeds), * = finished");
        foreach (int map in maps)
        {
            Console.WriteLine($"level {map}");
            foreach (int car in cars)
            {
                var cells = grid.Select(up =>
                {
                    var rs = Enumerable.Range(1, seeds).Select(s => results[new Trial(car, map, up, up, up, s)]).ToArray();
                    // One finished seed is enough for the star, while the averages beside it cover
                    // all seeds.
                    string mark = rs.Any(r => r.Completed) ? "*" : " ";
                    return FormattableString.Invariant($"{up}:{rs.Average(r => r.Distance):F0}/{rs.Average(r => r.Destruction):F0}{mark}");
                });
                Console.WriteLine($"  {Cars.Lineup[car].Design.Name,-10} " + string.Join(" ", cells));
            }
        }

        Console.WriteLine("\n## Destruction share of distance + destruction, per level and equal upgrade level (all cars, mean)");
        foreach (int map in maps)
        {
            var cells = grid.Select(up =>
            {
                // Takes in all cars and seeds. Sweep trials raise only one upgrade, so they can
                // match here only at 0, where their key equals the grid's own.
                var rs = results.Where(kv => kv.Key.Level == map && kv.Key.Engine == up && kv.Key.Boost == up).Select(kv => kv.Value).ToArray();
                // Averages the shares of the single runs, so long runs weigh no more than short
                // ones. Destruction 300 and distance 700 give 0.30; the floor of 1 turns a run
                // with neither into 0 instead of a division by zero.
                double share = rs.Average(r => r.Destruction / Math.Max(1.0, r.Destruction + r.Distance));
                double worst = rs.Min(r => r.Destruction / Math.Max(1.0, r.Destruction + r.Distance));
                return FormattableString.Invariant($"{up}:{share:F2}({worst:F2})");
            });
            Console.WriteLine($"  L{map} " + string.Join(" ", cells));
        }

        // Sorted because the dictionary's order is arbitrary.
        if (Environment.GetEnvironmentVariable("DIFFICULTY_RAW") == "1")
            foreach (var (t, r) in results.OrderBy(kv => (kv.Key.Car, kv.Key.Level, kv.Key.Engine, kv.Key.Seed)))
                Console.WriteLine(FormattableString.Invariant($"  {t.Car} L{t.Level} {t.Engine}/{t.Boost}/{t.Bonus} s{t.Seed}: {r.Distance:F0} m, {r.Destruction}, score {r.Score}{(r.Completed ? " *" : "")}"));

        // Without level 1 and upgrade level 0 in the plan, the lookups below would throw for a
        // missing key.
        if (maps.Contains(1) && grid.Contains(0))
        {
            Console.WriteLine("\n## Mean score at 0/0/0 on level 1");
            double? below = null;
            foreach (int car in cars)
            {
                double mean = Enumerable.Range(1, seeds).Average(s => results[new Trial(car, 1, 0, 0, 0, s)].Score);
                // Compares with the car listed just before, so the first has no ratio: means of
                // 200 and then 300 print x1.50.
                string ratio = below is double b ? FormattableString.Invariant($"  x{mean / b:F2}") : "";
                Console.WriteLine(FormattableString.Invariant($"  {Cars.Lineup[car].Design.Name,-10} {mean,7:F0}{ratio}"));
                below = mean;
            }
        }

        if (sweep)
        {
            Console.WriteLine("\n## Level 1, engine sweep (launch km/h, distance) and boost sweep (distance)");
            foreach (int car in cars)
            {
                // Rebuilds the keys of the sweep plan, i * 10 for 0 to 10; a change of step or
                // range there must be made here too. The sweep is on level 1 whatever --maps says.
                var eng = Enumerable.Range(0, 11).Select(i => results[new Trial(car, 1, i * 10, 0, 0, 1)]);
                var bst = Enumerable.Range(0, 11).Select(i => results[new Trial(car, 1, 0, i * 10, 0, 1)]);
                Console.WriteLine($"  {Cars.Lineup[car].Design.Name,-10} engine " + string.Join(" ", eng.Select(r => FormattableString.Invariant($"{r.LaunchSpeed:F0}/{r.Distance:F0}"))));
                Console.WriteLine($"  {"",-10} boost  " + string.Join(" ", bst.Select(r => FormattableString.Invariant($"{r.Distance:F0}"))));
            }
        }
        return 0;
    }

    /// <summary>
    /// Spaces around a number are accepted, but an empty item, as in "5,,10", throws a
    /// FormatException.
    /// </summary>
    static int[] Ints(string list) => list.Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();

    /// <summary>One whole run of the steady autopilot on its own isolated host.</summary>
    public static RunReport Play(Trial t)
    {
        // The host has to be entered before the static settings below are written, since parallel
        // runs write them at the same time. The scope is disposed before the host, in reverse
        // order of declaration.
        using var host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = t.Seed, Isolated = true });
        using var scope = host.Enter();
        Application.IsHeadless = true;
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt("SelectedVehicle", t.Car);
        string name = Cars.Lineup[t.Car].Design.Name;
        // The upgrade keys start with the car's design name, and are written before the level
        // loads so that it can find them.
        Prefs.SetInt(name + "_EngineLevel", t.Engine);
        Prefs.SetInt(name + "_BoostLevel", t.Boost);
        Prefs.SetInt(name + "_BonusLevel", t.Bonus);
        GameContent.Register(host.Scenes);
        host.Scenes.LoadNow(t.Level);
        GameInput.Source = new ScriptedInput();
        var pilot = Autopilot.Start(1, style: StyleOf(t.Seed));
        // The frame cap ends a run whose pilot never finishes; with a step of 0.02 s it would be
        // 200 s of game time.
        for (int frame = 0; frame < 10_000 && !pilot.IsDone; frame++) host.RunFrameOfGameTime(Time.FixedDeltaTime);
        // A run cut off without a report still yields an entry, marked as timed out, so that every
        // planned trial can be looked up.
        return pilot.Reports.Count > 0 ? pilot.Reports[0] : new RunReport { Level = t.Level, Vehicle = name, TimedOut = true };
    }
}
