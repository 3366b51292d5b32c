using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>The level's own data on its game controller: its challenges, and where the ramp's lip and the launch are.</summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class LevelInfo : Behaviour
{
    public IReadOnlyList<Challenge> challenges = [];

    /// <summary>Z of the ramp's lip: the field's distances count from here.</summary>
    public float lipZ;

    /// <summary>Z a launched car's centre is at, about: the distance boards (and a run's distance) count from here.</summary>
    public float launchZ;

    /// <summary>The gap in the ground, if any.</summary>
    public Chasm? gap;

    /// <summary>Height of the ground at a z along the track: the gap's floor inside the gap, else 0.</summary>
    public float GroundAt(float z) => gap is { } g && z > lipZ + g.From && z < lipZ + g.To ? -g.Depth : 0f;

    /// <summary>The level's data, on the controller given (none in a scene not built from a level's data).</summary>
    public static LevelInfo? Of(Q_GameManager? gm) => gm.Exists() ? gm!.GetComponent<LevelInfo>() : null;
}
#pragma warning restore CA1051
