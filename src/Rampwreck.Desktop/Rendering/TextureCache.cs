using Rampwreck.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>GPU textures for the named textures of <see cref="TextureLibrary"/>, uploaded on first use.</summary>
internal sealed class TextureCache : IDisposable
{
    readonly Dictionary<string, (Texture2D Texture, TextureData Data, int Version)> textures = new(StringComparer.Ordinal);

    /// <summary>The texture of that name, or null when there is none.</summary>
    public Texture2D? Get(string? name)
    {
        if (name == null) return null;
        var data = TextureLibrary.Find(name);
        if (data == null) return null;
        if (textures.TryGetValue(name, out var t) && ReferenceEquals(t.Data, data) && t.Version == data.Version) return t.Texture;
        if (textures.TryGetValue(name, out var old)) UnloadTexture(old.Texture);
        var tex = Upload(data);
        textures[name] = (tex, data, data.Version);
        return tex;
    }

    static unsafe Texture2D Upload(TextureData data)
    {
        var img = GenImageColor(data.Width, data.Height, new Color(0, 0, 0, 0));
        var px = (Color*)img.Data;
        for (int i = 0; i < data.Pixels.Length; i++) px[i] = data.Pixels[i].ToRl();
        // Mipmaps made here rather than by the driver: llvmpipe's first glGenerateMipmap costs it about 150 ms.
        ImageMipmaps(ref img);
        var tex = LoadTextureFromImage(img);
        UnloadImage(img);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) UnloadTexture(t.Texture);
        textures.Clear();
    }
}
