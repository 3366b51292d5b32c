using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>Whether a run meets a challenge: a pure function of the challenge and the run's outcome.</summary>
public static class ChallengeRules
{
    /// <summary>A wreck resting this far below the track's level lies in a gap, not on the far side of it.</summary>
    public const float InGapDrop = 2f;

    public static bool IsMet(Challenge challenge, RunOutcome run)
    {
        ArgumentNullException.ThrowIfNull(challenge);
        int target = challenge.Target;
        return challenge.Kind switch
        {
            ChallengeKind.Distance => run.Distance >= target,
            ChallengeKind.Destruction => run.Destruction >= target,
            ChallengeKind.Walls => run.WallsHit >= target,
            ChallengeKind.Towers => run.TowersDown >= target,
            ChallengeKind.Strikes => run.Strikes >= target,
            ChallengeKind.Height => run.TopHeight >= target,
            ChallengeKind.RestBeyond => run.RestAlong >= target && run.RestDrop < InGapDrop,
            _ => false,
        };
    }
}
