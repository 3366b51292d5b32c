using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>The level-select panel's cards: one per level, with its number, title, lock state and best score.</summary>
internal static class LevelSelect
{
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

            ChallengeWidgets.CardStars(unlocked, level, buildIndex, Widgets.Bottom, new Vector2(0f, 132f));

            var face = card.AddComponent<LevelButton>();
            face.buildIndex = buildIndex;
            face.lockedLook = locked;
            face.unlockedLook = unlocked;
            face.stateLabel = state;
            face.bestLabel = best;
        }
    }

    /// <summary>A padlock drawn from boxes: a hollow shackle over a solid body.</summary>
    static void Padlock(SceneObject parent, Vector2 at)
    {
        var lockObj = Widgets.Node(parent, "Padlock", Widgets.Center, at, new Vector2(60f, 76f));
        Widgets.Box(lockObj, "Shackle", Widgets.Center, new Vector2(0f, 14f), new Vector2(40f, 44f), Theme.Muted, 20f).RaycastTarget = false;
        Widgets.Box(lockObj, "Shackle Hole", Widgets.Center, new Vector2(0f, 14f), new Vector2(24f, 28f), Scenery.Shade(Theme.Secondary, -0.5f), 12f).RaycastTarget = false;
        Widgets.Box(lockObj, "Body", Widgets.Center, new Vector2(0f, -12f), new Vector2(58f, 40f), Theme.Muted, 8f).RaycastTarget = false;
        Widgets.Box(lockObj, "Keyhole", Widgets.Center, new Vector2(0f, -12f), new Vector2(8f, 16f), Theme.Ink, 4f).RaycastTarget = false;
    }
}
