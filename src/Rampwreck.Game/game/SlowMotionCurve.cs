using Rampwreck.Engine.Maths;

namespace Rampwreck.Game;

/// <summary>
/// How one slow motion runs in real seconds: eased down to <see cref="Scale"/>, held until <see cref="Hold"/> after it
/// began, eased back to full speed over <see cref="EaseOut"/>.
/// </summary>
public readonly record struct SlowMotionCurve(float Scale, float EaseIn, float Hold, float EaseOut)
{
    /// <summary>The first hard impact of a run: a quarter speed for about a second and a half.</summary>
    public static SlowMotionCurve HardImpact { get; } = new(0.25f, 0.15f, 1.5f, 0.5f);

    /// <summary>Crossing the finish line: shorter and less deep, a moment to read the banner by.</summary>
    public static SlowMotionCurve FinishLine { get; } = new(0.35f, 0.12f, 0.9f, 0.4f);

    /// <summary>Real seconds from the start until it is back at full speed.</summary>
    public float Length => Hold + EaseOut;

    /// <summary>Game time's scale this many real seconds after it began.</summary>
    public float ScaleAt(float seconds)
    {
        if (seconds <= 0f || seconds >= Length) return 1f;
        if (seconds < EaseIn) return Mathx.Lerp(1f, Scale, SmoothStep(seconds / EaseIn));
        if (seconds < Hold) return Scale;
        return Mathx.Lerp(Scale, 1f, SmoothStep((seconds - Hold) / EaseOut));
    }

    /// <summary>0 at full speed, 1 at the slowest, in between while it eases.</summary>
    public float StrengthAt(float seconds) => Scale >= 1f ? 0f : Mathx.Clamp01((1f - ScaleAt(seconds)) / (1f - Scale));

    static float SmoothStep(float x)
    {
        x = Mathx.Clamp01(x);
        return x * x * (3f - 2f * x);
    }
}
