using System.Numerics;
using Rampwreck.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Input;

/// <summary>
/// The window's keyboard, mouse, touch and first gamepad (buttons, triggers, sticks). raylib keeps only the state at the end of each frame's
/// events, so a key or click pressed and released between two frames would never be seen down: keys come from raylib's
/// queue of presses as well, and the mouse's primary button from its press and release events
/// (<see cref="MouseButtonEvents"/>), each held for at least one frame.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly (Key Key, KeyboardKey Rl)[] Map = BuildMap();
    static readonly Key[] FromRaylib = BuildReverseMap();
    static readonly (PadButton Button, GamepadButton Rl)[] PadMap =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
    ];

    bool leftTriggerLive, rightTriggerLive;
    bool wasFocused = true;

    public void Poll(ref InputState state)
    {
        foreach (var (key, rl) in Map)
            if (IsKeyDown(rl)) state.Set(key, true);
        // Pressed since the last frame, held or not by now.
        for (int rl = GetKeyPressed(); rl != 0; rl = GetKeyPressed())
            if (rl > 0 && rl < FromRaylib.Length) state.Set(FromRaylib[rl], true);

        int touches = GetTouchPointCount();
        state.Pointer = touches > 0 ? GetTouchPosition(0) : GetMousePosition();
        state.PointerPressed = MouseButtonEvents.PollPrimary(touches > 0 || IsMouseButtonDown(MouseButton.Left));
        state.Wheel = GetMouseWheelMove();

        if (IsGamepadAvailable(0))
        {
            state.LeftTrigger = Trigger(GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref leftTriggerLive);
            state.RightTrigger = Trigger(GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref rightTriggerLive);
            // Raylib's stick Y grows downwards; ours is positive pushed away.
            state.LeftStick = Stick(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            state.RightStick = Stick(GetGamepadAxisMovement(0, GamepadAxis.RightX), -GetGamepadAxisMovement(0, GamepadAxis.RightY));
            foreach (var (button, rl) in PadMap)
                if (IsGamepadButtonDown(0, rl)) state.Set(button, true);
            // Start pauses, as Escape does.
            if (IsGamepadButtonDown(0, GamepadButton.MiddleRight)) state.Set(Key.Escape, true);
        }

        // Leaving the window pauses the game, as a phone does when the app goes to the background.
        bool focused = IsWindowFocused();
        if (wasFocused && !focused) GameInput.RequestPause();
        wasFocused = focused;
    }

    /// <summary>
    /// Triggers rest at -1 and pull to +1; some drivers report 0 until first touched, which would read as half
    /// throttle, so a trigger counts only once it has been seen at rest.
    /// </summary>
    static float Trigger(float raw, ref bool live)
    {
        if (raw < -0.9f) live = true;
        return live ? Math.Clamp((raw + 1f) * 0.5f, 0f, 1f) : 0f;
    }

    static Key[] BuildReverseMap()
    {
        var map = new Key[512];
        foreach (var (key, rl) in Map)
            if ((int)rl > 0 && (int)rl < map.Length) map[(int)rl] = key;
        return map;
    }

    /// <summary>A stick with a small dead zone, so a resting stick reads as still.</summary>
    static System.Numerics.Vector2 Stick(float x, float y)
    {
        var v = new System.Numerics.Vector2(x, y);
        return v.Length() < 0.15f ? System.Numerics.Vector2.Zero : System.Numerics.Vector2.Clamp(v, -System.Numerics.Vector2.One, System.Numerics.Vector2.One);
    }

    static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Enter, KeyboardKey.KpEnter),
        ]);
        return [.. list];
    }
}
