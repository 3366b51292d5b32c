using System.Globalization;
using System.Reflection;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using Xunit.Abstractions;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>
/// A long headless game: run after run of level 1 by the autopilot, on the silent audio device a headless or muted
/// game uses. Nothing may pile up from run to run: handlers on static events, memory, error lines.
/// </summary>
[Collection(nameof(SoakTests))]
public sealed class SoakTests(ITestOutputHelper output)
{
    // RAMPWRECK_SOAK_RUNS=500 plays the full soak (about eight minutes in a Debug build); the suite plays enough runs
    // to see a per-run leak of a few kilobytes.
    const string RunsVariable = "RAMPWRECK_SOAK_RUNS";
    const int SuiteRuns = 60;
    const int SettledRun = 10;

    static int Runs => int.TryParse(Environment.GetEnvironmentVariable(RunsVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > SettledRun + 10
        ? n : SuiteRuns;

    // Every static event of the engine and the game, with its handlers read from the event's own field, or from the
    // per-host handlers (a HostEvent field named as the event, lower case first) it forwards to.
    static readonly (string Name, Func<Delegate?> Handlers)[] StaticEvents =
    [
        .. new[] { typeof(Prefs).Assembly, typeof(Q_API).Assembly }
            .SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetEvents(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                .Select(e => (Name: t.Name + "." + e.Name, Handlers: StaticEventHandlers.Reader(t, e.Name))))
            .Where(e => e.Handlers is not null)
            .Select(e => (e.Name, e.Handlers!)),
    ];

    // Per event, its handlers as "type.method": one subscriber each means no handler appears twice.
    static Dictionary<string, string> Subscribers() =>
        StaticEvents.ToDictionary(e => e.Name, e => string.Join(", ",
            (e.Handlers()?.GetInvocationList() ?? []).Select(d => d.Method.DeclaringType?.Name + "." + d.Method.Name).Order()));

    [Fact]
    [Trait("Category", "Long")]
    public void A_long_headless_game_keeps_its_handlers_memory_and_log_flat()
    {
        int runs = Runs;
        var device = new SilentAudioDevice();
        using var run = new RunFixture(setUp: () => AudioSystem.Device = device);
        var pilot = Autopilot.Start(runs);
        Q_GameManager? loaded = null;
        Dictionary<string, string>? firstLoad = null;
        int loads = 0;
        var heap = new List<long>();
        while (!pilot.IsDone)
        {
            run.Frames(1);
            if (!ReferenceEquals(Q_GameManager.Instance, loaded))
            {
                // A fresh level: its canvas gets the save notice (as the game's own canvas will), then every
                // static event must have exactly the handlers the first level had.
                loaded = Q_GameManager.Instance;
                var canvas = SceneObject.Find(Menus.CanvasName)!;
                if (canvas.GetComponentInChildren<SaveNotice>() is null) SaveNotice.AddTo(canvas);
                run.Frames(1);
                var now = Subscribers();
                firstLoad ??= now;
                Assert.Equal(firstLoad, now);
                loads++;
            }
            if (pilot.FinishedRuns > heap.Count) heap.Add(GC.GetTotalMemory(forceFullCollection: true));
            Assert.True(Time.FrameCount < 6000L * runs, "the soak is stuck");
        }

        Assert.Equal(runs, pilot.Reports.Count);
        Assert.Equal(0, pilot.TimedOutRuns);
        Assert.True(loads >= runs, $"{loads} loads for {runs} runs");
        output.WriteLine(string.Join("; ", firstLoad!.Select(e => $"{e.Key}: {e.Value}")));
        Assert.All(firstLoad!, e =>
        {
            var handlers = e.Value.Split(", ", StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(handlers.Distinct().Count(), handlers.Length);
        });
        Assert.Equal("SaveNotice.Show", firstLoad!["Prefs.SavingFailingChanged"]);
        // The level's controller and the autopilot, which adds up what a finish pays.
        Assert.Equal("Autopilot.CoinsChanged, Q_GameManager.Q_API_OnPlayerCoinsChanged", firstLoad["Q_API.OnPlayerCoinsChanged"]);
        Assert.Empty(run.Log.Errors);

        long settled = heap[SettledRun - 1];
        long highest = heap.Skip(SettledRun).Max();
        double perRun = (double)(heap[^1] - settled) / (heap.Count - SettledRun);
        output.WriteLine($"{runs} runs: live heap {settled / 1e6:F1} MB at run {SettledRun}, highest after it {highest / 1e6:F1} MB, " +
            $"{heap[^1] / 1e6:F1} MB at the end ({perRun / 1e3:F1} kB a run); audio device saw {device.StartCount} starts");
        Assert.True(highest <= settled * 1.10, $"the live heap grew from {settled} to {highest} bytes");
        // Far finer than 10 %: the audio event list this replaced kept about 187 lines, some 10 kB, a run.
        Assert.True(perRun < 2_000, $"the live heap grows {perRun:F0} bytes a run");
    }
}

/// <summary>
/// The soak reads the live heap of the whole test process, so it runs with nothing beside it: another test's runs
/// would show as its growth.
/// </summary>
[CollectionDefinition(nameof(SoakTests), DisableParallelization = true)]
public sealed class SoakCollection;
