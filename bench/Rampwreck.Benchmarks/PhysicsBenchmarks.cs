using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using RigidBody = Rampwreck.Engine.Physics.RigidBody;

namespace Rampwreck.Benchmarks;

/// <summary>
/// One physics step of a pile of awake boxes on the reproducible setting: the engine's bridge against a plain Jitter2
/// world holding the same scene, stepped on the same number of threads. The ratio is the bridge's overhead (pose
/// sync, filters, reports, spin clamp); the allocated column is per step once the piles have formed. Each method runs
/// in its own process, and dynamic PGO does not always compile Jitter2's contact solver the same way in each, which
/// moved small piles by 20 %; the game runs with it off (<c>--envVars DOTNET_TieredPGO:0</c> measures it that way).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmarks
{
    Host? host;
    PhysicsWorld? bridge;
    World? raw;
    World? rawWrapped;

    [Params(100, 500, 2000)]
    public int Boxes { get; set; }

    // Each method's process builds and steps only the world it measures. With all three warmed up in one process,
    // the JIT's profile of Jitter2's narrow phase saw three shape classes at every support-point call and guessed one
    // of them for all, which moved each method by up to 20 % depending on whose class it guessed; the game has one.
    // Every world starts from the same settled pile: piles that each settle on their own end in other contacts, and
    // the solver's time on them differed by up to 30 % between the worlds, far more than the bridge costs.
    [GlobalSetup(Target = nameof(RawJitter))]
    public void SetupRaw() => raw = Warm(PileIn(RawWorld(wrapped: false), wrapped: false));

    [GlobalSetup(Target = nameof(RawJitterTransformedShapes))]
    public void SetupRawWrapped() => rawWrapped = Warm(PileIn(RawWorld(wrapped: true), wrapped: true));

    [GlobalSetup(Target = nameof(Bridge))]
    public void SetupBridge()
    {
        Log.ClearSinks();
        var pile = SettledPile(Boxes);
        host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = 3 });
        host.Scenes.LoadNew("bench");
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        bridge = host.Scenes.Active.Physics;
        bridge.Jitter.AllowDeactivation = false;
        foreach (var (pos, rot) in pile)
        {
            var o = new SceneObject("Box");
            o.Transform.SetPositionAndRotation(pos, rot);
            o.AddComponent<BoxCollider>();
            o.AddComponent<RigidBody>().Mass = 1f;
        }
        for (int i = 0; i < WarmSteps; i++) bridge.Step(0.02f);
    }

    const int WarmSteps = 100;

    World PileIn(World w, bool wrapped)
    {
        foreach (var (pos, rot) in SettledPile(Boxes)) AddRawBox(w, pos, rot, wrapped);
        return w;
    }

    static World Warm(World w)
    {
        for (int i = 0; i < WarmSteps; i++) StepLikeTheBridge(w);
        return w;
    }

    /// <summary>The boxes' poses after the loose columns have fallen together for two seconds (on one thread: the same every time).</summary>
    static (Vector3, Quaternion)[] SettledPile(int n)
    {
        using var w = RawWorld(wrapped: false);
        var boxes = new List<Jitter2.Dynamics.RigidBody>();
        foreach (var (pos, rot) in Layout(n)) boxes.Add(AddRawBox(w, pos, rot, wrapped: false));
        for (int i = 0; i < 100; i++) w.Step(0.02f, false);
        return [.. boxes.Select(b => (new Vector3(b.Position.X, b.Position.Y, b.Position.Z),
            new Quaternion(b.Orientation.X, b.Orientation.Y, b.Orientation.Z, b.Orientation.W)))];
    }

    static World RawWorld(bool wrapped)
    {
        var w = new World { SubstepCount = PhysicsWorld.SubstepCount, SolveMode = SolveMode.Deterministic, AllowDeactivation = false };
        var g = w.CreateRigidBody();
        g.AddShape(Shape(new BoxShape(200f, 1f, 200f), wrapped));
        g.Position = new JVector(0f, -0.5f, 0f);
        g.MotionType = MotionType.Static;
        return w;
    }

    static RigidBodyShape Shape(RigidBodyShape s, bool wrapped) => wrapped ? new TransformedShape(s, JVector.Zero) : s;

    static Jitter2.Dynamics.RigidBody AddRawBox(World w, Vector3 pos, Quaternion rot, bool wrapped)
    {
        var b = w.CreateRigidBody();
        b.AddShape(Shape(new BoxShape(1f), wrapped));
        b.Position = new JVector(pos.X, pos.Y, pos.Z);
        b.Orientation = new JQuaternion(rot.X, rot.Y, rot.Z, rot.W);
        b.Friction = 0.6f;
        b.Damping = (0f, 0.001f);
        return b;
    }

    /// <summary>Loose columns eight boxes high with a small seeded tilt, as in a level's obstacle field.</summary>
    static IEnumerable<(Vector3, Quaternion)> Layout(int n)
    {
        var rng = new Random(11);
        int columns = (n + 7) / 8;
        int side = (int)MathF.Ceiling(MathF.Sqrt(columns));
        for (int i = 0; i < n; i++)
        {
            int column = i / 8, level = i % 8;
            float x = (column % side - side / 2f) * 1.6f, z = (column / side - side / 2f) * 1.6f;
            var tilt = Quaternion.CreateFromYawPitchRoll((float)rng.NextDouble() * 0.3f, (float)rng.NextDouble() * 0.1f, (float)rng.NextDouble() * 0.1f);
            yield return (new Vector3(x, 0.6f + level * 1.2f, z), tilt);
        }
    }

    // The plain worlds step on as many threads as the bridge does: several from its threshold of awake bodies.
    static void StepLikeTheBridge(World w) => w.Step(0.02f, w.RigidBodies.ActiveCount >= PhysicsWorld.MultiThreadFromAwakeBodies);

    [Benchmark(Baseline = true)]
    public void RawJitter() => StepLikeTheBridge(raw!);

    /// <summary>The same plain world with every box inside Jitter2's transformed shape.</summary>
    [Benchmark]
    public void RawJitterTransformedShapes() => StepLikeTheBridge(rawWrapped!);

    [Benchmark]
    public void Bridge() => bridge!.Step(0.02f);

    internal PhysicsWorld BridgeWorld => bridge!;

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        raw?.Dispose();
        rawWrapped?.Dispose();
    }
}

/// <summary>
/// Closest-hit ray casts among 1000 bodies: the engine's query (layer mask, trigger choice) against the plain tree
/// walk. The mean is per ray, so ray casts per second are its reciprocal.
/// </summary>
[MemoryDiagnoser]
public class PhysicsRaycastBenchmarks
{
    const int Rays = 1000;
    Host? host;
    PhysicsWorld? world;
    Vector3[] origins = [];
    Vector3[] directions = [];

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = 5 });
        host.Scenes.LoadNew("rays");
        var rng = new Random(17);
        for (int i = 0; i < 1000; i++)
        {
            var o = new SceneObject("Body");
            o.Transform.Position = new Vector3((float)rng.NextDouble() * 100f - 50f, (float)rng.NextDouble() * 10f, (float)rng.NextDouble() * 100f - 50f);
            o.AddComponent<BoxCollider>();
            var rb = o.AddComponent<RigidBody>();
            rb.UseGravity = false;
        }
        world = host.Scenes.Active.Physics;
        world.Step(0.02f);
        origins = new Vector3[Rays];
        directions = new Vector3[Rays];
        for (int i = 0; i < Rays; i++)
        {
            origins[i] = new Vector3((float)rng.NextDouble() * 100f - 50f, 12f, (float)rng.NextDouble() * 100f - 50f);
            directions[i] = Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, -1f, (float)rng.NextDouble() - 0.5f));
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Rays)]
    public int RawTree()
    {
        int hits = 0;
        var tree = world!.Jitter.DynamicTree;
        for (int i = 0; i < Rays; i++)
        {
            var o = origins[i];
            var d = directions[i];
            if (tree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 200f, null, null, out IDynamicTreeProxy? _, out _, out _)) hits++;
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = Rays)]
    public int Raycast()
    {
        int hits = 0;
        for (int i = 0; i < Rays; i++)
            if (Rampwreck.Engine.Physics.Physics.Raycast(origins[i], directions[i], out _, 200f)) hits++;
        return hits;
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();
}

/// <summary>
/// The bridge and raw Jitter2 on the same pile of awake boxes, stepped turn about in one process, so that a busy
/// machine slows both alike: blocks of steps of one world, then of the other, and the ratio of their times per round.
/// A second plain world built the same way is the control: two identical worlds in one process already step as much
/// as a fifth apart (where their memory lies, how the islands fall to the threads), more than the bridge costs; the
/// last column is the bridge's own share, its step over the Jitter2 step inside it.
/// Run it with the game's runtime settings (dynamic PGO off), under which one process is fair to both worlds:
///   DOTNET_TieredPGO=0 dotnet run -c Release --project bench/Rampwreck.Benchmarks -- bridge [--rounds N]
/// </summary>
public static class PhysicsSideBySide
{
    const int StepsPerBlock = 10;

    public static int Run(string[] args)
    {
        int rounds = 30;
        for (int i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--rounds") rounds = Math.Max(4, int.Parse(args[i + 1], CultureInfo.InvariantCulture));
        Console.WriteLine($"awake boxes, {rounds} rounds of {StepsPerBlock} steps each way; medians of the rounds (quartiles in brackets)");
        Console.WriteLine("boxes    raw ms  bridge ms  bridge/raw          raw again/raw       bridge/its Jitter2 step");
        foreach (int n in new[] { 100, 500, 2000 }) Measure(n, rounds);
        return 0;
    }

    static void Measure(int boxes, int rounds)
    {
        var raw = new PhysicsStepBenchmarks { Boxes = boxes };
        var control = new PhysicsStepBenchmarks { Boxes = boxes };
        var bridge = new PhysicsStepBenchmarks { Boxes = boxes };
        raw.SetupRaw();
        control.SetupRaw();
        bridge.SetupBridge();
        var inner = bridge.BridgeWorld.Jitter;
        var rawMs = new double[rounds];
        var bridgeMs = new double[rounds];
        var ratios = new double[rounds];
        var controls = new double[rounds];
        var own = new double[rounds];
        for (int warm = 0; warm < 20; warm++) { Block(raw.RawJitter, null); Block(control.RawJitter, null); Block(bridge.Bridge, inner); }
        for (int r = 0; r < rounds; r++)
        {
            // Which world goes first turns round, so none always finds the caches warm from itself.
            double jitterMs = 0, controlMs = 0;
            for (int k = 0; k < 3; k++)
            {
                switch ((r + k) % 3)
                {
                    case 0: rawMs[r] = Block(raw.RawJitter, null).Total; break;
                    case 1: controlMs = Block(control.RawJitter, null).Total; break;
                    default: (bridgeMs[r], jitterMs) = Block(bridge.Bridge, inner); break;
                }
            }
            ratios[r] = bridgeMs[r] / rawMs[r];
            controls[r] = controlMs / rawMs[r];
            own[r] = bridgeMs[r] / jitterMs;
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{boxes,5} {Median(rawMs),9:F3} {Median(bridgeMs),10:F3}  {Quartiles(ratios),-18}  {Quartiles(controls),-18}  {Quartiles(own)}"));
        bridge.Cleanup();
        control.Cleanup();
        raw.Cleanup();
    }

    static double Median(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return s[s.Length / 2];
    }

    static string Quartiles(double[] xs)
    {
        var s = (double[])xs.Clone();
        Array.Sort(s);
        return string.Create(CultureInfo.InvariantCulture, $"{s[s.Length / 2]:F2} ({s[s.Length / 4]:F2}-{s[s.Length * 3 / 4]:F2})");
    }

    /// <summary>Milliseconds per step of the block, and of the Jitter2 steps inside it when a world is given.</summary>
    static (double Total, double Jitter) Block(Action step, World? inner)
    {
        double jitter = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < StepsPerBlock; i++)
        {
            step();
            if (inner == null) continue;
            foreach (double phase in inner.DebugTimings) jitter += phase;
        }
        return (Stopwatch.GetElapsedTime(start).TotalMilliseconds / StepsPerBlock, jitter / StepsPerBlock);
    }
}
