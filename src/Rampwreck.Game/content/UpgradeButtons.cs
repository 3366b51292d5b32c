using System.Numerics;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>What the game controller writes on one upgrade button.</summary>
internal sealed record UpgradeButtonParts(
    UpgradeButton Upgrade,
    RewardedUpgradeAdsButton VideoPoll,
    Button Button,
    TextLabel Caption,
    TextLabel Detail,
    TextLabel Level,
    TextLabel Price);

/// <summary>
/// The look of one upgrade button: a locked and an unlocked background, a caption and a detail line (the multiplier
/// the next level gives), a price display with the level and the price, and a video badge shown instead of the price
/// while the upgrade is offered for a video. The poll that follows video availability sits on the same object.
/// </summary>
internal static class UpgradeButtons
{
    public const string LockedBackgroundName = "Locked Background";
    public const string UnlockedBackgroundName = "Unlocked Background";
    public const string AdsContainerName = "Ads Container";
    public const string PriceContainerName = "Price Container";
    public const string CaptionName = "Caption";
    public const string DetailName = "Detail";
    public const string LevelTextName = "Level Text";
    public const string PriceTextName = "Price Text";

    public static readonly Vector2 DefaultSize = new(400f, 270f);

    static readonly Color LockedFace = new(0.26f, 0.28f, 0.33f, 1f);

    /// <summary>
    /// An upgrade button under a parent, unlocked and priced until the controller first sets its mode and lock. A press
    /// runs <see cref="UpgradeButton.Click"/>, which runs the callbacks of its click event (onClick among them).
    /// </summary>
    public static UpgradeButtonParts Build(SceneObject parent, string name, string caption, Vector2 anchor, Vector2 position,
        Action? onClick = null, Vector2? size = null)
    {
        var box = size ?? DefaultSize;
        var obj = Widgets.Node(parent, name, anchor, position, box);
        // Wired while inactive, so that built into a running scene its poll starts with every reference set.
        obj.SetActive(false);

        var unlocked = Background(obj, UnlockedBackgroundName, box, Theme.Secondary, out var unlockedFace);
        var locked = Background(obj, LockedBackgroundName, box, LockedFace, out _);
        locked.SetActive(false);

        float top = box.Y * 0.5f;
        float inner = box.X - 40f;
        var captionLabel = Widgets.Label(obj, CaptionName, caption, 46f, Widgets.Center, new Vector2(0f, top - 52f), new Vector2(inner, 58f));
        var detail = Widgets.Label(obj, DetailName, "", 30f, Widgets.Center, new Vector2(0f, top - 102f), new Vector2(inner, 40f),
            TextAlign.MiddleCenter, Theme.Muted);

        var footer = new Vector2(0f, -top + 58f);
        var priceContainer = Widgets.Node(obj, PriceContainerName, Widgets.Center, footer, new Vector2(inner, 86f));
        Widgets.Box(priceContainer, "Back", Widgets.Center, Vector2.Zero, new Vector2(inner, 86f), Theme.Track, 22f);
        // The level line is the game's own mixed-case text: set in the detail line's quieter style, so it reads as the
        // card's small print beside the price rather than as a caption shouting in the wrong case.
        var level = Widgets.Label(priceContainer, LevelTextName, "", 30f, Widgets.Center, new Vector2(-inner * 0.25f, 0f),
            new Vector2(inner * 0.45f, 60f), TextAlign.MiddleLeft, Theme.Muted);
        level.BestFit = true;
        level.MinFontSize = 20f;
        level.MaxFontSize = 30f;
        var price = Widgets.Label(priceContainer, PriceTextName, "", 48f, Widgets.Center, new Vector2(inner * 0.22f, 0f),
            new Vector2(inner * 0.5f, 70f), TextAlign.MiddleRight, Theme.Gold);

        var adsContainer = Widgets.Node(obj, AdsContainerName, Widgets.Center, footer, new Vector2(inner, 86f));
        Widgets.Box(adsContainer, "Video Badge", Widgets.Center, Vector2.Zero, new Vector2(inner, 86f), Theme.Go, 43f);
        var play = Widgets.Box(adsContainer, "Play Icon", Widgets.Center, new Vector2(-inner * 0.5f + 54f, 0f), new Vector2(58f, 58f), Theme.Text);
        play.Sprite = AdIcons.PlaySprite;
        Widgets.Label(adsContainer, "Video Label", "WATCH VIDEO", 36f, Widgets.Center, new Vector2(30f, 0f), new Vector2(inner - 110f, 60f));
        adsContainer.SetActive(false);

        var button = obj.AddComponent<Button>();
        button.TargetImage = unlockedFace;
        var upgrade = obj.AddComponent<UpgradeButton>();
        upgrade.lockedBackground = locked;
        upgrade.unlockedBackground = unlocked;
        upgrade.adsContainer = adsContainer;
        upgrade.priceContainer = priceContainer;
        upgrade.button = button;
        if (onClick != null) upgrade.click!.AddListener(onClick);
        button.OnClick.AddListener(upgrade.Click);

        var poll = obj.AddComponent<RewardedUpgradeAdsButton>();
        poll.button = upgrade;
        obj.SetActive(true);
        return new UpgradeButtonParts(upgrade, poll, button, captionLabel, detail, level, price);
    }

    // A rounded face over a darker lip, catching the pointer for the button above it.
    static SceneObject Background(SceneObject parent, string name, Vector2 size, Color color, out Image face)
    {
        var holder = Widgets.Fill(parent, name);
        Widgets.Box(holder, "Lip", Widgets.Center, new Vector2(0f, -8f), size, Scenery.Shade(color, -0.45f), 26f);
        face = Widgets.Box(holder, "Face", Widgets.Center, Vector2.Zero, size, color, 26f, catchesPointer: true);
        return holder;
    }
}
