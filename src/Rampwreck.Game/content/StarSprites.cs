using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Game.Content;

/// <summary>
/// The five-pointed star of the challenges, white so that an image's colour tints it: filled for a challenge met,
/// an outline for one still open. Made once for the process, by whichever host asks first.
/// </summary>
internal static class StarSprites
{
    const int Size = 64;
    const float Rim = 4.5f;

    static readonly Lazy<string> FilledName = new(() => Register("star-filled", outline: false));
    static readonly Lazy<string> OutlineName = new(() => Register("star-outline", outline: true));

    public static string Filled => FilledName.Value;

    public static string Outline => OutlineName.Value;

    static string Register(string name, bool outline)
    {
        var corners = Corners();
        var px = new Color[Size * Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                // Signed distance in pixels, positive inside; a one-pixel soft edge.
                float d = SignedDistance(new Vector2(x + 0.5f, y + 0.5f), corners);
                float a = Mathx.Clamp01(d + 0.5f);
                if (outline) a = MathF.Min(a, Mathx.Clamp01(Rim - d + 0.5f));
                px[y * Size + x] = new Color(1f, 1f, 1f, a);
            }
        TextureLibrary.Register(new TextureData(name, Size, Size, px));
        return name;
    }

    // Ten corners, outer and inner in turn, the first point straight up (rows run downwards).
    static Vector2[] Corners()
    {
        var c = new Vector2[10];
        const float outer = Size * 0.48f, inner = outer * 0.42f;
        var mid = new Vector2(Size * 0.5f, Size * 0.53f);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            c[i] = mid + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
        }
        return c;
    }

    static float SignedDistance(Vector2 p, Vector2[] poly)
    {
        float nearest = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[j], b = poly[i];
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            nearest = MathF.Min(nearest, Vector2.Distance(p, a + ab * t));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) * ab.X / ab.Y) inside = !inside;
        }
        return inside ? nearest : -nearest;
    }
}
