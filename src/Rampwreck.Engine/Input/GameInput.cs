using System.Numerics;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Input;

/// <summary>
/// The game's view of keys, named axes and the pointer, read once at the start of every frame from
/// <see cref="Source"/>. "Down" and "Up" are true only in the frame the change was seen.
/// </summary>
public static class GameInput
{
    static GameInputState S => HostContext.Current.Input;

    /// <summary>The backend read every frame; null reads nothing pressed. Setting it forgets the last state.</summary>
    public static IInputSource? Source { get => S.Source; set => S.Source = value; }

    /// <summary>The smoothed value of a named axis in [-1, 1]; 0 (and one error line) for an unknown name.</summary>
    public static float GetAxis(string name) => S.GetAxis(name);

    /// <summary>The axis without smoothing: -1, 0 or 1 from keys, or the trigger value.</summary>
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);

    /// <summary>Adds or replaces an axis.</summary>
    public static void DefineAxis(InputAxis axis) => S.DefineAxis(axis);

    public static InputAxis? FindAxis(string name) => S.FindAxis(name);

    public static bool GetKey(Key key) => S.GetKey(key);

    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);

    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);

    public static bool AnyKey => S.AnyKey;

    public static bool GetButton(PadButton button) => S.GetButton(button);

    /// <summary>The gamepad button went down this frame.</summary>
    public static bool GetButtonDown(PadButton button) => S.GetButtonDown(button);

    /// <summary>The gamepad's left stick, each axis -1 to 1: X to the right, Y pushed away.</summary>
    public static Vector2 LeftStick => S.LeftStick;

    /// <summary>The pointer moved since the last frame.</summary>
    public static bool PointerMoved => S.PointerMoved;

    /// <summary>Window pixels, from the top left.</summary>
    public static Vector2 PointerPosition => S.PointerPosition;

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerDown => S.PointerDown;

    /// <summary>The pointer is down (including the frame it went down).</summary>
    public static bool PointerHeld => S.PointerHeld;

    /// <summary>The pointer was released this frame.</summary>
    public static bool PointerUp => S.PointerUp;

    /// <summary>Mouse wheel notches turned this frame; positive away from the player.</summary>
    public static float PointerWheel => S.PointerWheel;

    /// <summary>The gamepad's right stick, the same way round as the left.</summary>
    public static Vector2 RightStick => S.RightStick;

    /// <summary>The player asked to pause this frame (Escape, or the window asked on the player's behalf).</summary>
    public static bool PauseRequested => S.PauseRequested;

    /// <summary>Asks for a pause in the next frame (the window losing focus, for instance).</summary>
    public static void RequestPause() => S.RequestPause();

    /// <summary>
    /// This frame's Escape went to the menus (it closed a panel), so it asks for no pause; a pause the window asked
    /// for still stands.
    /// </summary>
    internal static void TakeEscape() => S.TakeEscape();

    /// <summary>Forgets the held state and the axes' smoothing.</summary>
    public static void Reset() => S.Reset();

    /// <summary>The built-in axes only: "Vertical" (W/S, Up/Down, right/left trigger) and "Horizontal" (D/A, Right/Left).</summary>
    public static void DefineDefaultAxes() => S.DefineDefaultAxes();

    internal static void BeginFrame(float unscaledDt) => S.BeginFrame(unscaledDt);
}
