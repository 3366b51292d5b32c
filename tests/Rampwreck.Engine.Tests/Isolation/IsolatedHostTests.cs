/*
 * Checks that an isolated host keeps its scenes, time, random numbers, input, preferences, log and
 * tweens to itself. The engine's static services act on whichever host is current, so what a line
 * here reads or writes depends on the scope entered around it. RunSeededScene enters its own host,
 * runs a busy scene and returns a text trace; the two-thread test compares traces made side by
 * side with traces made alone. The other tests put a primary host next to isolated ones and read
 * the same statics before, inside and after the isolated scope.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Tweening;

namespace Rampwreck.Engine.Tests.Isolation;

public sealed class IsolatedHostTests
{
    // Enough awake bodies that Jitter2 steps them on its worker threads.
    const int Bodies = PhysicsWorld.MultiThreadFromAwakeBodies + 16;
    /// <summary>
    /// Two seconds of unscaled time. The forty frames at half speed leave 100/60, about 1.67 s, of
    /// scaled time, still longer than the 1.5 s tween.
    /// </summary>
    const int Frames = 120;

    /// <summary>
    /// A seeded scene that leans on every shared service: bodies placed by the random generator and pushed by it
    /// each step, a key held from scripted input, a tween, a slowed then restored time scale, a preference written
    /// every frame. The trace is what a frame can observe of all of them.
    /// </summary>
    static List<string> RunSeededScene(int seed)
    {
        // Has to come before the static assignments below: the input source and preference store
        // then land on this host and not on the primary one.
        using var isolated = new IsolatedHost(seed);
        var host = isolated.Host;
        var input = new ScriptedInput();
        GameInput.Source = input;
        Prefs.Store = PreferenceStore.InMemory();
        host.Scenes.LoadNew("seeded " + seed, _ =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
            for (int i = 0; i < Bodies; i++)
            {
                var o = new SceneObject("Box " + i);
                // Centres are 0.6 apart in height and the boxes 0.5 tall, so no two overlap at the
                // start, whatever x and z are drawn. The lowest has its underside at 0.25, above
                // the ground's top at 0.
                o.Transform.Position = new Vector3(GameRandom.Range(-6f, 6f), 0.5f + i * 0.6f, GameRandom.Range(-6f, 6f));
                o.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
                o.AddComponent<RigidBody>().Mass = GameRandom.Range(0.5f, 2f);
                o.AddComponent<Pusher>();
            }
        });
        float tweened = 0f;
        Tweens.Float(0f, 10f, 1.5f, v => tweened = v).SetEase(Ease.InOutQuad);
        var slow = new object();
        var trace = new List<string>(Frames);
        for (int frame = 0; frame < Frames; frame++)
        {
            // The key is held for frames 20 to 59 and time slowed for 30 to 69, so the trace
            // covers each alone and both at once.
            if (frame == 20) input.HoldKey(Key.W);
            if (frame == 60) input.ReleaseKey(Key.W);
            if (frame == 30) TimeScales.Set(slow, 0.5f);
            if (frame == 70) TimeScales.Release(slow);
            host.RunFrame(1f / 60f);
            // A running sum of frame counts: 1, 3, 6 and so on. One write from another host would
            // shift every later entry, where a plain overwrite would hide it.
            Prefs.SetInt("frame", Prefs.GetInt("frame") + Time.FrameCount);
            float height = 0f;
            foreach (var rb in SceneObject.FindAll<RigidBody>()) height += rb.Transform.Position.Y;
            // Round-trip formatting makes equal text mean equal numbers, so the comparison is
            // exact, with no tolerance. The draw count shows a stray random draw even when no body
            // has moved differently yet.
            trace.Add(string.Join(' ', Time.FrameCount, Time.TotalTimeD.ToString("R", null), Time.TimeScale, GameRandom.Draws,
                GameInput.GetAxis("Vertical").ToString("R", null), tweened.ToString("R", null), height.ToString("R", null),
                Prefs.GetInt("frame"), Tweens.ActiveCount));
        }
        Assert.Empty(isolated.Log.Errors);
        return trace;
    }

    sealed class Pusher : Behaviour
    {
        protected override void OnPhysicsStep()
        {
            // Two draws per body in each physics step, so the random sequence also depends on the
            // number of steps and the order of the bodies. An axis value of 1 doubles the push.
            var push = new Vector3(GameRandom.Range(-1f, 1f), 0f, GameRandom.Range(-1f, 1f)) * (1f + GameInput.GetAxis("Vertical"));
            GetComponent<RigidBody>()!.AddForce(push * 4f);
        }
    }

    [Fact]
    public async Task Two_isolated_hosts_stepping_seeded_scenes_on_two_threads_give_exactly_what_each_gives_alone()
    {
        var alone7 = RunSeededScene(7);
        var alone8 = RunSeededScene(8);
        // Guards the test itself: if both seeds gave one trace, hosts that mixed up their state
        // could still pass.
        Assert.NotEqual(alone7, alone8);

        for (int round = 0; round < 2; round++)
        {
            // Holds each thread until the other has arrived, so that the runs overlap; otherwise
            // one might finish before the other began.
            using var start = new Barrier(2);
            List<string> Together(int seed)
            {
                start.SignalAndWait();
                return RunSeededScene(seed);
            }
            var a = Task.Factory.StartNew(() => Together(7), TaskCreationOptions.LongRunning);
            var b = Task.Factory.StartNew(() => Together(8), TaskCreationOptions.LongRunning);
            Assert.Equal(alone7, await a);
            Assert.Equal(alone8, await b);
        }
    }

    [Fact]
    public void An_isolated_host_leaves_the_primary_host_current_running_and_untouched()
    {
        Log.ClearSinks();
        var primaryLog = new CaptureLogSink();
        Log.AddSink(primaryLog);
        using var store = PreferenceStore.InMemory();
        using var primary = new Host(new HostOptions { Seed = 3 });
        Prefs.Store = store;
        Prefs.SetInt("kept", 1);
        var survivor = new SceneObject("Primary's object");
        var slow = new object();
        TimeScales.Set(slow, 0.25f);
        primary.RunFrames(5);
        _ = GameRandom.Value;
        var (frames, draws, total) = (Time.FrameCount, GameRandom.Draws, Time.TotalTimeD);

        using (var isolated = new IsolatedHost(seed: 99))
        {
            Assert.Same(isolated.Host, Host.Current);
            Prefs.SetInt("kept", 2);
            Prefs.SetInt("isolated only", 5);
            // The same key object as in the primary host, so a table of scales shared between
            // hosts would lose the primary's 0.25.
            TimeScales.Set(slow, 1f);
            _ = GameRandom.Value;
            var visitor = new SceneObject("Isolated's object");
            isolated.Host.RunFrames(10);
            Log.Error("from the isolated host");
            // Ten and not fifteen: the primary's five frames are not counted here.
            Assert.Equal(10, Time.FrameCount);
            Assert.Null(SceneObject.Find("Primary's object"));
            Assert.Same(visitor, SceneObject.Find("Isolated's object"));
        }

        Assert.Same(primary, Host.Current);
        Assert.True(survivor.Exists());
        Assert.Null(SceneObject.Find("Isolated's object"));
        Assert.Equal((frames, draws, total), (Time.FrameCount, GameRandom.Draws, Time.TotalTimeD));
        Assert.Equal(0.25f, Time.TimeScale);
        Assert.Equal(1, Prefs.GetInt("kept"));
        Assert.False(Prefs.HasKey("isolated only"));
        Assert.Same(store, Prefs.Store);
        // The error logged inside the isolated scope would appear here if sinks were shared.
        Assert.Empty(primaryLog.Lines);
        primary.RunFrames(2);
        Assert.Equal(frames + 2, Time.FrameCount);
        Assert.Equal(3, GameRandom.CurrentSeed);
    }

    [Fact]
    public async Task An_entered_host_follows_its_flow_across_awaits_and_threads_and_the_one_before_comes_back()
    {
        using var primary = new Host();
        var first = new Host(new HostOptions { Isolated = true });
        var second = new Host(new HostOptions { Isolated = true });
        try
        {
            Assert.Same(primary, Host.Current);
            using (first.Enter())
            {
                // The rest may resume on another thread, so the entered host must travel with the
                // async flow and not with the thread.
                await Task.Yield();
                Assert.Same(first, Host.Current);
                Assert.Same(first, await Task.Run(() => Host.Current));
                using (second.Enter()) Assert.Same(second, Host.Current);
                Assert.Same(first, Host.Current);
                // A thread that entered nothing sees the primary host.
                var plain = new Thread(static state => ((StrongBox<Host?>)state!).Value = Host.Current);
                var seen = new StrongBox<Host?>();
                // UnsafeStart does not pass on the execution context; Start would carry the
                // entered host into the thread. The static lambda captures nothing, so the box
                // brings its result back.
                plain.UnsafeStart(seen);
                plain.Join();
                Assert.Same(primary, seen.Value);
            }
            Assert.Same(primary, Host.Current);
            // A frame of an isolated host is current inside, and leaves the primary current after.
            Host? during = null;
            // The host is not entered here, so the probe can only see it as current if running a
            // frame enters it.
            first.Scenes.LoadNew("probed", _ => new SceneObject("probe").AddComponent<Probe>().Seen = h => during = h);
            first.RunFrame(0.02f);
            Assert.Same(first, during);
            Assert.Same(primary, Host.Current);
        }
        finally
        {
            first.Dispose();
            second.Dispose();
        }
    }

    [Fact]
    public void Host_locals_and_host_events_belong_to_the_host_they_are_used_in()
    {
        var local = new HostLocal<int>(static () => 7);
        var changed = new HostEvent<Action<int>>();
        using var primary = new Host();
        local.Value = 1;
        int primarySum = 0, isolatedSum = 0;
        changed.Add(v => primarySum += v);
        using (var isolated = new IsolatedHost(seed: 1))
        {
            // The factory's value, not the primary's 1: a host that has set nothing starts afresh.
            Assert.Equal(7, local.Value);
            local.Value = 2;
            changed.Add(v => isolatedSum += v);
            changed.Handlers!(10);
            Assert.Single(changed.Handlers!.GetInvocationList());
        }
        Assert.Equal((0, 10), (primarySum, isolatedSum));
        Assert.Equal(1, local.Value);
        changed.Handlers!(1);
        Assert.Equal((1, 10), (primarySum, isolatedSum));
        // A new ordinary host takes the primary's values over, as a static kept them.
        using var next = new Host();
        Assert.Equal(1, local.Value);
    }

    sealed class Probe : Behaviour
    {
        public Action<Host?>? Seen;

        protected override void OnUpdate() => Seen?.Invoke(Host.Current);
    }

    [Fact]
    public void With_an_isolated_host_alive_a_frame_of_either_host_allocates_nothing_for_finding_its_host()
    {
        using var primary = new Host();
        primary.Scenes.LoadNew("primary");
        using var isolated = new IsolatedHost(3);
        void Frames(Host host)
        {
            for (int i = 0; i < 30; i++) host.RunFrame(1f / 60f);
        }
        // The isolated host is entered on this flow; the primary is entered by its own frames.
        Frames(isolated.Host);
        // Counts this thread's allocations only, so the frames must run on the calling thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(isolated.Host);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Leaves the isolated scope early to make the primary current. The using declaration
        // disposes it again at the end of the method, so a second Dispose has to be harmless.
        isolated.Dispose();
        // Never entered; it keeps an isolated host alive while the primary's frames are measured.
        using var second = new Host(new HostOptions { Isolated = true });
        Frames(primary);
        before = GC.GetAllocatedBytesForCurrentThread();
        Frames(primary);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
