using Rampwreck.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Input;

/// <summary>The window's keyboard, mouse, touch and first gamepad.</summary>
public sealed class RaylibInputSource : IInputSource
{
    static readonly (Key Key, KeyboardKey Rl)[] Map = BuildMap();
    bool leftTriggerLive, rightTriggerLive;
    bool wasFocused = true;

    public void Poll(ref InputState state)
    {
        foreach (var (key, rl) in Map)
            if (IsKeyDown(rl)) state.Set(key, true);

        int touches = GetTouchPointCount();
        state.Pointer = touches > 0 ? GetTouchPosition(0) : GetMousePosition();
        state.PointerPressed = touches > 0 || IsMouseButtonDown(MouseButton.Left);
        state.Wheel = GetMouseWheelMove();

        if (IsGamepadAvailable(0))
        {
            state.LeftTrigger = Trigger(GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger), ref leftTriggerLive);
            state.RightTrigger = Trigger(GetGamepadAxisMovement(0, GamepadAxis.RightTrigger), ref rightTriggerLive);
            // Raylib's stick Y grows downwards.
            state.LeftStick = Stick(GetGamepadAxisMovement(0, GamepadAxis.LeftX), -GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            state.RightStick = Stick(GetGamepadAxisMovement(0, GamepadAxis.RightX), -GetGamepadAxisMovement(0, GamepadAxis.RightY));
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
