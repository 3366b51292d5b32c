using System.Globalization;
using System.Numerics;
using Others;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tweening;
using Rampwreck.Engine.Ui;
using Ui.Components;
using SlideFrom = Rampwreck.Game.QX_ButtonSlideAnimation.SlideFrom;
using Zone = Ui.Components.TapZone.TapZoneAngleMultiplierPair;

namespace Rampwreck.Game.Content;

/// <summary>The multiplier gauge as built: the component, its needle and its reward label.</summary>
internal sealed record GaugeParts(SceneObject Root, TapZone Gauge, SceneObject Pointer, TextLabel Reward);

/// <summary>One sliding result row: the slide on the row, and the counting value label.</summary>
internal sealed record SlideRowParts(SceneObject Row, QX_ButtonSlideAnimation Slide, TextLabel Value, QX_CountAnimation Counter);

/// <summary>How the gauge swings: its arc (degrees, positive to the left of straight up), times, easing and zones.</summary>
internal sealed record GaugeSwing(float From, float To, float Duration, float BackDuration, bool Loop, Ease Ease, Zone[] Zones)
{
    /// <summary>
    /// Left to right across 120 degrees in 1.1 s and back, slowing at the ends: x2 at the ends, x3 on the shoulders and
    /// a x5 band of 24 degrees in the middle, where the needle is fastest.
    /// </summary>
    public static GaugeSwing Standard() =>
        new(60f, -60f, 1.1f, 0.5f, true, Ease.InOutSine, [new(36f, 2), new(12f, 3), new(-12f, 5), new(-36f, 3), new(-180f, 2)]);
}

/// <summary>
/// The finish screen's widgets in the game's look, in layout units of the 1920x1080 reference canvas: the multiplier
/// gauge, sliding rows with counting values, popping points labels and the blackout overlays. Each builder makes the
/// parts under a parent; wiring them to the game controller is the finish panel's job.
/// </summary>
internal static class FinishWidgets
{
    public const string GaugeName = "Multiplier Gauge";
    public const string GaugePointerName = "Gauge Pointer";
    public const string GaugeRewardName = "Gauge Reward";
    public const string BlackoutName = "Blackout";
    public const string ButtonBlackoutName = "Button Blackout";
    public const string PointsLabelName = "Points Label";

    /// <summary>The size of every unit ("M", "KM/H") next to a number on the finish screen.</summary>
    public const float UnitFontSize = 32f;

    public static readonly Vector2 GaugeSize = new(760f, 470f);

    // The dial: the needle's foot sits low in the card, the zones are a band around it.
    const float HubY = -95f;
    const float BandInner = 205f;
    const float BandOuter = 305f;
    const float BandMid = (BandInner + BandOuter) * 0.5f;
    const float SegmentDegrees = 3f;

    /// <summary>
    /// The gauge in a card of <see cref="GaugeSize"/>: the zones drawn in colour with their multipliers, the needle
    /// and, under its foot, the reward label. Showing it starts the swing.
    /// </summary>
    public static GaugeParts Gauge(SceneObject parent, Vector2 anchor, Vector2 position, GaugeSwing? swing = null)
    {
        swing ??= GaugeSwing.Standard();
        var root = Widgets.Card(parent, GaugeName, anchor, position, GaugeSize);
        // Configured before the gauge first wakes up: enabling it starts the sweep.
        bool wasActive = root.ActiveSelf;
        root.SetActive(false);

        var dial = Widgets.Node(root, "Dial", Widgets.Center, new Vector2(0f, HubY), Vector2.Zero);
        DrawZones(dial, swing);

        var pointer = Widgets.Node(dial, GaugePointerName, Widgets.Center, Vector2.Zero, new Vector2(18f, BandOuter + 6f), new Vector2(0.5f, 0.06f));
        var needle = pointer.AddComponent<Image>();
        needle.Color = Theme.Text;
        needle.CornerRadius = 8f;
        needle.RaycastTarget = false;
        Widgets.Box(dial, "Hub", Widgets.Center, Vector2.Zero, new Vector2(64f, 64f), Theme.Text, 32f);
        Widgets.Box(dial, "Hub Cap", Widgets.Center, Vector2.Zero, new Vector2(34f, 34f), Theme.Accent, 17f);

        var reward = Widgets.Label(root, GaugeRewardName, "0", 84f, Widgets.Center, new Vector2(0f, -182f), new Vector2(600f, 96f),
            TextAlign.MiddleCenter, Theme.Gold);

        var gauge = root.AddComponent<TapZone>();
        gauge.duration = swing.Duration;
        gauge.backDuration = swing.BackDuration;
        gauge.anglesRange = new FloatRange(swing.From, swing.To);
        gauge.ease = swing.Ease;
        gauge.zoneAngles = [.. swing.Zones];
        gauge.pointer = pointer;
        gauge.loop = swing.Loop;
        gauge.rewardText = reward;
        root.SetActive(wasActive);
        return new GaugeParts(root, gauge, pointer, reward);
    }

    /// <summary>A colour per multiplier: the bigger, the warmer.</summary>
    public static Color ZoneColor(int multiplier) => multiplier switch
    {
        <= 1 => new Color(0.42f, 0.45f, 0.52f, 1f),
        2 => Theme.Secondary,
        3 => Theme.Go,
        4 => Theme.Accent,
        _ => Theme.Gold,
    };

    // The arc is cut at every zone edge inside it; each piece takes the multiplier the gauge's own lookup gives its
    // middle, so the drawing cannot disagree with what the gauge pays.
    static void DrawZones(SceneObject dial, GaugeSwing swing)
    {
        float lo = MathF.Min(swing.From, swing.To), hi = MathF.Max(swing.From, swing.To);
        var edges = new List<float> { lo, hi };
        foreach (var zone in swing.Zones)
            if (zone.maxAngle > lo && zone.maxAngle < hi) edges.Add(zone.maxAngle);
        edges.Sort();

        for (int i = 0; i + 1 < edges.Count; i++)
        {
            float a0 = edges[i], a1 = edges[i + 1];
            TapZone.TryLookUp(swing.Zones, (a0 + a1) * 0.5f, out int m);
            var color = ZoneColor(m);
            int pieces = Math.Max(1, (int)MathF.Ceiling((a1 - a0) / SegmentDegrees));
            float stepDeg = (a1 - a0) / pieces;
            // Wide enough at the outer edge that neighbours meet; the overlap further in is the same colour.
            float width = BandOuter * stepDeg * MathF.PI / 180f + 1.5f;
            for (int k = 0; k < pieces; k++)
            {
                var arm = Arm(dial, $"Zone {i} Piece {k}", a0 + (k + 0.5f) * stepDeg);
                Widgets.Box(arm, "Band", Widgets.Center, new Vector2(0f, BandMid), new Vector2(width, BandOuter - BandInner), color);
            }
            if (a1 - a0 >= 10f)
            {
                float mid = (a0 + a1) * 0.5f * MathF.PI / 180f;
                var at = new Vector2(-MathF.Sin(mid), MathF.Cos(mid)) * BandMid;
                bool bright = m >= 3;
                Widgets.Label(dial, $"Zone {i} Label", "x" + m.ToString(CultureInfo.InvariantCulture), 44f, Widgets.Center, at,
                    new Vector2(110f, 56f), TextAlign.MiddleCenter, bright ? Theme.Ink : Theme.Text);
            }
        }
        // Dark seams between zones and at the ends of the arc.
        for (int i = 0; i < edges.Count; i++)
        {
            var arm = Arm(dial, $"Zone Edge {i}", edges[i]);
            Widgets.Box(arm, "Seam", Widgets.Center, new Vector2(0f, BandMid), new Vector2(6f, BandOuter - BandInner + 8f), Theme.Ink, 2f);
        }
    }

    // A point at the dial's centre turned to an angle; what it holds at (0, r) sits on the arc at that angle.
    static SceneObject Arm(SceneObject dial, string name, float angle)
    {
        var arm = Widgets.Node(dial, name, Widgets.Center, Vector2.Zero, Vector2.Zero);
        arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
        return arm;
    }

    /// <summary>
    /// A result row that slides in and counts its value up: a card with the caption on the left, the value (its
    /// counter on it) on the right and the unit after it. It slides when it is shown, after <paramref name="after"/>
    /// has ended (its count included). The game writes the run's number into <see cref="SlideRowParts.Value"/>.
    /// </summary>
    public static SlideRowParts SlideRow(SceneObject parent, string name, string caption, string unit, Vector2 anchor, Vector2 position,
        Vector2 size, SlideFrom from, QX_ButtonSlideAnimation? after = null, float valueFontSize = 48f, Color? valueColor = null)
    {
        var row = Widgets.Node(parent, name, anchor, position, size);
        bool wasActive = row.ActiveSelf;
        row.SetActive(false);

        Widgets.Box(row, "Back", Widgets.Center, Vector2.Zero, size, Theme.Card, 20f);
        Widgets.Box(row, "Stripe", Widgets.Center, new Vector2(-size.X * 0.5f + 14f, 0f), new Vector2(8f, size.Y - 24f), Theme.Accent, 4f);

        const float pad = 30f;
        float unitWidth = unit.Length > 0 ? 100f : 0f;
        float captionLeft = -size.X * 0.5f + pad + 10f;
        float captionWidth = size.X * 0.5f - pad;
        float captionFont = MathF.Min(36f, size.Y * 0.45f);
        var captionLabel = Widgets.Label(row, "Caption", caption, captionFont, Widgets.Center, new Vector2(captionLeft + captionWidth * 0.5f, 0f),
            new Vector2(captionWidth, size.Y - 8f), TextAlign.MiddleLeft, Theme.Muted);
        FitWithin(captionLabel, captionFont);

        float valueRight = size.X * 0.5f - pad - unitWidth;
        float valueWidth = size.X * 0.5f - pad - unitWidth - 10f;
        var value = Widgets.Label(row, "Value", "0", valueFontSize, Widgets.Center, new Vector2(valueRight - valueWidth * 0.5f, 0f),
            new Vector2(valueWidth, size.Y - 8f), TextAlign.MiddleRight, valueColor ?? Theme.Text);
        // A long score shrinks into its box rather than running over the caption.
        FitWithin(value, valueFontSize);
        if (unitWidth > 0f)
            Widgets.Label(row, "Unit", unit, UnitFontSize, Widgets.Center, new Vector2(valueRight + 12f + (unitWidth - 12f) * 0.5f, -4f),
                new Vector2(unitWidth - 12f, 40f), TextAlign.MiddleLeft, Theme.Muted);

        var counter = value.Object.AddComponent<QX_CountAnimation>();
        var slide = AddSlide(row, from, after, actWhenEnabled: true);
        row.SetActive(wasActive);
        return new SlideRowParts(row, slide, value, counter);
    }

    static void FitWithin(TextLabel label, float largest)
    {
        label.BestFit = true;
        label.MaxFontSize = largest;
        label.MinFontSize = MathF.Min(largest, 22f);
    }

    /// <summary>
    /// Makes any laid-out element slide in from a side, after <paramref name="after"/> when given. With
    /// <paramref name="actWhenEnabled"/> it slides every time it is shown; otherwise when its Animate is called.
    /// </summary>
    public static QX_ButtonSlideAnimation Slide(SceneObject element, SlideFrom from, QX_ButtonSlideAnimation? after = null,
        bool actWhenEnabled = true)
    {
        ArgumentNullException.ThrowIfNull(element);
        bool wasActive = element.ActiveSelf;
        element.SetActive(false);
        var slide = AddSlide(element, from, after, actWhenEnabled);
        element.SetActive(wasActive);
        return slide;
    }

    static QX_ButtonSlideAnimation AddSlide(SceneObject element, SlideFrom from, QX_ButtonSlideAnimation? after, bool actWhenEnabled)
    {
        var slide = element.AddComponent<QX_ButtonSlideAnimation>();
        slide.slideFrom = from;
        slide.actWhenEnabled = actWhenEnabled;
        slide.playWhenThisEnds = after;
        return slide;
    }

    /// <summary>Gives a button its click sound.</summary>
    public static Q_ButtonSound WithClickSound(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        return button.Object.AddComponent<Q_ButtonSound>();
    }

    /// <summary>
    /// A points label to copy for each payout: a dark pill with the number in gold that springs up, rises and fades
    /// out within its second of life. Outside every scene.
    /// </summary>
    public static SceneObject PointsLabelTemplate()
    {
        var template = SceneObject.CreateTemplate(PointsLabelName);
        template.AddComponent<LayoutRect>().Set(Widgets.Center, Widgets.Center, Widgets.Center, Vector2.Zero, new Vector2(240f, 80f));
        var pill = template.AddComponent<Image>();
        pill.Color = Theme.Card;
        pill.CornerRadius = 40f;
        pill.RaycastTarget = false;
        var label = template.AddComponent<TextLabel>();
        label.Text = "0";
        label.FontSize = 56f;
        label.Color = Theme.Gold;
        template.AddComponent<Q_UIPoints>();
        template.AddComponent<PointsLabelPop>();
        return template;
    }

    /// <summary>A copy of the points label under a parent that fills the canvas, at a point from its centre, showing the points.</summary>
    public static Q_UIPoints ShowPoints(SceneObject template, SceneObject parent, Vector2 position, int points)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(parent);
        var copy = SceneObject.Instantiate(template, parent.Transform);
        copy.GetComponent<LayoutRect>()!.AnchoredPosition = position;
        var label = copy.GetComponent<Q_UIPoints>()!;
        label.Display(points);
        return label;
    }

    /// <summary>
    /// Where a world point shows, in layout units from the centre of a canvas (for a parent that fills it); false when
    /// there is no main camera, no canvas or the point is behind the camera.
    /// </summary>
    public static bool TryCanvasPoint(SceneObject canvasChild, Vector3 world, out Vector2 position)
    {
        ArgumentNullException.ThrowIfNull(canvasChild);
        position = default;
        var camera = ViewCamera.Main;
        var canvas = canvasChild.GetComponentInParent<Canvas>();
        if (camera == null || canvas == null) return false;
        var screen = UiScreen.Size;
        var p = camera.WorldToScreenPoint(world, screen);
        if (!(p.Z > 0f) || float.IsNaN(p.X) || float.IsNaN(p.Y)) return false;
        float s = canvas.ScaleFactor;
        position = new Vector2((p.X - screen.X * 0.5f) / s, (screen.Y * 0.5f - p.Y) / s);
        return true;
    }

    /// <summary>The screen's blackout: a dark sheet over the whole parent that catches every press. Built hidden.</summary>
    public static SceneObject Blackout(SceneObject parent, string? caption = null)
    {
        var obj = Widgets.Fill(parent, BlackoutName);
        var sheet = obj.AddComponent<Image>();
        sheet.Color = new Color(0f, 0f, 0f, 0.72f);
        sheet.RaycastTarget = true;
        if (caption != null)
            Widgets.Title(obj, "Caption", caption, 56f, Widgets.Center, Vector2.Zero, new Vector2(1200f, 80f), Theme.Text);
        obj.SetActive(false);
        return obj;
    }

    /// <summary>The buttons' blackout: a dark rounded cover over the area of the buttons, catching presses. Built hidden.</summary>
    public static SceneObject ButtonBlackout(SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var cover = Widgets.Box(parent, ButtonBlackoutName, anchor, position, size + new Vector2(16f, 16f), new Color(0.02f, 0.02f, 0.04f, 0.82f),
            26f, catchesPointer: true);
        cover.Object.SetActive(false);
        return cover.Object;
    }

    /// <summary>The canvas's blackout switch, on the canvas object where the game controller looks for it.</summary>
    public static UIController AddUIController(SceneObject canvas, SceneObject blackout, SceneObject buttonBlackout)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        var controller = canvas.AddComponent<UIController>();
        controller.blackout = blackout;
        controller.buttonBlackout = buttonBlackout;
        return controller;
    }
}
