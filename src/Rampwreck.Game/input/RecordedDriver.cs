namespace Rampwreck.Game;

/// <summary>A recorded run played back: whoever plays it sets each frame's intent before the frame runs.</summary>
public sealed class RecordedDriver : IDriverSource
{
    public DriverIntent Next { get; set; }

    public DriverIntent Read(Q_InputManager input) => Next;
}
