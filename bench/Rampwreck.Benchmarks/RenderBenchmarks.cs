using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Rampwreck.Desktop;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Benchmarks;

/// <summary>
/// A timed run in a real window (BenchmarkDotNet cannot drive one): frame times of the showcase with 300 extra
/// lit boxes, the ground, 1000 particles and UI text, with vsync and the frame cap off; the managed bytes a steady
/// frame allocates; then the cost of bringing a 4,096-vertex mesh's GPU copy up to date, in place and as a new upload.
///   xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Rampwreck.Benchmarks -- render [--frames N] [--size WxH] [--boxes N] [--particles N] [--labels N] [--level N] [--screenshot PATH]
/// With --level N the game's level N is played by the autopilot instead (1500 frames cover a whole run).
/// </summary>
public static partial class RenderBenchmarks
{
    const double Budget60 = 1000.0 / 60.0, GoalP99 = 8.0;
    const int WarmUp = 300;
    const int GlRenderer = 0x1F01;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial IntPtr GlGetString(int name);

    public static int Run(string[] args)
    {
        int frames = 600, boxes = 300, particles = 1000, labels = 4, level = -1;
        string? screenshot = null;
        (int W, int H) size = (1280, 720);
        for (int i = 0; i + 1 < args.Length; i++)
        {
            int Next() => int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--frames": frames = Math.Max(1, Next()); break;
                case "--boxes": boxes = Next(); break;
                case "--particles": particles = Next(); break;
                case "--labels": labels = Next(); break;
                case "--level": level = Next(); break;
                case "--screenshot": screenshot = Path.GetFullPath(args[i + 1]); break;
                case "--size" when LaunchOptions.TryParseSize(args[i + 1], out var s): size = s; break;
            }
        }
        if (!DisplayCheck.CanOpenWindow())
        {
            Console.Error.WriteLine(DisplayCheck.NoDisplayMessage());
            return 1;
        }

        using var host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true });
        if (level >= 0)
        {
            // The game itself: the autopilot plays the level, so the frames cover menu, run-up, crash and finish.
            Log.ClearSinks();
            Prefs.Store = PreferenceStore.InMemory();
            GameContent.Register(host.Scenes);
            host.Scenes.LoadNow(level);
            Autopilot.Start();
        }
        else
        {
            host.Scenes.LoadNew("bench", scene => ShowcaseScene.Build(scene, boxes, particles, labels));
        }
        // Vsync and the cap off: capped, the frame time only shows the 16.7 ms wait, not the headroom.
        using var session = DesktopSession.Open(host, new WindowSettings { Width = size.W, Height = size.H, VSync = false, DefaultFrameRate = 0 }, mute: true);

        // Warm-up: first uploads, shader variants, JIT.
        for (int i = 0; i < WarmUp; i++) Frame(session);
        var times = new double[frames];
        GC.Collect();
        int gen0 = GC.CollectionCount(0);
        long allocated = GC.GetAllocatedBytesForCurrentThread(), drawing = 0;
        var total = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            Uncap();
            session.Tick(1f / 60f);
            long before = GC.GetAllocatedBytesForCurrentThread();
            session.Render();
            drawing += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double wall = total.Elapsed.TotalMilliseconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        gen0 = GC.CollectionCount(0) - gen0;
        var stats = session.LastFrame;
        if (screenshot != null)
        {
            session.Tick(1f / 60f);
            session.Render(screenshot);
        }
        Array.Sort(times);
        double p99 = Pct(times, 99);

        string renderer = Marshal.PtrToStringUTF8(GlGetString(GlRenderer)) ?? "unknown";
        Console.WriteLine(Invariant($"Render benchmark at {size.W}x{size.H}, vsync off, uncapped, {frames} frames after {WarmUp} warm-up ({renderer}, {Environment.ProcessorCount} cores)"));
        if (level >= 0)
            Console.WriteLine(Invariant($"Scene: the game's level {level} played by the autopilot (the simulation included in each frame); last frame {stats.Particles} particles"));
        else
            Console.WriteLine(Invariant($"Scene: {boxes} lit boxes + the showcase box, ground, translucent decal, {stats.Particles} particles, {labels + 1} text labels"));
        Console.WriteLine(Invariant($"  {stats.MeshDraws} mesh draws ({stats.InstancedRenderers} objects instanced), {stats.CulledRenderers} culled"));
        Console.WriteLine(Invariant($"  frames per second  {frames / (wall / 1000.0),8:F1}"));
        Console.WriteLine(Invariant($"  mean frame         {times.Average(),8:F2} ms  ({times.Average() / Budget60:P0} of the 16.7 ms budget at 60 fps)"));
        Console.WriteLine(Invariant($"  p50 / p95 / p99    {Pct(times, 50),8:F2} / {Pct(times, 95):F2} / {p99:F2} ms  (goal p99 < {GoalP99} ms: {(p99 < GoalP99 ? "met" : "missed")})"));
        Console.WriteLine(Invariant($"  worst              {times[^1],8:F2} ms"));
        Console.WriteLine(Invariant($"  managed allocation {allocated / (double)frames,8:F1} bytes per frame ({allocated} bytes in {frames} frames, {gen0} gen-0 collections)"));
        Console.WriteLine(Invariant($"    of which drawing {drawing / (double)frames,8:F1} bytes per frame (the rest is the host's frame: scripts, scenes)"));
        Console.WriteLine("  (with vsync or the game's 60 fps cap on, the same run shows 60 fps and 16.7 ms frames: the wait, not the work)");

        MeshUploads(session);
        return 0;
    }

    // The game asks for 60 fps whenever a level loads; the benchmark wants the headroom.
    static void Uncap() => Application.TargetFrameRate = 0;

    static void Frame(DesktopSession session)
    {
        Uncap();
        session.Tick(1f / 60f);
        session.Render();
    }

    /// <summary>Updates and new uploads of a 64 x 64 grid (4,096 vertices), back to back outside the frame.</summary>
    static void MeshUploads(DesktopSession session)
    {
        const int n = 500;
        var mesh = MeshPrimitives.Plane(10, 10, 63, 63, Color.White);
        var cache = session.SceneRenderer.Meshes;
        var verts = mesh.VertexSpan.ToArray();
        var tris = mesh.TriangleSpan.ToArray();
        var fewer = tris[..^3];
        cache.Get(mesh);

        // Same counts: the vertex buffers are rewritten in place.
        int updates = cache.InPlaceUpdates;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            verts[i % verts.Length].Y += 0.01f;
            mesh.SetVertices(verts);
            cache.Get(mesh);
        }
        double inPlace = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / n;
        updates = cache.InPlaceUpdates - updates;

        // The triangle count goes back and forth by one: a new upload each time.
        int uploads = cache.Uploads;
        t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++)
        {
            mesh.SetTriangles(i % 2 == 0 ? fewer : tris);
            cache.Get(mesh);
        }
        double upload = Stopwatch.GetElapsedTime(t0).TotalMicroseconds / n;
        uploads = cache.Uploads - uploads;

        Console.WriteLine(Invariant($"Mesh of {mesh.VertexCount} vertices, {tris.Length / 3} triangles (positions, normals, colours, uvs), {n} times each:"));
        Console.WriteLine(Invariant($"  same counts, rewritten in place  {inPlace,8:F1} us  ({updates} in-place updates)"));
        Console.WriteLine(Invariant($"  counts changed, new upload       {upload,8:F1} us  ({uploads} uploads)"));
    }

    internal static double Pct(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1)];

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
