using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// Menus without a mouse. The arrow keys or the gamepad's d-pad move a focus between the buttons of the active
/// <see cref="FocusPanel"/>s, to the nearest button on screen in that direction; Enter, Space or the gamepad's south
/// button (A) presses it as a click at its centre would; Esc or the east button (B) goes back on the topmost panel
/// that has a way back, and that Escape then asks for no pause. Only buttons a click at their centre would reach count:
/// pressable, active, and not under an overlay that catches the pointer. The focus shows from the first key press
/// until the pointer moves; it starts on the panel's first button when a panel comes on top. The first arrow after the
/// pointer moved only shows the focus; a press key always presses, the first one too.
/// </summary>
public static class UiNavigation
{
    static NavigationState S => HostContext.Current.Navigation;

    /// <summary>The outline's colour.</summary>
    public static Color FocusColor { get => S.FocusColor; set => S.FocusColor = value; }

    /// <summary>The outline's width and its gap to the button, in layout units of the button's canvas.</summary>
    public static float OutlineWidth { get => S.OutlineWidth; set => S.OutlineWidth = value; }

    public static float OutlineGap { get => S.OutlineGap; set => S.OutlineGap = value; }

    /// <summary>The button with the focus while the focus shows, else null.</summary>
    public static Button? Focused => S.Focused;

    /// <summary>Whether the focus shows (a key was pressed since the pointer last moved).</summary>
    public static bool IsVisible => S.IsVisible;

    /// <summary>Runs once per frame, after the pointer's events.</summary>
    internal static void Process() => S.Process();

    /// <summary>Adds the focus outline to a frame's commands, last, so it shows over the button's own drawing.</summary>
    internal static void AddOutline(List<UiDrawCommand> into, Vector2 screen) => S.AddOutline(into, screen);

    /// <summary>Gives the focus to a button (shown at once), for a panel that wants a particular one.</summary>
    public static void Focus(Button button) => S.Focus(button);

    /// <summary>Forgets the focus and hides it (tests, and a new host).</summary>
    public static void Reset() => S.Reset();
}
