/*
 * Pins down the order in which components get their callbacks and when objects cease to exist.
 * Each test creates a host, builds objects in its active scene, and lets Recorder components write
 * tagged entries into a journal that is compared with an exact list. RunFrame drives everything
 * after creation: start, physics steps, updates, routines, late updates and destruction. Created
 * and enabled run outside the frame, as soon as a component joins an active object, so a journal
 * assigned afterwards misses them. Errors thrown by callbacks are read from the log that TestHost
 * returns beside the host.
 */
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Component_added_to_an_active_object_is_created_enabled_then_started_before_its_first_update()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        // Created and enabled already ran with the default tag before the journal was swapped in.
        Assert.Empty(journal);
        host.RunFrame(0.02f);
        host.RunFrame(0.02f);
        // Start appears once, in the first frame only, and a frame of 0.02 s holds one physics
        // step.
        Assert.Equal(["r.start", "r.physics", "r.update", "r.late", "r.physics", "r.update", "r.late"], journal);
    }

    [Fact]
    public void Objects_built_with_a_scene_are_created_after_the_builder_set_their_fields()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var journal = new List<string>();
        // Creation is held back until the builder returns, so the journal and tag set inside it
        // are in place when created and enabled run. The inactive object gets neither.
        host.Scenes.LoadNew("built", _ =>
        {
            var r = new SceneObject("a").AddComponent<Recorder>();
            r.Journal = journal;
            r.Tag = "a";
            var inactive = new SceneObject("b");
            inactive.SetActive(false);
            var r2 = inactive.AddComponent<Recorder>();
            r2.Journal = journal;
            r2.Tag = "b";
        });
        Assert.Equal(["a.created", "a.enabled"], journal);

        journal.Clear();
        // The object is active already, so this call must add nothing to the journal.
        SceneObject.Find("a")!.SetActive(true);
        // Find passes over inactive objects, so b is fetched by its position as the second root.
        var b = host.Scenes.Active.Roots[1];
        b.SetActive(true);
        Assert.Equal(["b.created", "b.enabled"], journal);

        journal.Clear();
        b.SetActive(false);
        b.SetActive(true);
        // Created runs once in a component's life; switching the object off and on repeats only
        // disabled and enabled.
        Assert.Equal(["b.disabled", "b.enabled"], journal);
    }

    [Fact]
    public void Component_added_mid_frame_starts_and_updates_from_the_next_frame()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var first = obj.AddComponent<Recorder>();
        first.Journal = journal;
        first.Tag = "first";
        host.RunFrame(0.02f);
        journal.Clear();
        first.OnUpdateDo = self =>
        {
            // Clears itself first, or the next frame would attach another component.
            self.OnUpdateDo = null;
            // The fields are set before attaching, so created and enabled land in this journal
            // under the right tag.
            var late = new Recorder { Journal = journal, Tag = "added" };
            self.Object.AttachComponent(late);
        };
        host.RunFrame(0.02f);
        host.RunFrame(0.02f);
        // The new component gets created and enabled in the middle of the first frame but no late
        // update there. Its start opens the second frame, ahead of the physics step.
        Assert.Equal(
            ["first.physics", "first.update", "added.created", "added.enabled", "first.late",
             "added.start", "first.physics", "added.physics", "first.update", "added.update", "first.late", "added.late"],
            journal);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_children_and_activation_reenables_them()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var journal = new List<string>();
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        child.AddComponent<Recorder>().Journal = journal;
        Assert.True(child.ActiveInHierarchy);
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // A frame run while the parent is off must leave no entry: the child gets neither start
        // nor update.
        host.RunFrame(0.02f);
        parent.SetActive(true);
        Assert.Equal(["r.disabled", "r.enabled"], journal);
    }

    [Fact]
    public void Frame_runs_physics_steps_then_updates_then_routines_then_late_updates_then_destruction()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var journal = new List<string>();
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.Journal = journal;
        // Gets the start callback out of the way, so the journal below holds one ordinary frame.
        host.RunFrame(0.02f);
        // The routine runs up to its yield within this call. Otherwise the single frame below
        // would only reach the yield and "routine" would be missing.
        r.StartRoutine(Routine(journal));
        journal.Clear();
        r.OnUpdateDo = self => { SceneObject.Destroy(self.Object); self.OnUpdateDo = null; };
        // 0.04 s is two physics steps of 0.02 s. The object is destroyed during update but still
        // gets its late update, and disabled and destroyed follow at the end.
        host.RunFrame(0.04f);
        Assert.Equal(["r.physics", "r.physics", "r.update", "routine", "r.late", "r.disabled", "r.destroyed"], journal);
        Assert.Equal(2, host.PhysicsStepsLastFrame);

        static System.Collections.IEnumerator Routine(List<string> journal)
        {
            yield return null;
            journal.Add("routine");
        }
    }

    [Fact]
    public void A_throwing_callback_logs_one_error_and_the_next_frame_runs()
    {
        var (host, log) = TestHost.Create();
        using var _h = host;
        var obj = new SceneObject("boom");
        var r = obj.AddComponent<Recorder>();
        int calls = 0;
        // The line break in the message becomes a space in the log, which keeps the error on one
        // line.
        r.OnUpdateDo = _ => { calls++; throw new InvalidOperationException("bad\nthing"); };
        host.RunFrames(3, 0.02f);
        // A throw does not switch the component off: the callback runs again in each of the three
        // frames.
        Assert.Equal(3, calls);
        // The same failure every frame is said once: the line is the first occurrence's, word for word.
        Assert.Equal(["Recorder on 'boom' failed in OnUpdate: InvalidOperationException: bad thing"], log.Errors);
        // The journal is the recorder's own here, so created and enabled are in it. Update is
        // noted before the callback throws, and late update still follows.
        Assert.Equal(["r.created", "r.enabled", "r.start", "r.update", "r.late", "r.update", "r.late", "r.update", "r.late"],
            r.Journal.Where(j => j != "r.physics"));
    }

    static void Throw(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// A second throwing method with its own message, so the failure differs in both place and
    /// text.
    /// </summary>
    static void ThrowElsewhere() => throw new InvalidOperationException("elsewhere");

    [Fact]
    public void A_repeated_failure_is_one_line_per_component_and_cause()
    {
        var (host, log) = TestHost.Create();
        using var _h = host;
        var first = new SceneObject("first").AddComponent<Recorder>();
        var second = new SceneObject("second").AddComponent<Recorder>();
        string message = "missing";
        bool elsewhere = false;
        // Both components share this delegate and it reads the captured locals at call time, so
        // changing them later changes the failure of both.
        Action<Recorder> fail = _ => { if (elsewhere) ThrowElsewhere(); else Throw(message); };
        first.OnUpdateDo = fail;
        second.OnUpdateDo = fail;

        // Two components failing in 50 frames make 100 failures but only two lines.
        host.RunFrames(50, 0.02f);
        Assert.Equal(
            ["Recorder on 'first' failed in OnUpdate: InvalidOperationException: missing",
             "Recorder on 'second' failed in OnUpdate: InvalidOperationException: missing"],
            log.Errors);

        // Another message, or another place that throws, is another cause.
        message = "still missing";
        host.RunFrames(5, 0.02f);
        elsewhere = true;
        host.RunFrames(5, 0.02f);
        // Three causes for two components give 2 + 2 + 2 = 6 lines.
        Assert.Equal(6, log.Errors.Count);
        Assert.Equal(2, log.Errors.Count(e => e.EndsWith(": still missing", StringComparison.Ordinal)));
        Assert.Equal(2, log.Errors.Count(e => e.EndsWith(": elsewhere", StringComparison.Ordinal)));

        // A fresh component (the next scene's copy) says it again.
        var third = new SceneObject("third").AddComponent<Recorder>();
        third.OnUpdateDo = fail;
        host.RunFrames(3, 0.02f);
        Assert.Equal("Recorder on 'third' failed in OnUpdate: InvalidOperationException: elsewhere", log.Errors[^1]);
        // The third component adds one line in its three frames, while the first two go on failing
        // with a cause already logged.
        Assert.Equal(7, log.Errors.Count);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_or_the_delay_and_takes_the_children()
    {
        var (host, _) = TestHost.Create();
        using var _h = host;
        var parent = new SceneObject("p");
        var child = new SceneObject("c", parent);
        var comp = child.AddComponent<Recorder>();
        SceneObject.Destroy(parent);
        // Destroy only schedules the removal, so the object still exists until the frame has run.
        Assert.True(parent.Exists());
        host.RunFrame(0.02f);
        Assert.False(parent.Exists());
        Assert.False(child.Exists());
        Assert.False(comp.Exists());
        Assert.Empty(host.Scenes.Active.Roots);

        var timed = new SceneObject("t");
        SceneObject.Destroy(timed, 0.5f);
        // 24 frames reach 0.48 s, short of the 0.5 s delay. Two more reach 0.52 s, so rounding at
        // exactly 0.5 does not matter.
        host.RunFrames(24, 0.02f);
        Assert.True(timed.Exists());
        host.RunFrames(2, 0.02f);
        Assert.False(timed.Exists());

        var now = new SceneObject("n");
        var rc = now.AddComponent<Recorder>();
        // DestroyNow takes effect without a frame, and given a component it leaves the object in
        // place.
        SceneObject.DestroyNow(rc);
        Assert.False(rc.Exists());
        Assert.True(now.Exists());
        Assert.Null(now.GetComponent<Recorder>());
        SceneObject.DestroyNow(now);
        Assert.False(now.Exists());
    }
}
