using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Animation;

/// <summary>What a track animates on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>The transform's local position (x, y, z).</summary>
    LocalPosition,

    /// <summary>The transform's local scale (x, y, z).</summary>
    LocalScale,

    /// <summary>The transform's local rotation as Euler angles in degrees (x, y, z).</summary>
    LocalEulerAngles,

    /// <summary>A layout rectangle's anchored position (x, y).</summary>
    AnchoredPosition,

    /// <summary>A layout rectangle's size delta (x, y).</summary>
    SizeDelta,

    /// <summary>The colour (r, g, b, a) of the first image or text label on the object.</summary>
    Color,
}

public enum KeyInterpolation
{
    Linear,

    /// <summary>Eases in and out between neighbouring keys.</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Step,
}

/// <summary>One key of a track: a time in seconds and a value (unused components are ignored).</summary>
public readonly record struct Keyframe(float Time, Vector4 Value)
{
    public Keyframe(float time, Vector3 value) : this(time, new Vector4(value, 0f)) { }

    public Keyframe(float time, Vector2 value) : this(time, new Vector4(value, 0f, 0f)) { }

    public Keyframe(float time, Color value) : this(time, new Vector4(value.r, value.g, value.b, value.a)) { }
}

/// <summary>Keys of one property of one object, found by a path of child names below the animator ("" for itself).</summary>
public sealed class AnimationTrack
{
    readonly Keyframe[] keys;

    public AnimationTrack(string path, AnimatedProperty property, IEnumerable<Keyframe> keys, KeyInterpolation interpolation = KeyInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(keys);
        Path = path;
        Property = property;
        Interpolation = interpolation;
        this.keys = [.. keys.OrderBy(k => k.Time)];
        if (this.keys.Length == 0) throw new ArgumentException("A track needs at least one key.", nameof(keys));
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public KeyInterpolation Interpolation { get; }

    public IReadOnlyList<Keyframe> Keys => keys;

    public float EndTime => keys[^1].Time;

    /// <summary>The value at a time in seconds; before the first key the first value, after the last the last.</summary>
    public Vector4 Evaluate(float time)
    {
        if (time <= keys[0].Time) return keys[0].Value;
        if (time >= keys[^1].Time) return keys[^1].Value;
        int hi = 1;
        while (keys[hi].Time < time) hi++;
        var a = keys[hi - 1];
        var b = keys[hi];
        float span = b.Time - a.Time;
        float t = span <= 0f ? 1f : (time - a.Time) / span;
        t = Interpolation switch
        {
            KeyInterpolation.Step => 0f,
            KeyInterpolation.Smooth => t * t * (3f - 2f * t),
            _ => t,
        };
        return Vector4.Lerp(a.Value, b.Value, t);
    }
}

/// <summary>A short keyframed animation of a few properties of an object and its children; content data, shared by copies.</summary>
public sealed class AnimationClip
{
    readonly List<AnimationTrack> tracks = [];
    float? length;
    float lastKey;

    public AnimationClip(string name, bool loop = false)
    {
        Name = name;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>A looping clip starts over at its end; otherwise it holds its last frame.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds; the time of the last key unless set.</summary>
    public float Length
    {
        get => length ?? lastKey;
        set => length = MathF.Max(0f, value);
    }

    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public AnimationClip AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        tracks.Add(track);
        lastKey = MathF.Max(lastKey, track.EndTime);
        return this;
    }

    public AnimationClip AddTrack(string path, AnimatedProperty property, params Keyframe[] keys) =>
        AddTrack(new AnimationTrack(path, property, keys));

    public AnimationClip AddTrack(string path, AnimatedProperty property, KeyInterpolation interpolation, params Keyframe[] keys) =>
        AddTrack(new AnimationTrack(path, property, keys, interpolation));
}
