using Rampwreck.Engine.Maths;

namespace Rampwreck.Game;

/// <summary>The score of a run, from what the controller measured in one frame.</summary>
public static class RunScore
{
    /// <summary>
    /// Distance and destruction are multiplied by the bonus multiplier, speed counts once: score =
    /// int(m * (distance + destruction) + speed), bonus = int(m * base) - int(base).
    /// </summary>
    public static int Compute(float distance, int crashScore, float speed, int bonusLevel, out float multiplier, out int bonus)
    {
        multiplier = Mathx.Lerp(1f, 10f, bonusLevel / 100f);
        float baseScore = distance + crashScore;
        float product = multiplier * baseScore;
        bonus = (int)product - (int)baseScore;
        return (int)(product + speed);
    }
}
