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
    public const string ContactFlashName = "Collision Flash";
    public const string EngineSmokeName = "Engine Smoke";

    /// <summary>
    /// Sparks at a contact point: bursts only (the crash emits them), yellow-hot to orange, falling. Sized for the
    /// chase camera 15 m back: at 0.12 m a spark covered under two pixels of a 720-line window and a burst read as
    /// noise; at 0.38 m each is six to eight pixels. Blended over, not added: added to the sunlit sand they washed out
    /// to white and vanished.
    /// </summary>
    public static SceneObject ContactSparks(SceneObject? parent = null)
    {
        var (obj, e) = Make(ContactSparksName, parent, ParticleBlend.Alpha);
        e.PlayOnAwake = false;
        e.RateOverTime = 0f;
        e.Lifetime = 0.75f;
        e.StartSpeed = 8f;
        e.StartSize = 0.38f;
        e.EndSizeScale = 0.35f;
        e.Variation = 0.5f;
        e.StartColor = new Color(1f, 0.88f, 0.3f, 1f);
        e.EndColor = new Color(1f, 0.3f, 0.02f, 0.2f);
        e.GravityModifier = 1.5f;
        e.Drag = 0.8f;
        e.Direction = Vector3.UnitY;
        e.ConeAngle = 180f;
        e.MaxParticles = 200;
        e.RandomSeed = 101;
        return obj;
    }

    /// <summary>
    /// The flash of a hit, burst with the sparks: a few large, short-lived glows that barely move, so that a burst
    /// reads as one bright flare at the contact from the chase camera's distance.
    /// </summary>
    public static SceneObject ContactFlash(SceneObject? parent = null)
    {
        var (obj, e) = Make(ContactFlashName, parent, ParticleBlend.Additive);
        e.PlayOnAwake = false;
        e.RateOverTime = 0f;
        e.Lifetime = 0.16f;
        e.StartSpeed = 1.5f;
        e.StartSize = 1.1f;
        e.EndSizeScale = 1.8f;
        e.Variation = 0.4f;
        e.StartColor = new Color(1f, 0.9f, 0.6f, 0.35f);
        e.EndColor = new Color(1f, 0.45f, 0.1f, 0f);
        e.Direction = Vector3.UnitY;
        e.ConeAngle = 180f;
        e.ShapeRadius = 0.25f;
        e.MaxParticles = 40;
        e.RandomSeed = 105;
        return obj;
    }

    /// <summary>
    /// Dark smoke rising from a smashed engine: on for good once the front is badly dented (the car switches it on).
    /// Thick near the hood and spreading as it rises, drifting behind a moving car since it lives in the world.
    /// </summary>
    public static SceneObject EngineSmoke(SceneObject? parent = null)
    {
        var (obj, e) = Make(EngineSmokeName, parent, ParticleBlend.Alpha);
        e.PlayOnAwake = false;
        e.RateOverTime = 20f;
        e.Lifetime = 2.6f;
        e.StartSpeed = 1.6f;
        e.StartSize = 0.6f;
        e.EndSizeScale = 4f;
        e.Variation = 0.4f;
        e.StartColor = new Color(0.14f, 0.13f, 0.12f, 0.85f);
        e.EndColor = new Color(0.45f, 0.44f, 0.43f, 0f);
        e.GravityModifier = -0.08f;
        e.Drag = 0.6f;
        e.Direction = Vector3.UnitY;
        e.ConeAngle = 20f;
        e.ShapeRadius = 0.3f;
        e.MaxParticles = 70;
        e.RandomSeed = 106;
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
