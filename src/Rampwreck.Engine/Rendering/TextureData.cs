using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Rendering;

/// <summary>Pixels made in code (the game ships no image files); the backend uploads them on first use.</summary>
public sealed class TextureData
{
    public TextureData(string name, int width, int height, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0 || pixels.Length != width * height)
            throw new ArgumentException($"A {width}x{height} texture needs {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row by row from the top left.</summary>
    public Color[] Pixels { get; }

    /// <summary>Grows when the pixels were changed and need uploading again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    /// <summary>A white disc fading to transparent at its rim: the default particle.</summary>
    public static TextureData SoftDisc(string name, int size)
    {
        var px = new Color[size * size];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Mathx.Clamp01(1f - d);
                px[y * size + x] = new Color(1, 1, 1, a * a * (3f - 2f * a));
            }
        return new TextureData(name, size, size, px);
    }
}

/// <summary>Textures by name, shared by materials, particles and UI sprites.</summary>
public static class TextureLibrary
{
    static readonly Dictionary<string, TextureData> Textures = new(StringComparer.Ordinal);

    /// <summary>The texture particle renderers use when they name none.</summary>
    public const string DefaultParticle = "particle-soft";

    static TextureLibrary() => Register(TextureData.SoftDisc(DefaultParticle, 64));

    public static void Register(TextureData texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        lock (Textures) Textures[texture.Name] = texture;
    }

    public static TextureData? Find(string? name)
    {
        if (name == null) return null;
        lock (Textures) return Textures.TryGetValue(name, out var t) ? t : null;
    }
}
