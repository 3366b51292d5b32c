using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Rendering;

/// <summary>A ribbon behind a moving object: the points it passed in the last <see cref="Lifetime"/> seconds.</summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>One point of the ribbon, with the game time it was laid.</summary>
    public readonly record struct TrailPoint(Vector3 Position, float Born);

    [RuntimeOnly] TrailPoint[] points = [];
    [RuntimeOnly] int start;
    [RuntimeOnly] int count;

    /// <summary>Seconds a point stays.</summary>
    public float Lifetime { get; set; } = 0.5f;

    /// <summary>Width in metres at the head; the tail narrows to <see cref="EndWidth"/>.</summary>
    public float StartWidth { get; set; } = 0.2f;

    public float EndWidth { get; set; }

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = new(1, 1, 1, 0);

    /// <summary>A new point is laid once the object has moved this far from the last one.</summary>
    public float MinVertexDistance { get; set; } = 0.1f;

    /// <summary>The most points kept.</summary>
    public int Capacity { get; set; } = 256;

    /// <summary>Points oldest first.</summary>
    public int PointCount => count;

    public TrailPoint GetPoint(int index) => points[(start + index) % points.Length];

    public void Clear() => count = 0;

    public override Bounds Bounds
    {
        get
        {
            if (count == 0) return new Bounds(Transform.Position, default);
            var b = new Bounds(GetPoint(0).Position, default);
            for (int i = 1; i < count; i++) b.Encapsulate(GetPoint(i).Position);
            return b;
        }
    }

    protected override void OnLateUpdate()
    {
        if (points.Length != Math.Max(2, Capacity))
        {
            points = new TrailPoint[Math.Max(2, Capacity)];
            start = count = 0;
        }
        float now = Time.TotalTime;
        while (count > 0 && now - GetPoint(0).Born > Lifetime)
        {
            start = (start + 1) % points.Length;
            count--;
        }
        var here = Transform.Position;
        if (count == 0 || Vector3.DistanceSquared(GetPoint(count - 1).Position, here) >= MinVertexDistance * MinVertexDistance)
        {
            if (count == points.Length)
            {
                start = (start + 1) % points.Length;
                count--;
            }
            points[(start + count) % points.Length] = new TrailPoint(here, now);
            count++;
        }
    }
}
