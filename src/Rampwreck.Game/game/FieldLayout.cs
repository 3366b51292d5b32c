using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>Marks one layout of the field (a wall, a stack, a tower, a rack) on the group that holds its pieces.</summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class FieldLayout : Behaviour
{
    public LayoutKind kind;
}
#pragma warning restore CA1051
