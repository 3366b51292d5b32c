using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Air control: between the launch and the car's first hit, with no wheel on the ground, the driver's roll and pitch
/// (A/D or the left stick across, Q/E or the stick pushed and pulled) turn the player's car. The turn is a bounded angular
/// acceleration up to a capped spin, so a player can straighten a tumble in a two-second flight but not spin the car
/// like a top. On the ground, before the launch, after the first hit and with no key held it does nothing at all: the
/// autopilot holds only the throttle, so its runs are the same with and without this.
/// </summary>
public sealed class AirControl : Behaviour
{
    /// <summary>Spin gained per second of a held key, rad/s².</summary>
    public const float AngularAcceleration = 3f;

    /// <summary>
    /// The spin a held key builds up to and no further about its own axis, rad/s (about 115°/s). A car is no
    /// symmetric top, so a spin about one axis leaks a little into the others as it turns (0.05% over three seconds).
    /// </summary>
    public const float MaxSpin = 2f;

    [RuntimeOnly] Q_CarController? car;

    protected override void OnCreated() => car = GetComponent<Q_CarController>();

    protected override void OnPhysicsStep()
    {
        // The driver's intent of this frame, as a replay plays it back too.
        var input = Q_InputManager.Instance;
        if (input == null) return;
        var intent = input.Intent;
        float roll = Math.Clamp(intent.Roll, -1f, 1f), pitch = Math.Clamp(intent.Pitch, -1f, 1f);
        if (roll == 0f && pitch == 0f) return;
        var c = car;
        if (c == null || c.rigid == null || !InFlight(c)) return;

        // Local axes: +X is the car's right, +Z its nose. A turn about +Z lifts the right side, so rolling right is
        // about -Z; a turn about +X drops the nose, so pushing (nose down) is about +X.
        var rigid = c.rigid;
        var spin = Vector3.Transform(rigid.AngularVelocity, Quaternion.Inverse(c.Transform.Rotation));
        float gain = AngularAcceleration * Time.FixedDeltaTime;
        var change = new Vector3(Gain(spin.X, pitch * gain), 0f, Gain(spin.Z, -roll * gain));
        if (change != Vector3.Zero) rigid.AddRelativeTorque(change, ForceMode.VelocityChange);
    }

    /// <summary>The run is on, the car has left the ramp, has hit nothing yet and no wheel touches the ground.</summary>
    static bool InFlight(Q_CarController c)
    {
        if (c.isCrashed || c.isControllable) return false;
        var gm = Q_GameManager.Instance;
        if (!gm.Exists() || !gm.gameStarted || gm.LaunchPosition == Vector3.Zero || !ReferenceEquals(gm.playerVehicle, c)) return false;
        foreach (var w in c.wheels)
            if (w.wheelCollider is { IsGrounded: true }) return false;
        return true;
    }

    /// <summary>The part of a change that keeps the spin within the cap; a spin already past it is left as it is.</summary>
    static float Gain(float current, float change)
    {
        if (change > 0f) return current >= MaxSpin ? 0f : MathF.Min(change, MaxSpin - current);
        if (change < 0f) return current <= -MaxSpin ? 0f : MathF.Max(change, -MaxSpin - current);
        return 0f;
    }
}
