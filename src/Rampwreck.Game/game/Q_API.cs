using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>The player's currency and level unlocks in the preference store, and the move to another level.</summary>
#pragma warning disable CA1707
public static class Q_API
{
    const string CurrencyKey = "Currency";
    const string UnlockedLevelKey = "UnlockedLevel";
    const string SelectedSceneKey = "SelectedScene";

    /// <summary>Raised with the signed change after every change of the currency has been stored.</summary>
    public static event Action<int>? OnPlayerCoinsChanged;

    public static int GetCurrency() => Prefs.GetInt(CurrencyKey);

    public static void AddCurrency(int add)
    {
        Store(CurrencyKey, Saturated((long)GetCurrency() + add));
        OnPlayerCoinsChanged?.Invoke(add);
    }

    /// <summary>Takes the amount off without checking the balance: the callers check that the player can pay.</summary>
    public static void ConsumeCurrency(int consume)
    {
        Store(CurrencyKey, Saturated((long)GetCurrency() - consume));
        OnPlayerCoinsChanged?.Invoke(-consume);
    }

    public static bool CheckLevel(int sceneIndex) => Prefs.GetInt(UnlockedLevelKey + Index(sceneIndex)) == 1;

    /// <summary>Unlocks a level of the build; an index past the last scene does nothing.</summary>
    public static void UnlockLevel(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= SceneLoader.SceneCount) return;
        Q_PrefsX.SetBool(UnlockedLevelKey + Index(sceneIndex), true);
    }

    /// <summary>Selects a level of the build and loads it in place of the current one; past the last scene nothing happens.</summary>
    public static void NextLevel(int sceneIndex)
    {
        // A negative index is no level either; loading it would fail.
        if (sceneIndex < 0 || sceneIndex >= SceneLoader.SceneCount) return;
        Store(SelectedSceneKey, sceneIndex);
        SceneLoader.Load(sceneIndex);
    }

    /// <summary>
    /// Writes one value. A write the file does not take (locked, read-only, full) is kept and retried by the store,
    /// which says so once; any other failure of the store is one clear line here, rather than a finish panel left half
    /// set up.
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

    static string Index(int sceneIndex) => sceneIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // A balance never wraps round: a huge payout stops at the largest amount the store holds.
    static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
#pragma warning restore CA1707
