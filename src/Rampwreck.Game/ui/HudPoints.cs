using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>Pops a points label up over the heads-up display where an obstacle paid, while the display is shown.</summary>
public sealed class HudPoints : Behaviour
{
    /// <summary>More labels than this at once would only cover the wreck; the rest of a shower goes unshown.</summary>
    public int maxShown = 12;

    [RuntimeOnly] SceneObject? template;
    [RuntimeOnly] readonly List<Q_UIPoints> shown = [];

    protected override void OnEnabled() => Q_Obstable.Paid += Show;

    protected override void OnDisabled() => Q_Obstable.Paid -= Show;

    void Show(Q_Obstable obstacle, Vector3 at)
    {
        if (obstacle.points <= 0) return;
        shown.RemoveAll(l => !l.Exists());
        if (shown.Count >= maxShown) return;
        if (!FinishWidgets.TryCanvasPoint(Object, at + new Vector3(0f, 1f, 0f), out var point)) return;
        template ??= FinishWidgets.PointsLabelTemplate();
        shown.Add(FinishWidgets.ShowPoints(template, Object, point, obstacle.points));
    }
}
