using System.Globalization;
using Rampwreck.Desktop;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;
using Phase = Rampwreck.Desktop.BenchRun.Phase;

namespace Rampwreck.Benchmarks;

/// <summary>
/// Garbage in play, headless: the autopilot plays the busiest level (or --level N) run after run, each frame 1/60 s of
/// game time as --bench plays it, and every frame's managed bytes are counted on the game's thread and on every thread
/// (Jitter2's workers step crowded worlds). Printed per phase (run-up, flight, crash, reload), from the second run on:
/// the first meets every piece of code and every pool for the first time. The frames that allocated are listed, the
/// largest first, so a regression names its run, phase and frame. The window's share (the renderer) is --bench's.
///
///     dotnet run -c Release --project bench/Rampwreck.Benchmarks -- garbage [--level N] [--runs N] [--car N]
/// </summary>
public static class GarbageBenchmarks
{
    readonly record struct Frame(int Run, Phase Phase, int Index, long Bytes, long AllBytes);

    public static int Run(string[] args)
    {
        ArgumentNullException.ThrowIfNull(args);
        int runs = 4, car = 0;
        int? level = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = Math.Max(2, int.Parse(args[++i], CultureInfo.InvariantCulture));
            else if (args[i] == "--level") level = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--car") car = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        Log.ClearSinks();
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt(SaveKeys.SelectedVehicle, car);
        using var host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true });
        Application.IsHeadless = true;
        GameContent.Register(host.Scenes);
        int played = level ?? BenchRun.BusiestLevel(host);
        host.Scenes.LoadNow(played);
        GameInput.Source = new ScriptedInput();
        var pilot = Autopilot.Start(runs);
        var tracker = new BenchRun.PhaseTracker();
        var frames = new List<Frame>(1 << 16);
        var inPhase = new int[Enum.GetValues<Phase>().Length];
        tracker.Attach();
        try
        {
            long limit = (long)(runs * (pilot.runTimeLimit + 30f) * 4f * 60f);
            for (long f = 0; f < limit && !pilot.IsDone && !Application.QuitRequested; f++)
            {
                long all0 = GC.GetTotalAllocatedBytes(precise: true);
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                host.RunFrame(1f / 60f);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                long all = GC.GetTotalAllocatedBytes(precise: true) - all0;
                if (tracker.Current is not Phase phase || tracker.Run < 2) continue;
                frames.Add(new Frame(tracker.Run, phase, inPhase[(int)phase]++, bytes, all));
                if (phase == Phase.Reload) Array.Clear(inPhase, 0, (int)Phase.Reload);
            }
        }
        finally
        {
            tracker.Detach();
        }
        Console.WriteLine($"level {played} ({host.Scenes.NameOf(played)}), car {car}, {pilot.FinishedRuns} of {runs} runs finished; runs 2 to {runs}, 1/60 s frames");
        Console.WriteLine("phase      frames   B/frame (game thread)   B/frame (all threads)   frames that allocated");
        foreach (var phase in Enum.GetValues<Phase>())
        {
            var of = frames.Where(f => f.Phase == phase).ToList();
            if (of.Count == 0) continue;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{phase,-10} {of.Count,6} {of.Sum(f => f.Bytes) / (double)of.Count,23:F1} {of.Sum(f => f.AllBytes) / (double)of.Count,23:F1} {of.Count(f => f.Bytes > 0),21}"));
        }
        Console.WriteLine("the frames that allocated on the game's thread, largest first (run, phase, frame of the phase, bytes):");
        foreach (var f in frames.Where(f => f.Bytes > 0 && f.Phase != Phase.Reload).OrderByDescending(f => f.Bytes).Take(20))
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {f.Run}, {f.Phase}, frame {f.Index}: {f.Bytes} B ({f.AllBytes} B on all threads)"));
        Prefs.Close();
        return 0;
    }
}
