/*
 * Checks three small widgets: the click sound on buttons, the points label that removes itself,
 * and the controller that switches on the blackout overlays. Each click sound lives on an object
 * of its own, so the tests count those objects across the whole scene and let frames pass to see
 * them go. Wrong set-ups are expected to be reported in the scene's log and not thrown.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Tests.Ui;

public sealed class SmallWidgetsTests
{
    /// <summary>
    /// Built while inactive and shown at the end, so the sound component becomes active with the
    /// image and the button already beside it.
    /// </summary>
    static Button SoundButton(SceneObject canvas, string name, bool withButton = true)
    {
        var obj = new SceneObject(name, canvas);
        obj.SetActive(false);
        obj.AddComponent<LayoutRect>().SizeDelta = new Vector2(300f, 120f);
        obj.AddComponent<Image>();
        var button = withButton ? obj.AddComponent<Button>() : null;
        obj.AddComponent<Q_ButtonSound>();
        obj.SetActive(true);
        return button!;
    }

    /// <summary>
    /// Searched by name over the whole scene, because the sounds are not children of the button.
    /// Finished sounds are removed, so the length is the number still present.
    /// </summary>
    static AudioSource[] Clicks() => [.. SceneObject.FindAll<AudioSource>().Where(s => s.Object.Name == "Click")];

    [Fact]
    public void A_button_clicks_as_the_pointer_goes_down_and_only_while_it_can_be_pressed()
    {
        using var scene = new WidgetScene();
        var button = SoundButton(scene.Canvas, "Buy");
        button.Interactable = false;
        // Click still reports a hit on a disabled button, so the silence comes from Interactable
        // and not from a missed pointer.
        Assert.True(UiDriver.Click("Buy"));
        Assert.Empty(Clicks());

        button.Interactable = true;
        Assert.True(UiDriver.PressDown("Buy"));
        // Taken before the release, which proves that the press alone makes the sound.
        var click = Assert.Single(Clicks());
        UiDriver.Release("Buy");
        // A root object is not hidden along with the button's panel. With a spatial blend of 0 the
        // sound is flat, so its place at the origin does not affect how loud it is.
        Assert.Null(click.Transform.Parent);
        Assert.Equal(Vector3.Zero, click.Transform.Position);
        Assert.Equal((0f, false, true, 1f), (click.SpatialBlend, click.Loop, click.IsPlaying, click.Volume));

        // A panel that greys its buttons out silences them too.
        var group = scene.Canvas.AddComponent<InputGroup>();
        group.Interactable = false;
        UiDriver.Click("Buy");
        // No frame has run since the first press, so its sound is still there; a second one would
        // make two.
        Assert.Single(Clicks());
    }

    [Fact]
    public void Quick_clicks_overlap_and_each_sound_goes_when_its_clip_has_played()
    {
        using var scene = new WidgetScene();
        SoundButton(scene.Canvas, "Play");
        UiDriver.Click("Play");
        // 6 frames are 0.1 s, less than the clip's 0.16 s, so the first sound is still playing
        // when the second starts.
        scene.Frames(6);
        UiDriver.Click("Play");
        Assert.Equal(2, Clicks().Length);
        Assert.All(Clicks(), c => Assert.True(c.IsPlaying));
        // A 0.16 s clip: the first sound goes after 10 frames of 1/60 s, the second 6 frames after that.
        scene.Frames(4);
        Assert.Single(Clicks());
        scene.Frames(6);
        Assert.Empty(Clicks());
    }

    [Fact]
    public void A_click_sound_without_a_button_says_so_and_plays_nothing()
    {
        using var scene = new WidgetScene();
        var obj = new SceneObject("Bare", scene.Canvas);
        obj.AddComponent<LayoutRect>();
        obj.AddComponent<Image>();
        obj.AddComponent<Q_ButtonSound>();
        UiDriver.Click("Bare");
        Assert.Empty(Clicks());
        // The message carries the object's name, so whoever built the scene can find the faulty
        // one.
        Assert.Contains(scene.Log.Errors, e => e.Contains("Q_ButtonSound on 'Bare' has no button", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returned hidden, so the life time starts only when a test shows the object. The label sits
    /// on a child.
    /// </summary>
    static Q_UIPoints Points(SceneObject parent, float lifeTime)
    {
        var obj = new SceneObject("Points", parent);
        obj.SetActive(false);
        var points = obj.AddComponent<Q_UIPoints>();
        points.lifeTime = lifeTime;
        new SceneObject("Label", obj).AddComponent<TextLabel>();
        return points;
    }

    // Frames of 1/60 s: a life of 0 ends with the frame it was shown in, 1 s after 60 frames, 0.5 s after 30.
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(1f, 60)]
    [InlineData(0.5f, 30)]
    public void A_points_label_is_removed_its_life_time_after_it_is_shown(float lifeTime, int frames)
    {
        using var scene = new WidgetScene();
        var points = Points(scene.Canvas, lifeTime);
        points.Object.SetActive(true);
        // One frame short of its life the label must still exist, and the next frame must remove
        // it. With a life of 0 no frame runs here, so this checks that showing it does not remove
        // it at once.
        scene.Frames(frames - 1);
        Assert.True(points.Object.Exists());
        scene.Frames(1);
        Assert.False(points.Object.Exists());
    }

    [Theory]
    [InlineData("en-US", -5, "-5")]
    [InlineData("en-US", 1200, "1200")]
    [InlineData("de-DE", 123456, "123456")]
    public void A_points_label_shows_the_number_in_decimal_without_separators(string culture, int value, string shown)
    {
        using var scene = new WidgetScene();
        var points = Points(scene.Canvas, 1f);
        points.Object.SetActive(true);
        // With separators, German would show 123456 as "123.456", so the text must not follow the
        // player's format. The returned 0 only satisfies InCulture.
        WidgetScene.InCulture(culture, () =>
        {
            points.Display(value);
            return 0;
        });
        Assert.Equal(shown, points.GetComponentInChildren<TextLabel>()!.Text);
    }

    [Fact]
    public void Qq_turns_on_both_overlays_and_a_second_call_leaves_them_on()
    {
        using var scene = new WidgetScene();
        var controller = scene.Canvas.AddComponent<UIController>();
        var blackout = new SceneObject("Blackout", scene.Canvas);
        var buttons = new SceneObject("Button Blackout", scene.Canvas);
        blackout.SetActive(false);
        buttons.SetActive(false);
        controller.blackout = blackout;
        controller.buttonBlackout = buttons;

        controller.Qq();
        Assert.True(blackout.ActiveSelf && buttons.ActiveSelf);
        // A toggle would pass the first check and fail here, as the second call would switch both
        // overlays off again.
        controller.Qq();
        Assert.True(blackout.ActiveSelf && buttons.ActiveSelf);
        Assert.Empty(scene.Log.Errors);
    }

    [Fact]
    public void Qq_without_the_screen_blackout_stops_before_the_buttons_blackout()
    {
        using var scene = new WidgetScene();
        var controller = scene.Canvas.AddComponent<UIController>();
        var buttons = new SceneObject("Button Blackout", scene.Canvas);
        buttons.SetActive(false);
        // Only the buttons' overlay is assigned and the screen's stays null. The screen's overlay
        // comes first, so Qq must log the lack of it and return with this one still off.
        controller.buttonBlackout = buttons;

        controller.Qq();
        Assert.False(buttons.ActiveSelf);
        Assert.Contains(scene.Log.Errors, e => e.Contains("no blackout overlay", StringComparison.Ordinal));
    }
}
