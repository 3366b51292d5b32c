using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>
/// The player's totals over every finished run, for the ending: runs, metres flown, destruction and cash earned. Each
/// is one integer under a key of its own, stopping at the largest one rather than wrapping.
/// </summary>
public static class PlayerTotals
{
    public static int Runs => Prefs.GetInt(SaveKeys.TotalRuns);

    public static int Distance => Prefs.GetInt(SaveKeys.TotalDistance);

    public static int Destruction => Prefs.GetInt(SaveKeys.TotalDestruction);

    public static int Cash => Prefs.GetInt(SaveKeys.TotalCash);

    /// <summary>Counts one finished run: its whole metres, its destruction and the score it paid.</summary>
    public static void AddRun(float distance, int destruction, int paid)
    {
        Add(SaveKeys.TotalRuns, 1);
        Add(SaveKeys.TotalDistance, float.IsFinite(distance) ? (long)MathF.Max(0f, distance) : 0L);
        Add(SaveKeys.TotalDestruction, destruction);
        AddCash(paid);
    }

    /// <summary>Cash a run paid after its finish (the video's multiplied rest).</summary>
    public static void AddCash(long paid) => Add(SaveKeys.TotalCash, paid);

    static void Add(string key, long amount)
    {
        if (amount <= 0) return;
        Q_API.Store(key, (int)Math.Min(int.MaxValue, Prefs.GetInt(key) + amount));
    }
}
