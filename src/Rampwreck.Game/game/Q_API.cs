using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>The player's currency and level unlocks in the preference store, and the move to another level.</summary>
#pragma warning disable CA1707
public static class Q_API
{
    static readonly HostEvent<Action<int>> onPlayerCoinsChanged = new();
    /// <summary>Raised with the signed change after every change of the currency has been stored.</summary>
    public static event Action<int>? OnPlayerCoinsChanged { add => onPlayerCoinsChanged.Add(value); remove => onPlayerCoinsChanged.Remove(value); }

    public static int GetCurrency() => Prefs.GetInt(SaveKeys.Currency);

    /// <summary>Adds to the balance, and announces the change that was actually stored.</summary>
    public static void AddCurrency(int add) => ChangeCurrency(add);

    /// <summary>Takes the amount off without checking the balance: the callers check that the player can pay.</summary>
    public static void ConsumeCurrency(int consume) => ChangeCurrency(-(long)consume);

    // The event carries what the balance really moved by (less than asked when it stops at the limit), so a listener
    // adding up changes never counts money that is not there. A write the file refuses still moves the balance: the
    // store keeps it and saves it once it can.
    static void ChangeCurrency(long change)
    {
        int before = GetCurrency();
        int after = Saturated(before + change);
        Store(SaveKeys.Currency, after);
        onPlayerCoinsChanged.Handlers?.Invoke((int)Math.Clamp((long)after - before, int.MinValue, int.MaxValue));
    }

    /// <summary>True for an unlocked level; a custom level is always open and stores no flag.</summary>
    public static bool CheckLevel(int sceneIndex) =>
        CustomLevels.IsCustom(sceneIndex) || Prefs.GetInt(SaveKeys.UnlockedLevel(sceneIndex)) == 1;

    /// <summary>Unlocks a level of the build; an index past the last scene, or a custom level, does nothing.</summary>
    public static void UnlockLevel(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= SceneLoader.SceneCount || CustomLevels.IsCustom(sceneIndex)) return;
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
    /// Writes one value. A write the file does not take (locked, read-only, full) is kept, read back and retried by the
    /// store, which says once that progress is not being saved.
    /// </summary>
    internal static void Store(string key, int value) => Prefs.SetInt(key, value);

    // A balance never wraps round: a huge payout stops at the largest amount the store holds.
    static int Saturated(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);
}
#pragma warning restore CA1707
