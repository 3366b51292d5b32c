namespace Rampwreck.Engine.Input;

/// <summary>
/// Gamepad buttons the menus use, named by their place on the pad: <see cref="South"/> is the bottom face button
/// (A on most pads), <see cref="East"/> the right one (B).
/// </summary>
public enum PadButton
{
    South,
    East,
    West,
    North,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    Start,
    Select,
}
