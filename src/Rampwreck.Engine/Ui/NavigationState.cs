using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>One host's keyboard and gamepad focus; <see cref="UiNavigation"/> forwards here and says how it behaves.</summary>
internal sealed class NavigationState
{
    enum Direction { None, Up, Down, Left, Right }

    // Off the axis counts three times as much as along it, so the button straight ahead wins over a nearer diagonal.
    const float OffAxisWeight = 3f;

    readonly List<Button> Candidates = [];
    readonly List<Button> PanelButtons = [];
    Host? owner;
    Button? focused;
    FocusPanel? top;
    bool visible;
    bool wantFirst;
    Vector2 lastCentre;

    /// <summary>The outline's colour.</summary>
    public Color FocusColor { get; set; } = new(1f, 0.88f, 0.25f, 1f);

    /// <summary>The outline's width and its gap to the button, in layout units of the button's canvas.</summary>
    public float OutlineWidth { get; set; } = 6f;

    public float OutlineGap { get; set; } = 6f;

    /// <summary>The button with the focus while the focus shows, else null.</summary>
    public Button? Focused => visible && focused.Exists() ? focused : null;

    /// <summary>Whether the focus shows (a key was pressed since the pointer last moved).</summary>
    public bool IsVisible => visible;

    /// <summary>Runs once per frame, after the pointer's events.</summary>
    internal void Process()
    {
        SyncHost();
        // The mouse is in charge again: the focus hides until the next key.
        if (GameInput.PointerMoved || GameInput.PointerDown) visible = false;

        var panel = TopPanel();
        if (!ReferenceEquals(panel, top))
        {
            if (top.Exists() && focused.Exists()) top!.remembered = focused;
            top = panel;
            focused = panel?.remembered;
            wantFirst = focused == null;
        }

        if (panel != null && BackPressed() && panel.CanGoBack)
        {
            GameInput.TakeEscape();
            GoBack(panel);
            return;
        }

        var direction = ReadDirection();
        bool submit = SubmitPressed();
        bool key = direction != Direction.None || submit;
        // While the mouse is in charge nothing is looked at, frame after frame.
        if (!visible && !key) return;
        if (panel == null)
        {
            focused = null;
            return;
        }

        EnsureFocus(panel);
        bool shown = visible;
        if (!shown) visible = focused != null;
        if (focused == null) return;
        // A press key presses at once, the first after a mouse move too; the first arrow only shows where the focus is.
        if (shown && direction != Direction.None) Move(direction);
        else if (submit) Press(focused);
    }

    /// <summary>Adds the focus outline to a frame's commands, last, so it shows over the button's own drawing.</summary>
    internal void AddOutline(List<UiDrawCommand> into, Vector2 screen)
    {
        if (owner != Host.Current) return;
        var button = Focused;
        if (button == null || !button.IsActiveAndEnabled || !button.Object.ActiveInHierarchy) return;
        if (!UiLayout.TryGetFrame(button.Object, screen, out var frame)) return;
        var groups = GroupState.Of(button.Object);
        var color = FocusColor;
        color.a *= groups.Alpha;
        if (color.a <= 0f) return;
        frame.ToDrawBox(out var pos, out var size, out var pivot, out float rotation);
        float scale = frame.VerticalScale;
        float corner = button.TargetImage?.CornerRadius ?? 0f;
        // A dark rim on both sides of the bright line keeps it readable on a button of the same colour.
        var rim = new Color(0f, 0f, 0f, 0.55f * color.a);
        Ring(into, pos, size, pivot, rotation, scale, corner, OutlineGap - RimWidth, OutlineWidth + 2f * RimWidth, rim);
        Ring(into, pos, size, pivot, rotation, scale, corner, OutlineGap, OutlineWidth, color);
    }

    const float RimWidth = 2f;

    // A line of the given width, its inner edge the given gap outside the button's rectangle.
    void Ring(List<UiDrawCommand> into, Vector2 pos, Vector2 size, Vector2 pivot, float rotation, float scale, float corner,
        float gap, float width, Color color)
    {
        float grow = (gap + width) * scale;
        float radius = (corner + gap + width) * scale;
        into.Add(new UiDrawCommand(UiDrawKind.Outline, pos - new Vector2(grow, grow), size + new Vector2(2f * grow, 2f * grow), pivot,
            rotation, color, radius, LineWidth: MathF.Max(1f, width * scale)));
    }

    /// <summary>Gives the focus to a button (shown at once), for a panel that wants a particular one.</summary>
    public void Focus(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        SyncHost();
        top = TopPanel();
        focused = button;
        wantFirst = false;
        visible = true;
        if (TryCentre(button, out var c)) lastCentre = c;
    }

    /// <summary>Forgets the focus and hides it (tests, and a new host).</summary>
    public void Reset()
    {
        focused = null;
        top = null;
        visible = false;
        wantFirst = false;
        Candidates.Clear();
        PanelButtons.Clear();
    }

    Direction ReadDirection()
    {
        if (GameInput.GetKeyDown(Key.Up) || GameInput.GetButtonDown(PadButton.DPadUp)) return Direction.Up;
        if (GameInput.GetKeyDown(Key.Down) || GameInput.GetButtonDown(PadButton.DPadDown)) return Direction.Down;
        if (GameInput.GetKeyDown(Key.Left) || GameInput.GetButtonDown(PadButton.DPadLeft)) return Direction.Left;
        if (GameInput.GetKeyDown(Key.Right) || GameInput.GetButtonDown(PadButton.DPadRight)) return Direction.Right;
        return Direction.None;
    }

    bool SubmitPressed() =>
        GameInput.GetKeyDown(Key.Enter) || GameInput.GetKeyDown(Key.Space) || GameInput.GetButtonDown(PadButton.South);

    bool BackPressed() => GameInput.GetKeyDown(Key.Escape) || GameInput.GetButtonDown(PadButton.East);

    void GoBack(FocusPanel panel)
    {
        if (panel.BackButton != null)
        {
            // As a click would: nothing while the button is covered, hidden or not pressable.
            if (IsCandidate(panel.BackButton)) Press(panel.BackButton);
            return;
        }
        try
        {
            panel.Back?.Invoke();
        }
#pragma warning disable CA1031 // a failing back action is one error line, as every callback
        catch (Exception ex)
#pragma warning restore CA1031
        {
            UiFaults.Report(panel, "Back", ex);
        }
    }

    void Press(Button button)
    {
        if (!TryCentre(button, out var centre)) return;
        lastCentre = centre;
        PointerRouter.Down(PointerRouter.NavigationPointer, centre);
        PointerRouter.Up(PointerRouter.NavigationPointer, centre);
    }

    /// <summary>Keeps the focus on a button that can be pressed: the panel's first one when it has just come on top.</summary>
    void EnsureFocus(FocusPanel panel)
    {
        if (wantFirst && FirstPressable(panel) is { } first)
        {
            // This runs every frame while the first button cannot be pressed yet, and must not allocate.
            SetFocus(first);
            wantFirst = false;
            return;
        }
        if (focused != null && IsCandidate(focused))
        {
            TryCentre(focused, out lastCentre);
            return;
        }
        CollectCandidates(panel);
        Button? pick = null;
        if (focused != null && !wantFirst)
        {
            // The button went away under the focus (bought, hidden): the nearest one takes it.
            float best = float.MaxValue;
            foreach (var b in Candidates)
            {
                if (!TryCentre(b, out var c)) continue;
                float d = Vector2.DistanceSquared(c, lastCentre);
                if (d < best) { best = d; pick = b; }
            }
        }
        else
        {
            // No focus yet: the panel's main button, else a stand-in until it can be pressed, the first one in reading
            // order on the top panel.
            pick = FirstPressable(panel) ?? FirstInReadingOrder(panel);
        }
        Candidates.Clear();
        if (pick != null) SetFocus(pick);
        else focused = null;
    }

    Button? FirstPressable(FocusPanel panel)
    {
        // By index: no enumerator per frame.
        var firsts = panel.FirstButtons;
        for (int i = 0; i < firsts.Count; i++)
            if (firsts[i] is { } b && IsCandidate(b)) return b;
        return null;
    }

    void SetFocus(Button b)
    {
        focused = b;
        TryCentre(b, out lastCentre);
    }

    void Move(Direction direction)
    {
        if (!TryCentre(focused!, out var from)) return;
        var fromRect = ScreenRect(focused!);
        var axis = direction switch
        {
            Direction.Up => new Vector2(0f, -1f),
            Direction.Down => new Vector2(0f, 1f),
            Direction.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        bool vertical = axis.X == 0f;
        CollectCandidates(top!);
        Button? pick = null;
        float best = float.MaxValue;
        foreach (var b in Candidates)
        {
            if (ReferenceEquals(b, focused) || !TryCentre(b, out var to)) continue;
            float along = Vector2.Dot(to - from, axis);
            if (along <= 1f) continue;
            var rect = ScreenRect(b);
            // How far the two rectangles are apart across the direction; 0 when they overlap in that span.
            float gap = vertical
                ? Gap(fromRect.X, fromRect.X + fromRect.Width, rect.X, rect.X + rect.Width)
                : Gap(fromRect.Y, fromRect.Y + fromRect.Height, rect.Y, rect.Y + rect.Height);
            float across = MathF.Abs(vertical ? to.X - from.X : to.Y - from.Y);
            float score = along + OffAxisWeight * gap + 0.1f * across;
            if (score < best) { best = score; pick = b; }
        }
        Candidates.Clear();
        if (pick != null)
        {
            SetFocus(pick);
            wantFirst = false;
        }
    }

    float Gap(float aMin, float aMax, float bMin, float bMax) => MathF.Max(0f, MathF.Max(bMin - aMax, aMin - bMax));

    /// <summary>Every button of the active panels that a click at its centre would reach.</summary>
    void CollectCandidates(FocusPanel topPanel)
    {
        Candidates.Clear();
        AddPanel(topPanel);
        foreach (var p in FocusPanel.Live)
            if (!ReferenceEquals(p, topPanel) && p.IsActiveAndEnabled) AddPanel(p);
    }

    void AddPanel(FocusPanel panel)
    {
        PanelButtons.Clear();
        panel.Object.GetComponentsInChildren(PanelButtons);
        foreach (var b in PanelButtons)
            if (!Candidates.Contains(b) && IsCandidate(b)) Candidates.Add(b);
        PanelButtons.Clear();
    }

    Button? FirstInReadingOrder(FocusPanel panel)
    {
        Button? pick = null;
        var pickAt = default(Vector2);
        PanelButtons.Clear();
        panel.Object.GetComponentsInChildren(PanelButtons);
        foreach (var b in PanelButtons)
        {
            if (!IsCandidate(b) || !TryCentre(b, out var c)) continue;
            // Top to bottom, then left to right; buttons within a few pixels of one line count as one row.
            if (pick == null || c.Y < pickAt.Y - 4f || (MathF.Abs(c.Y - pickAt.Y) <= 4f && c.X < pickAt.X))
            {
                pick = b;
                pickAt = c;
            }
        }
        PanelButtons.Clear();
        return pick ?? (Candidates.Count > 0 ? Candidates[0] : null);
    }

    /// <summary>Pressable, on an active panel, and what a click at its centre would reach.</summary>
    bool IsCandidate(Button b)
    {
        if (!b.Exists() || !b.IsActiveAndEnabled || !b.Object.ActiveInHierarchy || !b.IsInteractable()) return false;
        if (!InActivePanel(b.Object)) return false;
        return TryCentre(b, out var c) && OnScreen(c) && ReferenceEquals(PointerRouter.HandlerAt(c), b.Object);
    }

    bool InActivePanel(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var p = t.Object.GetComponent<FocusPanel>();
            if (p != null && p.IsActiveAndEnabled) return true;
        }
        return false;
    }

    bool OnScreen(Vector2 c) => c.X >= 0f && c.Y >= 0f && c.X <= UiScreen.Width && c.Y <= UiScreen.Height;

    bool TryCentre(Button b, out Vector2 centre)
    {
        centre = default;
        if (!UiLayout.TryGetFrame(b.Object, UiScreen.Size, out var frame)) return false;
        centre = frame.ToScreen(frame.Min + frame.Size * 0.5f);
        return true;
    }

    UiRect ScreenRect(Button b) =>
        UiLayout.TryGetFrame(b.Object, UiScreen.Size, out var frame) ? frame.ScreenBounds() : default;

    /// <summary>The active panel drawn last: highest canvas sort order, then latest in the hierarchy.</summary>
    FocusPanel? TopPanel()
    {
        FocusPanel? best = null;
        foreach (var p in FocusPanel.Live)
        {
            if (!p.IsActiveAndEnabled || p.Object.Scene == null) continue;
            if (best == null || Above(p, best)) best = p;
        }
        return best;
    }

    bool Above(FocusPanel a, FocusPanel b)
    {
        int sa = UiLayout.FindCanvas(a.Object)?.SortOrder ?? 0;
        int sb = UiLayout.FindCanvas(b.Object)?.SortOrder ?? 0;
        if (sa != sb) return sa > sb;
        return HierarchyOrder.Compare(a.Object, b.Object) > 0;
    }

    // The focus belongs to one host; a new host starts without one.
    void SyncHost()
    {
        if (owner == Host.Current) return;
        owner = Host.Current;
        Reset();
    }
}
