using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop;

/// <summary>
/// --bench: the autopilot plays a level in a window, with vsync and the frame cap off, for a fixed number of runs,
/// and one JSON line on standard output gives the frame times, physics time per step, mesh draws and managed bytes
/// per frame, over the whole game and split into run-up, flight, crash and reload. The frames before the first press
/// of play (window start-up, first uploads, JIT) are left out. Each frame advances the game by 1/60 s whatever it
/// took, so every frame is the work of one 60 fps frame and runs on different machines compare.
/// The game plays on a save in memory: the player's own save is neither read nor changed.
/// </summary>
public static partial class BenchRun
{
    public const int DefaultRuns = 3;
    const double Budget60 = 1000.0 / 60.0;
    const int GlRenderer = 0x1F01;

    /// <summary>The measured phases, in the order a run goes through them.</summary>
    public enum Phase { RunUp, Flight, Crash, Reload }

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(int name);

    /// <summary>The whole --bench mode; the exit code is 0, 1 without a display, 2 for a level that does not exist.</summary>
    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (!DisplayCheck.CanOpenWindow())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage());
            return 1;
        }
        Prefs.Store = PreferenceStore.InMemory();
        // The physics setting play uses.
        using var host = new Host(new HostOptions { Seed = options.Seed, ReproduciblePhysics = true });
        GameContent.Register(host.Scenes);
        GameSettings.Apply();
        if (options.RenderScale is int percent) Rampwreck.Engine.Rendering.RenderQuality.ScenePercent = percent;
        int level;
        if (options.Level is int asked)
        {
            if (asked < 1 || asked >= host.Scenes.SceneCount)
            {
                Console.Error.WriteLine($"Rampwreck: --bench plays a level, 1 to {host.Scenes.SceneCount - 1}; there is no level {asked}.");
                return 2;
            }
            level = asked;
        }
        else
        {
            level = BusiestLevel(host);
        }
        var size = options.Size ?? (1280, 720);
        var result = Measure(host, level, options.Runs is int k and > 0 ? k : DefaultRuns, size, 1f / 60f);
        Console.Out.WriteLine(result.ToJson());
        Console.Out.Flush();
        return result.FinishedRuns > 0 ? 0 : 1;
    }

    /// <summary>The level with the most rigid bodies once loaded (the first of equals).</summary>
    public static int BusiestLevel(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        int best = 1, most = -1;
        for (int i = 1; i < host.Scenes.SceneCount; i++)
        {
            int bodies = LoadAndCount(host, i);
            if (bodies > most) (best, most) = (i, bodies);
        }
        return best;
    }

    static int LoadAndCount(Host host, int level)
    {
        host.Scenes.LoadNow(level);
        int bodies = 0;
        foreach (var scene in host.Scenes.Loaded) bodies += scene.Physics.BodyCount;
        return bodies;
    }

    /// <summary>Plays <paramref name="runs"/> runs of the level in a window of the size and measures every frame.</summary>
    internal static BenchResult Measure(Host host, int level, int runs, (int Width, int Height) size, float frameSeconds, bool hidden = false)
    {
        int bodies = LoadAndCount(host, level);
        // As play does once its menu is up (GameApp).
        Rampwreck.Engine.Physics.PhysicsWarmUp.Start(reproducible: true);
        var pilot = Autopilot.Start(runs);
        var tracker = new PhaseTracker();
        var frames = new List<FrameSample>(1 << 16);
        string renderer;
        tracker.Attach();
        try
        {
            using var session = DesktopSession.Open(host, new WindowSettings { Width = size.Width, Height = size.Height, VSync = false, DefaultFrameRate = 0, Hidden = hidden }, mute: true);
            renderer = Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "unknown";
            // Four times the autopilot's own limit per run: a game that never ends still ends the bench.
            long limit = (long)(runs * (pilot.runTimeLimit + 30f) * 4f / frameSeconds);
            for (long f = 0; f < limit && !Application.QuitRequested && !session.Window.CloseRequested; f++)
            {
                // The game asks for 60 fps whenever a level loads; the bench wants the headroom.
                Application.TargetFrameRate = 0;
                long bytes0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                session.Tick(frameSeconds);
                long t1 = Stopwatch.GetTimestamp();
                session.Render();
                long ticks = Stopwatch.GetTimestamp() - t0;
                var split = session.LastRenderTicks;
                long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
                if (tracker.Current is not Phase phase) continue;
                frames.Add(new FrameSample(phase, ticks, host.PhysicsTicksLastFrame, host.PhysicsStepsLastFrame, session.LastFrame.MeshDraws, bytes, t1 - t0, split.World, split.Ui, split.Present,
                    tracker.Run, session.DrawnScale));
            }
        }
        finally
        {
            tracker.Detach();
        }
        return new BenchResult(level, host.Scenes.NameOf(level), bodies, runs, pilot.FinishedRuns, size, frameSeconds, renderer, frames);
    }

    /// <summary>One measured frame; <paramref name="Run"/> counts the presses of play from 1, <paramref name="Scale"/> is the 3D view's share of the window's resolution.</summary>
    internal readonly record struct FrameSample(Phase Phase, long Ticks, long PhysicsTicks, int PhysicsSteps, int Draws, long Bytes,
        long UpdateTicks, long WorldTicks, long UiTicks, long PresentTicks, int Run = 1, float Scale = 1f);

    /// <summary>Follows the run through the game's events; the crash is the car's own flag, read after each frame.</summary>
    internal sealed class PhaseTracker
    {
        Phase? current;

        /// <summary>The run being played: 1 from the first press of play, then one more at each.</summary>
        public int Run { get; private set; }

        public Phase? Current
        {
            get
            {
                if (current == Phase.Flight && Q_GameManager.Instance?.playerVehicle is { isCrashed: true }) current = Phase.Crash;
                return current;
            }
        }

        public void Attach()
        {
            Q_GameManager.OnGameStarted += Started;
            Q_GameManager.OnPlayerLaunched += Launched;
            Q_GameManager.OnGameFinished += Finished;
        }

        public void Detach()
        {
            Q_GameManager.OnGameStarted -= Started;
            Q_GameManager.OnPlayerLaunched -= Launched;
            Q_GameManager.OnGameFinished -= Finished;
        }

        void Started()
        {
            current = Phase.RunUp;
            Run++;
        }

        // A kicker launches the car again; by then it is in flight or already wrecked.
        void Launched()
        {
            if (current == Phase.RunUp) current = Phase.Flight;
        }

        void Finished() => current = Phase.Reload;
    }

    /// <summary>The measured frames and the one JSON line they make.</summary>
    internal sealed class BenchResult(int level, string levelName, int bodies, int runs, int finishedRuns, (int Width, int Height) size, float frameSeconds, string renderer, IReadOnlyList<FrameSample> frames)
    {
        public int FinishedRuns => finishedRuns;

        public IReadOnlyList<FrameSample> Frames => frames;

        public string ToJson()
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteNumber("level", level);
                w.WriteString("levelName", levelName);
                w.WriteNumber("bodies", bodies);
                w.WriteNumber("runs", runs);
                w.WriteNumber("finishedRuns", finishedRuns);
                w.WriteString("size", $"{size.Width}x{size.Height}");
                w.WriteNumber("frameSeconds", Math.Round(frameSeconds, 5));
                w.WriteString("renderer", renderer);
                w.WriteNumber("cores", Environment.ProcessorCount);
                int scale = Rampwreck.Engine.Rendering.RenderQuality.ScenePercent;
                w.WriteString("renderScale", scale == Rampwreck.Engine.Rendering.RenderQuality.AutoScale ? "auto" : scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
                w.WritePropertyName("all");
                WriteStats(w, frames);
                w.WriteStartObject("phases");
                foreach (var phase in Enum.GetValues<Phase>())
                {
                    w.WritePropertyName(JsonNamingPolicy.CamelCase.ConvertName(phase.ToString()));
                    WriteStats(w, frames.Where(f => f.Phase == phase).ToList());
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            return Encoding.UTF8.GetString(buffer.ToArray());
        }

        static void WriteStats(Utf8JsonWriter w, IReadOnlyList<FrameSample> frames)
        {
            var ms = frames.Select(f => Stopwatch.GetElapsedTime(0, f.Ticks).TotalMilliseconds).Order().ToArray();
            int steps = frames.Sum(f => f.PhysicsSteps);
            long physicsTicks = frames.Sum(f => f.PhysicsTicks);
            int n = ms.Length;
            w.WriteStartObject();
            w.WriteNumber("frames", n);
            w.WriteNumber("p50Ms", Round(Percentile(ms, 50)));
            w.WriteNumber("p95Ms", Round(Percentile(ms, 95)));
            w.WriteNumber("p99Ms", Round(Percentile(ms, 99)));
            w.WriteNumber("maxMs", Round(n > 0 ? ms[^1] : 0));
            w.WriteNumber("over16_7msShare", n > 0 ? Math.Round(ms.Count(t => t > Budget60) / (double)n, 4) : 0);
            w.WriteNumber("physicsSteps", steps);
            w.WriteNumber("physicsMsPerStep", steps > 0 ? Round(Stopwatch.GetElapsedTime(0, physicsTicks).TotalMilliseconds / steps) : 0);
            // Where a mean frame goes: the game's update, drawing the world, the UI, and the present.
            w.WriteNumber("updateMs", MeanMs(frames, static f => f.UpdateTicks));
            w.WriteNumber("worldMs", MeanMs(frames, static f => f.WorldTicks));
            w.WriteNumber("uiMs", MeanMs(frames, static f => f.UiTicks));
            w.WriteNumber("presentMs", MeanMs(frames, static f => f.PresentTicks));
            w.WriteNumber("drawCallsPerFrame", n > 0 ? Math.Round(frames.Average(f => f.Draws), 1) : 0);
            w.WriteNumber("bytesPerFrame", n > 0 ? Math.Round(frames.Sum(f => f.Bytes) / (double)n, 1) : 0);
            w.WriteNumber("bytesMaxFrame", n > 0 ? frames.Max(f => f.Bytes) : 0);
            // The first run meets every piece of code and every pool for the first time; play from then on is what counts.
            var later = frames.Where(f => f.Run > 1).ToList();
            w.WriteNumber("bytesPerFrameAfterFirstRun", later.Count > 0 ? Math.Round(later.Sum(f => f.Bytes) / (double)later.Count, 1) : 0);
            w.WriteNumber("scaleMean", n > 0 ? Math.Round(frames.Average(f => f.Scale), 3) : 0);
            w.WriteNumber("scaleMin", n > 0 ? Math.Round(frames.Min(f => f.Scale), 3) : 0);
            w.WriteEndObject();
        }

        static double Round(double v) => Math.Round(v, 3);

        static double MeanMs(IReadOnlyList<FrameSample> frames, Func<FrameSample, long> ticks) =>
            frames.Count == 0 ? 0 : Round(Stopwatch.GetElapsedTime(0, frames.Sum(ticks)).TotalMilliseconds / frames.Count);

        static double Percentile(double[] sorted, double p) =>
            sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
