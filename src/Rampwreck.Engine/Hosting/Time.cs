namespace Rampwreck.Engine.Hosting;

/// <summary>Game time of the current host. Inside the physics phase DeltaTime is the physics step.</summary>
public static class Time
{
    static TimeState S => HostContext.Current.Time;

    /// <summary>Scaled seconds of this frame; the physics step while physics callbacks run.</summary>
    public static float DeltaTime => S.DeltaTime;

    /// <summary>Real seconds of this frame, capped, not scaled.</summary>
    public static float UnscaledDeltaTime { get => S.UnscaledDeltaTime; internal set => S.UnscaledDeltaTime = value; }

    /// <summary>The physics step, 0.02 s.</summary>
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }

    /// <summary>Multiplies game time; 0 pauses physics, routines' waits and tweens.</summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }

    /// <summary>Game seconds since the host started.</summary>
    public static float TotalTime => (float)S.TotalTimeD;

    /// <summary>Game seconds since the host started, as the host adds them up (<see cref="TotalTime"/> is this, rounded to float).</summary>
    public static double TotalTimeD { get => S.TotalTimeD; internal set => S.TotalTimeD = value; }

    public static float UnscaledTime { get => S.UnscaledTime; internal set => S.UnscaledTime = value; }

    public static int FrameCount { get => S.FrameCount; internal set => S.FrameCount = value; }

    /// <summary>The longest real time one frame may advance the game by.</summary>
    public static float MaximumDeltaTime { get => S.MaximumDeltaTime; set => S.MaximumDeltaTime = value; }

    public static bool InPhysicsStep => S.inPhysics;

    /// <summary>How far real time has run past the last physics step, in steps (0..1); renderers blend poses by it.</summary>
    public static float FixedStepFraction { get => S.FixedStepFraction; internal set => S.FixedStepFraction = value; }

    internal static void Reset() => S.Reset();
}
