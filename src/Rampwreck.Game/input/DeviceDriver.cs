using Rampwreck.Engine.Input;

namespace Rampwreck.Game;

/// <summary>
/// The player's devices: the throttle from the on-screen pedal when the settings ask for it, else from the "Vertical"
/// axis (keys, gamepad triggers); roll from D/A or the left stick across, pitch from E/Q or the stick pushed away.
/// </summary>
public sealed class DeviceDriver : IDriverSource
{
    /// <summary>Stick travel below this counts as centred: worn sticks rest off centre.</summary>
    public const float StickDeadZone = 0.2f;

    public static DeviceDriver Shared { get; } = new();

    public DriverIntent Read(Q_InputManager input)
    {
        ArgumentNullException.ThrowIfNull(input);
        bool pedal = Q_Settings.Instance?.isMobileController == true;
        // A pedal mode without a pedal is a set-up fault: it fails here, in the open, rather than drive nothing silently.
        float throttle = pedal ? input.gas!.Input : GameInput.GetAxis("Vertical");
        var stick = GameInput.LeftStick;
        // Pushing the stick away drops the nose, as in a plane.
        return new DriverIntent(throttle, Axis(Key.D, Key.A, stick.X), Axis(Key.E, Key.Q, stick.Y));
    }

    /// <summary>-1, 0 or 1 from the keys, or the stick past its dead zone when it goes further.</summary>
    static float Axis(Key positive, Key negative, float stick)
    {
        float keys = (GameInput.GetKey(positive) ? 1f : 0f) - (GameInput.GetKey(negative) ? 1f : 0f);
        if (MathF.Abs(stick) < StickDeadZone) stick = 0f;
        return MathF.Abs(stick) > MathF.Abs(keys) ? Math.Clamp(stick, -1f, 1f) : keys;
    }
}
