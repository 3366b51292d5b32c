using System.Runtime.InteropServices;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// llvmpipe (software OpenGL) rasterises late unless flushed, and a frame of many separate draws then gets slower
/// than one with more work in it; a glFlush every hundred draws keeps it moving. Harmless on real GPUs.
/// </summary>
internal sealed partial class DrawFlusher
{
    const int Every = 100;
    int sinceFlush;
    bool unavailable;

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    public int DrawsThisFrame { get; private set; }

    public void BeginFrame()
    {
        DrawsThisFrame = 0;
        sinceFlush = 0;
    }

    public void Counted()
    {
        DrawsThisFrame++;
        if (++sinceFlush < Every) return;
        sinceFlush = 0;
        Flush();
    }

    void Flush()
    {
        if (unavailable || !OperatingSystem.IsLinux()) return;
        try
        {
            glFlush();
        }
        catch (DllNotFoundException)
        {
            unavailable = true;
        }
        catch (EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }
}
