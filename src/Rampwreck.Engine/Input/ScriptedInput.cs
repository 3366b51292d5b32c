using System.Numerics;

namespace Rampwreck.Engine.Input;

/// <summary>
/// Input driven by code, for tests and the autopilot: hold and release keys, move and press the pointer. A tap holds
/// for exactly one frame, so that it is seen as down and then up.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    InputState state;
    readonly List<Key> tapped = [];
    bool pointerTapped;

    public void HoldKey(Key key) => state.Set(key, true);

    public void ReleaseKey(Key key) => state.Set(key, false);

    /// <summary>Down in the next frame, up in the one after.</summary>
    public void TapKey(Key key)
    {
        state.Set(key, true);
        tapped.Add(key);
    }

    public void ReleaseAll()
    {
        state = new InputState { Pointer = state.Pointer };
        tapped.Clear();
        pointerTapped = false;
    }

    public void MovePointer(Vector2 position) => state.Pointer = position;

    public void PressPointer() => state.PointerPressed = true;

    public void PressPointer(Vector2 position)
    {
        state.Pointer = position;
        state.PointerPressed = true;
    }

    public void ReleasePointer() => state.PointerPressed = false;

    /// <summary>Pressed in the next frame, released in the one after.</summary>
    public void TapPointer(Vector2 position)
    {
        PressPointer(position);
        pointerTapped = true;
    }

    public void SetTriggers(float left, float right)
    {
        state.LeftTrigger = Math.Clamp(left, 0f, 1f);
        state.RightTrigger = Math.Clamp(right, 0f, 1f);
    }

    public void Poll(ref InputState current)
    {
        current = state;
        foreach (var k in tapped) state.Set(k, false);
        tapped.Clear();
        if (pointerTapped)
        {
            state.PointerPressed = false;
            pointerTapped = false;
        }
    }
}
