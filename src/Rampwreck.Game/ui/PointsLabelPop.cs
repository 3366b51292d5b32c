using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tweening;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// Makes a points label pop: it springs up to full size, drifts upwards and fades out in the last part of the life
/// its <see cref="Q_UIPoints"/> gives it. Game time, like the label's removal.
/// </summary>
#pragma warning disable CA1051 // configuration fields set by the content
public sealed class PointsLabelPop : Behaviour
{
    /// <summary>Layout units the label rises over its life.</summary>
    public float rise = 90f;

    /// <summary>Seconds of the spring to full size.</summary>
    public float popTime = 0.25f;

    /// <summary>The share of its life over which it fades, at the end.</summary>
    public float fadeShare = 0.35f;

    [RuntimeOnly] LayoutRect? rect;
    [RuntimeOnly] Image? image;
    [RuntimeOnly] TextLabel? label;
    [RuntimeOnly] Q_UIPoints? points;
    [RuntimeOnly] Color imageColor, labelColor;
    [RuntimeOnly] Vector2 start;
    [RuntimeOnly] float elapsed;
    [RuntimeOnly] bool placed;

    protected override void OnCreated()
    {
        rect = GetComponent<LayoutRect>();
        image = GetComponent<Image>();
        label = GetComponent<TextLabel>();
        points = GetComponent<Q_UIPoints>();
        if (image != null) imageColor = image.Color;
        if (label != null) labelColor = label.Color;
    }

    protected override void OnEnabled()
    {
        elapsed = 0f;
        placed = false;
        Apply();
    }

    protected override void OnUpdate()
    {
        // Whoever makes the label places it after enabling it: its first frame takes that place as the start.
        if (!placed && rect != null)
        {
            start = rect.AnchoredPosition;
            placed = true;
        }
        elapsed += Time.DeltaTime;
        Apply();
    }

    void Apply()
    {
        float life = points != null && points.lifeTime > 0f ? points.lifeTime : 1f;
        float grow = popTime > 0f ? EaseCurves.Evaluate(Ease.OutBack, elapsed / popTime) : 1f;
        float s = 0.4f + 0.6f * grow;
        Transform.LocalScale = new Vector3(s, s, 1f);
        if (placed) rect!.AnchoredPosition = start + new Vector2(0f, rise * EaseCurves.Evaluate(Ease.OutCubic, elapsed / life));
        float fadeFrom = life * (1f - fadeShare);
        float alpha = fadeShare <= 0f || elapsed <= fadeFrom ? 1f : Mathx.Clamp01(1f - (elapsed - fadeFrom) / (life * fadeShare));
        if (image != null) image.Color = imageColor with { a = imageColor.a * alpha };
        if (label != null) label.Color = labelColor with { a = labelColor.a * alpha };
    }
}
#pragma warning restore CA1051
