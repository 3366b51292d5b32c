using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Scenes;

/// <summary>One directional light, an ambient colour, fog and a sky gradient per scene.</summary>
public sealed class SceneLighting
{
    /// <summary>Direction the light travels (from the sun towards the ground).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    public Color LightColor { get; set; } = new(1f, 0.96f, 0.88f);

    public Color Ambient { get; set; } = new(0.38f, 0.42f, 0.5f);

    public Color FogColor { get; set; } = new(0.72f, 0.8f, 0.9f);

    public float FogStart { get; set; } = 120f;

    public float FogEnd { get; set; } = 600f;

    public Color SkyTop { get; set; } = new(0.32f, 0.52f, 0.86f);

    public Color SkyHorizon { get; set; } = new(0.78f, 0.85f, 0.94f);
}
