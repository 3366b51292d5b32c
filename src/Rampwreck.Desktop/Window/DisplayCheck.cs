using System.Runtime.InteropServices;

namespace Rampwreck.Desktop.Window;

/// <summary>
/// raylib crashes inside InitWindow when no display can be reached (it ignores GLFW's failure), so ask X first.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    static IntPtr probe;

    /// <summary>True when a window can be opened: an X display answers (Linux), or the platform always has a desktop.</summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            if (probe != IntPtr.Zero) return true;
            // The connection stays open: an X server whose only client leaves resets itself (Xvfb does, unless
            // started with -noreset) and turns away the window that was about to open.
            probe = XOpenDisplay(IntPtr.Zero);
            return probe != IntPtr.Zero;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    /// <summary>The one line shown instead of a window when no display is reachable.</summary>
    public static string NoDisplayMessage()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        string why = string.IsNullOrEmpty(display) ? "DISPLAY is not set" : $"display '{display}' cannot be opened";
        return $"Rampwreck: no display to open a window on ({why}); use --headless, or run under xvfb-run.";
    }
}
