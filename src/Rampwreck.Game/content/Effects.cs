using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// The particle effects a car carries. Each builder makes the effect either as a template root (no parent) or as a
/// child of a given object, so a car template gets the same emitter without needing a scene to clone into.
/// </summary>
public static class Effects
{
    public const string ContactSparksName = "Collision Particles";
    public const string SpeedStreaksName = "Speeding Particles";
    public const string WheelDustName = "Wheel Particles";
    public const string BoostFlameName = "Boost Particles";

    /// <summary>Sparks at a contact point: bursts only (the crash emits them), orange-yellow, short, falling.</summary>
    public static SceneObject ContactSparks(SceneObject? parent = null)
    {
        var (obj, e) = Make(ContactSparksName, parent, ParticleBlend.Additive);
        e.PlayOnAwake = false;
        e.RateOverTime = 0f;
        e.Lifetime = 0.45f;
        e.StartSpeed = 7f;
        e.StartSize = 0.12f;
        e.EndSizeScale = 0.3f;
        e.Variation = 0.6f;
        e.StartColor = new Color(1f, 0.85f, 0.35f, 1f);
        e.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        e.GravityModifier = 1.5f;
        e.Drag = 0.8f;
        e.Direction = Vector3.UnitY;
        e.ConeAngle = 180f;
        e.MaxParticles = 200;
        e.RandomSeed = 101;
        return obj;
    }

    /// <summary>Pale streaks flying past the car; always on, at a rate the car sets from its speed (0 at rest).</summary>
    public static SceneObject SpeedStreaks(SceneObject? parent = null)
    {
        var (obj, e) = Make(SpeedStreaksName, parent, ParticleBlend.Additive);
        e.PlayOnAwake = true;
        e.RateOverTime = 0f;
        e.Lifetime = 0.35f;
        e.StartSpeed = 12f;
        e.StartSize = 0.06f;
        e.EndSizeScale = 0.5f;
        e.Variation = 0.4f;
        e.StartColor = new Color(0.9f, 0.95f, 1f, 0.55f);
        e.EndColor = new Color(0.9f, 0.95f, 1f, 0f);
        e.ConeAngle = 8f;
        e.ShapeRadius = 2.2f;
        e.MaxParticles = 120;
        e.RandomSeed = 102;
        return obj;
    }

    /// <summary>Brownish-grey puffs kicked up by a slipping wheel; the car switches each wheel's copy on and off.</summary>
    public static SceneObject WheelDust(SceneObject? parent = null)
    {
        var (obj, e) = Make(WheelDustName, parent, ParticleBlend.Alpha);
        e.PlayOnAwake = false;
        e.RateOverTime = 30f;
        e.Lifetime = 1.2f;
        e.StartSpeed = 1.2f;
        e.StartSize = 0.5f;
        e.EndSizeScale = 3f;
        e.Variation = 0.4f;
        e.StartColor = new Color(0.55f, 0.5f, 0.42f, 0.55f);
        e.EndColor = new Color(0.62f, 0.6f, 0.56f, 0f);
        e.GravityModifier = -0.03f;
        e.Drag = 1.5f;
        e.Direction = new Vector3(0f, 0.6f, -1f);
        e.ConeAngle = 35f;
        e.ShapeRadius = 0.2f;
        e.MaxParticles = 80;
        e.RandomSeed = 103;
        return obj;
    }

    /// <summary>The boost flame: a bright orange core fading to blue, moving with the exhaust; off until boosting.</summary>
    public static SceneObject BoostFlame(SceneObject? parent = null)
    {
        var (obj, e) = Make(BoostFlameName, parent, ParticleBlend.Additive);
        e.PlayOnAwake = false;
        e.RateOverTime = 120f;
        e.Lifetime = 0.22f;
        e.StartSpeed = 9f;
        e.StartSize = 0.35f;
        e.EndSizeScale = 0.25f;
        e.Variation = 0.3f;
        e.StartColor = new Color(1f, 0.8f, 0.35f, 1f);
        e.EndColor = new Color(0.25f, 0.45f, 1f, 0f);
        e.SimulationSpace = SimulationSpace.Local;
        e.ConeAngle = 6f;
        e.ShapeRadius = 0.05f;
        e.MaxParticles = 100;
        e.RandomSeed = 104;
        return obj;
    }

    static (SceneObject Obj, ParticleEmitter Emitter) Make(string name, SceneObject? parent, ParticleBlend blend)
    {
        var obj = parent == null ? SceneObject.CreateTemplate(name) : new SceneObject(name, parent);
        var emitter = obj.AddComponent<ParticleEmitter>();
        obj.AddComponent<ParticleRenderer>().Blend = blend;
        return (obj, emitter);
    }
}
