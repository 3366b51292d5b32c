namespace Rampwreck.Game.Editor;

/// <summary>The track's settings the panel steps.</summary>
public enum EditorStep
{
    RunUp,
    Ramp,
    Finish,
}
