using System.Numerics;

namespace Rampwreck.Engine.Ui;

/// <summary>A pointer press or release, in window pixels.</summary>
public sealed class PointerEvent
{
    public Vector2 Position { get; set; }

    /// <summary>0 for the mouse's primary button or the first touch.</summary>
    public int PointerId { get; set; }
}
