using System.Globalization;

namespace Rampwreck.Game;

/// <summary>
/// Every key the game keeps in the preference store, in one place. Saves on players' disks use these texts, so
/// none of them may change.
/// </summary>
public static class SaveKeys
{
    /// <summary>The player's balance.</summary>
    public const string Currency = "Currency";

    /// <summary>Build index of the level the player chose last.</summary>
    public const string SelectedScene = "SelectedScene";

    /// <summary>Roster index of the car the player drives.</summary>
    public const string SelectedVehicle = "SelectedVehicle";

    const string UnlockedLevelPrefix = "UnlockedLevel";
    const string EngineLevelSuffix = "_EngineLevel";
    const string BoostLevelSuffix = "_BoostLevel";
    const string BonusLevelSuffix = "_BonusLevel";

    /// <summary>The unlock flag of a level: "UnlockedLevel" and the build index, no leading zeros.</summary>
    public static string UnlockedLevel(int buildIndex) => UnlockedLevelPrefix + buildIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>A car's ownership flag is stored under its roster template's name, with nothing added.</summary>
    public static string Ownership(string templateName) => templateName;

    /// <summary>Upgrade levels are stored under the name of the car's object in the level.</summary>
    public static string EngineLevel(string carObjectName) => carObjectName + EngineLevelSuffix;

    public static string BoostLevel(string carObjectName) => carObjectName + BoostLevelSuffix;

    public static string BonusLevel(string carObjectName) => carObjectName + BonusLevelSuffix;

    // Records have a prefix of their own, so they can never meet a key of the progress above.
    const string RecordsPrefix = "Records.Level";

    /// <summary>The best score of a car on a level: "Records.Level" + build index + "." + car + ".Score".</summary>
    public static string BestScore(int buildIndex, string carName) => RecordKey(buildIndex, carName, ".Score");

    /// <summary>The longest distance in whole metres of a car on a level.</summary>
    public static string LongestDistance(int buildIndex, string carName) => RecordKey(buildIndex, carName, ".Distance");

    // Challenges met have a prefix of their own too.
    const string ChallengesPrefix = "Challenges.";

    /// <summary>A challenge met on a level, for ever: "Challenges." + build index + "." + the challenge's id.</summary>
    public static string Challenge(int buildIndex, string id) =>
        ChallengesPrefix + buildIndex.ToString(CultureInfo.InvariantCulture) + "." + id;

    static string RecordKey(int buildIndex, string carName, string what) =>
        RecordsPrefix + buildIndex.ToString(CultureInfo.InvariantCulture) + "." + carName + what;
}
