namespace Rampwreck.Engine.Tweening;

/// <summary>The running tweens, stepped once per frame in the frame-update phase. (Placeholder.)</summary>
public static class Tweens
{
    internal static void StepAll(float dt)
    {
        _ = dt;
    }

    internal static void KillAll()
    {
    }
}
