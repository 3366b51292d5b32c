using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Marks the launch ramp's trigger volume; a car entering it is launched.</summary>
#pragma warning disable CA1707
public sealed class Q_Launcher : Behaviour
{
    /// <summary>
    /// How far before the trigger's near face a car's own centre is when its nose meets it, which is where its launch
    /// is measured from: half a car's length (0.6 to 1.5 m; the hatchback's 0.9).
    /// </summary>
    public const float LaunchLead = 0.9f;
}
#pragma warning restore CA1707
