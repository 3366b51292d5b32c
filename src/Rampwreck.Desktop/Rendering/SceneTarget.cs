using System.Numerics;
using System.Runtime.InteropServices;
using Rampwreck.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// The off-screen picture the 3D view is drawn into when it is drawn below the window's resolution, then stretched
/// (bilinear) over the whole window under the UI. Its own depth and stencil, as the back buffer has (the ground
/// shadows need the stencil; raylib's render textures have none). Each size it is asked for is made once and kept,
/// a few of them: the automatic scale goes back and forth between neighbouring sizes, and a new one costs a frame.
/// </summary>
internal sealed unsafe partial class SceneTarget : IDisposable
{
    const int GlFramebuffer = 0x8D40, GlRenderbuffer = 0x8D41, GlColorAttachment0 = 0x8CE0, GlDepthStencilAttachment = 0x821A,
        GlDepth24Stencil8 = 0x88F0, GlTexture2D = 0x0DE1, GlFramebufferComplete = 0x8CD5;
    const int Kept = 4;

    sealed class Surface
    {
        public uint Framebuffer;
        public uint DepthStencil;
        public Texture2D Color;
        public long LastUsed;
    }

    readonly List<Surface> surfaces = [];
    Surface? current;
    long uses;
    bool unavailable;

    [LibraryImport("libGL.so.1")]
    private static partial void glGenFramebuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glDeleteFramebuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindFramebuffer(int target, uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glFramebufferTexture2D(int target, int attachment, int textureTarget, uint texture, int level);

    [LibraryImport("libGL.so.1")]
    private static partial void glGenRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glDeleteRenderbuffers(int n, uint* ids);

    [LibraryImport("libGL.so.1")]
    private static partial void glBindRenderbuffer(int target, uint id);

    [LibraryImport("libGL.so.1")]
    private static partial void glRenderbufferStorage(int target, int format, int width, int height);

    [LibraryImport("libGL.so.1")]
    private static partial void glFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint renderbuffer);

    [LibraryImport("libGL.so.1")]
    private static partial int glCheckFramebufferStatus(int target);

    /// <summary>False once a target could not be made here (no such GL calls, an incomplete framebuffer): draw to the window.</summary>
    public bool Available => !unavailable;

    /// <summary>Makes (or finds) the target of that size and draws into it from here on, its whole area as the viewport.</summary>
    public bool Begin(int width, int height)
    {
        if (unavailable) return false;
        var surface = Find(width, height) ?? Make(width, height);
        if (surface == null) return false;
        surface.LastUsed = ++uses;
        current = surface;
        BeginTextureMode(new RenderTexture2D { Id = surface.Framebuffer, Texture = surface.Color, Depth = default });
        return true;
    }

    /// <summary>Back to the window: the picture drawn since <see cref="Begin"/> is stretched over all of it, unblended.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        var surface = current ?? throw new InvalidOperationException("Nothing is being drawn into the target.");
        current = null;
        EndTextureMode();
        // Its rows run bottom-up, as the back buffer's do.
        var color = surface.Color;
        Rlgl.DisableColorBlend();
        DrawTexturePro(color, new Rectangle(0, 0, color.Width, -color.Height), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    Surface? Find(int width, int height)
    {
        foreach (var s in surfaces)
            if (s.Color.Width == width && s.Color.Height == height) return s;
        return null;
    }

    Surface? Make(int width, int height)
    {
        if (surfaces.Count >= Kept)
        {
            var oldest = surfaces[0];
            foreach (var s in surfaces)
                if (s.LastUsed < oldest.LastUsed) oldest = s;
            surfaces.Remove(oldest);
            Release(oldest);
        }
        Rlgl.DrawRenderBatchActive();
        var surface = new Surface();
        try
        {
            uint colorId = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            surface.Color = new Texture2D { Id = colorId, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            if (colorId == 0) throw new InvalidOperationException("No texture for the 3D view.");
            SetTextureFilter(surface.Color, TextureFilter.Bilinear);
            SetTextureWrap(surface.Color, TextureWrap.Clamp);
            uint id;
            glGenRenderbuffers(1, &id);
            surface.DepthStencil = id;
            glBindRenderbuffer(GlRenderbuffer, id);
            glRenderbufferStorage(GlRenderbuffer, GlDepth24Stencil8, width, height);
            glBindRenderbuffer(GlRenderbuffer, 0);
            glGenFramebuffers(1, &id);
            surface.Framebuffer = id;
            glBindFramebuffer(GlFramebuffer, id);
            glFramebufferTexture2D(GlFramebuffer, GlColorAttachment0, GlTexture2D, colorId, 0);
            glFramebufferRenderbuffer(GlFramebuffer, GlDepthStencilAttachment, GlRenderbuffer, surface.DepthStencil);
            bool complete = glCheckFramebufferStatus(GlFramebuffer) == GlFramebufferComplete;
            glBindFramebuffer(GlFramebuffer, 0);
            if (!complete) throw new InvalidOperationException("The 3D view's framebuffer is incomplete.");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            Log.Info($"The 3D view is drawn at the window's resolution: {e.Message}");
            unavailable = true;
            Release(surface);
            return null;
        }
        surfaces.Add(surface);
        return surface;
    }

    static void Release(Surface s)
    {
        uint id = s.Framebuffer;
        if (id != 0) glDeleteFramebuffers(1, &id);
        id = s.DepthStencil;
        if (id != 0) glDeleteRenderbuffers(1, &id);
        if (s.Color.Id != 0) UnloadTexture(s.Color);
        s.Framebuffer = s.DepthStencil = 0;
        s.Color = default;
    }

    public void Dispose()
    {
        foreach (var s in surfaces)
        {
            try
            {
                Release(s);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                break;
            }
        }
        surfaces.Clear();
    }
}
