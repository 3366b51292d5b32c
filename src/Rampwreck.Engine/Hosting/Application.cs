namespace Rampwreck.Engine.Hosting;

/// <summary>Application-wide settings the game asks of the platform.</summary>
public static class Application
{
    /// <summary>Frames per second the window aims for; -1 means the platform's default.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>True when no window is shown (tests, benchmarks, --headless).</summary>
    public static bool IsHeadless { get; set; } = true;

    public static bool QuitRequested { get; private set; }

    public static void Quit() => QuitRequested = true;

    internal static void Reset()
    {
        TargetFrameRate = -1;
        QuitRequested = false;
    }
}
