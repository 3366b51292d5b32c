using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Crash damage: sounds and sparks, drift limiting, grip loss, loosened joints and dented panels.</summary>
#pragma warning disable CA1707
public sealed partial class Q_CarController
{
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
            originalMeshData[i] = new originalMeshVerts { meshVerts = deformableMeshFilters[i]?.Mesh?.Vertices ?? [] };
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
        Q_AudioSource.NewAudioSource(Object, clip?.Name ?? "Crash", 5f, 50f, 1f, clip, false, true, true);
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
        for (int i = 0; i < deformableMeshFilters.Length; i++)
        {
            var holder = deformableMeshFilters[i];
            var mesh = holder?.Mesh;
            if (mesh == null) continue;
            DeformMesh(mesh, originalMeshData![i].meshVerts, collision, k, holder!.Object, Quaternion.Identity);
        }
    }

    /// <summary>Dents one mesh around every contact point of a collision, never more than 0.5 from its undamaged shape.</summary>
    public void DeformMesh(Mesh mesh, Vector3[] originalMesh, Collision collision, float cos, SceneObject meshTransform, Quaternion rot)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(originalMesh);
        ArgumentNullException.ThrowIfNull(collision);
        ArgumentNullException.ThrowIfNull(meshTransform);
        float r = damageRadius, jitter = randomizeVertices / 500f;
        var v = mesh.Vertices;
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
        mesh.SetVertices(v);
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
