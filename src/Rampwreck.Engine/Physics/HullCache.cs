using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// Convex hull shapes by their points and scale. Working out a hull's mass and inertia is costly, and a level
/// reload builds the same hulls again: a known hull is handed out as a copy sharing its points.
/// </summary>
internal static class HullCache
{
    const int Capacity = 256;

    static readonly Dictionary<Key, (Vector3[] Points, PointCloudShape Shape)> Shapes = [];
    static readonly Lock Gate = new();

    public static PointCloudShape Get(ReadOnlySpan<Vector3> points, Vector3 scale)
    {
        lock (Gate) return GetLocked(points, scale);
    }

    static PointCloudShape GetLocked(ReadOnlySpan<Vector3> points, Vector3 scale)
    {
        var key = new Key(Hash(points), points.Length, scale);
        if (Shapes.TryGetValue(key, out var known) && points.SequenceEqual(known.Points)) return known.Shape.Clone();

        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++) scaled[i] = (points[i] * scale).ToJ();
        var shape = new PointCloudShape(scaled);
        if (Shapes.Count >= Capacity) Shapes.Clear();
        Shapes[key] = (points.ToArray(), shape);
        return shape.Clone();
    }

    static int Hash(ReadOnlySpan<Vector3> points)
    {
        var hash = new HashCode();
        hash.AddBytes(MemoryMarshal.AsBytes(points));
        return hash.ToHashCode();
    }

    readonly record struct Key(int Hash, int Count, Vector3 Scale);
}
