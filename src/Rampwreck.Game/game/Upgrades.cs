using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The three upgrades of the shown car: their labels and buttons, buying a level for currency, or for a video on the
/// one upgrade offered so at each scene start.
/// </summary>
public sealed class Upgrades(Q_GameManager gm)
{
    /// <summary>Which upgrade a button or a stored level belongs to.</summary>
    public enum Kind { Engine, Boost, Bonus }

    /// <summary>Offers one of the three upgrades, picked at random, for a video from now until it is watched.</summary>
    public void SelectRandomUpgradeForAds()
    {
        var buttons = gm.upgradeButtons;
        int k = GameRandom.Range(0, buttons.Length);
        for (int i = 0; i < buttons.Length; i++) buttons[i]!.CanUpgradeByVideo = i == k;
    }

    /// <summary>Refreshes the labels and the pressability of the three buttons for the shown car.</summary>
    public void CheckAllUpgrades()
    {
        var car = gm.playerVehicle;
        if (!car.Exists()) return;
        int engine = car.currentEngineLevel, boost = car.currentBoostLevel, bonus = car.currentBonusLevel;
        gm.upgradeEngineLevel!.Text = LevelText(engine);
        gm.upgradeBoostLevel!.Text = LevelText(boost);
        gm.upgradeBonusLevel!.Text = LevelText(bonus);
        gm.upgradeEngineLevelPrice!.Text = Numbers.F0(car.nextPriceForEngineUpgrade);
        gm.upgradeBoostLevelPrice!.Text = Numbers.F0(car.nextPriceForBoostUpgrade);
        gm.upgradeBonusLevelPrice!.Text = Numbers.F0(car.nextPriceForBonusUpgrade);
        int cash = Q_API.GetCurrency();
        Refresh(gm.upgradeEngine!, engine, car.nextPriceForEngineUpgrade, cash);
        Refresh(gm.upgradeBoost!, boost, car.nextPriceForBoostUpgrade, cash);
        Refresh(gm.upgradeBonus!, bonus, car.nextPriceForBonusUpgrade, cash);
        Changed?.Invoke();
    }

    /// <summary>Refreshes one button's look and lock for the shown car (the video poll, when a video comes or goes).</summary>
    internal void RefreshButton(UpgradeButton button)
    {
        var car = gm.playerVehicle;
        if (!car.Exists()) return;
        var kind = ReferenceEquals(button, gm.upgradeEngine) ? Kind.Engine : ReferenceEquals(button, gm.upgradeBoost) ? Kind.Boost : Kind.Bonus;
        Refresh(button, Level(car, kind), Price(car, kind), Q_API.GetCurrency());
    }

    /// <summary>Raised after every refresh, for the garage's own read-outs (the multiplier the next level gives).</summary>
    public event Action? Changed;

    static string LevelText(int level) => "Level: " + Numbers.F0(level) + " / 100";

    static void Refresh(UpgradeButton button, int level, int price, int cash)
    {
        bool affordable = cash >= price && level < Q_CarController.MaxUpgradeLevel;
        bool open = affordable;
        if (button.CanUpgradeByVideo)
        {
            // Without a video to watch the offer is bought like any other upgrade, rather than stuck greyed out.
            bool video = VideoReady;
            button.ShowVideoOffer(video);
            open = video || affordable;
        }
        if (open) button.Unlock();
        else button.Lock();
    }

    static bool VideoReady => AdsManager.Instance?.IsRewardVideoAvailable == true;

    /// <summary>Buys the next level of an upgrade, or asks for the video when that upgrade is offered for one.</summary>
    public void Upgrade(Kind kind)
    {
        var car = gm.playerVehicle!;
        if (Level(car, kind) >= Q_CarController.MaxUpgradeLevel) return;
        var button = Button(kind);
        if (button.CanUpgradeByVideo && VideoReady)
        {
            AdsManager.Instance!.ShowRewardedAd(kind switch
            {
                Kind.Engine => gm.TryUpgradeEngine,
                Kind.Boost => gm.TryUpgradeBoost,
                _ => gm.TryUpgradeBonus,
            });
            return;
        }
        int price = Price(car, kind);
        // The offered upgrade is bought for cash only while no video can be had, and like the others only when paid for.
        if (Q_API.GetCurrency() < price) return;
        Q_API.ConsumeCurrency(price);
        Raise(kind);
    }

    /// <summary>A watched video raises the level for free and turns the button back to its price look.</summary>
    public void TryUpgrade(Kind kind, bool isSucceed)
    {
        // An outcome that arrives after the level was left belongs to no garage any more.
        if (!isSucceed || !gm.Exists()) return;
        Button(kind).CanUpgradeByVideo = false;
        Raise(kind);
    }

    /// <summary>Stores the level one higher, then refreshes the buttons with the new level and price.</summary>
    public void Raise(Kind kind)
    {
        var car = gm.playerVehicle!;
        string key = kind switch
        {
            Kind.Engine => SaveKeys.EngineLevel(car.Object.Name),
            Kind.Boost => SaveKeys.BoostLevel(car.Object.Name),
            _ => SaveKeys.BonusLevel(car.Object.Name),
        };
        Q_API.Store(key, Level(car, kind) + 1);
        gm.CheckAllUpgrades();
    }

    UpgradeButton Button(Kind kind) => kind switch
    {
        Kind.Engine => gm.upgradeEngine!,
        Kind.Boost => gm.upgradeBoost!,
        _ => gm.upgradeBonus!,
    };

    public static int Level(Q_CarController car, Kind kind) => kind switch
    {
        Kind.Engine => car.currentEngineLevel,
        Kind.Boost => car.currentBoostLevel,
        _ => car.currentBonusLevel,
    };

    static int Price(Q_CarController car, Kind kind) => kind switch
    {
        Kind.Engine => car.nextPriceForEngineUpgrade,
        Kind.Boost => car.nextPriceForBoostUpgrade,
        _ => car.nextPriceForBonusUpgrade,
    };
}
