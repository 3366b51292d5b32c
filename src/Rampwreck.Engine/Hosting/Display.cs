namespace Rampwreck.Engine.Hosting;

/// <summary>
/// What the game wants of the window: full screen or not, its size, and whether to show the frame rate. The backend
/// follows these every frame (and reports a change the player made itself, such as F11, back into them); headless
/// they are kept and do nothing.
/// </summary>
public static class Display
{
    static DisplayState S => HostContext.Current.Display;

    /// <summary>Borderless full screen when true.</summary>
    public static bool Fullscreen { get => S.Fullscreen; set => S.Fullscreen = value; }

    /// <summary>The window's size when not full screen; null leaves it as it is.</summary>
    public static (int Width, int Height)? WindowSize { get => S.WindowSize; set => S.WindowSize = value; }

    /// <summary>Draws the frames per second in a corner.</summary>
    public static bool ShowFrameRate { get => S.ShowFrameRate; set => S.ShowFrameRate = value; }

    /// <summary>Back to what a fresh start wants (tests).</summary>
    public static void Reset()
    {
        var s = S;
        s.Fullscreen = false;
        s.WindowSize = null;
        s.ShowFrameRate = false;
    }
}
