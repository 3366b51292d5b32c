using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;

namespace Others;

/// <summary>Interpolation and clamping over the range records; every interpolation parameter is clamped to [0, 1].</summary>
public static class Range
{
    /// <summary>A uniform random point in the box, drawn x, then y, then z, ends included.</summary>
    public static Vector3 Random(Bounds bounds)
    {
        var lo = bounds.Min;
        var hi = bounds.Max;
        float x = GameRandom.Range(lo.X, hi.X);
        float y = GameRandom.Range(lo.Y, hi.Y);
        float z = GameRandom.Range(lo.Z, hi.Z);
        return new Vector3(x, y, z);
    }

    public static float Lerp(FloatRange range, float time)
    {
        ArgumentNullException.ThrowIfNull(range);
        return range.min + (range.max - range.min) * Mathx.Clamp01(time);
    }

    public static float InverseLerp(FloatRange range, float value)
    {
        ArgumentNullException.ThrowIfNull(range);
        return range.min == range.max ? 0f : Mathx.Clamp01((value - range.min) / (range.max - range.min));
    }

    public static float Clamp(FloatRange range, float value)
    {
        ArgumentNullException.ThrowIfNull(range);
        if (value < range.min) return range.min;
        if (value > range.max) return range.max;
        return value;
    }

    public static float Lerp(FloatRange01 range, float time) => Lerp((FloatRange)range, time);

    public static float InverseLerp(FloatRange01 range, float value) => InverseLerp((FloatRange)range, value);

    public static float Clamp(FloatRange01 range, float value) => Clamp((FloatRange)range, value);

    public static float Lerp(IntRange range, float time)
    {
        ArgumentNullException.ThrowIfNull(range);
        return Lerp(new FloatRange(range.min, range.max), time);
    }

    public static float InverseLerp(IntRange range, float value)
    {
        ArgumentNullException.ThrowIfNull(range);
        return InverseLerp(new FloatRange(range.min, range.max), value);
    }

    public static Vector2 Lerp(Vector2Range range, float time)
    {
        ArgumentNullException.ThrowIfNull(range);
        return range.min + (range.max - range.min) * Mathx.Clamp01(time);
    }

    /// <summary>
    /// Where the value projects onto the segment from min to max, not clamped. A range whose ends are equal has no
    /// direction; it gives 0 rather than the NaN of 0/0.
    /// </summary>
    public static float InverseLerp(Vector2Range range, Vector2 value)
    {
        ArgumentNullException.ThrowIfNull(range);
        var ab = range.max - range.min;
        float len2 = Vector2.Dot(ab, ab);
        return len2 == 0f ? 0f : Vector2.Dot(value - range.min, ab) / len2;
    }

    public static Vector3 Lerp(Vector3Range range, float time)
    {
        ArgumentNullException.ThrowIfNull(range);
        return range.min + (range.max - range.min) * Mathx.Clamp01(time);
    }

    /// <inheritdoc cref="InverseLerp(Vector2Range, Vector2)"/>
    public static float InverseLerp(Vector3Range range, Vector3 value)
    {
        ArgumentNullException.ThrowIfNull(range);
        var ab = range.max - range.min;
        float len2 = Vector3.Dot(ab, ab);
        return len2 == 0f ? 0f : Vector3.Dot(value - range.min, ab) / len2;
    }

    /// <summary>Normalised linear interpolation from min to max.</summary>
    public static Quaternion Lerp(QuaternionRange range, float time)
    {
        ArgumentNullException.ThrowIfNull(range);
        return Rotation.Nlerp(range.min, range.max, time);
    }
}
