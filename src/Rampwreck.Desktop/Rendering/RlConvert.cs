using System.Numerics;
using EngineColor = Rampwreck.Engine.Maths.Color;

namespace Rampwreck.Desktop.Rendering;

/// <summary>Our types into raylib's.</summary>
internal static class RlConvert
{
    public static Raylib_cs.Color ToRl(this EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    public static Vector3 ToVector3(this EngineColor c) => new(c.r, c.g, c.b);

    static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// raylib reads a Matrix4x4's memory as its own column-vector matrix; ours are row-vector, so hand it the transpose.
    /// </summary>
    public static Matrix4x4 ToRl(this Matrix4x4 rowVector) => Matrix4x4.Transpose(rowVector);
}
