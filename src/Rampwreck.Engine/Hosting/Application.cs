namespace Rampwreck.Engine.Hosting;

/// <summary>Application-wide settings the game asks of the platform, for the current host.</summary>
public static class Application
{
    static ApplicationState S => HostContext.Current.Application;

    /// <summary>Frames per second the window aims for; -1 means the platform's default.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>True when no window is shown (tests, benchmarks, --headless).</summary>
    public static bool IsHeadless { get => S.IsHeadless; set => S.IsHeadless = value; }

    public static bool QuitRequested => S.QuitRequested;

    public static void Quit() => S.QuitRequested = true;

    internal static void Reset()
    {
        var s = S;
        s.TargetFrameRate = -1;
        s.QuitRequested = false;
    }
}
