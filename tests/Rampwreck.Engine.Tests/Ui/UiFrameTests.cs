/*
 * Checks the draw commands that UiFrame.Build makes from a loaded UI. Each test loads elements
 * through a UiTestKit, then calls Build with a screen size and compares the commands' order,
 * colours and pixel geometry. The layouts are written in 1920x1080 units, so a 1280x720 screen
 * scales lengths by two thirds. Layout y points up and screen y points down, which flips vertical
 * offsets and the sign of angles. The last test also covers PointerRouter and measures allocation.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ui;

public class UiFrameTests
{
    /// <summary>
    /// Build is given no scene; it draws what the live kit has loaded, so call this only while the
    /// test's kit is undisposed. The default size gives a scale of 1, so layout units equal pixels.
    /// </summary>
    static List<UiDrawCommand> Draw(int w = 1920, int h = 1080)
    {
        var into = new List<UiDrawCommand> { default }; // stale content is replaced
        UiFrame.Build(into, w, h, new EstimatedTextMeasurer());
        return into;
    }

    [Fact]
    public void Commands_come_in_hierarchy_order_without_inactive_elements_and_with_group_alpha()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            var panel = UiTestKit.Element(c, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 600));
            panel.AddComponent<Image>().Color = new Color(0, 0, 0, 0.8f);
            panel.AddComponent<InputGroup>().Alpha = 0.5f;
            // Anchored to the panel's top edge, 300 units above its centre, then moved down 50,
            // which leaves the title's centre 250 units up.
            var title = UiTestKit.Element(panel, "Title", new Vector2(0.5f, 1), new Vector2(0, -50), new Vector2(600, 80));
            var label = title.AddComponent<TextLabel>();
            label.Text = "Garage";
            label.FontSize = 48;
            var hidden = UiTestKit.Element(panel, "Hidden", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
            hidden.AddComponent<Image>();
            hidden.SetActive(false);
            new SceneObject("Fill", panel).AddComponent<Image>().Enabled = false; // a disabled graphic draws nothing
            var later = UiTestKit.Element(c, "Later", new Vector2(0, 0), new Vector2(50, 50), new Vector2(100, 100), pivot: Vector2.Zero);
            later.AddComponent<Image>().CornerRadius = 10;
        });
        var cmds = Draw(1280, 720);
        // Panel, Title and Later remain, parents before children and siblings in the order they
        // were added.
        Assert.Equal([UiDrawKind.Rect, UiDrawKind.Text, UiDrawKind.Rect], cmds.Select(c => c.Kind));
        // The image's own alpha of 0.8 times the group's 0.5. The title has no group of its own
        // and still gets the 0.5 from its parent.
        Assert.Equal(0.4f, cmds[0].Color.a, 1e-6f);
        Assert.Equal(0.5f, cmds[1].Color.a, 1e-6f);
        Assert.Equal("Garage", cmds[1].Text);
        Assert.Equal(32f, cmds[1].FontSize, 1e-3f);
        // 250 units above the panel's centre, 600x80, all at two thirds.
        Assert.Equal(new Vector2(440f, 166.6667f), cmds[1].Position, new Vec2Tolerance());
        // The position above is the top left corner: x is 640 - 400 / 2 = 440, and y is 360 - 250
        // * 2/3 - 53.33 / 2 = 166.67.
        Assert.Equal(new Vector2(400f, 53.3333f), cmds[1].Size, new Vec2Tolerance());
        Assert.Equal(10f * 2f / 3f, cmds[2].CornerRadius, 1e-4f);
    }

    [Fact]
    public void A_turned_element_is_drawn_with_its_pivot_and_a_clockwise_screen_angle()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            var needle = UiTestKit.Element(c, "Needle", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 10), pivot: new Vector2(0, 0.5f));
            needle.AddComponent<Image>();
            needle.Transform.LocalRotation = Rotation.Euler(0, 0, -90); // clockwise in layout space
        });
        var cmd = Assert.Single(Draw());
        // Layout angles grow anticlockwise and screen angles clockwise, so -90 becomes 90.
        Assert.Equal(90f, cmd.Rotation, 1e-3f);
        Assert.Equal(new Vector2(960, 540), cmd.Pivot, new Vec2Tolerance());
        // Position is the top left corner before turning. The pivot sits at the middle of the left
        // edge, so the corner is half the height, 5 pixels, above it.
        Assert.Equal(new Vector2(960, 535), cmd.Position, new Vec2Tolerance());
        Assert.Equal(new Vector2(200, 10), cmd.Size, new Vec2Tolerance());
    }

    [Fact]
    public void Button_state_tints_its_image()
    {
        using var kit = new UiTestKit();
        Button button = null!;
        kit.Load(c => button = kit.AddButton(c, "Play", Vector2.Zero, new Vector2(200, 100)));
        button.PressedColor = Color.Red;
        button.DisabledColor = Color.Gray;
        button.HoverColor = Color.Yellow;
        // With no pointer on the button, the image keeps its white colour although the other state
        // colours are set.
        Assert.Equal(Color.White, Draw()[0].Color);
        kit.Input.MovePointer(UiTestKit.Screen(50, 20));
        // Moving the pointer only changes the input; a frame has to run before the button takes up
        // the hover state.
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(Color.Yellow, Draw()[0].Color);
        // The button reaches 100 units either side of the centre, so x = 50 is inside it and x =
        // 500 is outside.
        kit.Input.MovePointer(UiTestKit.Screen(500, 20));
        kit.Host.RunFrame(1f / 60f);
        Assert.Equal(Color.White, Draw()[0].Color);
        UiDriver.PressDown("Play");
        Assert.Equal(Color.Red, Draw()[0].Color);
        UiDriver.Release("Play");
        // Released first, so that grey is tested on a button that is no longer held. No frame runs
        // before the draw, so the change must show at once.
        button.Interactable = false;
        Assert.Equal(Color.Gray, Draw()[0].Color);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_the_box()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            var obj = UiTestKit.Element(c, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(550, 200));
            var label = obj.AddComponent<TextLabel>();
            label.Text = "0123456789"; // 5.5 em wide in the estimate: 100 units fill 550, 101 do not
            label.BestFit = true;
            // The limits lie well to either side of the expected 100, so the box decides the size
            // and not the clamp.
            label.MinFontSize = 10;
            label.MaxFontSize = 300;
        });
        Assert.Equal(100f, Draw()[0].FontSize, 1e-3f);
        Assert.Equal(100f * 2f / 3f, Draw(1280, 720)[0].FontSize, 1e-3f); // the same layout size, drawn at 2/3
    }

    [Theory]
    // No rim asked for: none drawn.
    [InlineData(false, "12", "", "12", 0f)]
    // A rim of 3 units, drawn at two thirds of that; the group's alpha reaches it as it reaches the text.
    [InlineData(true, "12", "", "12", 2f)]
    // An empty text shows its placeholder; the text itself stays empty.
    [InlineData(false, "", "-", "-", 0f)]
    public void A_label_draws_its_rim_and_its_placeholder_in_its_text_command(bool rim, string text, string placeholder, string drawn, float rimPx)
    {
        using var kit = new UiTestKit();
        TextLabel label = null!;
        kit.Load(c =>
        {
            var obj = UiTestKit.Element(c, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 60));
            obj.AddComponent<InputGroup>().Alpha = 0.5f;
            label = obj.AddComponent<TextLabel>();
            label.Text = text;
            label.Placeholder = placeholder;
            if (rim) label.WithOutline(3f);
        });
        // Single also proves that the rim adds no second command.
        var cmd = Assert.Single(Draw(1280, 720));
        Assert.Equal(drawn, cmd.Text);
        Assert.Equal(text, label.Text);
        Assert.Equal(rimPx, cmd.LineWidth, 1e-3f);
        // 0.85 is the alpha WithOutline gives the rim, halved by the group to 0.425. Without a rim
        // the outline colour is fully transparent.
        Assert.Equal(rim ? 0.85f * 0.5f : 0f, cmd.OutlineColor.a, 1e-4f);
    }

    [Fact]
    public void Drawing_and_hit_testing_a_menu_allocate_nothing_per_frame()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            for (int i = 0; i < 20; i++)
            {
                // Rows are 40 units apart and 30 high, so they do not overlap. The button for i =
                // 10 lies at y = 0, under the point that is hit-tested.
                var b = kit.AddButton(c, $"B{i}", new Vector2(0, i * 40 - 400), new Vector2(300, 30)).Object;
                var label = UiTestKit.Element(b, $"L{i}", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(280, 30)).AddComponent<TextLabel>();
                label.Text = $"Button {i}";
                label.BestFit = true;
            }
        });
        var into = new List<UiDrawCommand>();
        var measurer = new EstimatedTextMeasurer();
        var at = UiTestKit.Screen(0, 0);
        // One pass of each call runs before measuring, so the list's growth and other first-use
        // allocations are not counted.
        UiFrame.Build(into, 1920, 1080, measurer);
        PointerRouter.HandlerAt(at);
        // Counts this thread only, so work on other threads cannot disturb the result. Nothing
        // that allocates may be added between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            UiFrame.Build(into, 1920, 1080, measurer);
            PointerRouter.HandlerAt(at);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Twenty buttons with one image and one label each, which shows that the measured frames
        // did draw the menu.
        Assert.Equal(40, into.Count);
    }

    sealed class Vec2Tolerance : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.01f;
        /// <summary>
        /// Two vectors can be within the tolerance and still hash differently, so a constant keeps
        /// equal items on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
