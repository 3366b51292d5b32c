/*
 * Turns collider settings, given in an object's frame, into Jitter2 shapes for the simulation and
 * line segments for debug drawing. A setter stores its value and calls Rebuild. CreateGeometry and
 * DebugOutline both receive the object's scale and apply it on every call, so the fields stay
 * unscaled. Sphere and capsule route both methods through one scaling helper, which keeps the
 * drawn outline in step with the shape; a change to scaling belongs in that helper. Outlines are
 * appended to the caller's list as point pairs in the object's frame.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Engine.Physics;

/// <summary>A box, <see cref="Size"/> being its full extents in its object's frame.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { if (size != value) { size = value; Rebuild(); } }
    }

    internal override RigidBodyShape CreateGeometry(Vector3 scale)
    {
        // A mirrored scale would give negative extents and a zero scale a flat box, so the sign is
        // dropped and each side is at least 1e-3: size (2, 1, 1) at scale (-1, 3, 0) gives (2, 3,
        // 0.001).
        var s = Vector3.Max(Vector3.Abs(size * scale), new Vector3(1e-3f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override void DebugOutline(List<(Vector3 A, Vector3 B)> into, Vector3 scale)
    {
        // Box takes half extents, hence the 0.5; a negative one only swaps opposite corners, so
        // the sign can stay.
        DebugShapes.Box(into, Vector3.Zero, size * scale * 0.5f);
    }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Rebuild(); } }
    }

    /// <summary>
    /// Radius 0.5 at scale (1, -3, 2) gives 1.5; a zero or negative radius ends at 1e-3.
    /// </summary>
    internal float ScaledRadius(Vector3 scale) => MathF.Max(1e-3f, radius * MaxAbs(scale));

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override RigidBodyShape CreateGeometry(Vector3 scale) => new SphereShape(ScaledRadius(scale));

    internal override void DebugOutline(List<(Vector3 A, Vector3 B)> into, Vector3 scale)
    {
        float r = ScaledRadius(scale);
        DebugShapes.Circle(into, Vector3.Zero, Vector3.UnitX * r, Vector3.UnitY * r);
        DebugShapes.Circle(into, Vector3.Zero, Vector3.UnitY * r, Vector3.UnitZ * r);
        DebugShapes.Circle(into, Vector3.Zero, Vector3.UnitZ * r, Vector3.UnitX * r);
    }
}

/// <summary>A capsule along one axis of its object (0 = X, 1 = Y, 2 = Z); <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    int direction = 1;

    public float Radius
    {
        get => radius;
        set { if (radius != value) { radius = value; Rebuild(); } }
    }

    public float Height
    {
        get => height;
        set { if (height != value) { height = value; Rebuild(); } }
    }

    /// <summary>The axis of the capsule: 0 = X, 1 = Y, 2 = Z.</summary>
    public int Direction
    {
        get => direction;
        set
        {
            // Throwing before the field changes keeps direction within 0..2, so the default arms
            // of the switches below stand for Y alone.
            if (value is < 0 or > 2) throw new ArgumentOutOfRangeException(nameof(value), value, "The direction is 0, 1 or 2.");
            if (direction != value) { direction = value; Rebuild(); }
        }
    }

    (float Radius, float Length) Scaled(Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        float axis = direction switch { 0 => s.X, 2 => s.Z, _ => s.Y };
        float across = direction switch { 0 => MathF.Max(s.Y, s.Z), 2 => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        float r = MathF.Max(1e-3f, radius * across);
        // Length is the straight part between the cap centres. Along Y with radius 0.5, height 2
        // and scale (1, 2, 3), r is 1.5 and len is 4 - 3 = 1. When the caps use up the whole
        // height, len stops at 0 and a sphere remains.
        float len = MathF.Max(0f, height * axis - 2f * r);
        return (r, len);
    }

    /// <summary>
    /// Turns the Y axis, along which the capsule is built, onto the chosen one: -90 degrees about Z
    /// takes +Y to +X, and +90 degrees about X takes +Y to +Z.
    /// </summary>
    Quaternion AxisRotation => direction switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateGeometry(Vector3 scale)
    {
        var (r, len) = Scaled(scale);
        var capsule = new CapsuleShape(r, len);
        return direction == 1 ? capsule : new TransformedShape(capsule, JVector.Zero, AxisRotation.ToMatrix());
    }

    internal override void DebugOutline(List<(Vector3 A, Vector3 B)> into, Vector3 scale)
    {
        var (r, len) = Scaled(scale);
        var q = AxisRotation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var x = Vector3.Transform(Vector3.UnitX, q) * r;
        var z = Vector3.Transform(Vector3.UnitZ, q) * r;
        var top = up * (len * 0.5f);
        DebugShapes.Circle(into, top, x, z);
        DebugShapes.Circle(into, -top, x, z);
        into.Add((top + x, -top + x));
        into.Add((top - x, -top - x));
        into.Add((top + z, -top + z));
        into.Add((top - z, -top - z));
        // These two loops are ellipses reaching the capsule's tips, len / 2 + r from the centre,
        // so they only approximate the round caps.
        DebugShapes.Circle(into, Vector3.Zero, x, up * (len * 0.5f + r));
        DebugShapes.Circle(into, Vector3.Zero, z, up * (len * 0.5f + r));
    }
}

/// <summary>
/// The convex hull of a set of points in its object's frame: <see cref="Vertices"/> when given, else the vertices of
/// <see cref="Mesh"/>. Without any points it falls back to a unit box.
/// </summary>
public sealed class ConvexMeshCollider : Collider
{
    Vector3[]? vertices;
    Mesh? mesh;

    public Vector3[]? Vertices
    {
        get => vertices;
        // There is no equality test, so assigning the same array again after editing its elements
        // still rebuilds; editing them alone does not.
        set { vertices = value; Rebuild(); }
    }

    public Mesh? Mesh
    {
        get => mesh;
        set { mesh = value; Rebuild(); }
    }

    ReadOnlySpan<Vector3> Points => vertices is { Length: > 0 } ? vertices : mesh != null ? mesh.VertexSpan : [];

    internal override RigidBodyShape CreateGeometry(Vector3 scale)
    {
        var pts = Points;
        // Fewer than four points cannot enclose a volume, so one to three points also get the unit
        // box, sized by the scale.
        if (pts.Length < 4) return new BoxShape(MathF.Abs(scale.X), MathF.Abs(scale.Y), MathF.Abs(scale.Z));
        return HullCache.Get(pts, scale);
    }

    internal override void DebugOutline(List<(Vector3 A, Vector3 B)> into, Vector3 scale)
    {
        var pts = Points;
        if (pts.Length == 0) return;
        var min = pts[0] * scale; var max = min;
        // Points are scaled before they are compared, because a negative scale reverses their
        // order: x from 1 to 3 at scale -1 gives min -3 and max -1. The result is the hull's
        // bounding box, not its edges.
        foreach (var p in pts) { min = Vector3.Min(min, p * scale); max = Vector3.Max(max, p * scale); }
        DebugShapes.Box(into, (min + max) * 0.5f, (max - min) * 0.5f);
    }
}

internal static class DebugShapes
{
    /// <summary>
    /// Vectors a and b are perpendicular radii; unequal lengths give an ellipse. The last step
    /// reaches a full turn, which closes the loop.
    /// </summary>
    public static void Circle(List<(Vector3 A, Vector3 B)> into, Vector3 c, Vector3 a, Vector3 b, int segments = 16)
    {
        var prev = c + a;
        for (int i = 1; i <= segments; i++)
        {
            float t = i * MathF.Tau / segments;
            var p = c + a * MathF.Cos(t) + b * MathF.Sin(t);
            into.Add((prev, p));
            prev = p;
        }
    }

    public static void Box(List<(Vector3 A, Vector3 B)> into, Vector3 c, Vector3 h)
    {
        Span<Vector3> k = stackalloc Vector3[8];
        // Bits 0, 1 and 2 of a corner's index choose the positive side on X, Y and Z.
        for (int i = 0; i < 8; i++)
            k[i] = c + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        // Joining a corner only to those with one more bit set yields each of the 12 edges once:
        // corner 5 (binary 101) adds just 5 to 7.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) into.Add((k[i], k[i | bit]));
    }
}
