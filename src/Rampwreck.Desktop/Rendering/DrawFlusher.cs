using System.Runtime.InteropServices;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// llvmpipe (software OpenGL) shades vertices and bins triangles on the drawing thread and rasterises only once
/// flushed; a glFlush every few draws, or sooner after a big one, lets its raster threads fill the pixels of what is
/// already drawn while this thread goes on with the rest. Level 3 at 1280x720: a flush every 100 draws (which a frame
/// of about 25 instanced draws never reached) gave p50 10.7 ms, every 4 draws 7.8 ms. Harmless on real GPUs.
/// </summary>
internal sealed partial class DrawFlusher
{
    const int EveryDraws = 4;
    const int EveryVertices = 4096;
    int sinceFlush, verticesSinceFlush;
    bool unavailable;

    [LibraryImport("libGL.so.1")]
    private static partial void glFlush();

    public int DrawsThisFrame { get; private set; }

    public void BeginFrame()
    {
        DrawsThisFrame = 0;
        sinceFlush = 0;
        verticesSinceFlush = 0;
    }

    /// <summary>One draw of that many vertices (all copies of an instanced draw together).</summary>
    public void Counted(int vertices = 0)
    {
        DrawsThisFrame++;
        verticesSinceFlush += vertices;
        if (++sinceFlush < EveryDraws && verticesSinceFlush < EveryVertices) return;
        sinceFlush = 0;
        verticesSinceFlush = 0;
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
