using System.Globalization;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>The garage panel: paging through the roster, buying a car and selecting an owned one for play.</summary>
public sealed class Garage(Q_GameManager gm)
{
    public void Next()
    {
        int count = gm.allPlayerVehicles.Length;
        gm.selectedVehicle = gm.selectedVehicle < count - 1 ? gm.selectedVehicle + 1 : 0;
        gm.SpawnVehicle();
    }

    public void Previous()
    {
        int count = gm.allPlayerVehicles.Length;
        gm.selectedVehicle = gm.selectedVehicle <= 0 ? count - 1 : gm.selectedVehicle - 1;
        gm.SpawnVehicle();
    }

    /// <summary>Shows the car at this roster place, as paging to it does (a replay shows the cars its run showed).</summary>
    public void Show(int index)
    {
        if (index < 0 || index >= gm.allPlayerVehicles.Length) return;
        gm.selectedVehicle = index;
        gm.SpawnVehicle();
    }

    /// <summary>Plays the shown vehicle from now on, also in later scenes.</summary>
    public void Select()
    {
        if (gm.selectedVehicle < 0 || gm.selectedVehicle >= gm.allPlayerVehicles.Length) return;
        Q_API.Store(SaveKeys.SelectedVehicle, gm.selectedVehicle);
        gm.playerVehicle = gm.allPlayerVehicles[gm.selectedVehicle];
        Selected?.Invoke();
    }

    /// <summary>Raised after a selection is stored, for the read-outs that tell the car in use.</summary>
    public event Action? Selected;

    /// <summary>
    /// Shows the stored selection again. Leaving the garage calls it, so a car that was only looked at (owned or not)
    /// is never the one driven.
    /// </summary>
    public void ShowSelected()
    {
        int stored = Prefs.GetInt(SaveKeys.SelectedVehicle, 0);
        if (stored == gm.selectedVehicle && ReferenceEquals(gm.playerVehicle, Copy(stored))) return;
        gm.selectedVehicle = stored;
        gm.SpawnVehicle();
    }

    Q_CarController? Copy(int index) => index >= 0 && index < gm.allPlayerVehicles.Length ? gm.allPlayerVehicles[index] : null;

    /// <summary>Buys the shown vehicle when the player can pay for it; buying does not select it.</summary>
    public void Buy()
    {
        var entry = RosterEntry();
        if (entry == null || Q_API.GetCurrency() < entry.price) return;
        Q_PrefsX.SetBool(OwnershipKey(entry), true);
        Q_API.ConsumeCurrency(entry.price);
        gm.SpawnVehicle();
    }

    /// <summary>Debug button: every vehicle owned.</summary>
    public void UnlockAll()
    {
        foreach (var entry in Q_PlayerVehicles.Instance!.vehicles) Q_PrefsX.SetBool(OwnershipKey(entry), true);
        gm.SpawnVehicle();
    }

    /// <summary>The select button for an owned vehicle; for another, the buy button with its price, pressable when affordable.</summary>
    public void RefreshButtons()
    {
        var entry = RosterEntry();
        if (entry == null) return;
        if (entry.price <= 0) Q_PrefsX.SetBool(OwnershipKey(entry), true);
        bool owned = Prefs.GetInt(OwnershipKey(entry)) == 1;
        var buy = gm.buyVehicleButton;
        var select = gm.selectVehicleButton;
        // A missing button is a fault of the scene: said once per button, and the other one is still set.
        if (select == null) SayMissing(ref saidNoSelect, "select");
        else select.Object.SetActive(owned);
        if (buy == null)
        {
            SayMissing(ref saidNoBuy, "buy");
            return;
        }
        buy.Object.SetActive(!owned);
        var priceLabel = buy.GetComponent<TextLabel>() ?? buy.GetComponentInChildren<TextLabel>(includeInactive: true);
        if (priceLabel != null) priceLabel.Text = owned ? "" : "Buy Vehicle " + entry.price.ToString(CultureInfo.InvariantCulture);
        if (!owned) buy.Interactable = Q_API.GetCurrency() >= entry.price;
    }

    bool saidNoSelect, saidNoBuy;

    static void SayMissing(ref bool said, string which)
    {
        if (said) return;
        said = true;
        Log.Error($"The garage has no {which} vehicle button; it shows without one.");
    }

    Q_PlayerVehicles.Vehicles? RosterEntry()
    {
        var roster = Q_PlayerVehicles.Instance?.vehicles;
        int i = gm.selectedVehicle;
        return roster != null && i >= 0 && i < roster.Length ? roster[i] : null;
    }

    /// <summary>How many cars of the roster the player owns (a free one counts), and how many there are.</summary>
    public static (int Owned, int Of) CarsOwned()
    {
        var roster = Q_PlayerVehicles.Instance?.vehicles ?? [];
        int owned = roster.Count(e => e.carController != null && (e.price <= 0 || Prefs.GetInt(OwnershipKey(e)) == 1));
        return (owned, roster.Length);
    }

    static string OwnershipKey(Q_PlayerVehicles.Vehicles entry) => SaveKeys.Ownership(entry.carController!.Object.Name);
}
