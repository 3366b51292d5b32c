using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>What the garage panel hands to the controller.</summary>
internal sealed record GarageParts(
    SceneObject Panel,
    TextLabel Cash,
    Button Select,
    Button Buy,
    UpgradeButtonParts Engine,
    UpgradeButtonParts Boost,
    UpgradeButtonParts Bonus);

/// <summary>
/// The garage: the shown car turning on the runway behind the panel, a card with its name, drive, mass and power, the
/// arrows to page through the roster, the buy or select button, the three upgrades and the cash.
/// </summary>
internal static class GaragePanel
{
    public const string EngineUpgradeButton = "Engine Upgrade Button";
    public const string BoostUpgradeButton = "Boost Upgrade Button";
    public const string BonusUpgradeButton = "Bonus Upgrade Button";
    public const string GaragePlayButton = "Garage Play Button";

    public static GarageParts Build(SceneObject canvas, Q_GameManager gm)
    {
        var panel = Widgets.Fill(canvas, Menus.GarageName);
        Widgets.Title(panel, "Title", "GARAGE", 96f, Widgets.Top, new Vector2(0f, -90f), new Vector2(1000f, 120f), Theme.Accent);

        // The car itself stands on the runway behind the panel, turning slowly; the arrows page through the roster.
        var content = Widgets.Fill(panel, "Garage Content");
        // Beside the card and the buy button whatever the window's shape, and above the height of the tallest car.
        Widgets.Button(content, Menus.PreviousVehicleButton, "<", 80f, Widgets.Left, new Vector2(550f, 170f), new Vector2(110f, 160f),
            Theme.Secondary, gm.PreviousVehicle);
        Widgets.Button(content, Menus.NextVehicleButton, ">", 80f, Widgets.Right, new Vector2(-510f, 170f), new Vector2(110f, 160f),
            Theme.Secondary, gm.NextVehicle);

        // The car's card, left.
        var card = Widgets.Card(content, "Car Card", Widgets.Left, new Vector2(260f, 150f), new Vector2(440f, 360f));
        var name = Widgets.Label(card, "Car Name", "", 64f, Widgets.Top, new Vector2(0f, -56f), new Vector2(420f, 76f),
            TextAlign.MiddleCenter, Theme.Text);
        var status = Widgets.Label(card, "Car Status", "", 30f, Widgets.Top, new Vector2(0f, -110f), new Vector2(420f, 40f),
            TextAlign.MiddleCenter, Theme.Gold);
        TextLabel Row(string caption, float y)
        {
            Widgets.Label(card, caption + " Caption", caption, 28f, Widgets.Center, new Vector2(-110f, y), new Vector2(190f, 40f),
                TextAlign.MiddleLeft, Theme.Muted);
            return Widgets.Label(card, caption + " Value", "", 32f, Widgets.Center, new Vector2(95f, y), new Vector2(230f, 40f),
                TextAlign.MiddleRight, Theme.Text);
        }
        var drive = Row("DRIVE", 10f);
        var mass = Row("MASS", -40f);
        var power = Row("TORQUE", -90f);
        var boost = Row("BOOST", -140f);

        // Buy or select, right; what is missing under an unaffordable price.
        var select = Widgets.Button(content, Menus.SelectVehicleButton, "SELECT", 56f, Widgets.Right, new Vector2(-240f, 210f),
            new Vector2(400f, 130f), Theme.Go, gm.SelectVehicle);
        // Its caption is the price, written by the game controller.
        var buy = Widgets.Button(content, Menus.BuyVehicleButton, "", 42f, Widgets.Right, new Vector2(-240f, 210f), new Vector2(400f, 130f),
            Theme.Accent, gm.BuyVehicle);
        // The price is the game's own mixed-case text: it fills the face as large as it fits, so it stands as tall as
        // SELECT and PLAY in capitals beside it instead of looking like small print on a big button.
        var buyCaption = buy.Object.Transform.Find("Label")!.Object.GetComponent<TextLabel>()!;
        buyCaption.BestFit = true;
        buyCaption.MinFontSize = 32f;
        buyCaption.MaxFontSize = 52f;
        // On the 3D view under the button: a rim keeps the red readable over sky and snow.
        var missing = Widgets.Label(content, "Missing Cash", "", 32f, Widgets.Right, new Vector2(-240f, 112f), new Vector2(400f, 44f),
            TextAlign.MiddleCenter, Theme.Danger).WithOutline();
        // Plays the stored selection: a car only looked at is never driven.
        Widgets.Button(content, GaragePlayButton, "PLAY", 56f, Widgets.Right, new Vector2(-240f, 10f), new Vector2(400f, 110f), Theme.Accent,
            () =>
            {
                gm.ShowSelectedVehicle();
                gm.StartGame();
            });

        // The three upgrades along the bottom.
        var size = new Vector2(380f, 250f);
        var engine = UpgradeButtons.Build(content, EngineUpgradeButton, "ENGINE", Widgets.Bottom, new Vector2(-410f, 160f), gm.UpgradeEngine, size);
        var boostButton = UpgradeButtons.Build(content, BoostUpgradeButton, "BOOST", Widgets.Bottom, new Vector2(0f, 160f), gm.UpgradeBoost, size);
        var bonus = UpgradeButtons.Build(content, BonusUpgradeButton, "BONUS", Widgets.Bottom, new Vector2(410f, 160f), gm.UpgradeBonus, size);

        var cash = Menus.CashCard(panel);
        Widgets.Button(panel, Menus.GarageBackButton, "BACK", 46f, Widgets.TopLeft, new Vector2(180f, -90f), new Vector2(260f, 110f),
            new Color(0.3f, 0.33f, 0.4f, 1f), () =>
            {
                gm.ShowSelectedVehicle();
                gm.OpenMenu(gm.mainMenu);
            });

        var info = panel.AddComponent<GarageInfo>();
        info.carName = name;
        info.status = status;
        info.drive = drive;
        info.mass = mass;
        info.power = power;
        info.boost = boost;
        info.missingCash = missing;
        info.selectCaption = select.Object.GetComponentInChildren<TextLabel>();
        info.selectButton = select;
        info.engineDetail = engine.Detail;
        info.boostDetail = boostButton.Detail;
        info.bonusDetail = bonus.Detail;
        return new GarageParts(panel, cash, select, buy, engine, boostButton, bonus);
    }
}
