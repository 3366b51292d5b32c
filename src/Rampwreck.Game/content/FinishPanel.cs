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
/// it: result rows sliding in from the left one after another and counting up, the tap-zone gauge and its multiply
/// offer on the right, restart or next level at the bottom left.
/// </summary>
internal static class FinishPanel
{
    public const string MultiplyButton = "Multiply Button";
    public const string ReplayButton = "Replay Button";
    public const string SaveReplayButton = "Save Replay Button";

    const float RowWidth = 600f, RowHeight = 84f, RowGap = 14f;

    public static FinishParts Build(SceneObject canvas, Q_GameManager gm)
    {
        var panel = Widgets.Fill(canvas, Menus.FinishName);
        // Built hidden, so nothing slides or counts at the level's load.
        panel.SetActive(false);
        // The replay hides the panel through it while it shows.
        panel.AddComponent<InputGroup>();
        Widgets.Title(panel, "Title", "WRECKED!", 110f, Widgets.Top, new Vector2(0f, -90f), new Vector2(1200f, 130f), Theme.Accent);
        var earned = Widgets.Title(panel, "Earned", "", 44f, Widgets.Top, new Vector2(0f, -180f), new Vector2(1200f, 56f), Theme.Gold);
        var record = Widgets.Title(panel, "Record", "", 34f, Widgets.Top, new Vector2(0f, -232f), new Vector2(1200f, 44f), Theme.Go);

        QX_ButtonSlideAnimation? previous = null;
        float y = 250f;
        SlideRowParts Row(string caption, string unit, float valueFont = 48f, Rampwreck.Engine.Maths.Color? color = null)
        {
            var row = FinishWidgets.SlideRow(panel, caption + " Row", caption, unit, Widgets.Left, new Vector2(40f + RowWidth * 0.5f, y),
                new Vector2(RowWidth, RowHeight), SlideFrom.Left, previous, valueFont, color);
            previous = row.Slide;
            y -= RowHeight + RowGap;
            return row;
        }
        var launch = Row("LAUNCH SPEED", "KM/H");
        var distance = Row("DISTANCE", "M");
        var destruction = Row("DESTRUCTION", "PTS");
        var bonus = Row("BONUS", "PTS");
        var score = Row("SCORE", "PTS", 60f, Theme.Gold);
        // The level's length under the rows, with its unit as the controller writes it ("620 M").
        var maxDistance = Widgets.Label(panel, "Level Length Value", "", FinishWidgets.UnitFontSize, Widgets.Left,
            new Vector2(40f + RowWidth * 0.5f, y + 10f), new Vector2(RowWidth, 40f), TextAlign.MiddleCenter, Theme.Muted);
        var lengthCaption = Widgets.Label(panel, "Level Length Caption", "LEVEL LENGTH", FinishWidgets.UnitFontSize, Widgets.Left,
            new Vector2(40f + 110f, y + 10f), new Vector2(220f, 40f), TextAlign.MiddleLeft, Theme.Muted);
        _ = lengthCaption;

        // The gauge and its offer, right; they slide in once the score has counted.
        var gauge = FinishWidgets.Gauge(panel, Widgets.BottomRight, new Vector2(-420f, 270f));
        FinishWidgets.Slide(gauge.Root, SlideFrom.Right, score.Slide);
        var multiply = Widgets.Button(panel, MultiplyButton, "STOP & WATCH VIDEO", 46f, Widgets.BottomRight, new Vector2(-420f, 570f),
            new Vector2(700f, 110f), Theme.Go, gm.TryMultiply);
        AdsContent.MakeRewardedOffer(multiply);
        FinishWidgets.WithClickSound(multiply);
        FinishWidgets.Slide(multiply.Object, SlideFrom.Right, score.Slide);

        var restart = Widgets.Button(panel, Menus.RestartButton, "RESTART", 52f, Widgets.BottomLeft, new Vector2(280f, 110f),
            new Vector2(440f, 120f), Theme.Accent, gm.Restart);
        var next = Widgets.Button(panel, Menus.NextLevelButton, "NEXT LEVEL", 52f, Widgets.BottomLeft, new Vector2(280f, 110f),
            new Vector2(440f, 120f), Theme.Go, gm.CheckAndLoadNextScene);
        FinishWidgets.WithClickSound(restart);
        FinishWidgets.WithClickSound(next);

        // The run again in slow motion, or kept as a file; they come with the offer, once the score has counted.
        var replay = Widgets.Button(panel, ReplayButton, "REPLAY", 40f, Widgets.Bottom, new Vector2(-300f, 110f), new Vector2(280f, 100f),
            Theme.Secondary, gm.ShowReplay);
        var saveReplay = Widgets.Button(panel, SaveReplayButton, "SAVE REPLAY", 32f, Widgets.Bottom, new Vector2(0f, 110f), new Vector2(280f, 100f),
            Theme.Secondary, gm.SaveReplay);
        saveReplay.Object.AddComponent<ReplaySaveButton>();
        FinishWidgets.WithClickSound(replay);
        FinishWidgets.WithClickSound(saveReplay);
        FinishWidgets.Slide(replay.Object, SlideFrom.Left, score.Slide);
        FinishWidgets.Slide(saveReplay.Object, SlideFrom.Left, score.Slide);

        var summary = panel.AddComponent<FinishSummary>();
        summary.earned = earned;
        summary.record = record;
        var buttonArea = FinishWidgets.ButtonBlackout(panel, Widgets.BottomRight, new Vector2(-420f, 570f), new Vector2(700f, 110f));
        return new FinishParts(panel, launch.Value, distance.Value, destruction.Value, bonus.Value, score.Value, maxDistance, restart, next,
            multiply, gauge.Gauge, buttonArea);
    }
}
