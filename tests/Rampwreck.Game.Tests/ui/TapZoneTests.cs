/*
 * Checks a gauge whose needle sweeps an arc while its label shows the reward times the multiplier
 * of the zone under the needle. Showing the gauge starts the sweep, Use stops the needle and
 * returns the multiplier, and Back swings it to the start, after which a new sweep begins. Build
 * makes such a gauge with linear easing, so an angle follows directly from the number of 1/60 s
 * frames. The tests then step frames or set the needle by hand and compare state, angle, label and
 * log.
 */
using System.Numerics;
using Others;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tweening;
using Rampwreck.Engine.Ui;
using Ui.Components;
using Zone = Ui.Components.TapZone.TapZoneAngleMultiplierPair;

namespace Rampwreck.Game.Tests.Ui;

public sealed class TapZoneTests
{
    // Listed from the highest angle down, with a catch-all last entry, as a gauge's table should be.
    static Zone[] Descending() => [new(30f, 2), new(0f, 3), new(-30f, 5), new(-180f, 2)];

    /// <summary>
    /// The lookup takes the first entry whose angle is not above the needle's. Here that is always
    /// the -180 entry, so the order of a table matters.
    /// </summary>
    static Zone[] Ascending() => [new(-180f, 2), new(-30f, 5), new(0f, 3), new(30f, 2)];

    /// <summary>
    /// Keeps the pointer and the label at hand even when the zone itself was built without them.
    /// </summary>
    sealed class Gauge(TapZone zone, SceneObject pointer, TextLabel label)
    {
        public TapZone Zone { get; } = zone;
        public SceneObject Pointer { get; } = pointer;
        public TextLabel Label { get; } = label;

        public float Angle
        {
            // Wrapped to a signed angle, so that a needle at -60 reads as -60 and not as 300.
            get => Utilities.AnglesUtility.WrapAngle(Pointer.Transform.LocalEulerAngles.Z);
            set => Pointer.Transform.LocalEulerAngles = new Vector3(0f, 0f, value);
        }
    }

    /// <summary>
    /// With the default arc and duration the needle moves 120 degrees in 60 frames, 2 degrees a
    /// frame. Null zones mean the descending table, while an empty array stays empty.
    /// </summary>
    static Gauge Build(Zone[]? zones = null, float from = 60f, float to = -60f, float duration = 1f, float back = 0.6f, bool loop = false,
        bool withPointer = true, bool withLabel = true)
    {
        var obj = new SceneObject("Gauge");
        // Hidden until every field is set, because the sweep starts on activation with the values
        // it finds then.
        obj.SetActive(false);
        var pointer = new SceneObject("Pointer", obj);
        var label = new SceneObject("Reward", obj).AddComponent<TextLabel>();
        var zone = obj.AddComponent<TapZone>();
        zone.duration = duration;
        zone.backDuration = back;
        zone.anglesRange = new FloatRange(from, to);
        zone.ease = Ease.Linear;
        zone.zoneAngles = zones ?? Descending();
        zone.pointer = withPointer ? pointer : null;
        zone.loop = loop;
        zone.rewardText = withLabel ? label : null;
        obj.SetActive(true);
        return new Gauge(zone, pointer, label);
    }

    // Stops the sweep, then puts the needle where the case wants it and asks for the multiplier there.
    static int MultiplierAt(Gauge g, float angle)
    {
        g.Zone.Use();
        g.Angle = angle;
        return g.Zone.Use();
    }

    [Theory]
    [InlineData(45f, 2)]
    [InlineData(30f, 2)]
    [InlineData(10f, 3)]
    [InlineData(0f, 3)]
    [InlineData(-10f, 5)]
    [InlineData(-30f, 5)]
    [InlineData(-100f, 2)]
    public void A_descending_table_gives_each_zone_from_its_angle_down_to_the_next(float angle, int expected)
    {
        using var scene = new WidgetScene();
        // At 10 the entry for 30 is too high and the one for 0 fits, giving 3. At -100 only the
        // last entry, -180, is low enough.
        Assert.Equal(expected, MultiplierAt(Build(Descending()), angle));
    }

    [Theory]
    [InlineData(45f)]
    [InlineData(10f)]
    [InlineData(-10f)]
    [InlineData(-100f)]
    public void An_ascending_table_gives_its_first_entry_for_every_angle(float angle)
    {
        using var scene = new WidgetScene();
        Assert.Equal(2, MultiplierAt(Build(Ascending()), angle));
    }

    // These angles come back from the needle's rotation a few millionths of a degree short (44 reads 43.999992).
    [Theory]
    [InlineData(44f)]
    [InlineData(41f)]
    [InlineData(-179f)]
    public void A_needle_set_exactly_on_a_zone_edge_is_in_that_zone(float edge)
    {
        using var scene = new WidgetScene();
        var g = Build([new Zone(edge, 4), new Zone(-180f, 1)]);
        Assert.Equal(4, MultiplierAt(g, edge));
        // A hundredth of a degree below the edge already belongs to the next zone, so the
        // allowance for rounding must stay smaller than that.
        Assert.Equal(1, MultiplierAt(g, edge - 0.01f));
    }

    [Fact]
    public void A_table_of_one_entry_always_yields_its_multiplier()
    {
        using var scene = new WidgetScene();
        // At 0 and -179 no entry fits, as both lie below 50; the last entry has to serve as the
        // fallback.
        var g = Build([new Zone(50f, 7)]);
        foreach (float angle in new[] { 120f, 50f, 0f, -179f })
            Assert.Equal(7, MultiplierAt(g, angle));
    }

    // The arc from +20 to -20 degrees crosses 3 (20..0) and 5 (0..-20) one way, 5 and 3 the other.
    [Theory]
    [InlineData(20f, -20f, new[] { 3, 5 })]
    [InlineData(-20f, 20f, new[] { 5, 3 })]
    [InlineData(60f, -60f, new[] { 2, 3, 5, 2 })]
    [InlineData(-60f, 60f, new[] { 2, 5, 3, 2 })]
    public void A_sweep_shows_the_reward_times_the_zone_the_needle_stood_in_before_each_step(float from, float to, int[] zones)
    {
        using var scene = new WidgetScene();
        // Half a second is 30 frames, so the limit of 40 in the loop leaves room for a complete
        // sweep.
        var g = Build(Descending(), from, to, duration: 0.5f);
        g.Zone.SetReward(100);
        var seen = new List<int>();
        for (int frame = 0; frame < 40 && g.Zone.State == TapZone.TapZoneState.Active; frame++)
        {
            // Looked up before the frame runs, because the label lags the needle by one step.
            TapZone.TryLookUp(Descending(), g.Angle, out int before);
            scene.Frames(1);
            // The label is refreshed from the angle before the step, then the needle moves.
            Assert.Equal((100 * before).ToString(System.Globalization.CultureInfo.InvariantCulture), g.Label.Text);
            if (seen.Count == 0 || seen[^1] != before) seen.Add(before);
        }
        // The loop only read angles before each step, so the resting angle has not been looked at
        // yet. It is added only if it lies in a new zone.
        TapZone.TryLookUp(Descending(), g.Angle, out int atEnd);
        if (seen[^1] != atEnd) seen.Add(atEnd);

        Assert.Equal(zones, seen);
        // One sweep only: it rests at the far end, idle, and Use there yields the far end's zone.
        Assert.Equal(TapZone.TapZoneState.Idle, g.Zone.State);
        Assert.Equal(to, g.Angle, 3);
        Assert.Equal(zones[^1], g.Zone.Use());
    }

    [Fact]
    public void A_looping_sweep_swings_back_and_forth_and_stays_active()
    {
        using var scene = new WidgetScene();
        var g = Build(from: 60f, to: -60f, duration: 1f, loop: true);
        scene.Frames(60);
        Assert.Equal(-60f, g.Angle, 1);
        scene.Frames(30);
        Assert.Equal(0f, g.Angle, 1);
        scene.Frames(30);
        Assert.Equal(60f, g.Angle, 1);
        // That makes 245 frames in all. A full swing there and back takes 120, so this is 5 frames
        // into the third, at about 50 degrees.
        scene.Frames(125);
        Assert.Equal(TapZone.TapZoneState.Active, g.Zone.State);
        Assert.True(g.Angle < 60f);
    }

    [Fact]
    public void Use_stops_the_needle_and_returns_the_same_multiplier_each_time_it_is_asked()
    {
        using var scene = new WidgetScene();
        var g = Build(from: 60f, to: -60f, duration: 1f, loop: true);
        var raised = new List<int>();
        g.Zone.Used.AddListener(raised.Add);
        scene.Frames(33); // 60 - 120 * 33/60 = -6 degrees: the x5 zone
        int m = g.Zone.Use();
        float stopped = g.Angle;
        // Half a second more would carry a moving needle 60 degrees on, so an equal angle proves
        // that it stands still.
        scene.Frames(30);

        Assert.Equal(5, m);
        Assert.Equal(stopped, g.Angle);
        // Use leaves the state at Active although the needle has stopped, so the state alone does
        // not tell whether it moves.
        Assert.Equal(TapZone.TapZoneState.Active, g.Zone.State);
        Assert.Equal(5, g.Zone.Use());
        Assert.Equal([5, 5], raised);
        Assert.Contains("Tap zone multiplier: x5", scene.Log.Infos);
    }

    [Fact]
    public void Use_on_the_way_back_yields_1_and_leaves_the_needle_moving()
    {
        using var scene = new WidgetScene();
        var g = Build(from: 60f, to: -60f, duration: 1f, back: 0.6f);
        var raised = new List<int>();
        g.Zone.Used.AddListener(raised.Add);
        // 70 frames outlast the 60 of the sweep, so the needle rests at -60 and the way back
        // covers the whole arc.
        scene.Frames(70);
        g.Zone.Back();
        scene.Frames(5);
        float before = g.Angle;

        Assert.Equal(1, g.Zone.Use());
        Assert.Equal(TapZone.TapZoneState.Back, g.Zone.State);
        scene.Frames(5);
        // Back covers 120 degrees in 0.6 s, 36 frames, so at an even pace 5 frames are about 16.7
        // degrees, clear of the 10 asked for.
        Assert.True(g.Angle > before + 10f, $"{before} -> {g.Angle}");
        Assert.Empty(raised);
    }

    // 0.6 s for the whole arc: 36 frames from the far end, 18 from half-way, none from the start.
    [Theory]
    [InlineData(-60f, 36)]
    [InlineData(0f, 18)]
    [InlineData(60f, 0)]
    public void Back_takes_the_share_of_the_back_duration_that_the_needle_is_from_the_start(float at, int frames)
    {
        using var scene = new WidgetScene();
        var g = Build(from: 60f, to: -60f, duration: 1f, back: 0.6f);
        // Stops the sweep first, so the angle set next is the one Back starts from.
        g.Zone.Use();
        g.Angle = at;
        g.Zone.Back();
        int took = scene.FramesUntil(() => g.Zone.State == TapZone.TapZoneState.Active, 100);

        // For a needle already at the start the expected count is 0, and Math.Max keeps the lower
        // limit from going negative.
        Assert.InRange(took, Math.Max(0, frames - 1), frames + 1);
        // The new sweep starts from the start of the arc at once.
        Assert.Equal(60f, g.Angle, 2);
        scene.Frames(30);
        Assert.Equal(0f, g.Angle, 1);
    }

    [Fact]
    public void Back_on_an_arc_of_no_length_is_over_at_once_and_the_gauge_sweeps_again()
    {
        using var scene = new WidgetScene();
        var g = Build(from: 10f, to: 10f, duration: 1f, back: 0.6f, loop: true);
        g.Zone.SetReward(4);
        scene.Frames(3);
        g.Zone.Back();

        // Asked before any frame runs. With no arc there is no share of it to work out, so Back
        // must end within the call and start the sweep again.
        Assert.Equal(TapZone.TapZoneState.Active, g.Zone.State);
        scene.Frames(3);
        Assert.Equal(10f, g.Angle, 3);
        // The needle stays at 10, in the zone from 0 up to 30, so the label shows 4 * 3.
        Assert.Equal("12", g.Label.Text);
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void Hiding_and_showing_the_gauge_restarts_the_sweep_from_the_start_of_the_arc()
    {
        using var scene = new WidgetScene();
        var g = Build(from: 60f, to: -60f, duration: 1f, back: 0.6f);
        scene.Frames(40);
        g.Zone.Use();
        g.Zone.Back();
        // Hidden in the middle of the way back: what is left of that movement must not pull on the
        // needle once the gauge is shown again.
        g.Zone.Object.SetActive(false);
        g.Zone.Object.SetActive(true);

        Assert.Equal(TapZone.TapZoneState.Active, g.Zone.State);
        Assert.Equal(60f, g.Angle, 3);
        // 15 frames at 2 degrees each take the needle from 60 to 30.
        scene.Frames(15);
        Assert.Equal(30f, g.Angle, 1);
    }

    [Fact]
    public void The_label_shows_the_reward_times_the_zone_under_the_needle()
    {
        using var scene = new WidgetScene();
        // The arc from 10 to 12 lies wholly in the x3 zone, so the label depends on the reward
        // alone: 250 gives 750 and -4 gives -12.
        var g = Build(from: 10f, to: 12f, duration: 1f, loop: true);
        g.Zone.SetReward(250);
        scene.Frames(2);
        Assert.Equal("750", g.Label.Text);
        Assert.Equal(250, g.Zone.Reward);
        g.Zone.SetReward(-4);
        scene.Frames(1);
        Assert.Equal("-12", g.Label.Text);
    }

    [Fact]
    public void A_gauge_without_zones_or_needle_says_so_once_and_pays_the_plain_reward()
    {
        using var scene = new WidgetScene();
        // Looping keeps the gauge looking up its zone frame after frame, yet the error may appear
        // only once. With no zone the multiplier is 1, so the label shows the plain 300.
        var empty = Build([], loop: true);
        empty.Zone.SetReward(300);
        scene.Frames(5);
        Assert.Equal(1, empty.Zone.Use());
        Assert.Equal("300", empty.Label.Text);
        Assert.Single(scene.Log.Errors, e => e.Contains("empty zone table", StringComparison.Ordinal));

        // Cleared so that the second gauge's errors are counted on their own.
        scene.Log.Clear();
        var blind = Build(withPointer: false, withLabel: false);
        scene.Frames(3);
        Assert.Equal(1, blind.Zone.Use());
        // Without a needle there is nothing to swing back, and the call must not add a second
        // error. The single message names both missing parts.
        blind.Zone.Back();
        var error = Assert.Single(scene.Log.Errors);
        Assert.Contains("no pointer, no reward label", error, StringComparison.Ordinal);
    }
}
