using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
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
    // The labels, made once and switched on and off: a copy per payout (a template, then an object with five
    // components) was most of the garbage our own code made in flight and in the crash.
    [RuntimeOnly] Q_UIPoints?[] labels = [];
    [RuntimeOnly] Q_UIPoints? last;
    [RuntimeOnly] float lastAt = float.NegativeInfinity;
    [RuntimeOnly] int lastPoints;

    // The display is first switched on at the press of play: labels made then would be garbage of the run.
    protected override void OnCreated()
    {
        if (labels.Length == 0) BuildLabels();
    }

    /// <summary>Makes the labels, switched off; the content calls it while the level is built.</summary>
    public HudPoints BuildLabels()
    {
        template = FinishWidgets.PointsLabelTemplate();
        template.GetComponent<Q_UIPoints>()!.hideWhenDone = true;
        labels = new Q_UIPoints?[Math.Max(0, maxShown)];
        for (int i = 0; i < labels.Length; i++)
        {
            var label = FinishWidgets.ShowPoints(template, Object, Vector2.Zero, 0);
            label.Object.SetActive(false);
            labels[i] = label;
        }
        return this;
    }

    // One handler for the component's life: a new one at each press of play that opens the display was garbage of the run.
    readonly Action<Q_Obstable, Vector3> show;

    public HudPoints() => show = Show;

    protected override void OnEnabled() => Q_Obstable.Paid += show;

    protected override void OnDisabled() => Q_Obstable.Paid -= show;

    void Show(Q_Obstable obstacle, Vector3 at)
    {
        if (obstacle.points <= 0) return;
        float now = Time.UnscaledTime;
        // A wall giving way pays dozens of bricks in a moment: one label counts them up.
        if (last.Exists() && last.Object.ActiveSelf && now - lastAt < gatherSeconds)
        {
            lastPoints += obstacle.points;
            last.Display(lastPoints);
            return;
        }
        var label = FreeLabel();
        if (label == null) return;
        if (!FinishWidgets.TryCanvasPoint(Object, at + new Vector3(0f, 1f, 0f), out var point)) return;
        label.GetComponent<LayoutRect>()!.AnchoredPosition = point;
        label.Display(obstacle.points);
        label.Object.SetActive(true);
        last = label;
        lastAt = now;
        lastPoints = obstacle.points;
    }

    /// <summary>A label not showing now; null while all of them are (at most <see cref="maxShown"/> at once).</summary>
    Q_UIPoints? FreeLabel()
    {
        foreach (var label in labels)
            if (label.Exists() && !label.Object.ActiveSelf) return label;
        return null;
    }
}
