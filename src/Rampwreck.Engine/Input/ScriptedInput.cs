using System.Numerics;

namespace Rampwreck.Engine.Input;

/// <summary>
/// Input driven by code, for tests and the autopilot: hold and release keys and gamepad buttons, move and press the
/// pointer. A tap holds for exactly one frame, so that it is seen as down and then up. The pointer goes through the
/// same press latch as the window's mouse, so a press and release between two frames still reads as a press.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    InputState state;
    readonly List<Key> tapped = [];
    readonly List<PadButton> tappedButtons = [];
    PressLatch pointer;

    public void HoldKey(Key key) => state.Set(key, true);

    public void ReleaseKey(Key key) => state.Set(key, false);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void TapKey(Key key)
    {
        state.Set(key, true);
        tapped.Add(key);
    }

    public void HoldButton(PadButton button) => state.Set(button, true);

    public void ReleaseButton(PadButton button) => state.Set(button, false);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void TapButton(PadButton button)
    {
        state.Set(button, true);
        tappedButtons.Add(button);
    }

    public void ReleaseAll()
    {
        state = new InputState { Pointer = state.Pointer };
        tapped.Clear();
        tappedButtons.Clear();
        pointer.Reset();
    }

    public void MovePointer(Vector2 position) => state.Pointer = position;

    public void PressPointer()
    {
        if (!state.PointerPressed) pointer.Press();
        state.PointerPressed = true;
    }

    public void PressPointer(Vector2 position)
    {
        state.Pointer = position;
        PressPointer();
    }

    public void ReleasePointer()
    {
        if (state.PointerPressed) pointer.Release();
        state.PointerPressed = false;
    }

    /// <summary>Pressed in the next frame, released in the one after.</summary>
    public void TapPointer(Vector2 position)
    {
        PressPointer(position);
        ReleasePointer();
    }

    public void SetTriggers(float left, float right)
    {
        state.LeftTrigger = Math.Clamp(left, 0f, 1f);
        state.RightTrigger = Math.Clamp(right, 0f, 1f);
    }

    /// <summary>Holds the left stick where given, each axis clamped to [-1, 1].</summary>
    public void SetLeftStick(Vector2 stick) => state.LeftStick = Vector2.Clamp(stick, -Vector2.One, Vector2.One);

    public void Poll(ref InputState current)
    {
        current = state;
        current.PointerPressed = pointer.Poll(state.PointerPressed);
        foreach (var k in tapped) state.Set(k, false);
        tapped.Clear();
        foreach (var b in tappedButtons) state.Set(b, false);
        tappedButtons.Clear();
    }
}
