using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Others;

/// <summary>A float range with a uniform random pick, both ends included.</summary>
[CopyByValue]
public class FloatRange
{
#pragma warning disable CA1051 // editor-set configuration fields
    public float min;
    public float max;
#pragma warning restore CA1051

    public FloatRange()
    {
    }

    public FloatRange(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public float Random => GameRandom.Range(min, max);
}

/// <summary>A float range meant for values in [0, 1]; nothing enforces it.</summary>
[CopyByValue]
public class FloatRange01 : FloatRange
{
    public FloatRange01()
    {
    }

    public FloatRange01(float min, float max)
        : base(min, max)
    {
    }
}

/// <summary>An integer range whose random pick excludes max.</summary>
[CopyByValue]
public class IntRange
{
#pragma warning disable CA1051
    public int min;
    public int max;
#pragma warning restore CA1051

    public IntRange()
    {
    }

    public IntRange(int min, int max)
    {
        this.min = min;
        this.max = max;
    }

    public int Random => GameRandom.Range(min, max);
}

[CopyByValue]
public class Vector2Range
{
#pragma warning disable CA1051
    public Vector2 min;
    public Vector2 max;
#pragma warning restore CA1051

    public Vector2Range()
    {
    }

    public Vector2Range(Vector2 min, Vector2 max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>x then y, each uniform between its ends.</summary>
    public Vector2 Random
    {
        get
        {
            float x = GameRandom.Range(min.X, max.X);
            float y = GameRandom.Range(min.Y, max.Y);
            return new Vector2(x, y);
        }
    }
}

[CopyByValue]
public class Vector3Range
{
#pragma warning disable CA1051
    public Vector3 min;
    public Vector3 max;
#pragma warning restore CA1051

    public Vector3Range()
    {
    }

    public Vector3Range(Vector3 min, Vector3 max)
    {
        this.min = min;
        this.max = max;
    }

    /// <summary>x, then y, then z, each uniform between its ends.</summary>
    public Vector3 Random
    {
        get
        {
            float x = GameRandom.Range(min.X, max.X);
            float y = GameRandom.Range(min.Y, max.Y);
            float z = GameRandom.Range(min.Z, max.Z);
            return new Vector3(x, y, z);
        }
    }
}

/// <summary>A pair of rotations, used only with <see cref="Range.Lerp(QuaternionRange, float)"/>.</summary>
[CopyByValue]
public class QuaternionRange
{
#pragma warning disable CA1051
    public Quaternion min;
    public Quaternion max;
#pragma warning restore CA1051

    public QuaternionRange()
    {
    }

    public QuaternionRange(Quaternion min, Quaternion max)
    {
        this.min = min;
        this.max = max;
    }
}
