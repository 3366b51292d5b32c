using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>Paging through the roster, buying and selecting vehicles in the level's garage.</summary>
public sealed class GarageTests
{
    static Q_GameManager Level(RunFixture run)
    {
        run.Frames(2);
        return Q_GameManager.Instance!;
    }

    static string PriceText(Q_GameManager gm) => gm.buyVehicleButton!.Object.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text;

    [Fact]
    public void Paging_wraps_round_the_roster_both_ways_and_shows_each_car_alone()
    {
        using var run = new RunFixture(vehicle: 3);
        var gm = Level(run);
        gm.NextVehicle();
        Assert.Equal(0, gm.SelectedVehicle);
        gm.PreviousVehicle();
        Assert.Equal(3, gm.SelectedVehicle);
        Assert.Same(gm.AllPlayerVehicles[3], gm.playerVehicle);
        Assert.Single(gm.AllPlayerVehicles, c => c!.Object.ActiveSelf);
        Assert.False(gm.playerVehicle!.isControllable);
    }

    [Fact]
    public void The_free_starter_is_owned_the_first_time_it_is_shown()
    {
        using var run = new RunFixture();
        var gm = Level(run);
        Assert.Equal(1, Prefs.GetInt(Cars.HatchbackName));
        Assert.True(gm.selectVehicleButton!.Object.ActiveSelf);
        Assert.False(gm.buyVehicleButton!.Object.ActiveSelf);
        Assert.Equal("", PriceText(gm));
    }

    [Theory]
    [InlineData(1000, false)]
    [InlineData(1500, true)]
    public void A_priced_car_shows_its_price_on_a_buy_button_pressable_only_when_affordable(int balance, bool affordable)
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", balance));
        var gm = Level(run);
        gm.NextVehicle();       // the coupe, 1500

        Assert.False(gm.selectVehicleButton!.Object.ActiveSelf);
        Assert.True(gm.buyVehicleButton!.Object.ActiveSelf);
        Assert.Equal("Buy Vehicle 1500", PriceText(gm));
        Assert.Equal(affordable, gm.buyVehicleButton.Interactable);

        gm.BuyVehicle();
        Assert.Equal(affordable ? 0 : balance, Q_API.GetCurrency());
        Assert.Equal(affordable, Prefs.GetInt(Cars.CoupeName) == 1);
        Assert.Equal(affordable, gm.selectVehicleButton.Object.ActiveSelf);
        Assert.Equal(affordable ? 0 : balance, int.Parse(gm.cashText[0]!.Text, System.Globalization.CultureInfo.CurrentCulture));
        // Buying does not select.
        Assert.Equal(0, Prefs.GetInt("SelectedVehicle"));
    }

    [Fact]
    public void A_selected_car_is_the_one_shown_when_the_level_loads_again()
    {
        using var run = new RunFixture();
        var gm = Level(run);
        gm.UnlockVehicles();
        gm.NextVehicle();
        gm.NextVehicle();
        Assert.True(gm.selectVehicleButton!.Object.ActiveSelf);
        gm.SelectVehicle();
        Assert.Equal(2, Prefs.GetInt("SelectedVehicle"));

        gm.Restart();
        var again = Level(run);
        Assert.NotSame(gm, again);
        Assert.Equal(2, again.SelectedVehicle);
        Assert.Equal(Cars.PickupName, again.playerVehicle!.Object.Name);
        foreach (var name in new[] { Cars.HatchbackName, Cars.CoupeName, Cars.PickupName, Cars.MuscleName })
            Assert.Equal(1, Prefs.GetInt(name));
    }
}
