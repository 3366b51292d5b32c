using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Rampwreck.Engine.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// A world that looks the same as in the frame before (a menu over a parked car) is shown again from a copy instead of
/// being drawn anew. On llvmpipe the first level's world costs some 35 ms of CPU across its raster threads a frame, so a
/// menu redrawing it at 60 fps kept two cores busy; the copy is one full-screen blit. Each frame hashes what the world
/// is made of (camera, window size, light, the blend between physics steps, and every drawn renderer's transform,
/// colour and mesh version); a world unchanged
/// for ten frames is copied from the back buffer after it is drawn, and shown from the copy while the hash holds.
/// Poses are hashed to a tenth of a millimetre and rotations to 1e-4 (far below a pixel at any distance the camera
/// keeps): a car at rest still trembles in the last bits of its floats. Live particles or trails count as change.
/// Harmless on real GPUs.
/// </summary>
internal sealed partial class StillWorld : IDisposable
{
    const int GlTexture2D = 0x0DE1;

    /// <summary>
    /// Frames a world must look the same for before it is copied. The first copy of a process costs llvmpipe some
    /// 50 ms (it builds its blitter), which a loading screen of a few frames never wins back; a menu soon does.
    /// </summary>
    internal const int CopyAfterFrames = 10;

    Texture2D copy;
    bool haveCopy, unavailable;
    ulong hash, previous = 1, copied;
    int sameFrames;
    bool moving;

    [LibraryImport("libGL.so.1")]
    private static partial void glCopyTexSubImage2D(int target, int level, int xoffset, int yoffset, int x, int y, int width, int height);

    /// <summary>The hash of this frame's world so far.</summary>
    public ulong Hash => hash;

    /// <summary>Shown from the copy this frame.</summary>
    public bool Reused { get; private set; }

    public void Begin(in Matrix4x4 view, in Matrix4x4 projection, int width, int height, int sceneWidth, int sceneHeight, SceneLighting lighting, bool shadows, float stepBlend)
    {
        moving = false;
        hash = 14695981039346656037UL;
        Add(stepBlend);
        AddPose(view);
        Add(projection);
        Add(width);
        Add(height);
        // The resolution the world is drawn at, below the window's when scaled.
        Add(sceneWidth);
        Add(sceneHeight);
        Add(shadows ? 1 : 0);
        Add(lighting.LightDirection);
        Add(lighting.LightColor.ToVector3());
        Add(lighting.Ambient.ToVector3());
        Add(lighting.FogColor.ToVector3());
        Add(lighting.SkyTop.ToVector3());
        Add(lighting.SkyHorizon.ToVector3());
        Add(new Vector3(lighting.FogStart, lighting.FogEnd, 0f));
    }

    /// <summary>One renderer as it will be drawn.</summary>
    public void Add(object renderer, Rampwreck.Engine.Rendering.Mesh mesh, object? material, in Matrix4x4 pose, Vector4 colour, int drawnTriangles)
    {
        // Once something in view moves by nature, this frame matches no other: the rest need no hashing.
        if (moving) return;
        Add(RuntimeHelpers.GetHashCode(renderer));
        // Which mesh and material, not only the mesh's version: a swapped mesh may have the same version number.
        Add(RuntimeHelpers.GetHashCode(mesh));
        Add(material == null ? 0 : RuntimeHelpers.GetHashCode(material));
        AddPose(pose);
        Add(colour);
        Add(mesh.Version);
        Add(drawnTriangles);
    }

    /// <summary>Something that moves every frame by nature is in view (particles, a trail).</summary>
    public void Moving()
    {
        moving = true;
        hash = ~previous;
    }

    /// <summary>True when the copy can stand for this frame's world.</summary>
    public bool CanReuse(int width, int height) =>
        !unavailable && haveCopy && hash == copied && copy.Width == width && copy.Height == height;

    /// <summary>Shows the copy over the whole window (the back buffer's rows run bottom-up).</summary>
    public void Draw(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        DrawTexturePro(copy, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Reused = true;
    }

    /// <summary>After the world is drawn: keeps a copy (when asked to) once it has looked the same for <see cref="CopyAfterFrames"/> frames.</summary>
    public void End(int width, int height, bool mayCopy = true)
    {
        sameFrames = hash == previous ? sameFrames + 1 : 1;
        if (mayCopy && !Reused && sameFrames >= CopyAfterFrames && hash != copied && !unavailable) Keep(width, height);
        previous = hash;
    }

    public void BeginFrame() => Reused = false;

    unsafe void Keep(int width, int height)
    {
        if (!haveCopy || copy.Width != width || copy.Height != height)
        {
            if (haveCopy) UnloadTexture(copy);
            uint id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            copy = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            haveCopy = id != 0;
            if (!haveCopy) return;
        }
        Rlgl.DrawRenderBatchActive();
        try
        {
            Rlgl.EnableTexture(copy.Id);
            glCopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, width, height);
            Rlgl.DisableTexture();
            copied = hash;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    void Add(int v) => hash = (hash ^ (uint)v) * 1099511628211UL;

    void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    void Add(Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    void Add(Vector4 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
        Add(v.W);
    }

    /// <summary>An affine pose, rounded below what could move a pixel.</summary>
    void AddPose(in Matrix4x4 m)
    {
        const float Turn = 1e4f, Place = 1e4f;
        Add((int)MathF.Round(m.M11 * Turn)); Add((int)MathF.Round(m.M12 * Turn)); Add((int)MathF.Round(m.M13 * Turn));
        Add((int)MathF.Round(m.M21 * Turn)); Add((int)MathF.Round(m.M22 * Turn)); Add((int)MathF.Round(m.M23 * Turn));
        Add((int)MathF.Round(m.M31 * Turn)); Add((int)MathF.Round(m.M32 * Turn)); Add((int)MathF.Round(m.M33 * Turn));
        Add((int)MathF.Round(m.M41 * Place)); Add((int)MathF.Round(m.M42 * Place)); Add((int)MathF.Round(m.M43 * Place));
    }

    void Add(in Matrix4x4 m)
    {
        Add(new Vector4(m.M11, m.M12, m.M13, m.M14));
        Add(new Vector4(m.M21, m.M22, m.M23, m.M24));
        Add(new Vector4(m.M31, m.M32, m.M33, m.M34));
        Add(new Vector4(m.M41, m.M42, m.M43, m.M44));
    }

    public void Dispose()
    {
        if (haveCopy) UnloadTexture(copy);
        haveCopy = false;
    }
}
