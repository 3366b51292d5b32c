using BenchmarkDotNet.Attributes;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Benchmarks;

/// <summary>
/// What a read of the current host's time costs, 1000 reads of <see cref="Time.DeltaTime"/> a call: with only the
/// primary host (the game: one field read decides), and with an isolated host alive and entered (the entered-host
/// slot is looked up), against the same property over static fields, as time was kept before hosts owned it.
/// </summary>
public class HostLookupBenchmarks
{
    const int Reads = 1000;
    Host? primary;
    Host? isolated;
    HostScope scope;

    [Params(false, true)]
    public bool IsolatedEntered { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        primary = new Host();
        primary.RunFrame(1f / 60f);
        if (!IsolatedEntered) return;
        isolated = new Host(new HostOptions { Isolated = true });
        scope = isolated.Enter();
        isolated.RunFrame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scope.Dispose();
        isolated?.Dispose();
        primary?.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float StaticDeltaTime()
    {
        float sum = 0f;
        for (int i = 0; i < Reads; i++) sum += StaticTime.DeltaTime;
        return sum;
    }

    [Benchmark]
    public float CurrentHostsDeltaTime()
    {
        float sum = 0f;
        for (int i = 0; i < Reads; i++) sum += Time.DeltaTime;
        return sum;
    }
}

/// <summary>The reference: time in static fields.</summary>
static class StaticTime
{
    static bool inPhysics;
    static float frameDelta = 1f / 60f;

    public static float FixedDeltaTime { get; set; } = 0.02f;

    public static float DeltaTime => inPhysics ? FixedDeltaTime : frameDelta;

    public static void Enter(bool physics) => inPhysics = physics;
}
