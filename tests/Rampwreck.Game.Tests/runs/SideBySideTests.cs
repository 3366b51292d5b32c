using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>Seeded games on isolated hosts, one at a time and side by side on two threads.</summary>
[Collection(nameof(SideBySideTests))]
public sealed class SideBySideTests
{
    // The autopilot's report lines of a seeded game on an isolated host of its own, with its own store and content.
    static List<string> PlayIsolated(int seed, int runs)
    {
        using var host = new Host(new HostOptions { Isolated = true, ReproduciblePhysics = true, Seed = seed });
        using var entered = host.Enter();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        Prefs.Store = PreferenceStore.InMemory();
        GameContent.Register(host.Scenes);
        host.Scenes.LoadNow(GameContent.FirstLevel);
        GameInput.Source = new ScriptedInput();
        var pilot = Autopilot.Start(runs, buyUpgrades: true);
        for (int frame = 0; !pilot.IsDone; frame++)
        {
            Assert.True(frame < 6000 * runs, "the game is stuck");
            host.RunFrame(Time.FixedDeltaTime);
        }
        Assert.Empty(log.Errors);
        return [.. pilot.Reports.Select(r => r.ToJson())];
    }

    [Fact]
    public async Task Two_seeded_games_on_two_threads_report_what_each_reports_alone()
    {
        var alone3 = PlayIsolated(3, runs: 2);
        var alone4 = PlayIsolated(4, runs: 2);
        Assert.NotEqual(alone3, alone4);

        using var start = new Barrier(2);
        List<string> Together(int seed)
        {
            start.SignalAndWait();
            return PlayIsolated(seed, runs: 2);
        }
        var a = Task.Factory.StartNew(() => Together(3), TaskCreationOptions.LongRunning);
        var b = Task.Factory.StartNew(() => Together(4), TaskCreationOptions.LongRunning);
        Assert.Equal(alone3, await a);
        Assert.Equal(alone4, await b);
    }
}
