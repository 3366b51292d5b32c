/*
 * Holds a colour as plain floats and combines colours channel by channel, each operation returning
 * a new value. Nothing but the blend parameter is clamped, so products and constructor arguments
 * may leave [0, 1]. The default value has zero alpha and equals Clear, although the constructor's
 * alpha defaults to 1.
 */
using System.Globalization;

namespace Rampwreck.Engine.Maths;

/// <summary>A colour of four 32-bit floats, each normally in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
#pragma warning disable CA1051 // plain data, named as the game's stored forms name them
    public float r, g, b, a;
#pragma warning restore CA1051

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Linear blend with the parameter clamped to [0, 1].</summary>
    public static Color Lerp(Color from, Color to, float t)
    {
        // Black to White at 0.25 gives 0.25 in r, g and b; a parameter of 3 acts as 1, so the
        // blend never overshoots.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(from.r + (to.r - from.r) * t, from.g + (to.g - from.g) * t, from.b + (to.b - from.b) * t, from.a + (to.a - from.a) * t);
    }

    /// <summary>A colour from 0..255 bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);

    /// <summary>
    /// Alpha is scaled too: White * 0.5f has alpha 0.5, so follow with WithAlpha to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color x, float s) => new(x.r * s, x.g * s, x.b * s, x.a * s);

    /// <summary>
    /// Exact comparison without tolerance; float.Equals treats NaN as equal to NaN, which keeps
    /// such colours findable as hash keys.
    /// </summary>
    public readonly bool Equals(Color other) =>
        r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);

    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public static bool operator ==(Color x, Color y) => x.Equals(y);

    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the system locale; with three
    /// decimals, colours that differ slightly can print alike.
    /// </summary>
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
