using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

/// <summary>Combined world bounds of the visible parts of an object hierarchy (trail and particle renderers left out).</summary>
#pragma warning disable CA1050, CA1707 // a global helper, named as the game's code knows it
public static class Q_GetBounds
{
    public static Vector3 GetBoundsCenter(SceneObject obj) => Combined(obj).Center;

    public static float MaxBoundsExtent(SceneObject obj)
    {
        var e = Combined(obj).Extents;
        return MathF.Max(e.X, MathF.Max(e.Y, e.Z));
    }

    static Bounds Combined(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var box = new Bounds(Vector3.Zero, Vector3.Zero);
        bool taken = false;
        foreach (var r in obj.GetComponentsInChildren<Renderer>())
        {
            // Exact kinds only: a subclass of either still counts.
            var kind = r.GetType();
            if (kind == typeof(TrailRenderer) || kind == typeof(ParticleRenderer)) continue;
            if (!taken)
            {
                box = r.Bounds;
                taken = true;
            }
            else
            {
                box.Encapsulate(r.Bounds);
            }
        }
        return box;
    }
}
#pragma warning restore CA1050, CA1707
