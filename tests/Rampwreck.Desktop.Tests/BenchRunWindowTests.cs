using System.Text.Json;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using static Rampwreck.Desktop.BenchRun;

namespace Rampwreck.Desktop.Tests;

/// <summary>The --bench line: its shape, and frames split by the run's phases in the order a run goes through them.</summary>
public sealed class BenchRunWindowTests
{
    static readonly string[] PhaseNames = ["runUp", "flight", "crash", "reload"];

    [WindowFact]
    public void Two_runs_of_the_first_level_give_one_json_line_with_every_phase_measured_in_run_order()
    {
        WindowFactAttribute.EnsureDisplay();
        Prefs.Store = PreferenceStore.InMemory();
        BenchResult result;
        using (var host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true }))
        {
            GameContent.Register(host.Scenes);
            // A tenth of a second a frame keeps the two runs short; the phases are those of any frame rate.
            result = Measure(host, GameContent.FirstLevel, runs: 2, (640, 360), frameSeconds: 0.1f, hidden: true);
        }

        Assert.Equal(2, result.FinishedRuns);
        // Phases only move forward through a run, and a new run starts from the reload: two runs, two run-ups.
        int runUps = 0;
        Phase? last = null;
        foreach (var frame in result.Frames)
        {
            if (frame.Phase != last)
            {
                if (last is Phase from) Assert.True(frame.Phase == from + 1 || (from == Phase.Reload && frame.Phase == Phase.RunUp), $"{from} went to {frame.Phase}");
                if (frame.Phase == Phase.RunUp) runUps++;
                last = frame.Phase;
            }
        }
        Assert.Equal(Phase.RunUp, result.Frames[0].Phase);
        Assert.Equal(2, runUps);

        string json = result.ToJson();
        Assert.DoesNotContain('\n', json);
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Assert.Equal(GameContent.FirstLevel, root.GetProperty("level").GetInt32());
        Assert.True(root.GetProperty("bodies").GetInt32() > 0);
        Assert.Equal("640x360", root.GetProperty("size").GetString());
        var phases = root.GetProperty("phases");
        Assert.Equal(PhaseNames, phases.EnumerateObject().Select(p => p.Name));
        int total = 0;
        foreach (var (name, stats) in PhaseNames.Select(n => (n, phases.GetProperty(n))).Append(("all", root.GetProperty("all"))))
        {
            int frames = stats.GetProperty("frames").GetInt32();
            Assert.True(frames > 0, $"{name} has no frames");
            if (name != "all") total += frames;
            double p50 = stats.GetProperty("p50Ms").GetDouble(), p95 = stats.GetProperty("p95Ms").GetDouble();
            double p99 = stats.GetProperty("p99Ms").GetDouble(), max = stats.GetProperty("maxMs").GetDouble();
            Assert.True(0 < p50 && p50 <= p95 && p95 <= p99 && p99 <= max, $"{name}: {p50} {p95} {p99} {max}");
            Assert.InRange(stats.GetProperty("over16_7msShare").GetDouble(), 0, 1);
            Assert.True(stats.GetProperty("drawCallsPerFrame").GetDouble() > 0, $"{name} drew nothing");
            Assert.True(stats.GetProperty("bytesPerFrame").GetDouble() >= 0);
            // Every phase of a run steps the physics at a tenth of a second a frame.
            Assert.True(stats.GetProperty("physicsSteps").GetInt32() > 0, $"{name} stepped no physics");
            Assert.True(stats.GetProperty("physicsMsPerStep").GetDouble() > 0);
            // The mean frame's split into update, world, UI and present: each is work every frame does.
            foreach (var part in new[] { "updateMs", "worldMs", "uiMs", "presentMs" })
                Assert.True(stats.GetProperty(part).GetDouble() > 0, $"{name}: {part}");
        }
        Assert.Equal(root.GetProperty("all").GetProperty("frames").GetInt32(), total);
    }
}
