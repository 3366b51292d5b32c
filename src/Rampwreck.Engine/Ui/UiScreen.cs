using System.Numerics;

namespace Rampwreck.Engine.Ui;

/// <summary>The window size in pixels that layout and pointer hits use; the desktop backend sets it every frame.</summary>
public static class UiScreen
{
    public static int Width { get; set; } = 1280;

    public static int Height { get; set; } = 720;

    public static Vector2 Size => new(Width, Height);

    public static void Set(int width, int height)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
    }
}
