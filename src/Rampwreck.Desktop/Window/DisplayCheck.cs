using System.Runtime.InteropServices;

namespace Rampwreck.Desktop.Window;

/// <summary>
/// raylib crashes inside InitWindow when no display can be reached (it ignores GLFW's failure), so ask X first.
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when a window can be opened: an X display answers (Linux), or the platform always has a desktop.</summary>
    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try
        {
            IntPtr d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return false;
            _ = XCloseDisplay(d);
            return true;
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
