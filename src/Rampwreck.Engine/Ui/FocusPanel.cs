using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// Marks a panel whose buttons the keyboard and gamepad can reach (see <see cref="UiNavigation"/>): the buttons below
/// it take the focus while it is active. It names where the focus starts when the panel opens and what going back
/// (Esc, or the gamepad's B) does there; a panel without a way back leaves Esc to its usual job.
/// </summary>
public sealed class FocusPanel : Component
{
    static List<FocusPanel> LiveList => HostContext.Current.Ui.FocusPanels;

    /// <summary>
    /// Where the focus starts when the panel opens: the first of these that can be pressed; when none can, the first
    /// button in reading order.
    /// </summary>
    public IReadOnlyList<Button> FirstButtons { get; set; } = [];

    /// <summary>Going back presses this button, as a click would (nothing while it cannot be pressed).</summary>
    public Button? BackButton { get; set; }

    /// <summary>Going back runs this when there is no <see cref="BackButton"/>.</summary>
    public Action? Back { get; set; }

    /// <summary>Whether the panel has a way back at all.</summary>
    public bool CanGoBack => BackButton != null || Back != null;

    // The button that had the focus when another panel went on top, to come back to.
    [RuntimeOnly] internal Button? remembered;

    protected override void OnEnabled()
    {
        // Opened afresh: the focus starts at the panel's first button again.
        remembered = null;
        if (!LiveList.Contains(this)) LiveList.Add(this);
    }

    protected override void OnDisabled() => LiveList.Remove(this);

    protected override void OnDestroyed() => LiveList.Remove(this);

    internal static List<FocusPanel> Live => LiveList;
}
