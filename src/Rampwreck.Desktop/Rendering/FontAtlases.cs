using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// The CPU half of loading a TrueType font at several sizes: its glyphs rasterised and packed into an atlas with its
/// mipmaps, one worker task per size, started before the window opens so the work is done by the first frame (some
/// 60 ms of the drawing thread's start-up otherwise). The GPU upload stays with <see cref="FontLibrary"/>.
/// Only raylib's CPU-side functions run on the workers; none of them touches OpenGL.
/// </summary>
internal sealed unsafe class FontAtlases : IDisposable
{
    /// <summary>raylib's own padding round each glyph of a TrueType atlas.</summary>
    public const int Padding = 4;

    /// <summary>One size made ready: the glyphs, their places in the atlas, and the mipmapped atlas image.</summary>
    public readonly struct Atlas(GlyphInfo* glyphs, Rectangle* recs, Image image)
    {
        public GlyphInfo* Glyphs { get; } = glyphs;
        public Rectangle* Recs { get; } = recs;
        public Image Image { get; } = image;
    }

    readonly int[] codepoints;
    readonly Task<Atlas?>[] work;
    readonly bool[] taken;

    public FontAtlases(string path, IReadOnlyList<int> sizes, int[] codepoints)
    {
        ArgumentNullException.ThrowIfNull(sizes);
        this.codepoints = codepoints;
        Path = path;
        work = new Task<Atlas?>[sizes.Count];
        taken = new bool[sizes.Count];
        // Read once; every worker only reads it.
        var file = ReadOrNull(path);
        for (int i = 0; i < sizes.Count; i++)
        {
            int size = sizes[i];
            work[i] = file == null ? Task.FromResult<Atlas?>(null) : Task.Run(() => Make(file, size));
        }
    }

    public string Path { get; }

    static byte[]? ReadOrNull(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    Atlas? Make(byte[] file, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(data, file.Length, size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var image = GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
        // As raylib does: each glyph's image becomes its piece of the atlas, for drawing text into images.
        for (int i = 0; i < codepoints.Length; i++)
        {
            UnloadImage(glyphs[i].Image);
            glyphs[i].Image = ImageFromImage(image, recs[i]);
        }
        // Made here, not by the driver: llvmpipe's first glGenerateMipmap of a process costs it about 150 ms.
        ImageMipmaps(ref image);
        return new Atlas(glyphs, recs, image);
    }

    /// <summary>
    /// The atlas of the size at this index, waiting for it if it is not done; null when the font could not be read.
    /// The caller owns what it takes (glyphs and rectangles go with the font; the image is unloaded after upload).
    /// </summary>
    public Atlas? Take(int index)
    {
        taken[index] = true;
        return work[index].GetAwaiter().GetResult();
    }

    /// <summary>Frees whatever was made and never taken.</summary>
    public void Dispose()
    {
        for (int i = 0; i < work.Length; i++)
        {
            if (taken[i]) continue;
            taken[i] = true;
            if (work[i].GetAwaiter().GetResult() is not { } atlas) continue;
            UnloadFontData(atlas.Glyphs, codepoints.Length);
            MemFree(atlas.Recs);
            UnloadImage(atlas.Image);
        }
    }
}
