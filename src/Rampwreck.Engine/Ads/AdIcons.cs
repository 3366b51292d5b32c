using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Engine.Ads;

/// <summary>The "play video" triangle, a sprite for the ad overlay and for anything that offers a video.</summary>
public static class AdIcons
{
    const string Name = "ad-play";
    const int Size = 64;
    // The texture library is the process's; the sprite is made once, by whichever host asks first.
    static readonly Lazy<string> Registered = new(static () =>
    {
        TextureLibrary.Register(PlayTriangle());
        return Name;
    });

    /// <summary>The sprite's name, registered on first use.</summary>
    public static string PlaySprite => Registered.Value;

    // A right-pointing triangle with a one-pixel soft edge, white so that an image's colour tints it.
    static TextureData PlayTriangle()
    {
        var px = new Color[Size * Size];
        float left = Size * 0.22f, right = Size * 0.86f, mid = (Size - 1) * 0.5f, half = Size * 0.36f;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Half height of the triangle at this column shrinks linearly to the tip.
                float t = (x - left) / (right - left);
                float reach = half * (1f - t);
                float inside = MathF.Min(MathF.Min(x - left, right - x), reach - MathF.Abs(y - mid));
                float a = Mathx.Clamp01(inside + 0.5f);
                px[y * Size + x] = new Color(1f, 1f, 1f, a);
            }
        return new TextureData(Name, Size, Size, px);
    }
}
