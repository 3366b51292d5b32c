using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Input;

/// <summary>Which gamepad trigger, if any, drives an axis's side.</summary>
public enum Trigger { None, Left, Right }

/// <summary>
/// A named axis in [-1, 1] from keys and gamepad triggers. Keys move the value towards ±1 at
/// <see cref="Sensitivity"/> per second and, when released, back to 0 at <see cref="Gravity"/> per second; with
/// <see cref="Snap"/>, pressing the opposite way jumps to 0 first. Triggers are analogue and used as they are
/// when they are pulled further than the keys have gone.
/// </summary>
public sealed class InputAxis
{
    public InputAxis(string name) => Name = name;

    public string Name { get; }

    public Key[] PositiveKeys { get; init; } = [];

    public Key[] NegativeKeys { get; init; } = [];

    public Trigger PositiveTrigger { get; init; }

    public Trigger NegativeTrigger { get; init; }

    public float Sensitivity { get; init; } = 3f;

    public float Gravity { get; init; } = 3f;

    public bool Snap { get; init; } = true;

    /// <summary>Trigger travel below this counts as released.</summary>
    public float DeadZone { get; init; } = 0.05f;

    /// <summary>The smoothed keyboard part.</summary>
    internal float KeyValue { get; set; }

    /// <summary>The value the game reads.</summary>
    public float Value { get; internal set; }

    /// <summary>-1, 0 or 1 from the keys, or the raw trigger value: no smoothing.</summary>
    public float Raw { get; internal set; }

    internal void Step(in InputState state, float dt)
    {
        float keys = 0f;
        foreach (var k in PositiveKeys) if (state.IsDown(k)) { keys += 1f; break; }
        foreach (var k in NegativeKeys) if (state.IsDown(k)) { keys -= 1f; break; }

        float v = KeyValue;
        if (keys != 0f)
        {
            if (Snap && v != 0f && MathF.Sign(v) != MathF.Sign(keys)) v = 0f;
            v = Mathx.MoveTowards(v, keys, Sensitivity * dt);
        }
        else
        {
            v = Mathx.MoveTowards(v, 0f, Gravity * dt);
        }
        KeyValue = v;

        float pad = Read(state, PositiveTrigger) - Read(state, NegativeTrigger);
        Raw = MathF.Abs(pad) > MathF.Abs(keys) ? pad : keys;
        Value = MathF.Abs(pad) > MathF.Abs(v) ? pad : v;
    }

    float Read(in InputState state, Trigger t)
    {
        float x = t switch { Trigger.Left => state.LeftTrigger, Trigger.Right => state.RightTrigger, _ => 0f };
        return x < DeadZone ? 0f : x;
    }

    internal void Reset()
    {
        KeyValue = 0f;
        Value = 0f;
        Raw = 0f;
    }
}
