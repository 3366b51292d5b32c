using System.Diagnostics;
using System.Globalization;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Benchmarks;

/// <summary>
/// Whether the reproducible physics setting holds the frame budget of play: level 1 played headless by the autopilot,
/// one physics step per frame, for every roster car in both settings, timing every frame of the runs (play pressed to
/// the wreck at rest; the level's reload between runs is not a frame of play). A frame of play holds one step, now and
/// then two, against the 16.7 ms budget; the worst frames are the crash, so p99 and the maximum matter, not the mean. Plain timed run (BenchmarkDotNet reports means):
///   dotnet run -c Release --project bench/Rampwreck.Benchmarks -- steps [--runs N]
/// </summary>
public static class StepBenchmarks
{
    const double Budget60 = 1000.0 / 60.0;

    public static int Run(string[] args)
    {
        int runs = 3;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--runs") runs = Math.Max(1, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        Log.ClearSinks();
        Console.WriteLine($"level 1, autopilot, {runs} runs per line, one 0.02 s step per frame; budget {Budget60:F1} ms per frame");
        Console.WriteLine("car        setting       frames   mean ms   p50 ms   p99 ms   max ms   alloc B/frame");
        int cars = Cars.Lineup.Count;
        for (int car = 0; car < cars; car++)
            foreach (bool reproducible in new[] { true, false })
                Measure(car, reproducible, runs);
        return 0;
    }

    static void Measure(int car, bool reproducible, int runs)
    {
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt(SaveKeys.SelectedVehicle, car);
        using var host = new Host(new HostOptions { ReproduciblePhysics = reproducible, Seed = 1 });
        Application.IsHeadless = true;
        GameContent.Register(host.Scenes);
        host.Scenes.LoadNow(GameContent.FirstLevel);
        GameInput.Source = new ScriptedInput();
        // One warm-up run first: the first steps start the thread pool and run the JIT.
        var pilot = Autopilot.Start(runs + 1);
        var times = new List<double>(20000);
        long bytes = 0;
        var watch = new Stopwatch();
        while (!pilot.IsDone && times.Count < 200_000)
        {
            // Only the runs themselves (play pressed to wreck at rest): a level's load is a frame of its own kind.
            bool measured = pilot.FinishedRuns >= 1 && Q_GameManager.Instance?.gameStarted == true;
            // Every thread's bytes: a crowded step runs partly on Jitter2's workers.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            watch.Restart();
            host.RunFrame(Time.FixedDeltaTime);
            watch.Stop();
            if (!measured) continue;
            times.Add(watch.Elapsed.TotalMilliseconds);
            bytes += GC.GetTotalAllocatedBytes(precise: true) - before;
        }
        times.Sort();
        double P(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Cars.Lineup[car].Design.Name,-10} {(reproducible ? "reproducible" : "play"),-12} {times.Count,7} {times.Average(),9:F3} {P(0.5),8:F3} {P(0.99),8:F3} {times[^1],8:F3} {bytes / Math.Max(1, times.Count),12}"));
        Prefs.Close();
    }
}
