using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Rendering;

public enum ParticleBlend
{
    /// <summary>Blended by the particle's alpha (dust, smoke).</summary>
    Alpha,

    /// <summary>Added to what is behind (sparks, flames).</summary>
    Additive,
}

/// <summary>Draws the particles of the <see cref="ParticleEmitter"/> on the same object as camera-facing quads.</summary>
public sealed class ParticleRenderer : Renderer
{
    [RuntimeOnly] ParticleEmitter? emitter;

    /// <summary>Name of a texture in <see cref="TextureLibrary"/>; null uses the soft disc.</summary>
    public string? Texture { get; set; }

    public ParticleBlend Blend { get; set; } = ParticleBlend.Alpha;

    public ParticleEmitter? Emitter
    {
        get
        {
            if (!emitter.Exists()) emitter = GetComponent<ParticleEmitter>();
            return emitter;
        }
    }

    /// <summary>The box around every live particle (empty at the object when there are none).</summary>
    public override Bounds Bounds
    {
        get
        {
            var e = Emitter;
            if (e == null || e.ParticleCount == 0) return new Bounds(Transform.Position, default);
            var ps = e.Particles;
            var first = e.WorldPosition(ps[0]);
            Vector3 min = first, max = first;
            float size = 0f;
            foreach (ref readonly var p in ps)
            {
                var w = e.WorldPosition(p);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
                size = MathF.Max(size, p.Size);
            }
            var pad = new Vector3(size * 0.5f);
            return Bounds.FromMinMax(min - pad, max + pad);
        }
    }
}
