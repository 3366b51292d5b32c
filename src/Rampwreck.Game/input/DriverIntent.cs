namespace Rampwreck.Game;

/// <summary>
/// What the driver wants in one frame: the throttle, and in flight the roll and pitch of air control. The car, air
/// control and the display read only this; a replay file stores it as it was and plays it back as it is.
/// </summary>
/// <param name="Throttle">[-1, 1]; the car takes [0, 1] of it (a negative axis is no throttle).</param>
/// <param name="Roll">[-1, 1]; positive rolls the car to its right.</param>
/// <param name="Pitch">[-1, 1]; positive drops the nose.</param>
public readonly record struct DriverIntent(float Throttle, float Roll, float Pitch)
{
    /// <summary>Every part finite and within [-1, 1]: what any source of this game can give.</summary>
    public bool IsValid => InRange(Throttle) && InRange(Roll) && InRange(Pitch);

    static bool InRange(float x) => MathF.Abs(x) <= 1f;
}
