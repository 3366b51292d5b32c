using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>The player's currency and level unlocks in the preference store, and the move to another level.</summary>
#pragma warning disable CA1707
public static class Q_API
{
    /// <summary>Raised with the signed change after every change of the currency has been stored.</summary>
    public static event Action<int>? OnPlayerCoinsChanged;

    public static int GetCurrency() => Prefs.GetInt(SaveKeys.Currency);

    /// <summary>Adds to the balance, and announces the change that was actually stored.</summary>
    public static void AddCurrency(int add) => ChangeCurrency(add);

    /// <summary>Takes the amount off without checking the balance: the callers check that the player can pay.</summary>
    public static void ConsumeCurrency(int consume) => ChangeCurrency(-(long)consume);

    // The event carries what the balance really moved by: less than asked when it stops at the limit, nothing when the
    // write was refused, so a listener adding up changes never counts money that is not there.
    static void ChangeCurrency(long change)
    {
        int before = GetCurrency();
        int after = Saturated(before + change);
        int changed = Store(SaveKeys.Currency, after) ? (int)Math.Clamp((long)after - before, int.MinValue, int.MaxValue) : 0;
        OnPlayerCoinsChanged?.Invoke(changed);
    }

    public static bool CheckLevel(int sceneIndex) => Prefs.GetInt(SaveKeys.UnlockedLevel(sceneIndex)) == 1;

    /// <summary>Unlocks a level of the build; an index past the last scene does nothing.</summary>
    public static void UnlockLevel(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= SceneLoader.SceneCount) return;
        Q_PrefsX.SetBool(SaveKeys.UnlockedLevel(sceneIndex), true);
    }

    /// <summary>Selects a level of the build and loads it in place of the current one; past the last scene nothing happens.</summary>
    public static void NextLevel(int sceneIndex)
    {
        // A negative index is no level either; loading it would fail.
        if (sceneIndex < 0 || sceneIndex >= SceneLoader.SceneCount) return;
        Store(SaveKeys.SelectedScene, sceneIndex);
        SceneLoader.Load(sceneIndex);
    }

    /// <summary>
    /// Writes one value; a save the disk refuses (read-only, full) is one clear line in the log and the game goes on
    /// with the stored value unchanged, rather than a finish panel left half set up.
    /// </summary>
    internal static bool Store(string key, int value)
    {
        try
        {
            Prefs.SetInt(key, value);
            return true;
        }
        catch (System.Data.Common.DbException ex)
        {
            Log.Error($"Could not save '{key}' ({ex.Message}); the game goes on without it.");
            return false;
        }
    }

    // A balance never wraps round: a huge payout stops at the largest amount the store holds.
    static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
#pragma warning restore CA1707
