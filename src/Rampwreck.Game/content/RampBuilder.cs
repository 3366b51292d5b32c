using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// The ramp's colliders: a driving surface with no edge a car can catch on.
/// <para>
/// The bend is a row of flat sections. In the bend the springs bottom out and the body scrapes the ramp, sunk a
/// centimetre or two into it; a section that ended at its seam showed that body the end face of the next one, and
/// the contact on that face stopped a car from 190 km/h to 2.5 km/h in one step. So each section's collider is the
/// whole solid under its own plane: from where that plane lies <see cref="BuriedDepth"/> under the ramp (under the
/// runway, for the first section), forward past the next seam, and down below the ground. Its only face near the
/// driving surface is its top; neighbours cross in a shallow valley at each seam, and the surface a wheel's ray meets
/// first is the topmost plane, which is the bend itself.
/// </para>
/// </summary>
internal static class RampBuilder
{
    /// <summary>How deep under the driving surface a section's back face starts: far more than any body sinks in.</summary>
    public const float BuriedDepth = 0.3f;

    /// <summary>How far a section reaches past its seam, under the next one.</summary>
    const float Overreach = 2f;

    /// <summary>Bottom of every section, below the ground slab's top.</summary>
    const float Bottom = -1f;

    /// <summary>
    /// One convex section per segment of the bend, as children of <paramref name="ramp"/>. <paramref name="points"/>
    /// are the surface points from the foot (the origin) to the lip, relative to <paramref name="foot"/>; the runway
    /// before the foot is taken as flat at the foot's height.
    /// </summary>
    public static void Sections(SceneObject ramp, Vector3 foot, Vector3[] points, float width, PhysicsMaterial road)
    {
        float hw = width * 0.5f;
        int n = points.Length - 1;
        float lipZ = points[n].Z;
        for (int i = 0; i < n; i++)
        {
            var a = points[i];
            var b = points[i + 1];
            float slope = (b.Y - a.Y) / (b.Z - a.Z);
            float Plane(float z) => a.Y + (z - a.Z) * slope;

            // The plane falls away from the surface behind its section; walk back until it lies deep enough.
            float back = a.Z;
            while (SurfaceHeight(points, back) - Plane(back) < BuriedDepth && back > -100f) back -= 0.05f;
            float front = i == n - 1 ? lipZ : MathF.Min(lipZ, b.Z + Overreach);

            var obj = new SceneObject($"Ramp Section {i}", ramp);
            obj.Transform.SetLocalPose(foot, Quaternion.Identity);
            var hull = obj.AddComponent<ConvexMeshCollider>();
            hull.Vertices =
            [
                new(-hw, Plane(back), back), new(hw, Plane(back), back), new(-hw, Bottom, back), new(hw, Bottom, back),
                new(-hw, Plane(front), front), new(hw, Plane(front), front), new(-hw, Bottom, front), new(hw, Bottom, front),
            ];
            hull.Material = road;
        }
    }

    /// <summary>Height of the driving surface at a distance along Z from the foot: the runway before it, the bend after.</summary>
    public static float SurfaceHeight(Vector3[] points, float z)
    {
        if (z <= 0f) return 0f;
        for (int i = 1; i < points.Length; i++)
        {
            if (points[i].Z < z) continue;
            float t = (z - points[i - 1].Z) / MathF.Max(1e-4f, points[i].Z - points[i - 1].Z);
            return float.Lerp(points[i - 1].Y, points[i].Y, Math.Clamp(t, 0f, 1f));
        }
        return points[^1].Y;
    }
}
