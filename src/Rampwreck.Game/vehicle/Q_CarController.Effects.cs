using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>The car's continuous sounds and effects: engine, wind and skid sounds, wheel dust, speed streaks, skid marks.</summary>
public sealed partial class Q_CarController
{
    const string SkidSoundName = "Skid Sound AudioSource";

    /// <summary>
    /// The four looping sources, silent at first (only their volume and pitch change afterwards), and the crash voices.
    /// </summary>
    void CreateAudioSources()
    {
        engineSource = LoopingSource(engineClip, engineClip?.Name);
        windClipSource = LoopingSource(windClip, windClip?.Name);
        nosClipSource = LoopingSource(nosClip, nosClip?.Name);
        skidSource = LoopingSource(skidClip, SkidSoundName);
        CreateCrashVoices();
    }

    /// <summary>
    /// How many crash sounds one car plays at once; a further hit restarts the one that began first. The autopilot's
    /// runs of every level and car had at most 38 crash clips sounding together (a wall hit starts one for every brick
    /// it meets), so none of those is cut short.
    /// </summary>
    const int CrashVoiceCount = 48;

    // A new source object per hit (a SceneObject, its transform, an AudioSource, destroyed after the clip) was the
    // largest garbage of a crash in our own code. The car keeps a few sources and plays every hit on one of them.
    [RuntimeOnly] AudioSource?[] crashVoices = [];
    [RuntimeOnly] int nextCrashVoice;

    void CreateCrashVoices()
    {
        if (crashClip.Length == 0) return;
        crashVoices = new AudioSource?[CrashVoiceCount];
        for (int i = 0; i < crashVoices.Length; i++)
            crashVoices[i] = Q_AudioSource.NewAudioSource(Object, "Crash", 5f, 50f, 1f, null, false, false, false);
    }

    /// <summary>Plays a crash clip on the voices in turn: the one taken is always the one that started longest ago.</summary>
    void PlayCrashClip(AudioClip? clip)
    {
        if (crashVoices.Length == 0) return;
        var voice = crashVoices[nextCrashVoice];
        nextCrashVoice = (nextCrashVoice + 1) % crashVoices.Length;
        if (!voice.Exists()) return;
        voice.Clip = clip;
        voice.Play();
    }

    AudioSource? LoopingSource(AudioClip? clip, string? name) =>
        clip == null ? null : Q_AudioSource.NewAudioSource(Object, name ?? clip.Name, 5f, 50f, 0f, clip, true, true, false);

    /// <summary>A clone of the wheel-dust template on every wheel, switched off until the wheel slips hard.</summary>
    void CreateParticles()
    {
        if (wheelParticles == null) return;
        foreach (var w in wheels)
        {
            var wheel = w.wheelCollider!.Transform;
            var clone = SceneObject.Instantiate(wheelParticles.Object, wheel.Position, wheel.Rotation);
            var emitter = clone.GetComponent<ParticleEmitter>()!;
            w.particles = emitter;
            w.emission = emitter;
            emitter.Emitting = false;
            clone.Transform.SetParent(wheel, worldPositionStays: false);
            clone.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>The scene's shared skid-mark renderer: the first one found, or a clone of the settings' template.</summary>
    void CreateSkidmarks()
    {
        skidmarks = SceneObject.FindFirst<Q_Skidmarks>();
        if (skidmarks != null) return;
        var template = Q_Settings.Instance?.SkidmarksManager;
        // Without a template the car lays no marks (a scene may do without them).
        if (template == null) return;
        skidmarks = SceneObject.Instantiate(template.Object, Vector3.Zero, Quaternion.Identity).GetComponent<Q_Skidmarks>();
    }

    /// <summary>Engine volume fades towards on while driving and off otherwise; pitch and wind follow the speed.</summary>
    void Audio()
    {
        float dt = Time.DeltaTime;
        if (engineSource.Exists())
        {
            engineSource.Volume = Mathx.Lerp(engineSource.Volume, isControllable ? 1f : 0f, dt);
            engineSource.Pitch = Mathx.Lerp(minEngineSoundPitch, maxEngineSoundPitch, speed / 150f);
        }
        if (windClipSource.Exists()) windClipSource.Volume = Mathx.Clamp01(speed / 150f);
        if (skidSource.Exists()) skidSource.Volume = totalSlip;
    }

    /// <summary>Wheels throw dust while they slip hard; the streaks thicken with speed up to 200 km/h.</summary>
    internal void Particles()
    {
        foreach (var w in wheels)
        {
            if (!w.particles.Exists()) continue;
            w.emission!.Emitting = w.slip > 0.5f;
        }
        if (speedingParticles.Exists()) speedingParticles.RateOverTime = Mathx.Lerp(0f, 50f, speed / 200f);
    }

    /// <summary>Each slipping wheel lays a mark two steps ahead along the car's motion; a strip ends when it stops.</summary>
    internal void Skidmarks()
    {
        if (!skidmarks.Exists()) return;
        var v = rigid!.Velocity;
        float dt = Time.FixedDeltaTime;
        foreach (var w in wheels)
        {
            bool touching = w.wheelCollider!.GetGroundHit(out var ground);
            if (touching && w.slip > 0.25f && v.Length() > 1f)
                w.lastSkidmark = skidmarks.AddSkidMark(ground.Point + v * 2f * dt, ground.Normal, w.slip, w.lastSkidmark);
            else
                w.lastSkidmark = -1;
        }
    }
}
