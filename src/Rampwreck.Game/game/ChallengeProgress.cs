using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>One challenge after a run: met by this run, met for the first time by it, and met in the save.</summary>
public readonly record struct ChallengeResult(Challenge Challenge, bool MetThisRun, bool New, bool Met);

/// <summary>
/// The challenges met on each level, kept for ever in the save (a typed bool under <see cref="SaveKeys.Challenge"/>),
/// and the one-time cash bonus a challenge pays when it is first met.
/// </summary>
public static class ChallengeProgress
{
    public static bool IsMet(int buildIndex, Challenge challenge)
    {
        ArgumentNullException.ThrowIfNull(challenge);
        return Q_PrefsX.GetBool(SaveKeys.Challenge(buildIndex, challenge.Id));
    }

    /// <summary>How many of a level's challenges the save holds as met.</summary>
    public static int MetCount(int buildIndex, IReadOnlyList<Challenge> challenges)
    {
        ArgumentNullException.ThrowIfNull(challenges);
        int n = 0;
        foreach (var c in challenges)
            if (IsMet(buildIndex, c)) n++;
        return n;
    }

    /// <summary>
    /// Judges a finished run against the level's challenges, stores the ones it met for the first time and pays each
    /// of those its bonus once.
    /// </summary>
    public static IReadOnlyList<ChallengeResult> Settle(int buildIndex, IReadOnlyList<Challenge> challenges, RunOutcome run)
    {
        ArgumentNullException.ThrowIfNull(challenges);
        var results = new ChallengeResult[challenges.Count];
        for (int i = 0; i < challenges.Count; i++)
        {
            var c = challenges[i];
            bool before = IsMet(buildIndex, c);
            bool now = ChallengeRules.IsMet(c, run);
            bool first = now && !before;
            if (first)
            {
                // The mark goes first: a game that ends between the two writes loses a bonus rather than paying it twice.
                Q_PrefsX.SetBool(SaveKeys.Challenge(buildIndex, c.Id), true);
                if (c.Bonus > 0) Q_API.AddCurrency(c.Bonus);
            }
            results[i] = new ChallengeResult(c, now, first, before || now);
        }
        return results;
    }

    /// <summary>The cash the challenges first met in a run paid.</summary>
    public static int BonusPaid(IReadOnlyList<ChallengeResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int sum = 0;
        foreach (var r in results)
            if (r.New) sum += r.Challenge.Bonus;
        return sum;
    }
}
