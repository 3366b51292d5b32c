using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Editor;

namespace Rampwreck.Game.Content;

/// <summary>
/// The level-select panel's cards: one per level, with its number, title, lock state, a mark once completed, room for
/// its challenge stars and its best score.
/// </summary>
internal static class LevelSelect
{
    public const string CompletedName = "Completed";
    public const string NewName = "New Level Button";

    /// <summary>The button under a built-in card that opens a copy of it in the editor.</summary>
    public static string CopyName(int buildIndex) => "Copy Level Button " + buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The button beside a custom level that opens it in the editor.</summary>
    public static string EditName(int buildIndex) => "Edit Level Button " + buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    static string CopyTitle(string title) => (title + " COPY").Length <= LevelFileLimits.MaxName ? title + " COPY" : title;

    /// <summary>An empty slot on each card, between the tagline and the state, for the level's three stars.</summary>

    /// <summary>The name of a level's card button: "Level Button " and its build index.</summary>
    public static string ButtonName(int buildIndex) => "Level Button " + buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static void Build(SceneObject container, Q_GameManager gm, LockedNotice notice)
    {
        var levels = Levels.All;
        const float cardWidth = 256f, cardHeight = 420f, spacing = 24f;
        float first = -(levels.Count - 1) * (cardWidth + spacing) * 0.5f;
        for (int i = 0; i < levels.Count; i++)
        {
            int buildIndex = GameContent.FirstLevel + i, number = i + 1;
            var level = levels[i];
            string previous = i > 0 ? levels[i - 1].Title : "";
            var at = new Vector2(first + i * (cardWidth + spacing), 0f);
            // A locked card explains itself first, then the controller shows the lock panel (or loads the level).
            var button = Widgets.Button(container, ButtonName(buildIndex), "", 30f, Widgets.Center, at, new Vector2(cardWidth, cardHeight),
                Theme.Secondary, () =>
                {
                    notice.Explain(number, previous);
                    gm.SelectScene(buildIndex);
                });
            var card = button.Object;
            var unlocked = Widgets.Node(card, "Open", Widgets.Center, Vector2.Zero, new Vector2(cardWidth, cardHeight));
            var locked = Widgets.Node(card, "Locked", Widgets.Center, Vector2.Zero, new Vector2(cardWidth, cardHeight));
            var shade = Widgets.Box(locked, "Shade", Widgets.Center, Vector2.Zero, new Vector2(cardWidth, cardHeight), new Rampwreck.Engine.Maths.Color(0f, 0f, 0f, 0.5f), 22f);
            shade.RaycastTarget = false;
            Padlock(locked, new Vector2(0f, -70f));

            Widgets.Label(card, "Number", Numbers.Decimal(number), 120f, Widgets.Top, new Vector2(0f, -90f), new Vector2(cardWidth, 130f),
                TextAlign.MiddleCenter, Theme.Gold);
            Widgets.Label(card, "Title", level.Title, 30f, Widgets.Top, new Vector2(0f, -180f), new Vector2(cardWidth - 16f, 40f));
            Widgets.Label(card, "Tagline", level.Tagline, 22f, Widgets.Top, new Vector2(0f, -218f), new Vector2(cardWidth - 16f, 30f),
                TextAlign.MiddleCenter, Theme.Muted);
            var state = Widgets.Label(card, "State", "", 30f, Widgets.Bottom, new Vector2(0f, 68f), new Vector2(cardWidth - 16f, 40f),
                TextAlign.MiddleCenter, Theme.Text);
            var best = Widgets.Label(card, "Best", "", 24f, Widgets.Bottom, new Vector2(0f, 30f), new Vector2(cardWidth - 16f, 34f),
                TextAlign.MiddleCenter, Theme.Gold);
            var completed = CompletedMark(card, cardWidth);

            ChallengeWidgets.CardStars(unlocked, level, buildIndex, Widgets.Bottom, new Vector2(0f, 132f));

            var face = card.AddComponent<LevelButton>();
            face.buildIndex = buildIndex;
            face.lockedLook = locked;
            face.unlockedLook = unlocked;
            face.stateLabel = state;
            face.bestLabel = best;
            face.completedLook = completed;

            // Under the card: the level as the start of a custom one, in the editor.
            Widgets.Button(container, CopyName(buildIndex), "COPY", 22f, Widgets.Center, at + new Vector2(0f, -234f), new Vector2(160f, 36f),
                Theme.Ink, () => EditorSession.Open(level, CopyTitle(level.Title), SceneLoader.ActiveBuildIndex));
        }
        CustomRow(container, gm);
    }

    /// <summary>
    /// Under the cards, the data folder's custom levels: a button each with its title and best score, always open,
    /// and the first line of why a file was not read, when one was not.
    /// </summary>
    static void CustomRow(SceneObject container, Q_GameManager gm)
    {
        var custom = CustomLevels.All;
        var notices = CustomLevels.Notices;
        const float y = -300f, width = 190f, edit = 80f, height = 84f, spacing = 14f, titleWidth = 170f, fresh = 160f;
        float row = titleWidth + custom.Count * (width + edit + 8f + spacing) + fresh + spacing;
        float left = -row * 0.5f;
        Widgets.Label(container, "Custom Title", "CUSTOM", 34f, Widgets.Center, new Vector2(left + titleWidth * 0.5f, y), new Vector2(titleWidth, 44f),
            TextAlign.MiddleCenter, Theme.Gold);
        for (int i = 0; i < custom.Count; i++)
        {
            int buildIndex = CustomLevels.FirstSlot + i;
            var at = new Vector2(left + titleWidth + spacing + i * (width + edit + 8f + spacing) + width * 0.5f, y);
            var button = Widgets.Button(container, ButtonName(buildIndex), "", 26f, Widgets.Center, at, new Vector2(width, height),
                Theme.Secondary, () => gm.SelectScene(buildIndex));
            Widgets.Label(button.Object, "Title", custom[i].Level.Title, 26f, Widgets.Center, new Vector2(0f, 14f), new Vector2(width - 12f, 34f));
            var best = Widgets.Label(button.Object, "Best", "", 20f, Widgets.Center, new Vector2(0f, -20f), new Vector2(width - 12f, 28f),
                TextAlign.MiddleCenter, Theme.Gold);
            var face = button.Object.AddComponent<LevelButton>();
            face.buildIndex = buildIndex;
            face.bestLabel = best;
            var level = custom[i].Level;
            Widgets.Button(container, EditName(buildIndex), "EDIT", 22f, Widgets.Center, at + new Vector2((width + edit) * 0.5f + 8f, 0f), new Vector2(edit, height),
                Theme.Ink, () => EditorSession.Open(level, level.Title, SceneLoader.ActiveBuildIndex));
        }
        Widgets.Button(container, NewName, "NEW", 30f, Widgets.Center, new Vector2(left + row - fresh * 0.5f, y), new Vector2(fresh, height),
            Theme.Go, () => EditorSession.Open(EditorSession.Blank(), "", SceneLoader.ActiveBuildIndex));
        if (notices.Count > 0)
        {
            string more = notices.Count > 1 ? $" (AND {Numbers.Decimal(notices.Count - 1)} MORE)" : "";
            // On a dark band: the field behind the panel may be anything.
            Widgets.Box(container, "Custom Notice Band", Widgets.Center, new Vector2(0f, y - 66f), new Vector2(1300f, 34f),
                new Rampwreck.Engine.Maths.Color(0f, 0f, 0f, 0.6f), 12f).RaycastTarget = false;
            Widgets.Label(container, "Custom Notice", ReplayText.Shown(notices[0], 110) + more, 22f, Widgets.Center, new Vector2(0f, y - 66f),
                new Vector2(1280f, 30f), TextAlign.MiddleCenter, Theme.Text);
        }
    }

    /// <summary>A green ribbon across the top of the card, and a green rim round it: the level's finish line was reached.</summary>
    static SceneObject CompletedMark(SceneObject card, float cardWidth)
    {
        var mark = Widgets.Node(card, CompletedName, Widgets.Top, new Vector2(0f, -22f), new Vector2(cardWidth - 40f, 34f));
        Widgets.Box(mark, "Ribbon", Widgets.Center, Vector2.Zero, new Vector2(cardWidth - 40f, 34f), Theme.Go, 17f);
        Check(mark, new Vector2(-(cardWidth - 40f) * 0.5f + 26f, 0f));
        Widgets.Label(mark, "Text", "COMPLETED", 24f, Widgets.Center, new Vector2(12f, 0f), new Vector2(cardWidth - 90f, 30f),
            TextAlign.MiddleCenter, Theme.Ink);
        mark.SetActive(false);
        return mark;
    }

    /// <summary>A tick drawn from two turned bars: the font has no such sign.</summary>
    static void Check(SceneObject parent, Vector2 at)
    {
        var tick = Widgets.Node(parent, "Tick", Widgets.Center, at, new Vector2(24f, 24f));
        var shortArm = Widgets.Node(tick, "Short", Widgets.Center, new Vector2(-5f, -2f), Vector2.Zero);
        shortArm.Transform.LocalEulerAngles = new Vector3(0f, 0f, 45f);
        Widgets.Box(shortArm, "Bar", Widgets.Center, Vector2.Zero, new Vector2(5f, 12f), Theme.Ink, 2f).RaycastTarget = false;
        var longArm = Widgets.Node(tick, "Long", Widgets.Center, new Vector2(3f, 1f), Vector2.Zero);
        longArm.Transform.LocalEulerAngles = new Vector3(0f, 0f, -35f);
        Widgets.Box(longArm, "Bar", Widgets.Center, Vector2.Zero, new Vector2(5f, 22f), Theme.Ink, 2f).RaycastTarget = false;
    }

    /// <summary>A padlock drawn from boxes: a hollow shackle over a solid body.</summary>
    static void Padlock(SceneObject parent, Vector2 at)
    {
        var lockObj = Widgets.Node(parent, "Padlock", Widgets.Center, at, new Vector2(60f, 76f));
        Widgets.Box(lockObj, "Shackle", Widgets.Center, new Vector2(0f, 14f), new Vector2(40f, 44f), Theme.Muted, 20f).RaycastTarget = false;
        // Not a real hole: it is painted in the card's blue, darkened to match the face under the
        // shade, so those colours have to change together. A 24 by 28 box inside the 40 by 44
        // shackle leaves a band 8 units thick.
        Widgets.Box(lockObj, "Shackle Hole", Widgets.Center, new Vector2(0f, 14f), new Vector2(24f, 28f), Scenery.Shade(Theme.Secondary, -0.5f), 12f).RaycastTarget = false;
        Widgets.Box(lockObj, "Body", Widgets.Center, new Vector2(0f, -12f), new Vector2(58f, 40f), Theme.Muted, 8f).RaycastTarget = false;
        Widgets.Box(lockObj, "Keyhole", Widgets.Center, new Vector2(0f, -12f), new Vector2(8f, 16f), Theme.Ink, 4f).RaycastTarget = false;
    }
}
