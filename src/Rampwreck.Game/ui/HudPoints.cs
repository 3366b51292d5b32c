using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>Pops a points label up over the heads-up display where an obstacle paid, while the display is shown.</summary>
public sealed class HudPoints : Behaviour
{
    /// <summary>More labels than this at once would only cover the wreck; the rest of a shower goes unshown.</summary>
    public int maxShown = 4;

    /// <summary>Payouts this close together in real time add up on one label rather than pile up labels.</summary>
    public float gatherSeconds = 0.35f;

    [RuntimeOnly] SceneObject? template;
    [RuntimeOnly] readonly List<Q_UIPoints> shown = [];
    [RuntimeOnly] Q_UIPoints? last;
    [RuntimeOnly] float lastAt = float.NegativeInfinity;
    [RuntimeOnly] int lastPoints;

    protected override void OnEnabled() => Q_Obstable.Paid += Show;

    protected override void OnDisabled() => Q_Obstable.Paid -= Show;

    void Show(Q_Obstable obstacle, Vector3 at)
    {
        if (obstacle.points <= 0) return;
        float now = Time.UnscaledTime;
        // A wall giving way pays dozens of bricks in a moment: one label counts them up.
        if (last.Exists() && now - lastAt < gatherSeconds)
        {
            lastPoints += obstacle.points;
            last.Display(lastPoints);
            return;
        }
        shown.RemoveAll(l => !l.Exists());
        if (shown.Count >= maxShown) return;
        if (!FinishWidgets.TryCanvasPoint(Object, at + new Vector3(0f, 1f, 0f), out var point)) return;
        template ??= FinishWidgets.PointsLabelTemplate();
        last = FinishWidgets.ShowPoints(template, Object, point, obstacle.points);
        lastAt = now;
        lastPoints = obstacle.points;
        shown.Add(last);
    }
}
