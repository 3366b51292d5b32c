using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;

namespace Rampwreck.Game;

/// <summary>
/// What the autopilot's player style does in one run, drawn from the shared random generator before play is pressed
/// (the draws are part of the run's recorded start, so a replay finds the generator where the run did): whether the
/// pedal or the keys drive, when the throttle is let go on the run-up, and how air control is used in flight.
/// </summary>
public sealed class PlayerHands
{
    /// <summary>Moments off the throttle on the run-up, in game seconds after play: start and length.</summary>
    readonly (float Start, float Length)[] gaps = new (float, float)[2];
    int gapCount;

    /// <summary>The pedal on screen drives this run rather than the keys.</summary>
    public bool UsePedal { get; private set; }

    /// <summary>Air control in flight: roll and pitch in [-1, 1], from this long after the launch, for this long.</summary>
    public float Roll { get; private set; }

    public float Pitch { get; private set; }

    public float AirDelay { get; private set; }

    public float AirLength { get; private set; }

    /// <summary>Roll and pitch come from the gamepad's stick (analogue) rather than the keys.</summary>
    public bool AirByStick { get; private set; }

    /// <summary>Draws a new run's plan.</summary>
    public void Draw()
    {
        UsePedal = GameRandom.Range(0, 10) < 3;
        gapCount = GameRandom.Range(0, 3);
        for (int i = 0; i < gapCount; i++)
            // Short lifts: the car brakes while the foot is off, and a long one would stop it before the ramp.
            gaps[i] = (GameRandom.Range(0.3f, 3f), GameRandom.Range(0.08f, 0.45f));
        AirByStick = GameRandom.Range(0, 4) == 0;
        Roll = AirByStick ? GameRandom.Range(-1f, 1f) : GameRandom.Range(-1, 2);
        Pitch = AirByStick ? GameRandom.Range(-1f, 1f) : GameRandom.Range(-1, 2);
        AirDelay = GameRandom.Range(0f, 0.6f);
        AirLength = GameRandom.Range(0.2f, 1.5f);
    }

    /// <summary>True when the plan holds the throttle at this moment of the run-up.</summary>
    public bool HoldsThrottle(float sinceStart, bool launched)
    {
        if (launched) return true;
        for (int i = 0; i < gapCount; i++)
            if (sinceStart >= gaps[i].Start && sinceStart < gaps[i].Start + gaps[i].Length) return false;
        return true;
    }

    /// <summary>The air control held this long after the launch: the stick position, or keys as -1, 0 or 1 on each axis.</summary>
    public Vector2 AirAt(float sinceLaunch) =>
        sinceLaunch >= AirDelay && sinceLaunch < AirDelay + AirLength ? new Vector2(Roll, Pitch) : Vector2.Zero;

    /// <summary>Puts the air control of this moment onto the scripted devices: keys D/A and E/Q, or the left stick.</summary>
    public void Press(ref InputState state, Vector2 air)
    {
        if (air == Vector2.Zero) return;
        if (AirByStick)
        {
            state.LeftStick = air;
            return;
        }
        if (air.X > 0f) state.Set(Key.D, true);
        if (air.X < 0f) state.Set(Key.A, true);
        if (air.Y > 0f) state.Set(Key.E, true);
        if (air.Y < 0f) state.Set(Key.Q, true);
    }
}
