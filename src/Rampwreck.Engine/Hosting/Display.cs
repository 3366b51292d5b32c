namespace Rampwreck.Engine.Hosting;

/// <summary>
/// What the game wants of the window: full screen or not, its size, and whether to show the frame rate. The backend
/// follows these every frame (and reports a change the player made itself, such as F11, back into them); headless
/// they are kept and do nothing.
/// </summary>
public static class Display
{
    /// <summary>Borderless full screen when true.</summary>
    public static bool Fullscreen { get; set; }

    /// <summary>The window's size when not full screen; null leaves it as it is.</summary>
    public static (int Width, int Height)? WindowSize { get; set; }

    /// <summary>Draws the frames per second in a corner.</summary>
    public static bool ShowFrameRate { get; set; }

    /// <summary>Back to what a fresh start wants (tests).</summary>
    public static void Reset()
    {
        Fullscreen = false;
        WindowSize = null;
        ShowFrameRate = false;
    }
}
