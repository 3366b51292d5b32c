/*
 * Builds the finish screen's widgets on the canvas of a WidgetScene and checks their layout,
 * timing and input. A test creates parts through FinishWidgets, usually under a hidden panel,
 * activates it to start the animations, advances frames and reads texts, positions and colours
 * back from the parts. Frame counts stand for time at 60 frames a second, so 33 frames are 0.55 s.
 * Layout checks compare screen rectangles in pixels, but text sizes in canvas units.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Ui.Components;
using SlideFrom = Rampwreck.Game.QX_ButtonSlideAnimation.SlideFrom;

namespace Rampwreck.Game.Tests.Ui;

public sealed class FinishWidgetsTests
{
    static SceneObject Panel(SceneObject canvas)
    {
        var panel = Widgets.Fill(canvas, "Finish");
        // Hidden before anything is added, so the widgets' animations begin when a test shows the
        // panel and not while it is being built.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Euler angles may come back as 0 to 360; wrapping makes the far end of the arc read -60
    /// instead of 300.
    /// </summary>
    static float Angle(SceneObject pointer) => Utilities.AnglesUtility.WrapAngle(pointer.Transform.LocalEulerAngles.Z);

    [Fact]
    public void The_gauge_is_drawn_with_the_colours_of_the_zones_it_pays_and_swings_when_shown()
    {
        using var scene = new WidgetScene();
        var panel = Panel(scene.Canvas);
        var parts = FinishWidgets.Gauge(panel, Widgets.Center, Vector2.Zero);
        var swing = GaugeSwing.Standard();

        var all = new List<SceneObject>();
        parts.Root.CollectSubtree(all);
        var pieces = all.Where(o => o.Name.Contains("Piece", StringComparison.Ordinal)).Select(o => o.Transform).ToArray();
        // Pieces are found by name, so a rename would leave the loop below empty and passing; the
        // minimum count prevents that.
        Assert.True(pieces.Length >= 40);
        foreach (var arm in pieces)
        {
            float angle = Utilities.AnglesUtility.WrapAngle(arm.LocalEulerAngles.Z);
            Assert.InRange(angle, -60f, 60f);
            // The payout is looked up in the same zones that the standard swing uses, which ties
            // each painted colour to what the gauge pays at that angle.
            TapZone.TryLookUp(swing.Zones, angle, out int pays);
            // The arm only carries the rotation; the coloured image sits on its first child.
            Assert.Equal(FinishWidgets.ZoneColor(pays), arm.GetChild(0).Object.GetComponent<Image>()!.Color);
        }
        // The panel is still hidden here, so inactive labels have to be included.
        var captions = parts.Root.GetComponentsInChildren<TextLabel>(includeInactive: true)
            .Where(l => l.Object.Name.EndsWith(" Label", StringComparison.Ordinal)).Select(l => l.Text);
        Assert.Equal(["x2", "x3", "x5", "x3", "x2"], captions);

        parts.Gauge.SetReward(500);
        panel.SetActive(true);
        Assert.Equal(TapZone.TapZoneState.Active, parts.Gauge.State);
        Assert.Equal(60f, Angle(parts.Pointer), 2);
        scene.Frames(33); // half of the 1.1 s sweep: the middle of the arc, the x5 zone
        Assert.InRange(Angle(parts.Pointer), -12f, 12f);
        // The label previews the base reward times the zone under the needle: 500 * 5 = 2500. Use
        // then returns the factor alone.
        Assert.Equal("2500", parts.Reward.Text);
        Assert.Equal(5, parts.Gauge.Use());
    }

    // The gauge's parts stay inside its card wherever the needle points, and its smallest text stays legible.
    [Theory]
    [InlineData(800, 600, 60f)]
    [InlineData(800, 600, -60f)]
    [InlineData(1280, 720, 60f)]
    [InlineData(1280, 720, -60f)]
    public void Nothing_of_the_gauge_leaves_its_card_and_its_text_is_legible(int width, int height, float needle)
    {
        using var scene = new WidgetScene();
        UiScreen.Set(width, height);
        var parts = FinishWidgets.Gauge(scene.Canvas, Widgets.Center, Vector2.Zero);
        parts.Gauge.Use();
        // The needle is set by hand to one end of its arc, and no frame runs afterwards that could
        // move it.
        parts.Pointer.Transform.LocalEulerAngles = new Vector3(0f, 0f, needle);
        // Six digits stand for a wide reward, as the label's initial text may be narrower.
        parts.Reward.Text = "123456";

        var card = parts.Root.GetComponent<LayoutRect>()!.GetScreenRect();
        float scale = scene.Canvas.GetComponent<Canvas>()!.ScaleFactor;
        var measure = new EstimatedTextMeasurer();
        foreach (var rect in parts.Root.GetComponentsInChildren<LayoutRect>())
        {
            // The root is the card itself and the rim is exempt from the containment check.
            if (rect.Object == parts.Root || rect.Object.Name == "Rim") continue;
            var r = rect.GetScreenRect();
            // Rectangles without width, such as pure pivots, cover no area to check.
            if (r.Width <= 0f) continue;
            Assert.True(r.X >= card.X - 1f && r.Y >= card.Y - 1f && r.X + r.Width <= card.X + card.Width + 1f
                && r.Y + r.Height <= card.Y + card.Height + 1f, $"{rect.Object.Name} at {r} outside the card {card}");
            if (rect.GetComponent<TextLabel>() is not { } label) continue;
            // Font sizes are in canvas units; the scale factor turns them into screen pixels. At a
            // scale of 0.5 a label would need size 36 to reach 18.
            Assert.True(label.FontSize * scale >= 18f, $"{rect.Object.Name}: {label.FontSize * scale} px");
            // Both the measured text and SizeDelta are in canvas units, so no scale is applied
            // here.
            var size = measure.Measure(label.Text, label.FontSize);
            Assert.True(size.X <= rect.SizeDelta.X && size.Y <= rect.SizeDelta.Y, $"'{label.Text}' does not fit {rect.Object.Name}");
        }
    }

    [Fact]
    public void Result_rows_slide_in_one_after_the_other_and_count_up_to_what_the_run_wrote()
    {
        using var scene = new WidgetScene();
        var panel = Panel(scene.Canvas);
        var size = new Vector2(640f, 84f);
        var distance = FinishWidgets.SlideRow(panel, "Distance Row", "DISTANCE", "M", Widgets.Center, new Vector2(-500f, 200f), size, SlideFrom.Left);
        // Passing the distance row's slide makes this row wait until that one has ended.
        var score = FinishWidgets.SlideRow(panel, "Score Row", "SCORE", "", Widgets.Center, new Vector2(-500f, 100f), size, SlideFrom.Left,
            distance.Slide, 64f, Theme.Gold);

        Assert.Same(distance.Counter, distance.Value.GetComponent<QX_CountAnimation>());
        Assert.Same(distance.Slide, score.Slide.playWhenThisEnds);
        Assert.Equal(FinishWidgets.UnitFontSize, distance.Row.Transform.Find("Unit")!.Object.GetComponent<TextLabel>()!.FontSize);
        // An empty unit creates no label at all, not an empty one.
        Assert.Null(score.Row.Transform.Find("Unit"));

        distance.Value.Text = "312";
        score.Value.Text = "1,250";
        // The counters take their targets from the label texts when GetNumber arrives. The culture
        // is fixed because the comma in "1,250" separates thousands in en-US but decimals
        // elsewhere.
        WidgetScene.InCulture("en-US", () =>
        {
            panel.SetActive(true);
            panel.BroadcastMessage("GetNumber");
            return 0;
        });
        // The waiting row is parked far off to the left with its height unchanged, which shows
        // that it has not started yet.
        Assert.Equal(new Vector2(-3000f, 100f), score.Row.GetComponent<LayoutRect>()!.AnchoredPosition);
        // At most 300 frames, or 5 s. Whether the count ended in time is not checked here but
        // shows in the assertions below.
        scene.FramesUntil(() => score.Counter.endedAnimation, 300);

        // The counted value is written without the separator, so "1,250" ends as "1250".
        Assert.Equal(("312", "1250"), (distance.Value.Text, score.Value.Text));
        Assert.Equal(new Vector2(-500f, 100f), score.Row.GetComponent<LayoutRect>()!.AnchoredPosition);
        Assert.True(score.Slide.endedAnimation);
    }

    [Fact]
    public void A_row_keeps_its_caption_value_and_unit_inside_its_card()
    {
        using var scene = new WidgetScene();
        UiScreen.Set(800, 600);
        // A long caption and a long unit together leave the value the least room.
        var row = FinishWidgets.SlideRow(scene.Canvas, "Row", "DESTRUCTION", "KM/H", Widgets.Center, Vector2.Zero, new Vector2(640f, 84f),
            SlideFrom.Right);
        // Laid out where it lands.
        row.Row.GetComponent<LayoutRect>()!.AnchoredPosition = Vector2.Zero;
        var card = row.Row.GetComponent<LayoutRect>()!.GetScreenRect();
        var measure = new EstimatedTextMeasurer();
        foreach (var label in row.Row.GetComponentsInChildren<TextLabel>())
        {
            var rect = label.GetComponent<LayoutRect>()!;
            var r = rect.GetScreenRect();
            Assert.True(r.X >= card.X && r.X + r.Width <= card.X + card.Width && r.Y >= card.Y && r.Y + r.Height <= card.Y + card.Height,
                $"{label.Object.Name} at {r} outside {card}");
            // The value label is measured with six digits, because its current text says nothing
            // about how wide a real result gets.
            string widest = label.Object.Name == "Value" ? "123456" : label.Text;
            Assert.True(measure.Measure(widest, label.FontSize).X <= rect.SizeDelta.X, $"'{widest}' does not fit {label.Object.Name}");
        }
    }

    [Fact]
    public void A_points_label_pops_up_shows_its_points_rises_fades_and_is_gone_after_a_second()
    {
        using var scene = new WidgetScene();
        var hud = Widgets.Fill(scene.Canvas, "HUD");
        var template = FinishWidgets.PointsLabelTemplate();
        var points = FinishWidgets.ShowPoints(template, hud, new Vector2(100f, 50f), 250);
        var rect = points.GetComponent<LayoutRect>()!;
        var label = points.GetComponent<TextLabel>()!;

        Assert.Equal("250", label.Text);
        Assert.Equal(0.4f, points.Transform.LocalScale.X, 3);
        // 18 frames are 0.3 s, by which time the label has grown from 0.4 to full size and risen
        // more than 50 units from its start at Y = 50.
        scene.Frames(18);
        Assert.Equal(1f, points.Transform.LocalScale.X, 2);
        Assert.True(rect.AnchoredPosition.Y > 100f, $"{rect.AnchoredPosition}");
        Assert.Equal(1f, label.Color.a);
        // 57 frames in all, or 0.95 s: almost faded out but still present. Three more complete the
        // second and the object is gone.
        scene.Frames(39);
        Assert.True(label.Color.a < 0.2f, $"{label.Color.a}");
        Assert.True(points.Object.Exists());
        scene.Frames(3);
        Assert.False(points.Object.Exists());
        // The label is shown through a copy, so the template keeps its own text and stays
        // reusable.
        Assert.True(template.IsTemplate);
        Assert.Equal("0", template.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void A_world_point_straight_ahead_of_the_camera_is_the_middle_of_the_canvas()
    {
        using var scene = new WidgetScene();
        var hud = Widgets.Fill(scene.Canvas, "HUD");
        // Canvas points are measured from the centre, so a point on the camera's axis, which runs
        // along +Z, maps to (0, 0).
        Assert.True(FinishWidgets.TryCanvasPoint(hud, new Vector3(0f, 0f, 10f), out var middle));
        Assert.Equal(0f, middle.X, 2);
        Assert.Equal(0f, middle.Y, 2);
        Assert.True(FinishWidgets.TryCanvasPoint(hud, new Vector3(0f, 1f, 10f), out var above));
        Assert.True(above.Y > 0f);
        // A point behind the camera would project to a mirrored position, so the method reports
        // failure instead.
        Assert.False(FinishWidgets.TryCanvasPoint(hud, new Vector3(0f, 0f, -10f), out _));
    }

    [Fact]
    public void The_blackouts_are_built_hidden_and_once_raised_nothing_under_them_can_be_pressed()
    {
        using var scene = new WidgetScene();
        int clicks = 0;
        var restart = Widgets.Button(scene.Canvas, "Restart Button", "RESTART", 56f, Widgets.Center, new Vector2(0f, -360f),
            new Vector2(440f, 120f), Theme.Accent, () => clicks++);
        var blackout = FinishWidgets.Blackout(scene.Canvas);
        var cover = FinishWidgets.ButtonBlackout(scene.Canvas, Widgets.Center, new Vector2(0f, -360f), new Vector2(440f, 120f));
        var controller = FinishWidgets.AddUIController(scene.Canvas, blackout, cover);
        Assert.False(blackout.ActiveSelf || cover.ActiveSelf);
        // A successful click first proves that the button works, so the refusal further down can
        // be put down to the covers.
        Assert.True(UiDriver.Click(restart.Object.Name));

        controller.Qq();
        Assert.True(blackout.ActiveSelf && cover.ActiveSelf);
        Assert.False(UiDriver.Click(restart.Object.Name));
        // Still 1: the blocked attempt must not have reached the handler.
        Assert.Equal(1, clicks);
        Assert.Same(controller, scene.Canvas.GetComponent<UIController>());
    }

    [Fact]
    public void A_button_given_the_click_sound_clicks()
    {
        using var scene = new WidgetScene();
        // The button has no click action, so the sound must come from the added component alone.
        var button = Widgets.Button(scene.Canvas, "Next Level Button", "NEXT LEVEL", 56f, Widgets.Center, Vector2.Zero, new Vector2(440f, 120f),
            Theme.Go, null);
        FinishWidgets.WithClickSound(button);
        // The sound is expected on the press itself, before any release.
        UiDriver.PressDown("Next Level Button");
        Assert.Contains("start Click", scene.Audio.Events);
        // Ends the press held by the static driver, so that it does not carry over into another
        // test.
        UiDriver.Release();
    }
}
