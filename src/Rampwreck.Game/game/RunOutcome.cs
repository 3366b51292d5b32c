namespace Rampwreck.Game;

/// <summary>
/// What a finished run did, as the challenges read it: its distance and destruction, and what it observed of the
/// field (<see cref="RunObserver"/>).
/// </summary>
public readonly record struct RunOutcome(
    float Distance,
    int Destruction,
    int WallsHit = 0,
    int TowersDown = 0,
    int Strikes = 0,
    float TopHeight = 0f,
    float RestAlong = 0f,
    float RestDrop = 0f);
