/*
 * Each test starts its own run with RunFixture, often with preferences seeded through seedStore,
 * and gets the level's controller from Level. From there it either calls the controller's methods
 * directly or presses the garage's buttons with UiDriver.Click, which also proves their bindings.
 * Outcomes are read from the stored preferences, from the roster's active objects and from the
 * labels and buttons on screen. A car's own name is the key that marks it as owned, while
 * "SelectedVehicle" holds the index of the chosen one, so owning, selecting and merely showing a
 * car are checked apart.
 */
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>Paging through the roster, buying and selecting vehicles in the level's garage.</summary>
[Collection(nameof(GarageTests))]
public sealed class GarageTests
{
    /// <summary>
    /// Runs two frames before reading the controller. Call it again after a restart: the reload
    /// brings a new controller, and the old reference then points at the previous level.
    /// </summary>
    static Q_GameManager Level(RunFixture run)
    {
        run.Frames(2);
        return Q_GameManager.Instance!;
    }

    /// <summary>
    /// The label is looked up with inactive objects included because the buy button is hidden for
    /// an owned car, and its price text is still checked then.
    /// </summary>
    static string PriceText(Q_GameManager gm) => gm.buyVehicleButton!.Object.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text;

    [Fact]
    public void Paging_wraps_round_the_roster_both_ways_and_shows_each_car_alone()
    {
        // Starting on the last index, 3, makes a single step forward wrap to 0 and a single step
        // back wrap to 3 again.
        using var run = new RunFixture(vehicle: 3);
        var gm = Level(run);
        gm.NextVehicle();
        Assert.Equal(0, gm.SelectedVehicle);
        gm.PreviousVehicle();
        Assert.Equal(3, gm.SelectedVehicle);
        Assert.Same(gm.AllPlayerVehicles[3], gm.playerVehicle);
        // Exactly one car may be active: the cars paged past have to be switched off again.
        Assert.Single(gm.AllPlayerVehicles, c => c!.Object.ActiveSelf);
        Assert.False(gm.playerVehicle!.isControllable);
    }

    [Fact]
    public void Every_car_paged_to_in_the_garage_stands_on_its_wheels_on_the_runway_while_it_turns()
    {
        using var run = new RunFixture();
        var gm = Level(run);
        gm.OpenMenu(gm.vehicleSelectMenu);
        run.Frames(30);
        // Where the starter rests, settled before the menus came up: every car stands at about that height.
        float rest = gm.playerVehicle!.Transform.Position.Y;
        // Index 0 is skipped since the starter supplied the reference height. Each later car gets
        // 30 frames to settle before it is measured.
        for (int i = 1; i < gm.AllPlayerVehicles.Count; i++)
        {
            Assert.True(UiDriver.Click(Menus.NextVehicleButton));
            run.Frames(30);
            var car = gm.playerVehicle!;
            Assert.Equal(i, gm.SelectedVehicle);
            // The turntable turns it on the spot, not in the air where it was dropped from.
            Assert.InRange(car.Transform.Position.Y, rest - 0.4f, rest + 0.4f);
            // The spawn point's rotation is the one without any turn, so a difference shows that
            // the turntable is moving the car.
            Assert.NotEqual(gm.spawnPoint!.Transform.Rotation, car.Transform.Rotation);
            // The lowest point a wheel can reach is its centre height less radius and suspension
            // travel. A centre at 0.6 with radius 0.35 and travel 0.2 reaches 0.05 and passes; a
            // car still hanging a metre up would not.
            foreach (var w in car.wheels)
                Assert.True(w.wheelCollider!.Transform.Position.Y - w.wheelCollider.Radius - w.wheelCollider.SuspensionDistance < 0.2f,
                    $"{car.Object.Name}: a wheel hangs in the air");
        }
    }

    [Fact]
    public void The_free_starter_is_owned_the_first_time_it_is_shown()
    {
        using var run = new RunFixture();
        var gm = Level(run);
        // Nothing was bought in this test, so the 1 under the car's name can only come from the
        // free car having been shown.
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
        // With 1000 the coupe is 500 out of reach; 1500 matches its price exactly, so the case
        // also pins that an equal balance is enough and leaves 0.
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", balance));
        var gm = Level(run);
        gm.NextVehicle();       // the coupe, 1500

        Assert.False(gm.selectVehicleButton!.Object.ActiveSelf);
        Assert.True(gm.buyVehicleButton!.Object.ActiveSelf);
        Assert.Equal("Buy Vehicle 1500", PriceText(gm));
        Assert.Equal(affordable, gm.buyVehicleButton.Interactable);

        // Called directly, not through the button: with too little cash the method itself must
        // refuse, since a disabled button does not stop this call.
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
        // Gives ownership of the whole roster without spending, so the pickup at index 2 offers
        // its select button. The loop at the end checks that this ownership outlives the reload.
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

    [Theory]
    [InlineData(Menus.GarageBackButton)]
    [InlineData(GaragePanel.GaragePlayButton)]
    public void Leaving_the_garage_puts_the_stored_selection_back_so_a_car_only_looked_at_is_never_driven(string leaveBy)
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 100_000));
        var gm = Level(run);
        gm.OpenMenu(gm.vehicleSelectMenu);
        Assert.True(UiDriver.Click(Menus.NextVehicleButton));       // the coupe, not owned
        Assert.Same(gm.AllPlayerVehicles[1], gm.playerVehicle);
        Assert.True(UiDriver.Click(Menus.NextVehicleButton));       // the pickup, bought but not selected
        // Buying stores ownership only. The stored selection stays 0, which is why both ways out
        // must bring back the hatchback and not the pickup.
        Assert.True(UiDriver.Click(Menus.BuyVehicleButton));

        Assert.True(UiDriver.Click(leaveBy));

        Assert.Same(gm.AllPlayerVehicles[0], gm.playerVehicle);
        Assert.Single(gm.AllPlayerVehicles, c => c!.Object.ActiveSelf);
        Assert.Equal(0, Prefs.GetInt("SelectedVehicle"));
        // Both buttons restore the selection, but only the play button also starts the game.
        Assert.Equal(leaveBy == GaragePanel.GaragePlayButton, gm.gameStarted);
        run.Frames(30);
        Assert.False(gm.playerVehicle!.rigid!.IsKinematic, "the turntable gives the car back to physics");
        // The turn is gone; what is left is the pitch the car rests at on its springs.
        var rest = gm.AllPlayerVehicles[2]!.Transform.Rotation;
        // The pickup was the last car on the turntable, so its rotation is the one checked. The Y
        // and Z parts must be exactly zero, while an X part of 0.01 allows a pitch of roughly one
        // degree.
        Assert.Equal((0f, 0f), (rest.Y, rest.Z));
        Assert.InRange(rest.X, -0.01f, 0.01f);
    }

    [Fact]
    public void The_garage_card_tells_the_car_in_use_and_what_is_missing_for_one_not_owned()
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 1000));
        var gm = Level(run);
        gm.OpenMenu(gm.vehicleSelectMenu);
        var info = gm.vehicleSelectMenu!.GetComponent<GarageInfo>()!;
        Assert.Equal("IN USE", info.status!.Text);
        Assert.Equal("SELECTED", info.selectCaption!.Text);
        Assert.Equal("FRONT", info.drive!.Text);

        gm.NextVehicle();       // the coupe, 1500
        Assert.Equal("NEED " + Numbers.F0(500) + " MORE", info.missingCash!.Text);
        Assert.Equal("REAR", info.drive.Text);
        // The balance reaches exactly 1500 and no frame runs before the next check, so the card
        // has to follow the change in currency at once.
        Q_API.AddCurrency(500);
        Assert.Equal("", info.missingCash.Text);
    }

    [Fact]
    public void A_garage_without_its_select_button_is_one_clear_line_not_a_silent_skip()
    {
        using var run = new RunFixture();
        var gm = Level(run);
        gm.selectVehicleButton = null;
        // Showing the car again makes the controller set its garage buttons, which is where the
        // missing one must be reported.
        gm.SpawnVehicle();
        Assert.Single(run.Log.Errors, e => e.Contains("no select vehicle button", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(null)]         // the mouse
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void Selecting_a_bought_car_tells_it_is_in_use_at_once(Key? key)
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 100_000));
        var gm = Level(run);
        gm.OpenMenu(gm.vehicleSelectMenu);
        var info = gm.vehicleSelectMenu!.GetComponent<GarageInfo>()!;
        Assert.True(UiDriver.Click(Menus.NextVehicleButton));       // the coupe
        Assert.True(UiDriver.Click(Menus.BuyVehicleButton));
        // Lets the card settle in the state between buying and selecting, so that the later change
        // to "IN USE" can only come from the selection.
        run.Frames(1);
        Assert.Equal(("OWNED", "SELECT"), (info.status!.Text, info.selectCaption!.Text));

        if (key is Key k)
        {
            // A key press acts on the focused button, so focus comes first. The tap is then
            // handled within the next two frames, whereas the mouse click is checked without
            // running any.
            UiNavigation.Focus(gm.selectVehicleButton!);
            ((ScriptedInput)GameInput.Source!).TapKey(k);
            run.Frames(2);
        }
        else Assert.True(UiDriver.Click(Menus.SelectVehicleButton));

        Assert.Equal(1, Prefs.GetInt("SelectedVehicle"));
        Assert.Equal(("IN USE", "SELECTED"), (info.status.Text, info.selectCaption.Text));
        Assert.False(gm.selectVehicleButton!.Interactable, "the car in use is not selected again");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_missing_garage_button_is_said_once_and_the_other_is_still_set(bool noSelect, bool noBuy)
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 100));
        var gm = Level(run);
        // Both buttons are kept in locals before the fields are cleared, so the one still assigned
        // can be inspected later on.
        var select = gm.selectVehicleButton!;
        var buy = gm.buyVehicleButton!;
        if (noSelect) gm.selectVehicleButton = null;
        if (noBuy) gm.buyVehicleButton = null;
        // Eight steps end on the hatchback again and set the buttons each time. An error logged on
        // every step would be counted several times here instead of once.
        for (int i = 0; i < 8; i++) gm.NextVehicle();       // twice round the roster of four

        Assert.Equal(noSelect ? 1 : 0, run.Log.Errors.Count(e => e.Contains("no select vehicle button", StringComparison.Ordinal)));
        Assert.Equal(noBuy ? 1 : 0, run.Log.Errors.Count(e => e.Contains("no buy vehicle button", StringComparison.Ordinal)));
        // The total rules out any further error, such as a failed access to the missing button.
        Assert.Equal((noSelect ? 1 : 0) + (noBuy ? 1 : 0), run.Log.Errors.Count);

        gm.NextVehicle();                                   // the coupe, 1500: not owned, not affordable
        if (!noBuy)
        {
            Assert.True(buy.Object.ActiveSelf);
            Assert.Equal("Buy Vehicle 1500", buy.Object.GetComponentInChildren<TextLabel>(includeInactive: true)!.Text);
            Assert.False(buy.Interactable);
        }
        gm.PreviousVehicle();                               // the hatchback, owned
        if (!noSelect) Assert.True(select.Object.ActiveSelf);
        if (!noBuy) Assert.False(buy.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(16_777_217)]
    [InlineData(int.MaxValue)]
    public void The_cash_card_shows_a_large_balance_to_the_last_digit(int balance)
    {
        // 16,777,217 is the first whole number a float cannot hold; passing through one would show
        // 16,777,216. In the same way int.MaxValue would come out one too high.
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", balance));
        var gm = Level(run);
        Assert.All(gm.cashText, l => Assert.Equal(balance.ToString(System.Globalization.CultureInfo.CurrentCulture), l!.Text));
    }
}
