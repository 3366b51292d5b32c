using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Rendering;

public enum BlendMode
{
    /// <summary>Lit, depth-written, drawn first.</summary>
    Opaque,

    /// <summary>Blended by vertex-colour alpha after the opaque pass, without depth writes (tyre marks, glass).</summary>
    AlphaBlend,
}

/// <summary>How a mesh looks: a tint, an optional texture by name, and how it blends. A shared asset.</summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public string Name { get; set; }

    /// <summary>Multiplies the vertex colours.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Name of a texture in <see cref="TextureLibrary"/>; null draws untextured.</summary>
    public string? Texture { get; set; }

    public BlendMode BlendMode { get; set; } = BlendMode.Opaque;

    /// <summary>Unlit materials skip the light (but not the fog): signs, glowing parts.</summary>
    public bool Unlit { get; set; }

    /// <summary>Draws both sides of each triangle (thin sheets seen from either side).</summary>
    public bool DoubleSided { get; set; }
}
