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

    public FontLibrary()
    {
        Path = Array.Find(Candidates, File.Exists);
        // Set explicitly: a font that failed to load measures every text as zero.
        builtIn = GetFontDefault();
        if (Path == null) Log.Info("No TrueType font found (install fonts-dejavu-core); using raylib's built-in font.");
    }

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
        atlases[i] ??= Load(Path, AtlasSizes[i]);
        return (atlases[i]!.Value, 0f);
    }

    Font Load(string path, int size)
    {
        var f = LoadFontEx(path, size, Codepoints, Codepoints.Length);
        if (!IsFontValid(f) || f.Texture.Id == 0)
        {
            Log.Error($"Cannot load the font {path} at {size} px; using raylib's built-in font.");
            return builtIn;
        }
        GenTextureMipmaps(ref f.Texture);
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        return f;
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
    }
}
