/*
 * Checks the tween engine through its public calls: easing curves, loops, completion, killing,
 * time scale, failures, links to components and allocation. Tweens are started with the static
 * Tweens.Float and advance when the test's Host runs a frame, so each test picks a frame length
 * and compares the values its callback received. The constructor sets up the log sink, the host
 * and an empty scene in that order, and Dispose takes the host down before clearing the sinks.
 * Most frame lengths are binary fractions, which lets values be compared exactly.
 */
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tweening;

namespace Rampwreck.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    readonly Host host;
    readonly CaptureLogSink log = new();

    public TweenTests()
    {
        // Sinks are process-wide; clearing them first leaves this test's log as the one receiver,
        // also while the host starts.
        Log.ClearSinks();
        Log.AddSink(log);
        host = new Host(new HostOptions { Seed = 1 });
        host.Scenes.LoadNew("tweens");
    }

    public void Dispose()
    {
        host.Dispose();
        Log.ClearSinks();
    }

    /// <summary>
    /// Built from the enum, so a newly added ease is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => [.. Enum.GetValues<Ease>()];

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_curve_starts_at_the_start_and_ends_exactly_at_the_end(Ease ease)
    {
        // No tolerance on either end: a curve that ends a rounding error away from 1 fails.
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f));
        var seen = new List<float>();
        Tweens.Float(0.1f, 0.3f, 0.5f, seen.Add).SetEase(ease);
        host.RunFrames(10, 0.125f);
        Assert.Equal(0.3f, seen[^1]); // exactly the end value, not 0.1 + 0.2
        // Steps come at 0.125, 0.25, 0.375 and 0.5 seconds; the other six of the ten frames must
        // not call back again.
        Assert.Equal(4, seen.Count);
    }

    /// <summary>
    /// The InOut curves are symmetric about the middle and give 0.5 there, even InOutBack, which
    /// leaves the range elsewhere. InQuad gives 0.5 squared, 0.25, and OutQuad its mirror, 0.75.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    public void Curves_pass_through_their_midpoints(Ease ease, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, 0.5f), 1e-5f);

    [Theory]
    [InlineData(Ease.InBack)]
    [InlineData(Ease.OutElastic)]
    public void Back_and_elastic_overshoot_between_the_ends(Ease ease)
    {
        // Samples 0.01 to 0.99, leaving out the ends, which are fixed at 0 and 1. Either side
        // counts, as InBack dips below 0 while OutElastic rises above 1.
        var values = Enumerable.Range(1, 99).Select(i => EaseCurves.Evaluate(ease, i / 100f)).ToArray();
        Assert.True(values.Min() < 0f || values.Max() > 1f);
    }

    [Fact]
    public void A_yoyo_loop_swings_back_and_forth_for_ever()
    {
        var seen = new List<float>();
        bool completed = false;
        // A loop count of -1 means no end, so the completion callback must stay silent.
        var tween = Tweens.Float(0f, 10f, 1f, seen.Add).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        host.RunFrames(9, 0.25f);
        // Four frames up, four down, and the ninth starts up again. The turning values 10 and 0
        // appear once each, not once per pass.
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 7.5f, 5f, 2.5f, 0f, 2.5f], seen);
        // Another 100 seconds, a hundred passes of the one-second tween.
        host.RunFrames(400, 0.25f);
        Assert.True(tween.IsActive);
        Assert.False(completed);
    }

    [Fact]
    public void Completion_comes_once_after_the_last_step_and_the_tween_ends()
    {
        var journal = new List<string>();
        var tween = Tweens.Float(0f, 1f, 0.5f, v => journal.Add($"step {v}")).OnComplete(() => journal.Add("done"));
        // Elapsed time 0.2 gives 0.4 and 0.4 gives 0.8; 0.6 is past the 0.5-second end and is held
        // to 1. The fourth frame finds the tween finished.
        host.RunFrames(4, 0.2f);
        Assert.Equal(["step 0.4", "step 0.8", "step 1", "done"], journal);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Kill_stops_without_completing_unless_asked_and_a_stale_handle_does_nothing()
    {
        var journal = new List<string>();
        var first = Tweens.Float(0f, 1f, 1f, v => journal.Add($"a {v}")).OnComplete(() => journal.Add("a done"));
        host.RunFrame(0.25f);
        first.Kill();
        // More than enough time for the killed tween to finish, had it still been running.
        host.RunFrames(10, 0.25f);
        Assert.Equal(["a 0.25"], journal);
        Assert.False(first.IsActive);

        // The freed slot is reused; the old handle must not reach the new tween.
        var second = Tweens.Float(0f, 4f, 1f, v => journal.Add($"b {v}")).OnComplete(() => journal.Add("b done"));
        // If the old handle reached the reused slot, "b 4" and "b done" would come before "b 1".
        // The default handle, which belongs to no tween, must be just as harmless.
        first.Kill(complete: true);
        default(Tween).Kill(complete: true);
        Assert.True(second.IsActive);
        host.RunFrame(0.25f);
        // Completing by kill delivers the end value 4 first, then the callback, without another
        // frame.
        second.Kill(complete: true);
        Assert.Equal(["a 0.25", "b 1", "b 4", "b done"], journal);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_completion_may_start_the_next_tween_which_steps_from_the_next_frame()
    {
        // The gauge's return: its completion kills the finished tween's handle and starts a new sweep.
        var journal = new List<string>();
        // Assigned before the tween is made because the lambda captures it; the lambda reads it
        // when it runs, and by then it holds the finished tween's handle.
        Tween current = default;
        // With a duration of zero the first frame goes straight to the end value, so "back 0" is
        // its one step.
        current = Tweens.Float(5f, 0f, 0f, v => journal.Add($"back {v}")).OnComplete(() =>
        {
            current.Kill();
            current = Tweens.Float(0f, 1f, 1f, v => journal.Add($"sweep {v}"));
        });
        // This frame finishes the first tween and starts the sweep, but must not step it; the next
        // frame gives its first value, 0.25.
        host.RunFrame(0.25f);
        host.RunFrame(0.25f);
        Assert.Equal(["back 0", "sweep 0.25"], journal);
        Assert.True(current.IsActive);
    }

    [Fact]
    public void Tweens_run_in_scaled_game_time_unless_told_otherwise()
    {
        float scaled = 0f, unscaled = 0f;
        Tweens.Float(0f, 1f, 1f, v => scaled = v);
        Tweens.Float(0f, 1f, 1f, v => unscaled = v).SetIgnoreTimeScale();
        Time.TimeScale = 0.5f;
        // Half a second of frames: the scaled tween sees 2 × 0.25 × 0.5 = 0.25, the other the full
        // 0.5.
        host.RunFrames(2, 0.25f);
        Assert.Equal(0.25f, scaled);
        Assert.Equal(0.5f, unscaled);
    }

    [Fact]
    public void A_failing_step_is_one_error_line_and_ends_only_that_tween()
    {
        int steps = 0;
        var faulty = Tweens.Float(0f, 1f, 1f, _ => throw new InvalidOperationException("bad step"));
        var healthy = Tweens.Float(0f, 1f, 1f, _ => steps++);
        host.RunFrames(3, 0.1f);
        Assert.False(faulty.IsActive);
        Assert.True(healthy.IsActive);
        // One step per frame, including the frame in which the other tween threw. The single error
        // line shows the faulty one was not stepped again.
        Assert.Equal(3, steps);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("bad step", StringComparison.Ordinal));
    }

    [Fact]
    public void A_linked_tween_dies_with_its_component()
    {
        var owner = new SceneObject("Gauge").AddComponent<Probe>();
        int steps = 0;
        // Ten seconds long, so within these four frames it can end through the link but not by
        // finishing.
        var tween = Tweens.Float(0f, 1f, 10f, _ => steps++).SetLink(owner);
        host.RunFrame(0.1f);
        SceneObject.Destroy(owner.Object);
        host.RunFrames(3, 0.1f);
        Assert.False(tween.IsActive);
        Assert.Equal(2, steps); // the frame of the destruction still stepped it
    }

    [Fact]
    public void Stepping_allocates_nothing()
    {
        float sink = 0f;
        // One delegate shared by all the tweens and created before measuring, so the test's own
        // callback adds no allocation.
        Action<float> onStep = v => sink += v;
        for (int i = 0; i < 64; i++) Tweens.Float(0f, 1f, 1000f, onStep).SetEase(Ease.InOutElastic).SetLoops(-1, LoopType.Yoyo);
        // An unmeasured first step, so one-time costs of stepping fall outside the count. StepAll
        // is called directly to keep the rest of the frame out of it.
        Tweens.StepAll(0.01f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Tweens.StepAll(0.01f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Shows that the callbacks really ran; a StepAll that did nothing would also allocate
        // nothing.
        Assert.True(sink > 0f);
    }

    /// <summary>
    /// Has no behaviour of its own; it gives the linked tween a component to belong to.
    /// </summary>
    sealed class Probe : Behaviour;
}
