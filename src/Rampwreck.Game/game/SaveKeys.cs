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
    const string CompletedLevelPrefix = "Completed";
    const string EngineLevelSuffix = "_EngineLevel";
    const string BoostLevelSuffix = "_BoostLevel";
    const string BonusLevelSuffix = "_BonusLevel";

    /// <summary>The unlock flag of a level: "UnlockedLevel" and the build index, no leading zeros.</summary>
    public static string UnlockedLevel(int buildIndex) => UnlockedLevelPrefix + buildIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The flag of a level whose finish line a run has reached: "Completed" and the build index, a typed bool. Older
    /// saves have none (see <see cref="LevelCompletion"/>). A custom level's: "Custom." + its hash + ".Completed".
    /// </summary>
    public static string Completed(int buildIndex) => CustomLevels.At(buildIndex) is { } custom
        ? CustomPrefix + custom.Key + ".Completed"
        : CompletedLevelPrefix + buildIndex.ToString(CultureInfo.InvariantCulture);

    /// <summary>A car's ownership flag is stored under its roster template's name, with nothing added.</summary>
    public static string Ownership(string templateName) => templateName;

    /// <summary>Upgrade levels are stored under the name of the car's object in the level.</summary>
    public static string EngineLevel(string carObjectName) => carObjectName + EngineLevelSuffix;

    public static string BoostLevel(string carObjectName) => carObjectName + BoostLevelSuffix;

    public static string BonusLevel(string carObjectName) => carObjectName + BonusLevelSuffix;

    // The player's totals over every finished run, for the ending; a prefix of their own like the records.
    /// <summary>Finished runs.</summary>
    public const string TotalRuns = "Totals.Runs";

    /// <summary>Whole metres flown from the launch, summed.</summary>
    public const string TotalDistance = "Totals.Distance";

    /// <summary>Destruction points, summed.</summary>
    public const string TotalDestruction = "Totals.Destruction";

    /// <summary>Cash the runs paid, the finish panel's videos included.</summary>
    public const string TotalCash = "Totals.Cash";

    // Records have a prefix of their own, so they can never meet a key of the progress above.
    const string RecordsPrefix = "Records.Level";

    /// <summary>The best score of a car on a level: "Records.Level" + build index + "." + car + ".Score".</summary>
    public static string BestScore(int buildIndex, string carName) => RecordKey(buildIndex, carName, ".Score");

    /// <summary>The longest distance in whole metres of a car on a level.</summary>
    public static string LongestDistance(int buildIndex, string carName) => RecordKey(buildIndex, carName, ".Distance");

    // Challenges met have a prefix of their own too.
    const string ChallengesPrefix = "Challenges.";

    /// <summary>
    /// A challenge met on a level, for ever: "Challenges." + build index + "." + the challenge's id; on a custom level
    /// "Custom." + its hash + ".Challenges." + the id.
    /// </summary>
    public static string Challenge(int buildIndex, string id) => CustomLevels.At(buildIndex) is { } custom
        ? CustomPrefix + custom.Key + "." + ChallengesPrefix + id
        : Composed(ChallengesPrefix, buildIndex, id, "");

    // A custom level's saves are keyed by the hash of its file, never by its place in the build list (which changes
    // with the files in the folder): "Custom." + 64 hex digits + what. An edited file is a new level with no saves.
    const string CustomPrefix = "Custom.";

    // On a custom level: "Custom." + hash + ".Records." + car + ".Score" (or ".Distance").
    static string RecordKey(int buildIndex, string carName, string what) => CustomLevels.At(buildIndex) is { } custom
        ? CustomPrefix + custom.Key + ".Records." + carName + what
        : Composed(RecordsPrefix, buildIndex, carName, what);

    // Prefix, build index, ".", name, suffix. The press of play, the record flag and the finish read records and
    // challenges by these keys; the names come from the content (cars, challenge ids), so there are a few dozen of
    // them, each built once per thread instead of once per read. (A custom level's keys are built at each read: few
    // play one, and its hash is its own.)
    [ThreadStatic] static Dictionary<(string Prefix, int Index, string Name, string What), string>? composed;

    static string Composed(string prefix, int buildIndex, string name, string what)
    {
        var made = composed ??= [];
        if (made.TryGetValue((prefix, buildIndex, name, what), out var key)) return key;
        key = prefix + buildIndex.ToString(CultureInfo.InvariantCulture) + "." + name + what;
        made.Add((prefix, buildIndex, name, what), key);
        return key;
    }
}
