using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// Which levels the player has finished, and what finishing one opens. A level counts as completed once a finished run
/// reached its finish line; that is stored as a flag of its own, because the last level opens nothing to tell by.
/// Saves from before the flag still count: a level whose next level is unlocked was finished, since only its finish
/// unlocks that one.
/// </summary>
public static class LevelCompletion
{
    /// <summary>True when a run has reached this level's finish line (or, in an older save, the next level is open).</summary>
    public static bool IsCompleted(int buildIndex)
    {
        if (CustomLevels.IsCustom(buildIndex)) return Q_PrefsX.GetBool(SaveKeys.Completed(buildIndex));
        if (!IsLevel(buildIndex)) return false;
        if (Q_PrefsX.GetBool(SaveKeys.Completed(buildIndex))) return true;
        return IsLevel(buildIndex + 1) && Q_API.CheckLevel(buildIndex + 1);
    }

    /// <summary>
    /// Stores the finish of a run that reached the level's line: the level completed and the next one unlocked. Says
    /// what was new, read before anything was stored.
    /// </summary>
    public static FinishOutcome Complete(int buildIndex)
    {
        // A custom level stands alone: it opens nothing and ends no game.
        if (CustomLevels.IsCustom(buildIndex))
        {
            Q_PrefsX.SetBool(SaveKeys.Completed(buildIndex), true);
            return new FinishOutcome(Completed: true, UnlockedLevel: null, EndsTheGame: false);
        }
        int next = buildIndex + 1;
        bool hasNext = IsLevel(next);
        bool opensNext = hasNext && !Q_API.CheckLevel(next);
        bool first = !IsCompleted(buildIndex);
        if (IsLevel(buildIndex)) Q_PrefsX.SetBool(SaveKeys.Completed(buildIndex), true);
        if (hasNext) Q_API.UnlockLevel(next);
        return new FinishOutcome(Completed: true, UnlockedLevel: opensNext ? next : null, EndsTheGame: first && !hasNext && IsLevel(buildIndex));
    }

    /// <summary>The level number players see (1 to 5) of a build index.</summary>
    public static int Number(int buildIndex) => buildIndex - GameContent.FirstLevel + 1;

    static bool IsLevel(int buildIndex) => CustomLevels.IsBuiltIn(buildIndex) && buildIndex < SceneLoader.SceneCount;
}
