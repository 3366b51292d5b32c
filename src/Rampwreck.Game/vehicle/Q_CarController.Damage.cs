using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Crash damage: sounds and sparks, drift limiting, grip loss, loosened joints, dented panels, the scraped paint of the
/// dents and the smoke of a smashed front.
/// </summary>
#pragma warning disable CA1707
public sealed partial class Q_CarController
{
    /// <summary>Smoke from under the hood, switched on for good once the front is badly dented; none when null.</summary>
    public ParticleEmitter? engineSmoke;

    /// <summary>
    /// The summed dent depth of the vertices ahead of the front axle (m) past which the engine smokes. The Hatchback's
    /// knock at 6 m/s, just past the dent threshold, leaves about 19; ploughing into the first brick wall at 11 to
    /// 12 m/s leaves 60 to 110.
    /// </summary>
    public float smokeFromFrontDent = 40f;

    /// <summary>Dents shallower than this keep their paint: the vertex jitter of every hit is 0.002.</summary>
    const float PaintDentDepth = 0.01f;

    /// <summary>From this depth on a dent is fully darkened and scraped; half of its vertices show bare metal.</summary>
    const float ScrapedDentDepth = 0.2f;

    static readonly Color DentShade = new(0.07f, 0.06f, 0.05f);
    static readonly Color BareMetal = new(0.74f, 0.74f, 0.76f);

    /// <summary>Car-local Z of the front axle: dents ahead of it count towards the engine's smoke.</summary>
    [RuntimeOnly] float frontAxleZ;
    [RuntimeOnly] float frontDent;

    /// <summary>Below this impact speed along the contact normal (m/s) a collision leaves no dent.</summary>
    const float DentSpeed = 5f;

    /// <summary>No vertex ever ends farther than this from its undamaged place, in mesh units.</summary>
    const float MaxDent = 0.5f;

    /// <summary>Saves each loose part's authored motions and holds it rigidly, breakable at its strength, until a crash.</summary>
    void CreateParts()
    {
        foreach (var d in detachableJoints)
        {
            var j = d.joint;
            if (j == null) continue;
            d.jointMotionAngularX = j.AngularXMotion;
            d.jointMotionAngularY = j.AngularYMotion;
            d.jointMotionAngularZ = j.AngularZMotion;
            d.jointMotionX = j.XMotion;
            d.jointMotionY = j.YMotion;
            d.jointMotionZ = j.ZMotion;
        }
        const JointMotion locked = JointMotion.Locked;
        foreach (var d in detachableJoints)
        {
            var j = d.joint;
            if (j == null) continue;
            SetMotions(j, locked, locked, locked, locked, locked, locked);
            j.BreakForce = d.strength;
            j.BreakTorque = d.strength;
        }
    }

    /// <summary>All six motions of a joint, in the order angular X, Y, Z, linear X, Y, Z.</summary>
    static void SetMotions(ConfigurableJoint j, JointMotion angularX, JointMotion angularY, JointMotion angularZ, JointMotion x, JointMotion y, JointMotion z)
    {
        j.AngularXMotion = angularX;
        j.AngularYMotion = angularY;
        j.AngularZMotion = angularZ;
        j.XMotion = x;
        j.YMotion = y;
        j.ZMotion = z;
    }

    /// <summary>Gives the surviving loose parts their authored freedom back; broken joints are skipped.</summary>
    void DamageParts()
    {
        foreach (var d in detachableJoints)
        {
            var j = d.joint;
            if (!j.Exists()) continue;
            SetMotions(j, d.jointMotionAngularX, d.jointMotionAngularY, d.jointMotionAngularZ, d.jointMotionX, d.jointMotionY, d.jointMotionZ);
        }
    }

    /// <summary>Collects the deformable meshes when none are configured and saves their undamaged vertices.</summary>
    void DamageInit()
    {
        if (deformableMeshFilters.Length == 0) deformableMeshFilters = Object.GetComponentsInChildren<MeshHolder>();
        LoadOriginalMeshData();
    }

    void LoadOriginalMeshData()
    {
        originalMeshData = new originalMeshVerts[deformableMeshFilters.Length];
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var holder = deformableMeshFilters[i];
            var mesh = holder?.Mesh;
            originalMeshData[i] = new originalMeshVerts
            {
                meshVerts = mesh?.Vertices ?? [],
                meshColors = mesh?.Colors ?? [],
                carZ = holder == null ? 0f : Transform.InverseTransformPoint(holder.Transform.Position).Z,
            };
        }
        frontAxleZ = float.MinValue;
        foreach (var w in wheels)
            if (w.wheelCollider != null) frontAxleZ = MathF.Max(frontAxleZ, Transform.InverseTransformPoint(w.wheelCollider.Transform.Position).Z);
        if (frontAxleZ == float.MinValue) frontAxleZ = 0f;
        if (engineSmoke.Exists()) engineSmoke.Emitting = false;
    }

    /// <summary>The collision entry: what every hit of the car's body does, in order.</summary>
    void CrashStep(Collision collision)
    {
        CrashSound();
        ContactSparks(collision);
        LimitDrift();
        if (!isControllable) isCrashed = true;
        PayObstacle(collision.Collider);
        if (isCrashed)
        {
            ReduceWheelFriction();
            SteerWheel();
            DamageParts();
        }
        Dent(collision);
    }

    void CrashSound()
    {
        int n = crashClip.Length;
        if (n == 0) return;
        // The upper bound is n - 1, exclusive: of two or more clips the last is never picked.
        var clip = crashClip[GameRandom.Range(0, n - 1)];
        PlayCrashClip(clip);
    }

    void ContactSparks(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var at = collision.GetContact(0).Point;
        foreach (var emitter in contactParticles)
        {
            if (!emitter.Exists()) continue;
            emitter.Transform.Position = at;
            emitter.Emit(10);
        }
    }

    /// <summary>Every hit limits the slide across the track (world X) to 1 m/s.</summary>
    void LimitDrift()
    {
        var v = rigid!.Velocity;
        if (v.X >= 1f) rigid.Velocity = new Vector3(1f, v.Y, v.Z);
        else if (v.X <= -1f) rigid.Velocity = new Vector3(-1f, v.Y, v.Z);
    }

    /// <summary>The obstacle that owns the collider hit pays its points once.</summary>
    void PayObstacle(Collider hit)
    {
        var obstacle = Q_Obstable.FindFor(hit);
        if (obstacle == null || obstacle.isCrashed) return;
        crashScore += obstacle.points;
        obstacle.isCrashed = true;
        Q_Obstable.RaisePaid(obstacle, hit.Transform.Position);
    }

    void Dent(Collision collision)
    {
        if (collision.ContactCount == 0) return;
        var n = collision.GetContact(0).Normal;
        // A flat underside or roof on the ground counts for nothing; a hit at right angles to the car's up counts fully.
        float across = 1f - MathF.Abs(Vector3.Dot(Transform.Up, n));
        var push = collision.RelativeVelocity * across;
        float k = MathF.Abs(Vector3.Dot(n, Normalized(push)));
        if (push.Length() * k < DentSpeed) return;

        localVector = Vector3.Transform(push, Quaternion.Inverse(Transform.Rotation)) * (damageMultiplier / 50f);
        if (originalMeshData == null || originalMeshData.Length == 0) LoadOriginalMeshData();
        float front = 0f;
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var holder = deformableMeshFilters[i];
            var mesh = holder?.Mesh;
            if (mesh == null) continue;
            DeformMesh(mesh, originalMeshData![i].meshVerts, collision, k, holder!.Object, Quaternion.Identity);
            front += ScrapePaint(mesh, originalMeshData[i]);
        }
        frontDent = front;
        if (front > smokeFromFrontDent && engineSmoke.Exists() && !engineSmoke.Emitting) engineSmoke.Emitting = true;
    }

    /// <summary>The summed dent depth ahead of the front axle at the last dent, in metres over all vertices.</summary>
    public float FrontDent => frontDent;

    /// <summary>
    /// Repaints a dented mesh from its undamaged colours: darker in proportion to how far each vertex is pushed in,
    /// with bare metal showing through at some vertices of the deeper dents, so a dent reads under a bright sun
    /// even where its normals barely turn. Writes the mesh's own colours in place; returns the summed depth ahead
    /// of the front axle.
    /// </summary>
    float ScrapePaint(Mesh mesh, originalMeshVerts original)
    {
        var verts = mesh.VertexSpan;
        var paint = original.meshColors;
        var shape = original.meshVerts;
        var colors = mesh.ColorsForWrite;
        if (shape.Length != verts.Length || paint.Length != verts.Length || colors.Length != verts.Length) return 0f;
        float front = 0f;
        for (int j = 0; j < verts.Length; j++)
        {
            float depth = Vector3.Distance(verts[j], shape[j]);
            colors[j] = DentColor(paint[j], depth, shape[j]);
            if (shape[j].Z + original.carZ > frontAxleZ) front += depth;
        }
        mesh.MarkChanged();
        return front;
    }

    /// <summary>The colour of a vertex pushed in by <paramref name="depth"/> from where it was painted.</summary>
    internal static Color DentColor(Color paint, float depth, Vector3 where)
    {
        if (depth < PaintDentDepth) return paint;
        float t = MathF.Min(1f, (depth - PaintDentDepth) / (ScrapedDentDepth - PaintDentDepth));
        var dark = Color.Lerp(paint, DentShade, 0.7f * t);
        // A fixed speckle per vertex, from its undamaged place: the same dent always scrapes the same way.
        var c = Speckle(where) < 0.5f * t ? Color.Lerp(BareMetal, dark, 0.25f) : dark;
        c.a = paint.a;
        return c;
    }

    static float Speckle(Vector3 p)
    {
        float x = MathF.Sin(Vector3.Dot(p, new Vector3(12.9898f, 78.233f, 37.719f))) * 43758.547f;
        return x - MathF.Floor(x);
    }

    /// <summary>Dents one mesh around every contact point of a collision, never more than 0.5 from its undamaged shape.</summary>
    public void DeformMesh(Mesh mesh, Vector3[] originalMesh, Collision collision, float cos, SceneObject meshTransform, Quaternion rot)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(originalMesh);
        ArgumentNullException.ThrowIfNull(meshTransform);
        float r = damageRadius, jitter = randomizeVertices / 500f;
        // Dented in place: a copy of the vertices per hit was the biggest allocation of a crash.
        var v = mesh.VerticesForWrite;
        var toMesh = meshTransform.Transform;
        bool sameShape = originalMesh.Length == v.Length;
        for (int c = 0; c < collision.ContactCount; c++)
        {
            var p = toMesh.InverseTransformPoint(collision.GetContact(c).Point);
            for (int j = 0; j < v.Length; j++)
            {
                float d = Vector3.Distance(p, v[j]);
                if (!(d < r)) continue;
                var g = Normalized(new Vector3(MathF.Sin(1000f * v[j].Y), MathF.Sin(1000f * v[j].Z), MathF.Sin(1000f * v[j].X)));
                var o = cos * localVector * (r - d) / r + g * jitter;
                v[j] += Vector3.Transform(o, rot);
                if (!sameShape) continue;
                var moved = v[j] - originalMesh[j];
                if (moved.Length() > MaxDent) v[j] = originalMesh[j] + Normalized(moved) * MaxDent;
            }
        }
        mesh.MarkChanged();
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
    }

    /// <summary>A vector of length at most 0.00001 normalizes to zero; any other is divided by its length.</summary>
    static Vector3 Normalized(Vector3 v)
    {
        float length = v.Length();
        return length <= 1e-5f ? Vector3.Zero : v / length;
    }
}
#pragma warning restore CA1707
