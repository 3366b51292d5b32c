using System.Globalization;
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>What the replay panel hands to the player.</summary>
internal sealed record ReplayPanelParts(SceneObject Root, Slider Timeline, TextLabel Time, TextLabel Speed, TextLabel PauseCaption,
    TextLabel CameraCaption, TextLabel Banner, TextLabel Title);

/// <summary>
/// The replay's controls on a canvas of their own, drawn under the level's canvas (so its pause overlay stays on top):
/// a strip at the top with the title, the run time and the speed; a strip at the bottom with the timeline (draggable,
/// every impact marked with its points), the buttons and a line of keys. The 3D view between them is the camera's.
/// </summary>
internal static class ReplayPanel
{
    public const string CanvasName = "Replay Canvas";
    public const string TimelineName = "Replay Timeline";
    public const string PauseButton = "Replay Pause Button";
    public const string FullSpeedButton = "Replay 1x Button";
    public const string HalfSpeedButton = "Replay 0.5x Button";
    public const string QuarterSpeedButton = "Replay 0.25x Button";
    public const string CameraButton = "Replay Camera Button";
    public const string BackButton = "Replay Back Button";

    /// <summary>Layout units from the bottom of the 1080-unit canvas that the bottom strip covers; the top strip takes <see cref="TopStrip"/>.</summary>
    public const float BottomStrip = 275f;

    public const float TopStrip = 150f;

    // Narrow enough to stay inside a 4:3 window (its canvas is 1663 units wide) with room at both ends for a label.
    public const float TimelineWidth = 1440f;

    const float TimelineY = 178f;

    // Points labels (and the launch's) closer than this on the bar read as one number: their points are added up.
    const float LabelSpacing = 130f;

    static readonly Color Strip = new(0.03f, 0.04f, 0.08f, 0.62f);
    static readonly Color Tick = new(0.97f, 0.97f, 1f, 0.8f);

    public static ReplayPanelParts Build(ReplayPlayer player, ReadOnlySpan<ReplayRecorder.RunEvent> events, float start, float end)
    {
        ArgumentNullException.ThrowIfNull(player);
        var root = new SceneObject(CanvasName);
        var canvas = root.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(1920f, 1080f);
        canvas.MatchWidthOrHeight = 0.5f;
        canvas.SortOrder = -1;

        // The strips: dark bands the 3D view shows through a little.
        var top = Widgets.Node(root, "Replay Top Strip", Widgets.Top, new Vector2(0f, -TopStrip * 0.5f), new Vector2(4000f, TopStrip));
        top.AddComponent<Image>().Color = Strip;
        var bottom = Widgets.Node(root, "Replay Bottom Strip", Widgets.Bottom, new Vector2(0f, BottomStrip * 0.5f), new Vector2(4000f, BottomStrip));
        var bottomImage = bottom.AddComponent<Image>();
        bottomImage.Color = Strip;
        // The strip itself catches the pointer, so a press on it never turns the camera or reaches the panel below.
        top.GetComponent<Image>()!.RaycastTarget = true;
        bottomImage.RaycastTarget = true;

        // From the left edge, one label (the banner's title is longer than REPLAY and replaces it), shrinking to fit its box.
        var title = Widgets.Label(root, "Replay Title", "REPLAY", 64f, Widgets.TopLeft, new Vector2(40f + 280f, -62f), new Vector2(560f, 80f),
            TextAlign.MiddleLeft, Theme.Accent).WithOutline();
        title.BestFit = true;
        title.MinFontSize = 32f;
        title.MaxFontSize = 64f;
        var time = Widgets.Label(root, "Replay Time", "", 48f, Widgets.Top, new Vector2(0f, -62f), new Vector2(700f, 70f), TextAlign.MiddleCenter, Theme.Text);
        var speed = Widgets.Label(root, "Replay Speed", "", 48f, Widgets.TopRight, new Vector2(-200f, -62f), new Vector2(340f, 70f), TextAlign.MiddleCenter, Theme.Gold);
        // Under the title across the whole strip, as wide as the window allows, shrinking a long summary to fit.
        var banner = Widgets.Label(root, "Replay Banner", "", 28f, Widgets.Top, new Vector2(0f, -124f), new Vector2(0f, 40f), TextAlign.MiddleCenter, Theme.Danger);
        banner.GetComponent<LayoutRect>()!.Set(Widgets.TopLeft, Widgets.TopRight, new Vector2(0.5f, 0.5f), new Vector2(0f, -124f), new Vector2(-80f, 40f));
        banner.BestFit = true;
        banner.MinFontSize = 14f;
        banner.MaxFontSize = 28f;

        var timeline = Timeline(root, player);
        Markers(timeline.Object, events, start, end);

        float y = 58f;
        var pause = Widgets.Button(root, PauseButton, "PAUSE", 36f, Widgets.BottomLeft, new Vector2(150f, y), new Vector2(220f, 80f), Theme.Secondary, player.TogglePause);
        Widgets.Button(root, FullSpeedButton, "1X", 36f, Widgets.BottomLeft, new Vector2(360f, y), new Vector2(160f, 80f), Theme.Secondary, player.PlayAtFullSpeed);
        Widgets.Button(root, HalfSpeedButton, "0.5X", 36f, Widgets.BottomLeft, new Vector2(535f, y), new Vector2(160f, 80f), Theme.Secondary, player.PlayAtHalfSpeed);
        Widgets.Button(root, QuarterSpeedButton, "0.25X", 36f, Widgets.BottomLeft, new Vector2(710f, y), new Vector2(160f, 80f), Theme.Secondary, player.PlayAtQuarterSpeed);
        var camera = Widgets.Button(root, CameraButton, "", 34f, Widgets.BottomRight, new Vector2(-520f, y), new Vector2(400f, 80f), Theme.Go, player.ToggleCamera);
        Widgets.Button(root, BackButton, "BACK", 40f, Widgets.BottomRight, new Vector2(-170f, y), new Vector2(260f, 80f), Theme.Accent, player.Leave);
        var keys = Widgets.Label(root, "Replay Keys", "DRAG TURN   WHEEL ZOOM   WASD QE MOVE   SPACE PAUSE   1 2 3 SPEED   C CAMERA   LEFT RIGHT STEP   BACKSPACE BACK",
            24f, Widgets.Bottom, new Vector2(0f, 118f), new Vector2(0f, 36f), TextAlign.MiddleCenter, Theme.Muted);
        // Across the window less its margins, shrinking on a narrow one rather than running off both edges.
        keys.GetComponent<LayoutRect>()!.Set(Widgets.BottomLeft, Widgets.BottomRight, new Vector2(0.5f, 0.5f), new Vector2(0f, 118f), new Vector2(-80f, 36f));
        keys.BestFit = true;
        keys.MinFontSize = 14f;
        keys.MaxFontSize = 24f;

        return new ReplayPanelParts(root, timeline, time, speed, Caption(pause), Caption(camera), banner, title);
    }

    static TextLabel Caption(Button button) => button.Object.Transform.Find("Label")!.Object.GetComponent<TextLabel>()!;

    /// <summary>A draggable bar from the start of the recording to its end, with a knob at the time shown.</summary>
    static Slider Timeline(SceneObject root, ReplayPlayer player)
    {
        var obj = Widgets.Node(root, TimelineName, Widgets.Bottom, new Vector2(0f, TimelineY), new Vector2(TimelineWidth, 26f));
        var track = obj.AddComponent<Image>();
        track.Color = Theme.Track;
        track.CornerRadius = 13f;
        track.RaycastTarget = true;
        var fillObj = Widgets.Fill(obj, "Fill");
        var fill = fillObj.AddComponent<Image>();
        fill.Color = Theme.Accent;
        fill.CornerRadius = 13f;
        fill.RaycastTarget = false;
        var handleObj = Widgets.Node(obj, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(34f, 50f));
        var handle = handleObj.AddComponent<Image>();
        handle.Color = Theme.Text;
        handle.CornerRadius = 10f;
        handle.RaycastTarget = false;
        var slider = obj.AddComponent<Slider>();
        slider.Interactable = true;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.FillRect = fillObj.GetComponent<LayoutRect>();
        slider.HandleRect = handleObj.GetComponent<LayoutRect>();
        slider.SetValueWithoutNotify(0f);
        slider.OnValueChanged.AddListener(player.Scrub);
        return slider;
    }

    /// <summary>
    /// A mark above the bar for the launch, every impact and the finish: paying impacts in gold with their points,
    /// hard hits that paid nothing as thin white ticks. Points of impacts too close to label apart are added up.
    /// </summary>
    static void Markers(SceneObject bar, ReadOnlySpan<ReplayRecorder.RunEvent> events, float start, float end)
    {
        float span = end - start;
        if (span <= 0f) return;
        float lastLabelX = float.NegativeInfinity;
        int pending = 0;
        // The label the next close impact adds its points to; none after the launch's, which holds no points.
        TextLabel? lastLabel = null;
        foreach (var e in events)
        {
            if (e.Time < start || e.Time > end) continue;
            float x = (e.Time - start) / span;
            float px = x * TimelineWidth;
            var anchor = new Vector2(x, 1f);
            string name = string.Create(CultureInfo.InvariantCulture, $"Mark {e.Kind} {e.Time:F2}");
            switch (e.Kind)
            {
                case ReplayRecorder.EventKind.Launch:
                    Widgets.Box(bar, name, anchor, new Vector2(0f, 22f), new Vector2(6f, 44f), Theme.Go);
                    Widgets.Label(bar, name + " Label", "LAUNCH", 22f, anchor, new Vector2(0f, 58f), new Vector2(140f, 28f), TextAlign.MiddleCenter, Theme.Go);
                    lastLabelX = px;
                    lastLabel = null;
                    break;
                case ReplayRecorder.EventKind.Finish:
                    Widgets.Box(bar, name, anchor, new Vector2(0f, 22f), new Vector2(6f, 44f), Theme.Accent);
                    break;
                case ReplayRecorder.EventKind.Impact when e.Points == 0:
                    Widgets.Box(bar, name, anchor, new Vector2(0f, 12f), new Vector2(3f, 24f), Tick);
                    break;
                default:
                    Widgets.Box(bar, name, anchor, new Vector2(0f, 18f), new Vector2(8f, 36f), Theme.Gold);
                    bool close = px - lastLabelX < LabelSpacing;
                    if (close && lastLabel != null)
                    {
                        pending += e.Points;
                        lastLabel.Text = "+" + pending.ToString(CultureInfo.InvariantCulture);
                        break;
                    }
                    pending = e.Points;
                    lastLabelX = px;
                    // Right after the launch its label holds the place: the points go a line higher.
                    lastLabel = Widgets.Label(bar, name + " Points", "+" + pending.ToString(CultureInfo.InvariantCulture), 24f, anchor,
                        new Vector2(0f, close ? 90f : 58f), new Vector2(110f, 30f), TextAlign.MiddleCenter, Theme.Gold);
                    break;
            }
        }
    }
}
