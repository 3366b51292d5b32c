using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// A TrueType font found on the system (DejaVu or Liberation), loaded at a few sizes so that text is drawn from an
/// atlas at or just above its size; raylib's built-in font when none is found. Also measures text for layout.
/// </summary>
public sealed class FontLibrary : ITextMeasurer, IDisposable
{
    static readonly int[] AtlasSizes = [16, 24, 32, 48, 64, 96];

    static readonly string[] Candidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    // ASCII, Latin-1 and the punctuation number formats and labels use (dashes, quotes, narrow spaces, euro, minus).
    static readonly int[] Codepoints =
    [
        .. Enumerable.Range(32, 95), .. Enumerable.Range(160, 96),
        0x2009, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x202F, 0x20AC, 0x2212,
    ];

    readonly Font?[] atlases = new Font?[AtlasSizes.Length];
    readonly Font builtIn;
    readonly FontAtlases? prepared;

    /// <summary>Needs the window open (the built-in font is a texture). <paramref name="prepared"/> comes from <see cref="StartPreparing"/>.</summary>
    internal FontLibrary(FontAtlases? prepared = null)
    {
        Path = prepared?.Path ?? FindPath();
        // Set explicitly: a font that failed to load measures every text as zero.
        builtIn = GetFontDefault();
        if (Path == null) Log.Info("No TrueType font found (install fonts-dejavu-core); using raylib's built-in font.");
        else this.prepared = prepared ?? new FontAtlases(Path, AtlasSizes, Codepoints);
    }

    static string? FindPath() => Array.Find(Candidates, File.Exists);

    /// <summary>Starts rasterising the font's atlases on worker threads; no window needed. Null when no font is found.</summary>
    internal static FontAtlases? StartPreparing() => FindPath() is { } path ? new FontAtlases(path, AtlasSizes, Codepoints) : null;

    /// <summary>The TrueType file in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool UsesBuiltIn => Path == null;

    /// <summary>The font to draw text of this size with, and the letter spacing that goes with it.</summary>
    public (Font Font, float Spacing) For(float size)
    {
        if (Path == null) return (builtIn, MathF.Max(1f, size / 10f));
        // A plain loop: a lambda capturing the size would allocate on every text drawn.
        int i = 0;
        while (i < AtlasSizes.Length - 1 && AtlasSizes[i] < size) i++;
        atlases[i] ??= Load(Path, i);
        return (atlases[i]!.Value, 0f);
    }

    // raylib's LoadFontEx, from an atlas rasterised and mipmapped on a worker (see FontAtlases).
    unsafe Font Load(string path, int index)
    {
        int size = AtlasSizes[index];
        if (prepared?.Take(index) is not { } atlas)
        {
            Log.Error($"Cannot load the font {path} at {size} px; using raylib's built-in font.");
            return builtIn;
        }
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = Codepoints.Length,
            GlyphPadding = FontAtlases.Padding,
            Glyphs = atlas.Glyphs,
            Recs = atlas.Recs,
            Texture = LoadTextureFromImage(atlas.Image),
        };
        UnloadImage(atlas.Image);
        if (font.Texture.Id == 0)
        {
            UnloadFont(font);
            Log.Error($"Cannot upload the font {path} at {size} px; using raylib's built-in font.");
            return builtIn;
        }
        SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var (font, spacing) = For(fontSize);
        SetTextLineSpacing(LineGap(fontSize));
        return MeasureTextEx(font, text, fontSize, spacing);
    }

    /// <summary>Pixels between lines, on top of the font size.</summary>
    internal static int LineGap(float fontSize) => (int)MathF.Round(fontSize * 0.2f);

    public void Dispose()
    {
        for (int i = 0; i < atlases.Length; i++)
        {
            if (atlases[i] is { } f && f.Texture.Id != builtIn.Texture.Id) UnloadFont(f);
            atlases[i] = null;
        }
        prepared?.Dispose();
    }
}
