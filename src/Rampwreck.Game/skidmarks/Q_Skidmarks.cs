using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The shared skid-mark renderer of a scene. Its mesh of fading quads comes with the skid marks; cars already find
/// or create it at set-up.
/// </summary>
public sealed class Q_Skidmarks : Behaviour
{
}
