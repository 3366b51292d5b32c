using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>What one challenge row is built of: the row, its star, its line and its note (null where it has none).</summary>
internal sealed record ChallengeRowParts(SceneObject Row, Image Star, TextLabel Text, TextLabel? Note);

/// <summary>
/// The challenges' widgets in layout units: the star row of a level card, the finish panel's list and the run-up's
/// reminder on the display. Each builder makes its parts under a parent and the behaviour that fills them.
/// </summary>
internal static class ChallengeWidgets
{
    public const string CardStarsName = "Challenge Stars";
    public const string FinishListName = "Challenge List";
    public const string RunUpHintName = "Challenge Hint";
    public const string RecordPopName = "Record Pop";

    /// <summary>The room the finish panel's list takes: three rows and its padding.</summary>
    public const float RowHeight = 40f, ListPad = 12f;

    public static float ListHeight => 3 * RowHeight + 2 * ListPad;

    /// <summary>A level card's three stars in a row, filled for the challenges met.</summary>
    public static ChallengeStars CardStars(SceneObject card, LevelData level, int buildIndex, Vector2 anchor, Vector2 position, float size = 40f)
    {
        ArgumentNullException.ThrowIfNull(level);
        const int count = 3;
        float step = size * 1.3f;
        var row = Widgets.Node(card, CardStarsName, anchor, position, new Vector2(step * count, size));
        var stars = new Image?[count];
        for (int i = 0; i < count; i++)
        {
            stars[i] = Star(row, $"Star {i}", new Vector2((i - (count - 1) * 0.5f) * step, 0f), size);
        }
        var face = row.AddComponent<ChallengeStars>();
        face.buildIndex = buildIndex;
        face.challenges = level.Challenges;
        face.stars = stars;
        face.metColor = Theme.Gold;
        face.openColor = Theme.Muted;
        return face;
    }

    /// <summary>
    /// The finish panel's list, a card <paramref name="width"/> wide whose bottom edge stands at the position given:
    /// each challenge with its star, its line and what it paid.
    /// </summary>
    public static ChallengeList FinishList(SceneObject panel, Vector2 anchor, Vector2 bottomCentre, float width)
    {
        var card = Widgets.Node(panel, FinishListName, anchor, bottomCentre + new Vector2(0f, ListHeight * 0.5f), new Vector2(width, ListHeight));
        Widgets.Box(card, "Back", Widgets.Center, Vector2.Zero, new Vector2(width, ListHeight), Theme.Card, 20f);
        var rows = Rows(card, width, notes: true);
        var list = card.AddComponent<ChallengeList>();
        list.rows = [.. rows.Select(r => r.Row)];
        list.stars = [.. rows.Select(r => r.Star)];
        list.texts = [.. rows.Select(r => r.Text)];
        list.notes = [.. rows.Select(r => r.Note)];
        list.metColor = Theme.Gold;
        list.openColor = Theme.Muted;
        list.newColor = Theme.Go;
        return list;
    }

    /// <summary>The display's reminder of the level's challenges at the start of a run, under the progress bar.</summary>
    public static ChallengeHint RunUpHint(SceneObject hud, Vector2 anchor, Vector2 position)
    {
        const float width = 520f, caption = 40f;
        float height = caption + 3 * RowHeight + 2 * ListPad;
        var card = Widgets.Node(hud, RunUpHintName, anchor, position, new Vector2(width, height));
        var group = card.AddComponent<InputGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksPointer = false;
        Widgets.Box(card, "Back", Widgets.Center, Vector2.Zero, new Vector2(width, height), Theme.Card, 20f);
        Widgets.Label(card, "Caption", "CHALLENGES", 28f, Widgets.Top, new Vector2(0f, -ListPad - caption * 0.5f + 4f), new Vector2(width - 40f, caption),
            TextAlign.MiddleCenter, Theme.Accent);
        var rows = Rows(card, width, notes: false);
        var hint = card.AddComponent<ChallengeHint>();
        hint.rows = [.. rows.Select(r => r.Row)];
        hint.stars = [.. rows.Select(r => r.Star)];
        hint.texts = [.. rows.Select(r => r.Text)];
        hint.metColor = Theme.Gold;
        hint.openColor = Theme.Muted;
        return hint;
    }

    /// <summary>The pop that tells a run it has just passed the car's distance record.</summary>
    public static HudRecordPop RecordPop(SceneObject hud, Vector2 anchor, Vector2 position)
    {
        var pop = Widgets.Node(hud, RecordPopName, anchor, position, new Vector2(560f, 70f));
        var group = pop.AddComponent<InputGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksPointer = false;
        Widgets.Label(pop, "Text", "NEW BEST DISTANCE!", 48f, Widgets.Center, Vector2.Zero, new Vector2(560f, 64f), TextAlign.MiddleCenter, Theme.Gold)
            .WithOutline();
        return pop.AddComponent<HudRecordPop>();
    }

    // Three rows from the card's bottom edge up, top row first.
    static ChallengeRowParts[] Rows(SceneObject card, float width, bool notes)
    {
        var parts = new ChallengeRowParts[3];
        for (int i = 0; i < 3; i++)
        {
            float y = ListPad + (2 - i + 0.5f) * RowHeight;
            var row = Widgets.Node(card, $"Row {i}", Widgets.Bottom, new Vector2(0f, y), new Vector2(width - 2 * ListPad, RowHeight));
            float left = -(width - 2 * ListPad) * 0.5f;
            var star = Star(row, "Star", new Vector2(left + 22f, 0f), 32f);
            float noteWidth = notes ? 170f : 0f;
            float textWidth = width - 2 * ListPad - 56f - noteWidth;
            var text = Widgets.Label(row, "Text", "", 28f, Widgets.Center, new Vector2(left + 50f + textWidth * 0.5f, 0f), new Vector2(textWidth, RowHeight),
                TextAlign.MiddleLeft, Theme.Text);
            text.BestFit = true;
            text.MaxFontSize = 28f;
            text.MinFontSize = 18f;
            TextLabel? note = notes
                ? Widgets.Label(row, "Note", "", 26f, Widgets.Center, new Vector2(-left - noteWidth * 0.5f, 0f), new Vector2(noteWidth, RowHeight),
                    TextAlign.MiddleRight, Theme.Muted)
                : null;
            parts[i] = new ChallengeRowParts(row, star, text, note);
        }
        return parts;
    }

    static Image Star(SceneObject parent, string name, Vector2 at, float size)
    {
        var star = Widgets.Box(parent, name, Widgets.Center, at, new Vector2(size, size), Theme.Muted);
        star.Sprite = StarSprites.Outline;
        return star;
    }
}
