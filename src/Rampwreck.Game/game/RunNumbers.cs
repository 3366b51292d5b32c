using System.Numerics;

namespace Rampwreck.Game;

/// <summary>
/// The numbers of a run at one moment, taken together once a frame: what the display shows, the finish pays and the
/// report prints. <see cref="LaunchPosition"/> is zero until the launch.
/// </summary>
public readonly record struct RunNumbers(
    Vector3 LaunchPosition,
    float LaunchSpeed,
    float Speed,
    float Distance,
    float MaxDistance,
    int CrashScore,
    int BonusScore,
    float ScoreMultiplier,
    int Score,
    bool Completed);
