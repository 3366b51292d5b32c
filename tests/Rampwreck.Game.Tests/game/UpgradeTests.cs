/*
 * Checks the garage's three upgrades (engine, boost, bonus) through a full run fixture: the store
 * is seeded before the scene starts, Level waits for the game manager, and the tests then buy by
 * click or direct call. Results are read back from the stored level, the currency and the buttons'
 * lock, label and badge. Which upgrade is offered for a video is random at each scene start, so
 * tests that need a certain one set the CanUpgradeByVideo flags after Level returns or let Level
 * do it.
 */
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>Upgrade prices and labels, buying levels for currency or a video, and the one video offer of a scene.</summary>
[Collection(nameof(UpgradeTests))]
public sealed class UpgradeTests
{
    /// <summary>
    /// Two frames let the scene start and make its random offer; flags set earlier could be
    /// overwritten by it. With engineForCurrency false the random offer stands, and the caller sets
    /// the flags it needs.
    /// </summary>
    static Q_GameManager Level(RunFixture run, bool engineForCurrency = true)
    {
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        if (engineForCurrency)
        {
            // The random video offer away from the engine, so the engine is a currency upgrade.
            gm.upgradeEngine!.CanUpgradeByVideo = false;
            gm.upgradeBoost!.CanUpgradeByVideo = true;
            // The flags are set directly, so the buttons are evaluated again here before a test
            // reads a lock or a label.
            gm.CheckAllUpgrades();
        }
        return gm;
    }

    /// <summary>
    /// The price is 500 + 250 × level: level 1 gives 750 and level 99 gives 500 + 24,750 = 25,250.
    /// At the top level 100 the formula still yields a figure, though nothing can be bought.
    /// </summary>
    [Theory]
    [InlineData(0, 500)]
    [InlineData(1, 750)]
    [InlineData(99, 25250)]
    [InlineData(100, 25500)]
    public void Each_level_costs_250_more_than_the_one_before(int level, int price)
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt(Cars.HatchbackName + "_EngineLevel", level));
        var gm = Level(run);
        Assert.Equal(price, gm.playerVehicle!.nextPriceForEngineUpgrade);
        Assert.Equal("Level: " + Numbers.F0(level) + " / 100", gm.upgradeEngineLevel!.Text);
        Assert.Equal(Numbers.F0(price), gm.upgradeEngineLevelPrice!.Text);
    }

    [Fact]
    public void An_upgrade_out_of_reach_unlocks_the_moment_a_payout_makes_it_affordable()
    {
        // One short of the first level's 500, so a payout of 1 lands exactly on the price and
        // shows that an equal amount is enough.
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 499));
        var gm = Level(run);
        Assert.True(gm.upgradeEngine!.IsLocked);
        Q_API.AddCurrency(1);
        Assert.False(gm.upgradeEngine.IsLocked);
    }

    [Fact]
    public void Buying_a_level_pays_its_price_stores_the_level_and_refreshes_before_and_after()
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 600));
        var gm = Level(run);
        int refreshes = 0;
        // A named local function, so the same handler can be taken off again right after the click
        // and later refreshes are not counted.
        void Count() => refreshes++;
        gm.Upgrades.Changed += Count;
        Assert.True(ClickInGarage(gm, GaragePanel.EngineUpgradeButton));
        gm.Upgrades.Changed -= Count;

        // 600 less the 500 for level 1 leaves 100, which is below the next price of 750, hence the
        // lock checked further down.
        Assert.Equal(100, Q_API.GetCurrency());
        Assert.Equal(1, Prefs.GetInt(Cars.HatchbackName + "_EngineLevel"));
        Assert.Equal("Level: 1 / 100", gm.upgradeEngineLevel!.Text);
        Assert.Equal(Numbers.F0(750), gm.upgradeEngineLevelPrice!.Text);
        Assert.True(gm.upgradeEngine!.IsLocked);
        // Once from the currency event with the old level, once more with the new one.
        Assert.Equal(2, refreshes);
    }

    /// <summary>
    /// Opens the vehicle menu first, since the upgrade buttons are clicked there. The result tells
    /// whether the click went through, and callers assert it so that a missed click is not mistaken
    /// for a refused purchase.
    /// </summary>
    static bool ClickInGarage(Q_GameManager gm, string button)
    {
        gm.OpenMenu(gm.vehicleSelectMenu);
        return UiDriver.Click(button);
    }

    [Fact]
    public void At_level_100_nothing_is_bought_and_the_button_stays_locked()
    {
        using var run = new RunFixture(seedStore: () =>
        {
            // Far more than the 25,500 shown at this level, so only the level cap can be what
            // locks the button.
            Prefs.SetInt("Currency", 1_000_000);
            Prefs.SetInt(Cars.HatchbackName + "_EngineLevel", 100);
        });
        var gm = Level(run);
        Assert.True(gm.upgradeEngine!.IsLocked);
        // Called directly, past the locked button, to show that the method itself refuses at the
        // cap.
        gm.UpgradeEngine();
        Assert.Equal(100, Prefs.GetInt(Cars.HatchbackName + "_EngineLevel"));
        Assert.Equal(1_000_000, Q_API.GetCurrency());
    }

    [Fact]
    public void The_video_offer_is_pressable_without_money_while_a_video_is_there_and_watching_it_raises_the_level_free()
    {
        using var run = new RunFixture();
        var gm = Level(run, engineForCurrency: false);
        gm.upgradeEngine!.CanUpgradeByVideo = true;
        gm.upgradeBoost!.CanUpgradeByVideo = false;
        gm.CheckAllUpgrades();
        Assert.True(gm.upgradeEngine.IsLocked, "no video has loaded yet");
        // The poll runs while the garage is open.
        gm.OpenMenu(gm.vehicleSelectMenu);
        Assert.True(run.RunUntil(() => !gm.upgradeEngine.IsLocked, 10f), "the poll should unlock it once a video is there");
        Assert.True(gm.upgradeBoost.IsLocked, "a currency upgrade with no money stays locked");

        Assert.True(ClickInGarage(gm, GaragePanel.EngineUpgradeButton));
        // Waits for both conditions, because the level and the closing of the video need not come
        // in the same frame.
        Assert.True(run.RunUntil(() => !AdPackage.IsShowing && Prefs.GetInt(Cars.HatchbackName + "_EngineLevel") == 1, 20f));

        Assert.Equal(0, Q_API.GetCurrency());
        Assert.False(gm.upgradeEngine.CanUpgradeByVideo, "the offer is used up");
    }

    [Fact]
    public void Without_a_video_the_offered_upgrade_shows_its_price_and_is_bought_for_cash_and_turns_back_when_one_comes()
    {
        // The fill setting is made in setUp, before the scene starts, so that no video can have
        // loaded by the time the garage opens.
        using var run = new RunFixture(seedStore: () => Q_API.Store(SaveKeys.Currency, 600),
            setUp: () => AdPackage.Settings = new AdSettings { Fill = AdFill.Never });
        var gm = Level(run, engineForCurrency: false);
        gm.upgradeEngine!.CanUpgradeByVideo = true;
        gm.upgradeBoost!.CanUpgradeByVideo = false;
        gm.OpenMenu(gm.vehicleSelectMenu);
        // Gives the open garage's poll time to find that there is no video and to swap the badge
        // for the price.
        run.Frames(60);
        var engine = gm.upgradeEngine;
        Assert.False(engine.adsContainer!.ActiveSelf, "no video can be had: the badge would promise one");
        Assert.True(engine.priceContainer!.ActiveSelf);
        Assert.False(engine.IsLocked, "600 in cash pays the 500 it costs");

        Assert.True(ClickInGarage(gm, GaragePanel.EngineUpgradeButton));
        run.Frames(2);
        Assert.Equal(1, Prefs.GetInt(Cars.HatchbackName + "_EngineLevel"));
        Assert.Equal(100, Q_API.GetCurrency());
        Assert.True(engine.IsLocked, "the next level's 750 is out of reach");

        // A video that loads later makes it the free offer again.
        AdPackage.Settings = new AdSettings { Fill = AdFill.Always };
        // Run again so that the new fill setting can bring a video. Only 100 in currency is left
        // against a price of 750, so the unlock below must come from the video.
        AdPackage.Initialize();
        Assert.True(run.RunUntil(() => !engine.IsLocked, 10f), "the offer opens once a video is there");
        Assert.True(engine.adsContainer.ActiveSelf);
    }

    [Fact]
    public void A_video_closed_early_grants_nothing_and_keeps_the_offer()
    {
        using var run = new RunFixture();
        var gm = Level(run, engineForCurrency: false);
        gm.upgradeEngine!.CanUpgradeByVideo = true;
        // The video has to be ready before the upgrade is asked for, or there would be none to
        // close early.
        Assert.True(run.RunUntil(() => AdsManager.Instance!.IsRewardVideoAvailable, 10f));
        gm.UpgradeEngine();
        run.Frames(5);
        Assert.True(UiDriver.Click(AdOverlay.CloseButtonName));
        run.Frames(5);
        Assert.Equal(0, Prefs.GetInt(Cars.HatchbackName + "_EngineLevel"));
        Assert.True(gm.upgradeEngine.CanUpgradeByVideo);
    }

    [Fact]
    public void Every_scene_start_offers_exactly_one_upgrade_for_a_video()
    {
        using var run = new RunFixture();
        var seen = new HashSet<int>();
        // If the three were equally likely, eight starts would all agree only once in 3^7 = 2187
        // times, so the final check hardly ever fails by chance.
        for (int start = 0; start < 8; start++)
        {
            run.Frames(2);
            var gm = Q_GameManager.Instance!;
            UpgradeButton[] buttons = [gm.upgradeEngine!, gm.upgradeBoost!, gm.upgradeBonus!];
            Assert.Single(buttons, b => b.CanUpgradeByVideo);
            seen.Add(Array.FindIndex(buttons, b => b.CanUpgradeByVideo));
            LevelFlow.ReloadScene();
            // Lets the reload take place before the next round reads the manager, which must be
            // the new scene's.
            run.Frames(1);
        }
        Assert.True(seen.Count > 1, "the offer is picked at random");
    }
}
