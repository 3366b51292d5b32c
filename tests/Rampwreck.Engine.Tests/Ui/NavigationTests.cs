/*
 * Drives UiNavigation with simulated keys, gamepad buttons and pointer moves, and checks which
 * button has the focus, which presses are recorded and what is drawn. A test loads a scene through
 * UiTestKit, sends input, runs frames, then reads the static UiNavigation state and kit.Journal,
 * which lists the buttons' down, up and click events in order. Grid builds a shared scene of seven
 * buttons. While the focus is hidden a direction key only shows it, so moving it takes one tap
 * more than the steps on the grid.
 */
using System.Numerics;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ui;

public class NavigationTests
{
    static readonly Vector2 Size = new(200, 100);

    //   A      B      C
    //   D             E
    //       F     G
    static FocusPanel Grid(UiTestKit kit, SceneObject canvas)
    {
        var panel = UiTestKit.Element(canvas, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
        var focus = panel.AddComponent<FocusPanel>();
        (string, float, float)[] at = [("A", -400, 200), ("B", 0, 200), ("C", 400, 200), ("D", -400, 0), ("E", 400, 0), ("F", -200, -200), ("G", 200, -200)];
        // Positions are offsets from the panel's centre with y going up, so A, B and C form the
        // top row. The buttons are 200x100, which leaves gaps of 100 between the rows and 200
        // between A, B and C.
        var buttons = at.Select(b => kit.AddButton(panel, b.Item1, new Vector2(b.Item2, b.Item3), Size)).ToArray();
        // B is where the focus first appears, whichever direction is pressed.
        focus.FirstButtons = [buttons[1]];
        return focus;
    }

    /// <summary>
    /// Two frames see a tap through: after them the journal of a tapped press key holds down, up
    /// and click.
    /// </summary>
    static void Tap(UiTestKit kit, Key key)
    {
        kit.Input.TapKey(key);
        kit.Host.RunFrames(2);
    }

    static void Tap(UiTestKit kit, PadButton button)
    {
        kit.Input.TapButton(button);
        kit.Host.RunFrames(2);
    }

    static string? FocusedName => UiNavigation.Focused?.Name;

    /// <summary>
    /// The keys are tapped in turn. In the longest case Right shows B, Right goes to C, Down to E,
    /// Down to G, Left to F, Up to D and Up to A. With an empty string only the single frame before
    /// the loop runs.
    /// </summary>
    [Theory]
    [InlineData("", null)]                              // nothing shows before a key
    [InlineData("Right", "B")]                          // the first key only shows the focus, on the panel's first button
    [InlineData("Right Right", "C")]
    [InlineData("Right Right Down", "E")]
    [InlineData("Right Right Down Down", "G")]          // the button below that overlaps across wins over a nearer one
    [InlineData("Right Right Down Down Left", "F")]
    [InlineData("Right Right Down Down Left Up", "D")]  // straight ahead beats the diagonal
    [InlineData("Right Right Down Down Left Up Up", "A")]
    [InlineData("Right Left Left", "A")]                // nothing further left: the focus stays
    [InlineData("Right Right Left", "B")]
    public void Arrow_keys_move_the_focus_to_the_nearest_button_in_their_direction(string keys, string? expected)
    {
        using var kit = new UiTestKit();
        kit.Load(c => Grid(kit, c));
        kit.Host.RunFrames(1);
        foreach (var k in keys.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Tap(kit, Enum.Parse<Key>(k));
        Assert.Equal(expected, FocusedName);
        // Moving the focus must not press a button on the way.
        Assert.Empty(kit.Journal);
    }

    [Fact]
    public void The_gamepad_d_pad_moves_the_focus_as_the_arrows_do()
    {
        using var kit = new UiTestKit();
        kit.Load(c => Grid(kit, c));
        // This tap only shows the focus on B, so the three taps lead to B, C and E.
        Tap(kit, PadButton.DPadDown);
        Tap(kit, PadButton.DPadRight);
        Tap(kit, PadButton.DPadDown);
        Assert.Equal("E", FocusedName);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    [InlineData(null)] // the gamepad's south button
    public void Enter_space_and_the_gamepads_a_press_the_focused_button_as_a_click_would(Key? key)
    {
        using var kit = new UiTestKit();
        kit.Load(c => Grid(kit, c));
        // The first tap shows the focus on B, the second moves it to C.
        Tap(kit, Key.Right);
        Tap(kit, Key.Right);
        if (key is Key k) Tap(kit, k);
        else Tap(kit, PadButton.South);
        Assert.Equal(["C.down", "C.up", "C.click"], kit.Journal);
    }

    /// <summary>
    /// Unlike a direction key, a press key is not used up by showing the focus: one tap both
    /// presses and shows. It acts on the button focused last, or on the panel's first button when
    /// there was none, as in the cases with an empty path.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, "", "B")]                    // no focus yet: the panel's main button
    [InlineData(Key.Space, "", "B")]
    [InlineData(null, "", "B")]                         // the gamepad's south button
    [InlineData(Key.Enter, "Right Right", "C")]         // after a mouse move: the button the focus was on
    [InlineData(Key.Space, "Right Right Down", "E")]
    [InlineData(null, "Right Left", "A")]
    public void A_press_key_presses_at_once_the_first_press_after_a_mouse_move_too(Key? key, string before, string pressed)
    {
        using var kit = new UiTestKit();
        kit.Load(c => Grid(kit, c));
        foreach (var k in before.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Tap(kit, Enum.Parse<Key>(k));
        // The point is in the window's top left corner, clear of the buttons (A starts at x =
        // 460), so the move hides the focus without hovering over one.
        kit.Input.MovePointer(new Vector2(5, 5));
        kit.Host.RunFrames(1);
        Assert.False(UiNavigation.IsVisible);

        if (key is Key k2) Tap(kit, k2);
        else Tap(kit, PadButton.South);

        Assert.Equal([pressed + ".down", pressed + ".up", pressed + ".click"], kit.Journal);
        Assert.Equal(pressed, FocusedName);     // and the ring shows on it
    }

    /// <summary>
    /// Start and Free are the ends of one row, and the three unfit buttons between them are all
    /// nearer than the one that should be reached. Going right and then left checks the skipping in
    /// both directions.
    /// </summary>
    [Fact]
    public void Buttons_that_cannot_be_pressed_hidden_or_covered_are_passed_over()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            var panel = UiTestKit.Element(c, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
            var focus = panel.AddComponent<FocusPanel>();
            var start = kit.AddButton(panel, "Start", new Vector2(-700, 0), Size);
            kit.AddButton(panel, "Locked", new Vector2(-400, 0), Size).Interactable = false;
            kit.AddButton(panel, "Hidden", new Vector2(-150, 0), Size).Object.SetActive(false);
            // This button spans x from 0 to 200. The sheet, added later, spans -30 to 230 and so
            // covers all of it, but ends well short of Free, which starts at 500.
            kit.AddButton(panel, "Covered", new Vector2(100, 0), Size);
            kit.AddButton(panel, "Free", new Vector2(600, 0), Size);
            // A sheet over the covered one that catches the pointer.
            UiTestKit.Element(panel, "Sheet", new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(260, 160)).AddComponent<Image>();
            focus.FirstButtons = [start];
        });
        Tap(kit, Key.Right);
        Tap(kit, Key.Right);
        Assert.Equal("Free", FocusedName);
        Tap(kit, Key.Left);
        Assert.Equal("Start", FocusedName);
    }

    /// <summary>
    /// Close is in the top right corner, with the whole grid to its left and below. The taps to the
    /// left and down would find a grid button if the lower canvas were still searched.
    /// </summary>
    [Fact]
    public void A_blocking_canvas_on_top_keeps_the_focus_to_its_own_buttons()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            Grid(kit, c);
            var over = new SceneObject("Over");
            var canvas = over.AddComponent<Canvas>();
            canvas.SortOrder = 5;
            UiTestKit.Element(over, "Backdrop", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080)).AddComponent<Image>();
            var focus = over.AddComponent<FocusPanel>();
            focus.FirstButtons = [kit.AddButton(over, "Close", new Vector2(800, 450), Size)];
        });
        Tap(kit, Key.Left);
        Assert.Equal("Close", FocusedName);
        foreach (var k in new[] { Key.Left, Key.Down, Key.Left }) Tap(kit, k);
        Assert.Equal("Close", FocusedName);
    }

    [Fact]
    public void The_pointer_moving_hides_the_focus_and_the_next_key_shows_it_where_it_was()
    {
        using var kit = new UiTestKit();
        kit.Load(c => Grid(kit, c));
        Tap(kit, Key.Right);
        Tap(kit, Key.Right);
        kit.Input.MovePointer(new Vector2(5, 5));
        kit.Host.RunFrames(1);
        Assert.Null(FocusedName);
        Assert.False(UiNavigation.IsVisible);
        // Down brings the focus back on C and does not go on to E: after a pointer move, the next
        // direction key is spent on showing it.
        Tap(kit, Key.Down);
        Assert.Equal("C", FocusedName);
    }

    [Fact]
    public void A_panel_coming_on_top_takes_the_focus_to_its_first_button_and_closing_it_gives_it_back()
    {
        using var kit = new UiTestKit();
        SceneObject? dialog = null;
        kit.Load(c =>
        {
            Grid(kit, c);
            dialog = UiTestKit.Element(c, "Dialog", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1920, 1080));
            dialog.AddComponent<Image>();
            var focus = dialog.AddComponent<FocusPanel>();
            kit.AddButton(dialog, "No", new Vector2(-200, 0), Size);
            focus.FirstButtons = [kit.AddButton(dialog, "Yes", new Vector2(200, 0), Size)];
            // The dialog starts hidden, so that the focus can first be moved about the grid
            // beneath it.
            dialog.SetActive(false);
        });
        Tap(kit, Key.Right);
        Tap(kit, Key.Right);
        Tap(kit, Key.Down);
        Assert.Equal("E", FocusedName);

        dialog!.SetActive(true);
        kit.Host.RunFrames(1);
        Assert.Equal("Yes", FocusedName);
        // The dialog is closed with the focus on No, so that the second opening can show it starts
        // at Yes and not at the button left last.
        Tap(kit, Key.Left);
        Assert.Equal("No", FocusedName);

        // E was remembered while the dialog was up, and comes back within one frame, without a
        // key.
        dialog.SetActive(false);
        kit.Host.RunFrames(1);
        Assert.Equal("E", FocusedName);

        // Opened again, it starts afresh.
        dialog.SetActive(true);
        kit.Host.RunFrames(1);
        Assert.Equal("Yes", FocusedName);
    }

    [Fact]
    public void A_focused_button_that_goes_away_hands_the_focus_to_the_nearest()
    {
        using var kit = new UiTestKit();
        Button? buy = null;
        kit.Load(c =>
        {
            Grid(kit, c);
            // Buy and its replacement share a place, as a price button turns into a select button once bought.
            var panel = SceneObject.Find("Panel")!;
            buy = kit.AddButton(panel, "Buy", new Vector2(700, -350), Size);
            kit.AddButton(panel, "Select", new Vector2(700, -350), Size).Object.SetActive(false);
            // The click hides the very button that has the focus, so another must be chosen.
            // Select appears at the same spot, at distance zero, and so wins over E and G, the
            // closest of the grid.
            buy.OnClick.AddListener(() =>
            {
                buy.Object.SetActive(false);
                SceneObject.Find("Panel")!.Transform.Find("Select")!.Object.SetActive(true);
            });
        });
        kit.Host.RunFrames(1);
        // The focus is set directly, so the single Enter below presses Buy and no taps are needed
        // to get there.
        UiNavigation.Focus(buy!);
        Tap(kit, Key.Enter);
        kit.Host.RunFrames(1);
        Assert.Equal("Select", FocusedName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Escape_or_the_gamepads_b_presses_the_panels_back_button_and_asks_for_no_pause(bool gamepad)
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            var focus = Grid(kit, c);
            focus.BackButton = kit.AddButton(focus.Object, "Back", new Vector2(-800, -450), Size);
        });
        kit.Host.RunFrames(1);
        // The input is held and not released, and the journal still gets a whole click after one
        // frame: going back acts when the key or button goes down.
        if (gamepad) kit.Input.HoldButton(PadButton.East);
        else kit.Input.HoldKey(Key.Escape);
        kit.Host.RunFrames(1);
        // Escape serves both for going back and for pausing, and one press must not do both. The
        // test of a panel without a way back covers the other outcome.
        Assert.False(GameInput.PauseRequested);
        Assert.Equal(["Back.down", "Back.up", "Back.click"], kit.Journal);
        // Going back needs no focus on screen.
        Assert.False(UiNavigation.IsVisible);
    }

    [Fact]
    public void A_back_action_runs_when_the_panel_has_no_back_button()
    {
        using var kit = new UiTestKit();
        int backs = 0;
        kit.Load(c => Grid(kit, c).Back = () => backs++);
        Tap(kit, Key.Escape);
        // Tap runs two frames, so a count of one also shows that the action does not repeat within
        // a tap.
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Escape_on_a_panel_without_a_way_back_is_left_to_pause_the_game()
    {
        using var kit = new UiTestKit();
        // Grid sets neither BackButton nor Back, so the panel has no use for the key.
        kit.Load(c => Grid(kit, c));
        kit.Input.HoldKey(Key.Escape);
        kit.Host.RunFrames(1);
        Assert.True(GameInput.PauseRequested);
        Assert.Empty(kit.Journal);
    }

    [Fact]
    public void The_focus_is_drawn_as_an_outline_around_its_button_only_while_it_shows()
    {
        using var kit = new UiTestKit(1280, 720);
        kit.Load(c => Grid(kit, c));
        var commands = new List<UiDrawCommand>();
        var measurer = new EstimatedTextMeasurer();
        kit.Host.RunFrames(1);
        UiFrame.Build(commands, 1280, 720, measurer);
        Assert.DoesNotContain(commands, c => c.Kind == UiDrawKind.Outline);

        Tap(kit, Key.Right);
        UiFrame.Build(commands, 1280, 720, measurer);
        var outlines = commands.Where(c => c.Kind == UiDrawKind.Outline).ToList();
        Assert.NotEmpty(outlines);
        // The outline has to come last, so that no later command can paint over it.
        Assert.Equal(UiDrawKind.Outline, commands[^1].Kind);
        // At 1280x720 the scale is two thirds, so B is 133.3x66.7 px with its top left at 573.3,
        // 193.3. Each outline must start above and to the left of that point and end beyond 706.7,
        // 260.
        var b = SceneObject.Find("B")!.GetComponent<LayoutRect>()!.GetScreenRect();
        foreach (var o in outlines)
        {
            Assert.True(o.LineWidth >= 1f);
            Assert.True(o.Position.X < b.X && o.Position.Y < b.Y, $"outline at {o.Position} for {b}");
            Assert.True(o.Position.X + o.Size.X > b.X + b.Width && o.Position.Y + o.Size.Y > b.Y + b.Height);
        }
    }

    [Fact]
    public void A_shown_focus_allocates_nothing_per_frame_even_while_its_first_button_is_covered()
    {
        using var kit = new UiTestKit();
        kit.Load(c =>
        {
            var focus = Grid(kit, c);
            // The first button stays covered, so the panel keeps looking for it every frame.
            UiTestKit.Element(focus.Object, "Sheet", new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(260, 160)).AddComponent<Image>();
        });
        Tap(kit, Key.Right);
        // B would come first but is covered, so the focus appears on A instead.
        Assert.Equal("A", FocusedName);
        var into = new List<UiDrawCommand>();
        var measurer = new EstimatedTextMeasurer();
        // One round goes unmeasured, so that one-time costs such as growing the command list are
        // not counted.
        UiNavigation.Process();
        UiFrame.Build(into, 1920, 1080, measurer);
        // The counter covers this thread only and does not fall when garbage is collected, so a
        // single object allocated in the 50 rounds breaks the equality below.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            UiNavigation.Process();
            UiFrame.Build(into, 1920, 1080, measurer);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Confirms that the focus was still being drawn; with it hidden, the zero above would
        // prove nothing.
        Assert.Contains(into, c => c.Kind == UiDrawKind.Outline);
    }
}
