using System.Runtime.InteropServices;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Raylib_cs;

namespace Rampwreck.Desktop.Input;

/// <summary>
/// The mouse's primary button as press and release events. raylib keeps only the button's state after a frame's
/// events, so a click whose press and release both arrive between two frames is never seen down: a quick click at a
/// low frame rate, and every touchpad tap (its press and release come together). On Linux the window library's
/// button callback setter, built into libraylib.so but not exported, is found in the library's symbol table, and our
/// callback goes in front of raylib's: each event feeds a <see cref="PressLatch"/>, then raylib handles it as before.
/// Elsewhere, or when the symbol cannot be found, the polled state is used as it is.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    const int Release = 0, Press = 1, PrimaryButton = 0;
    const string SetterName = "glfwSetMouseButtonCallback";
    // An exported function whose address tells where the library is loaded.
    const string AnchorName = "GetWindowHandle";

    static PressLatch latch;
    static delegate* unmanaged<IntPtr, int, int, int, void> chained;
    static IntPtr hookedWindow;

    /// <summary>Whether the open window's button events reach the latch.</summary>
    public static bool Installed => hookedWindow != IntPtr.Zero;

    /// <summary>Once a frame: the primary button's state to report, given raylib's polled state.</summary>
    public static bool PollPrimary(bool heldNow) => latch.Poll(heldNow);

    /// <summary>Puts the callback in front of raylib's on the open window; false (and polling as before) when it cannot.</summary>
    public static bool Install()
    {
        latch.Reset();
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return false;
        if (window == hookedWindow) return true;
        if (!OperatingSystem.IsLinux()) return false;
        var setter = FindSetter();
        if (setter == IntPtr.Zero)
        {
            Log.Info("Mouse clicks are read once a frame: a click shorter than a frame may be missed.");
            return false;
        }
        var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, IntPtr>)setter;
        chained = (delegate* unmanaged<IntPtr, int, int, int, void>)set(window, &OnButton);
        hookedWindow = window;
        return true;
    }

    /// <summary>The window is closing: its callbacks go with it.</summary>
    public static void Forget()
    {
        hookedWindow = IntPtr.Zero;
        chained = null;
        latch.Reset();
    }

    [UnmanagedCallersOnly]
    static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == PrimaryButton)
        {
            if (action == Press) latch.Press();
            else if (action == Release) latch.Release();
        }
        var next = chained;
        if (next != null) next(window, button, action, mods);
    }

    static IntPtr FindSetter()
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)) return IntPtr.Zero;
        if (!NativeLibrary.TryGetExport(raylib, AnchorName, out var anchor)) return IntPtr.Zero;
        string? path = LibraryPath(anchor);
        if (path == null) return IntPtr.Zero;
        var symbols = ElfSymbols.Read(path, AnchorName, SetterName);
        if (symbols == null) return IntPtr.Zero;
        // Both live in the same library, so the exported one's load offset places the other.
        long offset = anchor - (long)symbols[AnchorName];
        return (IntPtr)(offset + (long)symbols[SetterName]);
    }

    [StructLayout(LayoutKind.Sequential)]
    struct DlInfo
    {
        public IntPtr FileName;
        public IntPtr FileBase;
        public IntPtr SymbolName;
        public IntPtr SymbolAddress;
    }

    /// <summary>The file of the loaded library that holds an address (dladdr: in libc since glibc 2.34, libdl before).</summary>
    static string? LibraryPath(IntPtr address)
    {
        foreach (var name in (string[])["libc.so.6", "libdl.so.2"])
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (!NativeLibrary.TryGetExport(lib, "dladdr", out var fn)) continue;
            DlInfo info;
            if (((delegate* unmanaged<IntPtr, DlInfo*, int>)fn)(address, &info) == 0 || info.FileName == IntPtr.Zero) return null;
            return Marshal.PtrToStringUTF8(info.FileName);
        }
        return null;
    }
}
