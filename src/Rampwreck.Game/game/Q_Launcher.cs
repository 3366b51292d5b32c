using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Marks the launch ramp's trigger volume; a car entering it is launched.</summary>
#pragma warning disable CA1707
public sealed class Q_Launcher : Behaviour
{
}
#pragma warning restore CA1707
