using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>The best score and the longest distance of each car on each level, kept across launches.</summary>
public static class Records
{
    /// <summary>
    /// What a finished run beat; <see cref="MetresGained"/> is how many whole metres further it flew than the distance
    /// record it beat (null when it beat none, or set the first one).
    /// </summary>
    public readonly record struct Result(bool NewBestScore, bool NewLongestDistance, int? MetresGained = null);

    /// <summary>Keeps the run's score and distance where they beat the stored ones; a first run sets both.</summary>
    public static Result Submit(int buildIndex, string carName, int score, float distance)
    {
        string scoreKey = SaveKeys.BestScore(buildIndex, carName);
        string distanceKey = SaveKeys.LongestDistance(buildIndex, carName);
        int metres = (int)distance;
        bool betterScore = !Prefs.HasKey(scoreKey) || score > Prefs.GetInt(scoreKey);
        int? before = LongestDistance(buildIndex, carName);
        bool longer = before == null || metres > before;
        if (betterScore) Q_API.Store(scoreKey, score);
        if (longer) Q_API.Store(distanceKey, metres);
        return new Result(betterScore, longer, longer && before is int b ? metres - b : null);
    }

    /// <summary>The longest distance in whole metres of a car on a level, or null before that car has played it.</summary>
    public static int? LongestDistance(int buildIndex, string carName)
    {
        string key = SaveKeys.LongestDistance(buildIndex, carName);
        return Prefs.HasKey(key) ? Prefs.GetInt(key) : null;
    }

    /// <summary>The best score of any car on a level, or null before the level has been played.</summary>
    public static int? BestScore(int buildIndex)
    {
        int? best = null;
        var roster = Q_PlayerVehicles.Instance?.vehicles ?? [];
        foreach (var entry in roster)
        {
            var template = entry.carController;
            if (template == null) continue;
            string key = SaveKeys.BestScore(buildIndex, template.Object.Name);
            if (!Prefs.HasKey(key)) continue;
            int score = Prefs.GetInt(key);
            if (best == null || score > best) best = score;
        }
        return best;
    }
}
