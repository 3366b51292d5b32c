using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Audio;

/// <summary>What one voice sounds like this frame.</summary>
public readonly record struct VoiceMix(float Gain, float Pitch, float Pan);

/// <summary>Where the ears are: pose, velocity and the listener's master volume.</summary>
public readonly record struct ListenerState(Vector3 Position, Quaternion Rotation, Vector3 Velocity, float Volume)
{
    public static ListenerState Default => new(Vector3.Zero, Quaternion.Identity, Vector3.Zero, 1f);
}

/// <summary>
/// The distance model, in plain functions: a source's gain falls off logarithmically (minDistance / distance)
/// between its minimum and maximum distance and stays constant beyond the maximum; spatial blend mixes between that
/// and the flat volume; Doppler shifts the pitch by the closing speed.
/// </summary>
public static class AudioMixer
{
    /// <summary>Metres per second.</summary>
    public const float SpeedOfSound = 343f;

    /// <summary>The Doppler factor is kept within these bounds, so that a teleport never squeals.</summary>
    public const float MinDoppler = 0.5f, MaxDoppler = 2f;

    /// <summary>1 within the minimum distance, minDistance / distance up to the maximum, then constant.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 1e-3f);
        float max = MathF.Max(maxDistance, min);
        float d = Math.Clamp(distance, min, max);
        return min / d;
    }

    /// <summary>
    /// Pitch factor for a source and listener moving at the given velocities; positive closing speeds raise it.
    /// The level scales both velocities (0 turns the effect off).
    /// </summary>
    public static float DopplerFactor(Vector3 sourcePosition, Vector3 sourceVelocity, Vector3 listenerPosition, Vector3 listenerVelocity, float level)
    {
        if (level <= 0f) return 1f;
        var toListener = Mathx.Normalize(listenerPosition - sourcePosition);
        if (toListener == Vector3.Zero) return 1f;
        float vs = Vector3.Dot(sourceVelocity, toListener) * level;
        float vl = Vector3.Dot(listenerVelocity, toListener) * level;
        float c = SpeedOfSound;
        vs = MathF.Min(vs, c * 0.9f);
        float f = (c - vl) / (c - vs);
        return Math.Clamp(f, MinDoppler, MaxDoppler);
    }

    /// <summary>-1 when the source is to the listener's left, 1 to its right.</summary>
    public static float Pan(Vector3 sourcePosition, ListenerState listener)
    {
        var to = Mathx.Normalize(sourcePosition - listener.Position);
        if (to == Vector3.Zero) return 0f;
        var right = Vector3.Transform(Vector3.UnitX, listener.Rotation);
        return Math.Clamp(Vector3.Dot(to, right), -1f, 1f);
    }

    /// <summary>The gain, pitch and pan of a source with these settings, heard by this listener.</summary>
    public static VoiceMix Mix(in SourceSettings source, Vector3 sourcePosition, Vector3 sourceVelocity, ListenerState listener)
    {
        float blend = Mathx.Clamp01(source.SpatialBlend);
        float gain = Mathx.Clamp01(source.Volume);
        if (!source.IgnoreListenerVolume) gain *= Mathx.Clamp01(listener.Volume);
        float pitch = source.Pitch;
        float pan = 0f;
        if (blend > 0f)
        {
            float distance = Vector3.Distance(sourcePosition, listener.Position);
            float att = Attenuation(distance, source.MinDistance, source.MaxDistance);
            gain *= 1f + (att - 1f) * blend;
            float doppler = DopplerFactor(sourcePosition, sourceVelocity, listener.Position, listener.Velocity, source.DopplerLevel);
            pitch *= 1f + (doppler - 1f) * blend;
            pan = Pan(sourcePosition, listener) * blend;
        }
        return new VoiceMix(source.Mute ? 0f : gain, pitch, pan);
    }
}

/// <summary>The settings of a source that the mix depends on.</summary>
public readonly record struct SourceSettings(
    float Volume = 1f,
    float Pitch = 1f,
    float SpatialBlend = 0f,
    float MinDistance = 1f,
    float MaxDistance = 500f,
    float DopplerLevel = 1f,
    bool IgnoreListenerVolume = false,
    bool Mute = false);
