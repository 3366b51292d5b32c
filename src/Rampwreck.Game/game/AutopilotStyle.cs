namespace Rampwreck.Game;

/// <summary>How the autopilot drives a run.</summary>
public enum AutopilotStyle
{
    /// <summary>The throttle held from play to the finish with the keys, nothing else.</summary>
    Steady,

    /// <summary>
    /// As a player would: lets go of the throttle for moments on the run-up, steers in flight with air control, and
    /// in some runs holds the on-screen pedal instead of the keys.
    /// </summary>
    Player,
}
