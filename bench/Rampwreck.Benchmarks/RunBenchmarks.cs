using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Benchmarks;

/// <summary>
/// The headless game on level 1 with the autopilot playing run after run (menu, run-up, launch, crash, finish panel,
/// reload), as --headless --autopilot plays it. One operation is five seconds of game time (250 frames of 0.02 s),
/// and thirty of them cover several whole runs, so the real-time factor is five seconds over the mean. The job runs
/// with the executable's runtime settings (dynamic PGO off, no wait before optimizing hot methods); run it without
/// --job, which would add a second job without them.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GameRuntime))]
public class RunBenchmarks
{
    sealed class GameRuntime : ManualConfig
    {
        public GameRuntime() => AddJob(Job.Default
            .WithLaunchCount(1).WithWarmupCount(3).WithIterationCount(30).WithInvocationCount(1).WithUnrollFactor(1)
            .WithEnvironmentVariables(
                new EnvironmentVariable("DOTNET_TieredPGO", "0"),
                new EnvironmentVariable("DOTNET_TC_CallCountingDelayMs", "0"))
            .WithId("Game"));
    }

    const int FramesPerOperation = 250;
    Host host = null!;
    Autopilot pilot = null!;

    [Params(0, 3)]
    public int Vehicle { get; set; }

    /// <summary>True: the deterministic solve the game plays with (on several threads once enough bodies are awake); false: Jitter2's regular solver.</summary>
    [Params(true, false)]
    public bool Reproducible { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        Prefs.Store = PreferenceStore.InMemory();
        Prefs.SetInt("SelectedVehicle", Vehicle);
        host = new Host(new HostOptions { ReproduciblePhysics = Reproducible, Seed = 1 });
        Application.IsHeadless = true;
        GameContent.Register(host.Scenes);
        host.Scenes.LoadNow(GameContent.FirstLevel);
        GameInput.Source = new ScriptedInput();
        pilot = Autopilot.Start();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// {pilot.FinishedRuns} runs finished, {pilot.TimedOutRuns} timed out");
        host.Dispose();
    }

    [Benchmark]
    public void Five_game_seconds()
    {
        for (int i = 0; i < FramesPerOperation; i++) host.RunFrame(Time.FixedDeltaTime);
    }
}
