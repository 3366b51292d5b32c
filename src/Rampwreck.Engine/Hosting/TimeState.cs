/*
 * Holds one host's clock values, which Time exposes, and the factor list whose product TimeScales
 * writes to TimeScale.
 */
namespace Rampwreck.Engine.Hosting;

/// <summary>One host's game time (what <see cref="Time"/> shows) and the owners' factors of its scale.</summary>
internal sealed class TimeState
{
    internal float frameDelta;
    internal bool inPhysics;
    internal readonly List<(object Owner, float Factor)> ScaleParts = [];

    public float DeltaTime => inPhysics ? FixedDeltaTime : frameDelta;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float TimeScale = 1f;
    /// <summary>
    /// Double, because a float near 262144 moves in steps of 1/32, coarser than one 0.02 s step.
    /// </summary>
    public double TotalTimeD;
    public float UnscaledTime;
    public int FrameCount;
    public float MaximumDeltaTime = 1f / 3f;
    public float FixedStepFraction;

    public void Reset()
    {
        frameDelta = 0f;
        inPhysics = false;
        UnscaledDeltaTime = 0f;
        FixedDeltaTime = 0.02f;
        TimeScale = 1f;
        TotalTimeD = 0;
        UnscaledTime = 0f;
        FrameCount = 0;
        MaximumDeltaTime = 1f / 3f;
        FixedStepFraction = 0f;
        // Must go along with TimeScale = 1: a leftover factor would re-enter the product at the
        // next TimeScales.Set.
        ScaleParts.Clear();
    }
}
