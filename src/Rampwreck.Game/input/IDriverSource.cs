namespace Rampwreck.Game;

/// <summary>Where a session's driver intent comes from: the devices, or a recorded run played back.</summary>
public interface IDriverSource
{
    /// <summary>The intent of this frame, read once per frame after input is read and before physics.</summary>
    DriverIntent Read(Q_InputManager input);
}
