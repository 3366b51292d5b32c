using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Ui.Components;
using static Rampwreck.Game.QX_ButtonSlideAnimation;

namespace Rampwreck.Game.Content;

/// <summary>What the finish panel hands to the controller.</summary>
internal sealed record FinishParts(SceneObject Panel, TextLabel LaunchSpeed, TextLabel Distance, TextLabel Destruction, TextLabel Bonus,
    TextLabel Score, TextLabel MaxDistance, Button Restart, Button Next, Button Multiply, TapZone Gauge, SceneObject ButtonArea);

/// <summary>
/// The result panel of a run, laid out round the edges so the wreck stays in view in the middle while the camera circles
/// it: a column on the left with the result rows sliding in one after another and counting up, under them replay and
/// save replay, and restart or next level at the bottom; the tap-zone gauge and its multiply offer in a column on the
/// right. Both columns stand on the bottom corners, so a window of any shape from 4:3 to 21:9 keeps them apart with the
/// wreck between; the panel shrinks as a whole only where even those columns would not fit (<see cref="LeastSize"/>).
/// </summary>
internal static class FinishPanel
{
    public const string MultiplyButton = "Multiply Button";
    public const string ReplayButton = "Replay Button";
    public const string SaveReplayButton = "Save Replay Button";

    /// <summary>
    /// The room the two columns and the title need, in layout units: a 4:3 window gives the canvas 1663 x 1247 and a
    /// 21:9 one 2217 x 935, so only windows beyond those shrink the panel.
    /// </summary>
    public static readonly Vector2 LeastSize = new(1640f, 900f);

    /// <summary>The gauge's scale in its column: its card at full size would leave the wreck too little room at 4:3.</summary>
    public const float GaugeScale = 0.8f;

    const float Margin = 40f;
    const float ColumnWidth = 600f;
    const float RowHeight = 76f, RowGap = 10f;
    const float ColumnX = Margin + ColumnWidth * 0.5f;

    // The left column from the bottom up: the main button, the replay pair, the level's length, the rows.
    const float MainButtonY = 100f, MainButtonHeight = 110f;
    const float ReplayY = 218f, ReplayHeight = 84f, ReplayGap = 20f;
    const float LengthY = 292f;
    const float FirstRowY = 350f + RowHeight * 0.5f;

    // Where the rows' and the offer's slides end, in anchored units: how far they slide sets the finish screen's
    // timing (the rows count one after another, the offer comes last), which seeded runs depend on, so the places
    // stay these and the offer's pivot puts its face on the right column.
    const float OfferSlideX = -420f;

    public static FinishParts Build(SceneObject canvas, Q_GameManager gm)
    {
        var panel = Widgets.Fill(canvas, Menus.FinishName);
        panel.GetComponent<LayoutRect>()!.MinimumSize = LeastSize;
        // Built hidden, so nothing slides or counts at the level's load.
        panel.SetActive(false);
        // The replay hides the panel through it while it shows.
        panel.AddComponent<InputGroup>();
        Widgets.Title(panel, "Title", "WRECKED!", 110f, Widgets.Top, new Vector2(0f, -90f), new Vector2(1200f, 130f), Theme.Accent);
        // Straight on the 3D view: a rim keeps them readable over sand and snow.
        var earned = Widgets.Label(panel, "Earned", "", 44f, Widgets.Top, new Vector2(0f, -180f), new Vector2(1200f, 56f),
            TextAlign.MiddleCenter, Theme.Gold).WithOutline();
        var record = Widgets.Label(panel, "Record", "", 34f, Widgets.Top, new Vector2(0f, -232f), new Vector2(1200f, 44f),
            TextAlign.MiddleCenter, Theme.Go).WithOutline();

        // The rows are made top first, so they slide in from the top down.
        QX_ButtonSlideAnimation? previous = null;
        float y = FirstRowY + 4 * (RowHeight + RowGap);
        SlideRowParts Row(string caption, string unit, float valueFont = 44f, Rampwreck.Engine.Maths.Color? color = null)
        {
            var row = FinishWidgets.SlideRow(panel, caption + " Row", caption, unit, Widgets.BottomLeft, new Vector2(ColumnX, y),
                new Vector2(ColumnWidth, RowHeight), SlideFrom.Left, previous, valueFont, color);
            previous = row.Slide;
            y -= RowHeight + RowGap;
            return row;
        }
        var launch = Row("LAUNCH SPEED", "KM/H");
        var distance = Row("DISTANCE", "M");
        var destruction = Row("DESTRUCTION", "PTS");
        var bonus = Row("BONUS", "PTS");
        var score = Row("SCORE", "PTS", 56f, Theme.Gold);
        // The level's length under the rows on a band of its own, with its unit as the controller writes it ("620 M").
        var lengthBand = Widgets.Box(panel, "Level Length Band", Widgets.BottomLeft, new Vector2(ColumnX, LengthY), new Vector2(ColumnWidth, 44f),
            Theme.Card, 22f);
        Widgets.Label(lengthBand.Object, "Level Length Caption", "LEVEL LENGTH", FinishWidgets.UnitFontSize, Widgets.Left,
            new Vector2(40f + 130f, 0f), new Vector2(260f, 40f), TextAlign.MiddleLeft, Theme.Muted);
        var maxDistance = Widgets.Label(lengthBand.Object, "Level Length Value", "", FinishWidgets.UnitFontSize, Widgets.Right,
            new Vector2(-40f - 110f, 0f), new Vector2(220f, 40f), TextAlign.MiddleRight, Theme.Text);

        // The gauge and its offer, right; they slide in once the score has counted.
        var gaugeSize = FinishWidgets.GaugeSize * GaugeScale;
        float gaugeX = -Margin - gaugeSize.X * 0.5f;
        var gauge = FinishWidgets.Gauge(panel, Widgets.BottomRight, new Vector2(gaugeX, Margin + gaugeSize.Y * 0.5f));
        gauge.Root.Transform.LocalScale = new Vector3(GaugeScale, GaugeScale, 1f);
        FinishWidgets.Slide(gauge.Root, SlideFrom.Right, score.Slide);
        float offerY = Margin + gaugeSize.Y + 30f + 50f;
        var offerSize = new Vector2(gaugeSize.X, 100f);
        var multiply = Widgets.Button(panel, MultiplyButton, "STOP & WATCH VIDEO", 42f, Widgets.BottomRight, new Vector2(OfferSlideX, offerY), offerSize,
            Theme.Go, gm.TryMultiply);
        multiply.GetComponent<LayoutRect>()!.Pivot = new Vector2((OfferSlideX - (gaugeX - offerSize.X * 0.5f)) / offerSize.X, 0.5f);
        AdsContent.MakeRewardedOffer(multiply);
        FinishWidgets.WithClickSound(multiply);
        FinishWidgets.Slide(multiply.Object, SlideFrom.Right, score.Slide);
        // The level's challenges over the offer, with it.
        FinishWidgets.Slide(ChallengeWidgets.FinishList(panel, Widgets.BottomRight, new Vector2(gaugeX, offerY + offerSize.Y * 0.5f + 16f), gaugeSize.X).Object,
            SlideFrom.Right, score.Slide);

        var mainSize = new Vector2(ColumnWidth, MainButtonHeight);
        var restart = Widgets.Button(panel, Menus.RestartButton, "RESTART", 52f, Widgets.BottomLeft, new Vector2(ColumnX, MainButtonY), mainSize,
            Theme.Accent, gm.Restart);
        var next = Widgets.Button(panel, Menus.NextLevelButton, "NEXT LEVEL", 52f, Widgets.BottomLeft, new Vector2(ColumnX, MainButtonY), mainSize,
            Theme.Go, gm.CheckAndLoadNextScene);
        FinishWidgets.WithClickSound(restart);
        FinishWidgets.WithClickSound(next);

        // The run again in slow motion, or kept as a file; they come with the offer, once the score has counted.
        float pairWidth = (ColumnWidth - ReplayGap) * 0.5f;
        var pairSize = new Vector2(pairWidth, ReplayHeight);
        var replay = Widgets.Button(panel, ReplayButton, "REPLAY", 38f, Widgets.BottomLeft, new Vector2(Margin + pairWidth * 0.5f, ReplayY), pairSize,
            Theme.Secondary, gm.ShowReplay);
        var saveReplay = Widgets.Button(panel, SaveReplayButton, "SAVE REPLAY", 32f, Widgets.BottomLeft,
            new Vector2(Margin + ColumnWidth - pairWidth * 0.5f, ReplayY), pairSize, Theme.Secondary, gm.SaveReplay);
        saveReplay.Object.AddComponent<ReplaySaveButton>();
        FinishWidgets.WithClickSound(replay);
        FinishWidgets.WithClickSound(saveReplay);
        FinishWidgets.Slide(replay.Object, SlideFrom.Left, score.Slide);
        FinishWidgets.Slide(saveReplay.Object, SlideFrom.Left, score.Slide);

        var summary = panel.AddComponent<FinishSummary>();
        summary.earned = earned;
        summary.record = record;
        var buttonArea = FinishWidgets.ButtonBlackout(panel, Widgets.BottomRight, new Vector2(gaugeX, offerY), offerSize);
        return new FinishParts(panel, launch.Value, distance.Value, destruction.Value, bonus.Value, score.Value, maxDistance, restart, next,
            multiply, gauge.Gauge, buttonArea);
    }
}
