/*
 * Checks the slide-in animation and the number count-up, alone, chained together and with their
 * sounds. The helpers Element, Slide and Counter build the widgets in a WidgetScene. A test then
 * starts them with Animate or Count, or by showing their object, and steps frames until
 * endedAnimation is set. A slide starts the counter that sits below its element, and a slide given
 * another to wait for moves only after that one and its count are done. Sounds and errors are read
 * back from the scene's audio events and log.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using SlideFrom = Rampwreck.Game.QX_ButtonSlideAnimation.SlideFrom;

namespace Rampwreck.Game.Tests.Ui;

public sealed class SlideAndCountTests
{
    /// <summary>
    /// At this frame length a slide moves 50 units a frame (5000 a second) and a count rises by 30
    /// (3000 a second). The expected frame numbers below rest on that.
    /// </summary>
    const float Dt = 0.01f;

    /// <summary>
    /// The position given here is the place where a slide added later has to arrive, and At() reads
    /// the same value back.
    /// </summary>
    static SceneObject Element(SceneObject parent, string name, Vector2 position, bool active = true)
    {
        var obj = new SceneObject(name, parent);
        obj.SetActive(active);
        obj.AddComponent<LayoutRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, new Vector2(400f, 80f));
        return obj;
    }

    static QX_ButtonSlideAnimation Slide(SceneObject element, SlideFrom from, bool actWhenEnabled = false, QX_ButtonSlideAnimation? after = null,
        bool playSound = true)
    {
        // The element is switched off while the component is added, so the slide first becomes
        // active with its side and flags already set. The earlier state is then put back: a hidden
        // element stays hidden until the test shows it.
        bool active = element.ActiveSelf;
        element.SetActive(false);
        var slide = element.AddComponent<QX_ButtonSlideAnimation>();
        slide.slideFrom = from;
        slide.actWhenEnabled = actWhenEnabled;
        slide.playWhenThisEnds = after;
        slide.playSound = playSound;
        element.SetActive(active);
        return slide;
    }

    /// <summary>
    /// The counter sits on a child object and takes its final number from the label's text, so the
    /// text is set first. Nothing is read until GetNumber is called.
    /// </summary>
    static (QX_CountAnimation Counter, TextLabel Label) Counter(SceneObject parent, string shows)
    {
        var obj = new SceneObject("Value", parent);
        var label = obj.AddComponent<TextLabel>();
        label.Text = shows;
        return (obj.AddComponent<QX_CountAnimation>(), label);
    }

    static Vector2 At(QX_ButtonSlideAnimation slide) => slide.GetComponent<LayoutRect>()!.AnchoredPosition;

    // 5000 units a second in real time: (120, -40) is 3120 units from the left start, 2880 from the right,
    // 1540 from the top and 1460 from the bottom.
    [Theory]
    [InlineData(SlideFrom.Left, -3000f, -40f, 0.624f)]
    [InlineData(SlideFrom.Right, 3000f, -40f, 0.576f)]
    [InlineData(SlideFrom.Top, 120f, 1500f, 0.308f)]
    [InlineData(SlideFrom.Buttom, 120f, -1500f, 0.292f)]
    public void A_slide_starts_off_its_side_and_arrives_exactly_at_its_place_in_real_time(SlideFrom from, float x, float y, float seconds)
    {
        using var scene = new WidgetScene();
        var slide = Slide(Element(scene.Canvas, "Row", new Vector2(120f, -40f)), from);
        // The slide is already at its start before Animate and before any frame. Only the axis it
        // moves along has changed, and OriginalPosition keeps the place to return to.
        Assert.Equal(new Vector2(x, y), At(slide));
        Assert.Equal(new Vector2(120f, -40f), slide.OriginalPosition);

        // Game time stands still; the slide does not care.
        Time.TimeScale = 0f;
        slide.Animate();
        int frames = scene.FramesUntil(() => slide.endedAnimation, 200, Dt);

        // From the left, 3120 units at 50 a frame are 62.4 steps, so the slide arrives in frame
        // 63, at 0.63 s. The margin of one frame covers this rounding up.
        Assert.InRange(frames * Dt, seconds - Dt, seconds + Dt);
        Assert.Equal(new Vector2(120f, -40f), At(slide));
        // A slide started by Animate switches itself off on arrival, unlike one that acts when
        // shown.
        Assert.False(slide.Enabled);
    }

    [Fact]
    public void A_slide_that_waits_for_animate_stays_off_screen_when_shown()
    {
        using var scene = new WidgetScene();
        var element = Element(scene.Canvas, "Row", Vector2.Zero, active: false);
        var slide = Slide(element, SlideFrom.Right);
        element.SetActive(true);
        // 60 frames are 0.6 s, just the time the 3000 units take, so a slide that had wrongly
        // started would be far from its side by now.
        scene.Frames(60, Dt);
        Assert.Equal(new Vector2(3000f, 0f), At(slide));
        Assert.False(slide.actNow);
        Assert.Empty(scene.Audio.Events);
    }

    [Fact]
    public void A_slide_that_acts_when_shown_starts_again_from_its_side_each_time_and_stays_enabled()
    {
        using var scene = new WidgetScene();
        var element = Element(scene.Canvas, "Row", Vector2.Zero, active: false);
        var slide = Slide(element, SlideFrom.Left, actWhenEnabled: true);
        element.SetActive(true);
        Assert.True(scene.FramesUntil(() => slide.endedAnimation, 100, Dt) > 0);
        Assert.True(slide.Enabled);

        element.SetActive(false);
        element.SetActive(true);
        // No frame runs between showing the row and these checks, so the reset has to happen in
        // the activation itself.
        Assert.False(slide.endedAnimation);
        Assert.Equal(new Vector2(-3000f, 0f), At(slide));
        int frames = scene.FramesUntil(() => slide.endedAnimation, 100, Dt);
        // 3000 units at 50 a frame are 60 frames, with one either way for rounding.
        Assert.InRange(frames, 59, 61);
    }

    [Fact]
    public void A_chain_plays_slide_count_then_the_next_slide_which_moves_once_the_count_shows_its_last_number()
    {
        using var scene = new WidgetScene();
        var panel = new SceneObject("Finish", scene.Canvas);
        // The panel stays hidden while it is built, so neither slide can start before the chain is
        // complete. Showing it then activates both at once.
        panel.SetActive(false);
        var first = Element(panel, "Score Row", new Vector2(0f, 100f));
        var (counter, label) = Counter(first, "1500");
        var firstSlide = Slide(first, SlideFrom.Left, actWhenEnabled: true);
        var second = Element(panel, "Next Row", new Vector2(0f, -100f));
        // Although it acts when shown, this slide has to hold still at its side until the one it
        // follows is done.
        var secondSlide = Slide(second, SlideFrom.Right, actWhenEnabled: true, after: firstSlide);

        panel.SetActive(true);
        // The message the finish panel sends by name when a run ends.
        panel.BroadcastMessage("GetNumber");
        // GetNumber moves the 1500 from the label into originalValue and leaves "0" showing, so
        // the final number is not seen during the slide.
        Assert.Equal("0", label.Text);
        Assert.Equal(1500f, counter.originalValue);

        // 0.6 s of sliding, then 0.5 s of counting, all the while the second row waits at its start.
        var shown = new List<string>();
        int frame = 0;
        // One frame at a time, so that no text is missed. The limit of 300 frames keeps a chain
        // that never ends from hanging the test.
        while (!counter.endedAnimation && frame++ < 300)
        {
            scene.Frames(1, Dt);
            if (!firstSlide.endedAnimation) Assert.Equal(new Vector2(3000f, -100f), At(secondSlide));
            // Only changes are recorded, so the "0" that stands during the whole slide is listed
            // once.
            if (shown.Count == 0 || shown[^1] != label.Text) shown.Add(label.Text);
        }
        // 3000 / 5000 + 1500 / 3000 = 0.6 + 0.5 s. The margin is two frames because each of the
        // two parts can round up by one.
        Assert.InRange(frame * Dt, 1.1f - 2 * Dt, 1.1f + 2 * Dt);
        Assert.Equal("1500", label.Text);
        Assert.True(firstSlide.endedAnimation);
        Assert.False(counter.Enabled);
        // The count rises by 30 a frame (3000 a second) in whole numbers.
        Assert.Contains("30", shown);
        Assert.Contains("750", shown);
        Assert.All(shown, s => Assert.DoesNotContain(".", s, StringComparison.Ordinal));

        // 0 means the second slide already moved in the frame that ended the count, and 1 that it
        // began in the next. A longer gap fails.
        int waited = scene.FramesUntil(() => At(secondSlide).X < 3000f, 3, Dt);
        Assert.InRange(waited, 0, 1);
        Assert.True(scene.FramesUntil(() => secondSlide.endedAnimation, 100, Dt) > 0);
    }

    [Theory]
    [InlineData("en-US", "1,234")]
    [InlineData("de-DE", "1.234")]
    [InlineData("fr-FR", "1 234")]
    [InlineData("en-US", " 1234 ")]
    public void A_label_written_in_the_players_number_format_counts_up_to_its_value(string culture, string shows)
    {
        using var scene = new WidgetScene();
        var row = Element(scene.Canvas, "Row", Vector2.Zero);
        var (counter, label) = Counter(row, shows);
        var slide = Slide(row, SlideFrom.Top);
        // Reading the label and writing the count both happen inside the culture, so the grouping
        // sign must be understood on the way in and left out on the way out. Only the slide is
        // started; the count follows from its arrival.
        var ends = WidgetScene.InCulture(culture, () =>
        {
            counter.GetNumber();
            slide.Animate();
            scene.FramesUntil(() => counter.endedAnimation, 200, Dt);
            return label.Text;
        });
        Assert.Equal(1234f, counter.originalValue);
        Assert.Equal("1234", ends);
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void A_label_that_is_not_a_number_keeps_its_text_and_says_so()
    {
        using var scene = new WidgetScene();
        var (counter, label) = Counter(scene.Canvas, "12 KM");
        // The 7 is a marker: a failed read has to leave the earlier value alone, not reset it to
        // zero.
        counter.originalValue = 7f;
        counter.GetNumber();
        Assert.Equal("12 KM", label.Text);
        Assert.Equal(7f, counter.originalValue);
        Assert.Contains(scene.Log.Errors, e => e.Contains("'12 KM' is not a number", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("-5", "-5")]
    [InlineData("0.05", "0")]
    public void A_final_value_of_at_most_a_twentieth_ends_the_count_in_its_first_step(string shows, string ends)
    {
        using var scene = new WidgetScene();
        var (counter, label) = Counter(scene.Canvas, shows);
        // The culture is fixed so that the dot in "0.05" is read as a decimal point. The returned
        // 0 only satisfies InCulture, which expects a result.
        WidgetScene.InCulture("en-US", () =>
        {
            counter.GetNumber();
            counter.Count();
            scene.Frames(1, Dt);
            return 0;
        });
        // A count rising from 0 would never meet -5, so such values end at once with the final
        // number shown. 0.05 reads "0" because the label shows whole numbers.
        Assert.True(counter.endedAnimation);
        Assert.Equal(ends, label.Text);
    }

    [Fact]
    public void A_counter_outside_every_slide_never_starts_by_itself()
    {
        using var scene = new WidgetScene();
        var (counter, label) = Counter(scene.Canvas, "900");
        counter.GetNumber();
        // 900 needs 30 frames at 30 a frame, so 100 frames would show any count that had started.
        scene.Frames(100, Dt);
        Assert.Equal("0", label.Text);
        Assert.False(counter.actNow);
    }

    [Fact]
    public void The_slide_whoosh_plays_from_animate_through_a_pause_and_stops_on_arrival()
    {
        using var scene = new WidgetScene();
        var slide = Slide(Element(scene.Canvas, "Row", Vector2.Zero), SlideFrom.Top);
        // Paused before the slide starts, so the whoosh is heard only because its source ignores
        // the listener's pause.
        AudioListener.Pause = true;
        slide.Animate();
        var whoosh = Assert.Single(scene.Camera!.GetComponentsInChildren<AudioSource>());
        Assert.Equal("Slide Whoosh", whoosh.Object.Name);
        Assert.True(whoosh.IsPlaying);
        Assert.Equal((true, true, 0f, false), (whoosh.IgnoreListenerPause, whoosh.IgnoreListenerVolume, whoosh.SpatialBlend, whoosh.Loop));
        // The sound has to end with the slide: 1500 units from the top take about 30 frames.
        scene.FramesUntil(() => slide.endedAnimation, 100, Dt);
        Assert.False(whoosh.IsPlaying);
        Assert.Equal(["start Slide Whoosh", "stop Slide Whoosh"], scene.Audio.Events);
    }

    // The whoosh is stopped half-way (as a lost voice would be): a slide with its sound on starts it again.
    [Theory]
    [InlineData(true, new[] { "start Slide Whoosh", "stop Slide Whoosh", "start Slide Whoosh", "stop Slide Whoosh" })]
    [InlineData(false, new[] { "start Slide Whoosh", "stop Slide Whoosh" })]
    public void Play_sound_lets_the_slide_restart_its_whoosh_and_stop_it_on_arrival(bool playSound, string[] events)
    {
        using var scene = new WidgetScene();
        // A clip of 2 s outlasts the 0.6 s slide, so it cannot end by itself and each "stop" in
        // the list comes from a call.
        scene.Settings.labelSlideAudioClip = WidgetScene.Clip("Slide Whoosh", 2f);
        var slide = Slide(Element(scene.Canvas, "Row", Vector2.Zero), SlideFrom.Left, playSound: playSound);
        slide.Animate();
        scene.Frames(20, Dt);
        // After 20 frames the slide has covered 1000 of its 3000 units. This call is the first
        // "stop" in both cases; with playSound off it is also the last event, though Animate did
        // start the whoosh.
        scene.Camera!.GetComponentInChildren<AudioSource>()!.Stop();
        scene.FramesUntil(() => slide.endedAnimation, 100, Dt);
        Assert.Equal(events, scene.Audio.Events);
    }

    [Fact]
    public void Counters_on_one_screen_share_one_looping_tick_that_stops_between_counts()
    {
        using var scene = new WidgetScene();
        var a = Counter(scene.Canvas, "300");
        var b = Counter(scene.Canvas, "600");
        a.Counter.GetNumber();
        b.Counter.GetNumber();
        // The first count runs to its end (300 / 30 = 10 frames) before the second begins, so the
        // tick has to stop in between and then start again on the same source.
        a.Counter.Count();
        scene.FramesUntil(() => a.Counter.endedAnimation, 100, Dt);
        b.Counter.Count();
        scene.FramesUntil(() => b.Counter.endedAnimation, 100, Dt);

        var tick = Assert.Single(scene.Camera!.GetComponentsInChildren<AudioSource>());
        Assert.True(tick.Loop);
        Assert.True(tick.IgnoreListenerPause);
        Assert.False(tick.IsPlaying);
        Assert.Equal(["start Counting Tick", "stop Counting Tick", "start Counting Tick", "stop Counting Tick"], scene.Audio.Events);
        Assert.Equal(("300", "600"), (a.Label.Text, b.Label.Text));
    }

    [Fact]
    public void Without_a_main_camera_the_slide_and_the_count_still_run_silently()
    {
        using var scene = new WidgetScene(mainCamera: false);
        var row = Element(scene.Canvas, "Row", Vector2.Zero);
        var (counter, label) = Counter(row, "120");
        var slide = Slide(row, SlideFrom.Buttom);
        counter.GetNumber();
        slide.Animate();
        // The wait is for the slide alone, yet the label must already read "120": a slide with a
        // counter inside it does not end before that count does.
        scene.FramesUntil(() => slide.endedAnimation, 200, Dt);

        Assert.Equal("120", label.Text);
        Assert.Empty(scene.Audio.Events);
        // Two messages, one from the slide and one from the counter; neither repeats its own on
        // later frames.
        Assert.Equal(2, scene.Log.Errors.Count(e => e.Contains("no main camera", StringComparison.Ordinal)));
    }
}
