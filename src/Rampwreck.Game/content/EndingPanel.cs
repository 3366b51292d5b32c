using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>
/// The ending, laid over the finish panel the first time the last level is finished: the game done, the best score of
/// every level on the left, the player's totals on the right, and the ways on: back to the finish panel, or the level
/// list. Built hidden; the controller shows it.
/// </summary>
internal static class EndingPanel
{
    public const string ContinueButton = "Ending Continue Button";
    public const string LevelsButton = "Ending Levels Button";

    /// <summary>The card with its dim round it: windows smaller than this in layout units shrink it whole.</summary>
    public static readonly Vector2 LeastSize = new(1380f, 800f);

    static readonly Vector2 CardSize = new(1320f, 740f);
    const float ColumnX = 320f, ColumnWidth = 560f, HeaderY = 140f, FirstLineY = 84f, LineStep = 54f;

    public static readonly string[] TotalCaptions = ["RUNS PLAYED", "DISTANCE FLOWN", "DESTRUCTION", "CASH EARNED", "CARS OWNED"];

    public static SceneObject Build(SceneObject canvas, Q_GameManager gm, SceneObject levels)
    {
        var panel = Widgets.Fill(canvas, Menus.EndingName);
        panel.GetComponent<LayoutRect>()!.MinimumSize = LeastSize;
        Widgets.Dim(panel).Color = new Color(0f, 0f, 0f, 0.62f);
        var card = Widgets.Card(panel, "Card", Widgets.Center, Vector2.Zero, CardSize, Theme.Gold);
        Widgets.Label(card, "Title", "YOU BEAT RAMPWRECK!", 96f, Widgets.Center, new Vector2(0f, 290f), new Vector2(1240f, 120f),
            TextAlign.MiddleCenter, Theme.Gold);
        Widgets.Label(card, "Subtitle", "ALL FIVE LEVELS COMPLETE: EVERY RAMP JUMPED, EVERY WALL WRECKED.", 32f, Widgets.Center,
            new Vector2(0f, 210f), new Vector2(1240f, 44f), TextAlign.MiddleCenter, Theme.Text);

        Widgets.Label(card, "Scores Caption", "BEST SCORES", 34f, Widgets.Center, new Vector2(-ColumnX, HeaderY), new Vector2(ColumnWidth, 44f),
            TextAlign.MiddleLeft, Theme.Accent);
        var scores = new TextLabel[Levels.All.Count];
        for (int i = 0; i < scores.Length; i++)
            scores[i] = Line(card, $"Level {i + 1}", $"{i + 1}  {Levels.All[i].Title}", -ColumnX, FirstLineY - i * LineStep);

        Widgets.Label(card, "Totals Caption", "YOUR TOTALS", 34f, Widgets.Center, new Vector2(ColumnX, HeaderY), new Vector2(ColumnWidth, 44f),
            TextAlign.MiddleLeft, Theme.Accent);
        var totals = new TextLabel[TotalCaptions.Length];
        for (int i = 0; i < totals.Length; i++)
            totals[i] = Line(card, TotalCaptions[i], TotalCaptions[i], ColumnX, FirstLineY - i * LineStep);

        var ending = panel.AddComponent<GameEnding>();
        ending.levelScores = scores;
        ending.totals = totals;
        var carry = Widgets.Button(card, ContinueButton, "CONTINUE", 46f, Widgets.Center, new Vector2(-180f, -262f), new Vector2(320f, 100f),
            Theme.Go, ending.Close);
        var list = Widgets.Button(card, LevelsButton, "LEVELS", 46f, Widgets.Center, new Vector2(180f, -262f), new Vector2(320f, 100f),
            Theme.Secondary, () =>
            {
                ending.Close();
                gm.OpenMenu(levels);
            });
        FinishWidgets.WithClickSound(carry);
        FinishWidgets.WithClickSound(list);
        panel.SetActive(false);
        return panel;
    }

    // A caption on the left of the column and its number on the right, on a faint band.
    static TextLabel Line(SceneObject card, string name, string caption, float x, float y)
    {
        var band = Widgets.Box(card, name + " Line", Widgets.Center, new Vector2(x, y), new Vector2(ColumnWidth, 46f),
            new Color(1f, 1f, 1f, 0.05f), 12f).Object;
        Widgets.Label(band, "Caption", caption, 28f, Widgets.Left, new Vector2(14f + 170f, 0f), new Vector2(340f, 40f), TextAlign.MiddleLeft,
            Theme.Muted);
        return Widgets.Label(band, "Value", "", 32f, Widgets.Right, new Vector2(-14f - 100f, 0f), new Vector2(200f, 40f), TextAlign.MiddleRight,
            Theme.Text);
    }
}
