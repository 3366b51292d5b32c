using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// The autopilot's shopping in the garage between runs, through the garage's buttons, one press a frame: the next car
/// when <see cref="ShopPlan"/> says it is worth it (next, buy, select), then the video offer, then the cheapest
/// upgrades while the cash lasts, unless the cash is kept for the next car.
/// </summary>
internal sealed class AutopilotShopper
{
    enum CarStep { Deciding, Buying, Selecting, Done }

    // More presses than three upgrades to the top and every car take means a press that changes nothing.
    const int MostPresses = 3 * Q_CarController.MaxUpgradeLevel + 20;

    float since = -1f;
    bool videoTaken;
    CarStep step;
    int target = -1;
    int presses;

    /// <summary>A fresh visit: the next shopping starts at the garage's door.</summary>
    public void Reset()
    {
        since = -1f;
        videoTaken = false;
        step = CarStep.Deciding;
        target = -1;
        presses = 0;
    }

    /// <summary>
    /// One step of shopping: open the garage, move to a better car, take the video offer (once a video is there, or go
    /// on without it after <paramref name="videoWait"/> real seconds), buy upgrades, and close the garage when the cash
    /// buys nothing more. True once done.
    /// </summary>
    public bool Step(Q_GameManager gm, float videoWait)
    {
        if (AdPackage.IsShowing) return false;
        var garage = gm.vehicleSelectMenu;
        if (garage == null) return true;
        if (!garage.ActiveInHierarchy)
        {
            // The garage's own button, as a player would; nothing to shop for without one.
            if (!UiDriver.Click(Menus.GarageButton)) return true;
            since = Time.UnscaledTime;
            return false;
        }
        var car = gm.playerVehicle;
        if (!car.Exists()) return Leave();
        var design = DesignOf(car.Object.Name);
        if (step != CarStep.Done)
        {
            if (design == null) step = CarStep.Done;
            else if (StepCar(gm, car, design) is { } done) return done;
        }
        if (TakeVideoOffer(gm, car, videoWait)) return false;

        var levels = UpgradeLevels.Of(car);
        int cash = Q_API.GetCurrency();
        var decision = design != null
            ? ShopPlan.Decide(cash, design, levels, NextCar(gm), Track())
            : ShopPlan.Cheapest(levels, cash) is { } cheapest ? new ShopDecision(ShopMove.Upgrade, cheapest) : new ShopDecision(ShopMove.Leave);
        if (decision.Move != ShopMove.Upgrade) return Leave();
        var kind = decision.Upgrade;
        // The offered upgrade is a price button like the others while no video is there; while one is, the offer
        // had its video already (closed early), and the cash goes to the cheapest of the other two.
        if (ButtonOf(gm, kind).Button is { CanUpgradeByVideo: true, ShowsVideoOffer: true })
        {
            if (ShopPlan.Cheapest(levels, cash, except: kind) is not { } other) return Leave();
            kind = other;
        }
        var (button, name) = ButtonOf(gm, kind);
        if (button != null && !button.IsLocked && ++presses <= MostPresses && UiDriver.Click(name)) return false;
        return Leave();
    }

    /// <summary>One step towards the next car; null when there is nothing (more) to do about cars this visit.</summary>
    bool? StepCar(Q_GameManager gm, Q_CarController car, CarDesign design)
    {
        switch (step)
        {
            case CarStep.Deciding:
                var next = NextCar(gm);
                var move = ShopPlan.Decide(Q_API.GetCurrency(), design, UpgradeLevels.Of(car), next, Track()).Move;
                if (move is not (ShopMove.BuyNextCar or ShopMove.SelectNextCar))
                {
                    step = CarStep.Done;
                    return null;
                }
                target = gm.SelectedVehicle + 1;
                if (!UiDriver.Click(Menus.NextVehicleButton)) return Leave();
                step = move == ShopMove.BuyNextCar ? CarStep.Buying : CarStep.Selecting;
                return false;

            case CarStep.Buying:
                // The shown car is the one decided on, else something else paged the garage: leave it as it was.
                if (gm.SelectedVehicle != target || !UiDriver.Click(Menus.BuyVehicleButton) || !Owned(car.Object.Name)) return Leave();
                step = CarStep.Selecting;
                return false;

            case CarStep.Selecting:
                if (gm.SelectedVehicle != target || !UiDriver.Click(Menus.SelectVehicleButton)) return Leave();
                Log.Info($"Autopilot: drives the {car.Object.Name} from now on.");
                // The one after it may be worth it too.
                step = CarStep.Deciding;
                return false;

            case CarStep.Done:
            default:
                return null;
        }
    }

    /// <summary>True while the video offer is being taken or waited for.</summary>
    bool TakeVideoOffer(Q_GameManager gm, Q_CarController car, float videoWait)
    {
        if (videoTaken) return false;
        foreach (var kind in UpgradeLevels.Kinds)
        {
            var (button, name) = ButtonOf(gm, kind);
            if (button == null || !button.CanUpgradeByVideo) continue;
            if (Upgrades.Level(car, kind) >= Q_CarController.MaxUpgradeLevel) continue;
            // Without a video the offer is a cash button like the others; the autopilot waits a while for the video.
            if (!button.IsLocked && button.ShowsVideoOffer)
            {
                videoTaken = UiDriver.Click(name);
                return true;
            }
            if (Time.UnscaledTime - since < videoWait) return true;
        }
        return false;
    }

    static (UpgradeButton? Button, string Name) ButtonOf(Q_GameManager gm, Upgrades.Kind kind) => kind switch
    {
        Upgrades.Kind.Engine => (gm.upgradeEngine, GaragePanel.EngineUpgradeButton),
        Upgrades.Kind.Boost => (gm.upgradeBoost, GaragePanel.BoostUpgradeButton),
        _ => (gm.upgradeBonus, GaragePanel.BonusUpgradeButton),
    };

    /// <summary>The car after the selected one in the garage's order, as its card and the store tell it; null after the last.</summary>
    static NextCar? NextCar(Q_GameManager gm)
    {
        var roster = Q_PlayerVehicles.Instance?.vehicles;
        int i = gm.SelectedVehicle + 1;
        if (roster == null || i <= 0 || i >= roster.Length || roster[i].carController is not { } template) return null;
        string name = template.Object.Name;
        var design = DesignOf(name);
        if (design == null) return null;
        int price = roster[i].price;
        return new NextCar(design, price, price <= 0 || Owned(name), UpgradeLevels.Stored(name));
    }

    static bool Owned(string carName) => Prefs.GetInt(SaveKeys.Ownership(carName)) == 1;

    static CarDesign? DesignOf(string carName)
    {
        foreach (var (design, _) in Cars.Lineup)
            if (design.Name == carName) return design;
        return null;
    }

    /// <summary>The track of the level being played, else a plain one (the tracks differ too little to rank cars otherwise).</summary>
    static LevelLayout Track()
    {
        return GameContent.LevelAt(SceneLoader.ActiveBuildIndex)?.Track ?? new LevelLayout();
    }

    static bool Leave()
    {
        UiDriver.Click(Menus.GarageBackButton);
        return true;
    }
}
