namespace Rampwreck.Game;

/// <summary>
/// What a finished run changed of the player's progress, as the finish panel tells it: whether it reached the finish
/// line, the level it unlocked for the first time (a build index), and whether it finished the last level for the
/// first time, which ends the game.
/// </summary>
public readonly record struct FinishOutcome(bool Completed, int? UnlockedLevel, bool EndsTheGame);
