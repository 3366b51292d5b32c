using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>The skid-mark renderer a car copies into a scene that has none.</summary>
public static class Skidmarks
{
    public const string Name = "Skidmarks";
    public const string TextureName = "skidmark";

    /// <summary>Soft-edged tyre rubber: the vertex alpha (the slip) scales it, the tint keeps it near black.</summary>
    public static readonly Material Material = new("Skidmark")
    {
        Color = new Color(0.08f, 0.08f, 0.08f, 0.85f),
        Texture = TextureName,
        BlendMode = BlendMode.AlphaBlend,
        // Black marks gain nothing from the light; the fog still fades them with distance.
        Unlit = true,
    };

    /// <summary>A template root with the renderer, an empty mesh holder (it makes its own mesh) and the material.</summary>
    public static Q_Skidmarks Template()
    {
        TextureLibrary.Register(Texture());
        var obj = SceneObject.CreateTemplate(Name);
        var marks = obj.AddComponent<Q_Skidmarks>();
        obj.AddComponent<MeshHolder>();
        obj.AddComponent<MeshRenderer>().Material = Material;
        return marks;
    }

    /// <summary>Across the mark (u) the rubber fades out at both edges; along it (v) faint tread bands.</summary>
    static TextureData Texture()
    {
        const int w = 16, h = 16;
        var px = new Color[w * h];
        for (int y = 0; y < h; y++)
        {
            float tread = y % 4 < 2 ? 1f : 0.8f;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                float edge = Mathx.Clamp01(MathF.Min(u, 1f - u) * 5f);
                px[y * w + x] = new Color(0.1f, 0.1f, 0.1f, edge * edge * (3f - 2f * edge) * tread);
            }
        }
        return new TextureData(TextureName, w, h, px);
    }
}
