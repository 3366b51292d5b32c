using System.Numerics;
using BenchmarkDotNet.Attributes;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Benchmarks;

/// <summary>
/// What the instant replay costs per physics step: one frame of the pose timeline over a world the size of level 1
/// (480 bodies) with a crash's worth of them awake, against a plain copy of the same awake bodies' poses into an
/// array (the least any recording could do). The timeline wraps round many times during a run, so this is its steady
/// state; the allocated column must stay at zero.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks
{
    Host? host;
    PhysicsWorld? world;
    PoseTimeline? timeline;
    readonly List<RigidBody> awake = [];
    (Vector3, Quaternion)[] plain = [];
    float time;

    [Params(10, 50)]
    public int Awake { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ClearSinks();
        host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = 3 });
        host.Scenes.LoadNew("bench");
        world = host.Scenes.Active.Physics;
        for (int i = 0; i < 480; i++)
        {
            var o = new SceneObject("Body");
            o.Transform.Position = new Vector3(i % 20 * 3f, 10f + i / 20 * 3f, 0f);
            o.AddComponent<BoxCollider>();
            var rb = o.AddComponent<RigidBody>();
            // Drifting without gravity, the awake ones stay awake; the rest are asleep as a level's stacks are.
            rb.UseGravity = false;
            if (i < Awake) awake.Add(rb);
            else rb.Sleep();
        }
        host.RunFrame(Time.FixedDeltaTime);
        foreach (var rb in awake) rb.Velocity = new Vector3(0f, 0f, 1f);
        host.RunFrame(Time.FixedDeltaTime);
        timeline = new PoseTimeline();
        timeline.Begin(world, 0f);
        plain = new (Vector3, Quaternion)[world.BodyCount];
        // Full: every further frame drops the oldest one.
        for (int i = 0; i < PoseTimeline.DefaultFrames; i++) Timeline_frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host?.Dispose();

    [Benchmark]
    public void Timeline_frame() => timeline!.Capture(time += Time.FixedDeltaTime);

    [Benchmark(Baseline = true)]
    public void Plain_copy_of_the_awake_poses()
    {
        for (int i = 0; i < awake.Count; i++) plain[i] = (awake[i].Transform.Position, awake[i].Transform.Rotation);
    }
}
