namespace Rampwreck.Engine.Hosting;

/// <summary>Game time of the current host. Inside the physics phase DeltaTime is the physics step.</summary>
public static class Time
{
    internal static float frameDelta;
    internal static bool inPhysics;

    /// <summary>Scaled seconds of this frame; the physics step while physics callbacks run.</summary>
    public static float DeltaTime => inPhysics ? FixedDeltaTime : frameDelta;

    /// <summary>Real seconds of this frame, capped, not scaled.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>The physics step, 0.02 s.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplies game time; 0 pauses physics, routines' waits and tweens.</summary>
    public static float TimeScale { get; set; } = 1f;

    /// <summary>Game seconds since the host started.</summary>
    public static float TotalTime => (float)TotalTimeD;

    /// <summary>Game seconds since the host started, as the host adds them up (<see cref="TotalTime"/> is this, rounded to float).</summary>
    public static double TotalTimeD { get; internal set; }

    public static float UnscaledTime { get; internal set; }

    public static int FrameCount { get; internal set; }

    /// <summary>The longest real time one frame may advance the game by.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    public static bool InPhysicsStep => inPhysics;

    /// <summary>How far real time has run past the last physics step, in steps (0..1); renderers blend poses by it.</summary>
    public static float FixedStepFraction { get; internal set; }

    internal static void Reset()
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
        TimeScales.Reset();
    }
}
