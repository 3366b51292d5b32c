/*
 * Checks which element gets a pointer press and which events follow from it. Tests build a few
 * buttons through the kit, press either at a screen point or by name through UiDriver, and compare
 * the kit's journal, which lists down, up and click in the order they came. Sent input takes
 * effect as frames run, so the number of frames between steps is part of several tests. The last
 * two turn to the click listeners: one that throws, and the list that a copied button receives.
 */
using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ui;

public class PointerTests
{
    // Two buttons overlapping by 100 units; B comes later in the hierarchy, so it is on top.
    static void Overlapping(UiTestKit kit, SceneObject canvas)
    {
        // A spans -250 to 50 and B -50 to 250, so they share -50 to 50. The tests use -200 for a
        // point on A alone and 200 for one on B alone.
        kit.AddButton(canvas, "A", new Vector2(-100, 0), new Vector2(300, 100));
        kit.AddButton(canvas, "B", new Vector2(100, 0), new Vector2(300, 100));
    }

    [Theory]
    [InlineData(-200f, "A")] // only A
    [InlineData(0f, "B")]    // both: the later one is on top
    [InlineData(200f, "B")]  // only B
    public void The_topmost_element_under_the_pointer_gets_the_press(float x, string expected)
    {
        using var kit = new UiTestKit();
        kit.Load(c => Overlapping(kit, c));
        kit.Tap(UiTestKit.Screen(x, 0));
        Assert.Equal([$"{expected}.down", $"{expected}.up", $"{expected}.click"], kit.Journal);
    }

    [Fact]
    public void A_click_pressed_and_released_between_two_frames_still_clicks_once()
    {
        using var kit = new UiTestKit();
        kit.Load(c => Overlapping(kit, c));
        // Both happen before any frame runs. Reading only the pointer's latest state would miss
        // the press altogether.
        kit.Input.PressPointer(UiTestKit.Screen(-200, 0));
        kit.Input.ReleasePointer();
        kit.Host.RunFrames(3);
        Assert.Equal(["A.down", "A.up", "A.click"], kit.Journal);
    }

    [Fact]
    public void A_non_pressable_button_on_top_catches_the_pointer_but_does_not_click()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            Overlapping(kit, c);
            // Added last, so it is on top, and it fills exactly the strip where A and B overlap.
            kit.AddButton(c, "Locked", new Vector2(0, 0), new Vector2(100, 100)).Interactable = false;
        });
        kit.Tap(UiTestKit.Screen(0, 0));
        // Its own behaviours still hear down and up (they check the flag themselves); nothing below is reached.
        Assert.Equal(["Locked.down", "Locked.up"], kit.Journal);
    }

    [Fact]
    public void A_label_on_a_button_lets_the_press_through_and_an_image_inside_it_names_the_button()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            var play = kit.AddButton(c, "Play", Vector2.Zero, new Vector2(300, 100)).Object;
            // Anchored to the button's left edge at -150 and moved 50 inwards, so its middle is at
            // -100, where the second tap goes.
            var icon = UiTestKit.Element(play, "Icon", new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(60, 60));
            icon.AddComponent<Image>();
            // Comes after Play in the canvas and covers all of it, so both taps must pass through
            // the label.
            var caption = UiTestKit.Element(c, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 100));
            caption.AddComponent<TextLabel>().Text = "Play";
        });
        kit.Tap(UiTestKit.Screen(0, 0));          // under the free-standing caption
        kit.Tap(UiTestKit.Screen(-100, 0));       // on the icon inside the button
        // The second tap hits the icon's image, yet the events carry the name of the button that
        // holds it.
        Assert.Equal(["Play.down", "Play.up", "Play.click", "Play.down", "Play.up", "Play.click"], kit.Journal);
    }

    [Theory]
    // BlocksPointer false: the panel is not there for the pointer, the button behind it is reached.
    [InlineData(false, true, new[] { "Behind.down", "Behind.up", "Behind.click" })]
    // Interactable false: the panel catches the press; its button hears it but does not click.
    [InlineData(true, false, new[] { "Front.down", "Front.up" })]
    [InlineData(true, true, new[] { "Front.down", "Front.up", "Front.click" })]
    public void An_input_group_decides_for_everything_under_it(bool blocks, bool interactable, string[] expected)
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            // Behind, the panel's image and Front all lie under the tapped middle, in that order
            // from the bottom, so the journal shows how far down the press went.
            kit.AddButton(c, "Behind", Vector2.Zero, new Vector2(200, 200));
            var panel = UiTestKit.Element(c, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
            panel.AddComponent<Image>();
            var group = panel.AddComponent<InputGroup>();
            group.BlocksPointer = blocks;
            group.Interactable = interactable;
            kit.AddButton(panel, "Front", Vector2.Zero, new Vector2(100, 100));
        });
        kit.Tap(UiTestKit.Screen(0, 0));
        Assert.Equal(expected, kit.Journal);
    }

    [Fact]
    public void Pointer_up_goes_to_the_pressed_element_and_a_release_elsewhere_does_not_click()
    {
        using var kit = new UiTestKit();
        kit.Load(c => Overlapping(kit, c));
        kit.Input.PressPointer(UiTestKit.Screen(-200, 0));
        // The button is held for three frames, but the journal later shows a single down.
        kit.Host.RunFrames(3);
        Assert.True(SceneObject.Find("A")!.GetComponent<Button>()!.IsPressed);
        // B is now under the pointer but gets no event: the press belongs to A until it is
        // released.
        kit.Input.MovePointer(UiTestKit.Screen(200, 0)); // over B
        kit.Host.RunFrame(1f / 60f);
        kit.Input.ReleasePointer();
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(["A.down", "A.up"], kit.Journal);

        // Dragging back over the pressed button before letting go clicks it.
        kit.Journal.Clear();
        kit.Input.PressPointer(UiTestKit.Screen(-200, 0));
        kit.Host.RunFrame(1f / 60f);
        kit.Input.MovePointer(UiTestKit.Screen(600, 300));
        kit.Host.RunFrame(1f / 60f);
        // Not the point first pressed, but still on A. A click asks for the same element, not the
        // same spot.
        kit.Input.MovePointer(UiTestKit.Screen(-210, 10));
        kit.Host.RunFrame(1f / 60f);
        kit.Input.ReleasePointer();
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(["A.down", "A.up", "A.click"], kit.Journal);
    }

    [Fact]
    public void A_tap_within_one_frame_gives_down_up_and_click_in_that_order()
    {
        using var kit = new UiTestKit();
        kit.Load(c => Overlapping(kit, c));
        // A tap is spread over two frames: the first brings the down, the second the up and the
        // click.
        kit.Input.TapPointer(UiTestKit.Screen(-200, 0));
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(["A.down"], kit.Journal);
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(["A.down", "A.up", "A.click"], kit.Journal);
    }

    [Fact]
    public void The_driver_presses_by_name_through_the_same_path_and_is_stopped_by_an_overlay()
    {
        using var kit = new UiTestKit(1280, 720);
        kit.Load(c =>
        {
            Overlapping(kit, c);
            var blackout = UiTestKit.Element(c, "Blackout", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4000, 4000));
            blackout.AddComponent<Image>().Color = Engine.Maths.Color.Black;
            // Starts switched off so that the first presses get through. It is larger than both
            // buttons and added last, so once active it covers them.
            blackout.SetActive(false);
        });
        // A's middle at -100 and B's at 100 both lie outside the shared strip, so neither button
        // blocks a press on the other's middle.
        Assert.True(UiDriver.PressDown("A"));
        // No frame has run since PressDown, so the driver's press takes effect at once.
        Assert.True(SceneObject.Find("A")!.GetComponent<Button>()!.IsPressed);
        kit.Host.RunFrames(5);
        Assert.True(UiDriver.Release("A"));
        Assert.True(UiDriver.Click("B"));
        // An unknown name gives false and no exception.
        Assert.False(UiDriver.Click("Nobody"));
        Assert.Equal(["A.down", "A.up", "A.click", "B.down", "B.up", "B.click"], kit.Journal);

        // Looked up through the canvas because SceneObject.Find skips inactive objects.
        SceneObject.Find("Canvas")!.Transform.Find("Blackout")!.Object.SetActive(true);
        kit.Journal.Clear();
        // A covered button is not pressed at all: the driver reports false, and not even a down
        // reaches A.
        Assert.False(UiDriver.Click("A"));
        Assert.Empty(kit.Journal);
    }

    [Fact]
    public void A_listener_that_throws_is_one_error_line_and_the_others_still_run()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            var button = kit.AddButton(c, "A", Vector2.Zero, new Vector2(100, 100));
            button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
            button.OnClick.AddListener(() => kit.Journal.Add("after"));
        });
        // Still true although a listener throws: the click itself was delivered. The kit's own
        // listener was added first, so "A.click" comes before "after".
        Assert.True(UiDriver.Click("A"));
        Assert.Equal(["A.down", "A.up", "A.click", "after"], kit.Journal);
        // Exactly one error line, which must name the object and carry the exception's message so
        // that the faulty listener can be found.
        var error = Assert.Single(kit.Log.Lines, l => l.Level == Hosting.LogLevel.Error);
        Assert.Contains("Button on 'A'", error.Message, StringComparison.Ordinal);
        Assert.Contains("boom", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_copied_button_has_its_own_listener_list()
    {
        using var kit = new UiTestKit();
        // Nothing to build, but loading provides the canvas that the copy is placed under.
        kit.Load(_ => { });
        var template = SceneObject.CreateTemplate("Template");
        var original = template.AddComponent<Button>();
        // Added before the copy is made, so the copy starts out with this listener too.
        original.OnClick.AddListener(() => kit.Journal.Add("shared"));
        var copy = SceneObject.Instantiate(template, SceneObject.Find("Canvas")!.Transform).GetComponent<Button>()!;
        copy.OnClick.AddListener(() => kit.Journal.Add("copy only"));
        // If the two shared one list, "copy only" would show up here as well.
        original.OnClick.Invoke();
        Assert.Equal(["shared"], kit.Journal);
        // One listener came with the copy and one was added to it. Clearing them must leave the
        // original's single listener in place.
        Assert.Equal(2, copy.OnClick.ListenerCount);
        copy.OnClick.RemoveAllListeners();
        Assert.Equal(1, original.OnClick.ListenerCount);
    }
}
