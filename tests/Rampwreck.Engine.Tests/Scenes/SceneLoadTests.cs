/*
 * Covers scene changes, both those that wait for the end of the frame and those that run in the
 * background. Scenes are registered with a builder, and the order of registration gives the index
 * that the load calls take. Each test enters scene 0 at once with LoadNow, asks for scene 1 and
 * then runs frames, since the change happens inside a frame and not in the call.
 */
using System.Collections;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Scenes;

public class SceneLoadTests
{
    /// <summary>
    /// A static event outlives scenes, so a subscriber that did not unsubscribe would still be
    /// called after its scene is gone.
    /// </summary>
    static event Action? StaticEvent;

    internal sealed class Subscriber : Behaviour
    {
        public static int Calls;
        protected override void OnEnabled() => StaticEvent += Handle;
        protected override void OnDisabled() => StaticEvent -= Handle;
        /// <summary>
        /// Being static, the handler is the same delegate for every subscriber, so Calls tells how
        /// many are subscribed but not which.
        /// </summary>
        static void Handle() => Calls++;
    }

    [Fact]
    public void A_load_keeps_only_survivors_and_subscribers_unsubscribe_on_the_way_out()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var journal = new List<string>();
        host.Scenes.Register("zero", _ => new SceneObject("level0").AddComponent<Subscriber>());
        host.Scenes.Register("one", _ => new SceneObject("level1").AddComponent<Subscriber>());
        host.Scenes.LoadNow(0);
        var survivor = new SceneObject("ads");
        // Has to come before the load, which destroys the unmarked objects of the old scene.
        SceneObject.DontDestroyOnLoad(survivor);
        var doomed = SceneObject.Find("level0")!;
        // Callbacks that come before this assignment go to the recorder's own list; the test needs
        // just the later "r.destroyed".
        doomed.AddComponent<Recorder>().Journal = journal;

        SceneLoader.Load(1);
        Assert.Equal(0, SceneLoader.ActiveBuildIndex);   // loads wait for the end of the frame
        host.RunFrame(0.02f);

        Assert.Equal(1, SceneLoader.ActiveBuildIndex);
        Assert.Equal(2, SceneLoader.SceneCount);
        Assert.True(survivor.Exists());
        Assert.False(doomed.Exists());
        Assert.Contains("r.destroyed", journal);
        Assert.NotNull(SceneObject.Find("ads"));
        Assert.NotNull(SceneObject.Find("level1"));

        // The counter is static and keeps its value between tests. From zero, one Invoke gives 1
        // for level1 alone and would give 2 if level0 were still subscribed.
        Subscriber.Calls = 0;
        StaticEvent?.Invoke();
        Assert.Equal(1, Subscriber.Calls);   // only the new scene's subscriber is left
    }

    [Fact]
    public void A_background_load_completes_on_a_later_frame_and_wakes_a_waiting_routine()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        host.Scenes.Register("boot", _ => { });
        host.Scenes.Register("level", _ => new SceneObject("level"));
        host.Scenes.LoadNow(0);
        var loader = new SceneObject("loader");
        // The routine lives on this object, so without the mark the load would destroy the routine
        // that waits for it.
        SceneObject.DontDestroyOnLoad(loader);
        var r = loader.AddComponent<Recorder>();
        bool resumed = false;
        SceneLoadOperation? op = null;
        // Runs Load up to its first yield before returning, which is why op is already set on the
        // next line.
        r.StartRoutine(Load());
        Assert.False(op!.IsDone);
        host.RunFrame(0.02f);
        Assert.False(op.IsDone);
        host.RunFrame(0.02f);
        Assert.True(op.IsDone);
        Assert.Equal(1, SceneLoader.ActiveBuildIndex);
        host.RunFrame(0.02f);
        Assert.True(resumed);

        IEnumerator Load()
        {
            op = SceneLoader.LoadAsync(1);
            yield return op;
            resumed = true;
        }
    }

    [Fact]
    public void A_background_load_runs_its_preparation_one_step_a_frame_and_reports_its_progress()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        host.Scenes.Register("boot", _ => { });
        host.Scenes.Register("level", _ => new SceneObject("level"));
        host.Scenes.LoadNow(0);
        var steps = new List<int>();

        // Prepare is an iterator: the call itself runs none of its body, and the steps happen as
        // the loader asks for values.
        var op = SceneLoader.LoadAsync(1, Prepare());
        var seen = new List<float> { op.Progress };
        // The cap of 20 samples ends the loop if the load never completes, and the assertions then
        // fail instead of hanging.
        while (!op.IsDone && seen.Count < 20)
        {
            host.RunFrame(0.02f);
            seen.Add(op.Progress);
        }

        Assert.Equal([0, 1, 2], steps);
        Assert.Equal(1, SceneLoader.ActiveBuildIndex);
        Assert.Equal(0f, seen[0]);
        Assert.Equal(1f, seen[^1]);
        // Rising with each step, never back, and below 1 until the scene is there.
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1]);
        Assert.All(seen.Take(seen.Count - 1), p => Assert.True(p < 1f));
        // One sample before the first frame plus one for each of at least four frames: three steps
        // and then the scene.
        Assert.True(seen.Count >= 5, "each step should take a frame of its own");

        IEnumerable<float> Prepare()
        {
            for (int i = 0; i < 3; i++)
            {
                steps.Add(i);
                // Yields 1/3, 2/3 and 1. The last value is already 1 before the scene exists, so
                // the loader has to hold its reported progress below 1 until the scene is in
                // place.
                yield return (i + 1) / 3f;
            }
        }
    }

    [Fact]
    public void A_failing_preparation_is_one_error_line_and_the_scene_still_loads()
    {
        var (host, log) = TestHost.Create();
        using var _h = host;
        host.Scenes.Register("boot", _ => { });
        host.Scenes.Register("level", _ => new SceneObject("level"));
        host.Scenes.LoadNow(0);

        var op = SceneLoader.LoadAsync(1, Failing());
        for (int i = 0; i < 5 && !op.IsDone; i++) host.RunFrame(0.02f);

        Assert.True(op.IsDone);
        Assert.NotNull(SceneObject.Find("level"));
        // Counts the matching lines, so a failure reported again on a later frame would fail here
        // too.
        Assert.Single(log.Errors, e => e.Contains("Preparing scene 1 failed", StringComparison.Ordinal));

        static IEnumerable<float> Failing()
        {
            yield return 0.5f;
            // Thrown when the second step is asked for, so the failure falls inside a frame and
            // not in the LoadAsync call.
            throw new InvalidOperationException("no disk");
        }
    }
}
