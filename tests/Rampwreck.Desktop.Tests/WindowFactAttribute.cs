using Rampwreck.Desktop.Window;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// A test that needs a real window. Without a reachable display it is skipped with the reason, unless
/// RAMPWRECK_REQUIRE_DISPLAY=1 (CI) says a display must be there, in which case it runs and fails.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public const string RequireVariable = "RAMPWRECK_REQUIRE_DISPLAY";

    public WindowFactAttribute()
    {
        if (!DisplayCheck.CanOpenWindow() && !DisplayRequired)
            Skip = "No X display can be reached: run under xvfb-run -a (set RAMPWRECK_REQUIRE_DISPLAY=1 to fail instead of skipping).";
    }

    public static bool DisplayRequired => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>First line of every window test: a clear failure when CI wanted a display and there is none.</summary>
    public static void EnsureDisplay()
    {
        // An X server without -noreset resets when its last client leaves and turns connections away meanwhile:
        // ask again for a while before calling the display missing.
        for (int i = 0; i < 20; i++)
        {
            if (DisplayCheck.CanOpenWindow()) return;
            Thread.Sleep(100);
        }
        Assert.Fail($"{RequireVariable}=1 but no X display can be reached ({DisplayCheck.NoDisplayMessage()}).");
    }
}
