using System.Numerics;

namespace Rampwreck.Engine.Input;

/// <summary>What the devices hold at one moment: keys down, the pointer, and the gamepad's buttons, triggers and left stick.</summary>
public struct InputState
{
    /// <summary>Keys held, one bit per <see cref="Key"/>.</summary>
    public ulong Keys;

    /// <summary>Pointer position in window pixels (mouse or first touch).</summary>
    public Vector2 Pointer;

    /// <summary>The mouse's primary button or a touch is held.</summary>
    public bool PointerPressed;

    /// <summary>Gamepad triggers, 0 released to 1 fully pulled.</summary>
    public float LeftTrigger;

    public float RightTrigger;

    /// <summary>Mouse wheel turned since the last poll, in notches; positive away from the player.</summary>
    public float Wheel;

    /// <summary>The gamepad's left stick, each axis in [-1, 1]: X positive to the right, Y positive pushed away.</summary>
    public Vector2 LeftStick;

    /// <summary>The gamepad's right stick, the same way round.</summary>
    public Vector2 RightStick;

    /// <summary>Gamepad buttons held, one bit per <see cref="PadButton"/>.</summary>
    public uint PadButtons;

    public readonly bool IsDown(Key key) => key != Key.None && (Keys & (1UL << (int)key)) != 0;

    public void Set(Key key, bool down)
    {
        if (key == Key.None) return;
        if (down) Keys |= 1UL << (int)key;
        else Keys &= ~(1UL << (int)key);
    }

    public readonly bool IsDown(PadButton button) => (PadButtons & (1u << (int)button)) != 0;

    public void Set(PadButton button, bool down)
    {
        if (down) PadButtons |= 1u << (int)button;
        else PadButtons &= ~(1u << (int)button);
    }
}

/// <summary>A backend that reports the devices once per frame (the window's keyboard and mouse, or a script).</summary>
public interface IInputSource
{
    /// <summary>Fills in the current state; called once at the start of every frame.</summary>
    void Poll(ref InputState state);
}
