using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Physics;

/// <summary>Builds small physics scenes through the engine, stepped at the fixed physics step.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// <summary>A host on the reproducible setting with an empty scene; the log goes to a capture.</summary>
    public static Host NewHost(int seed = 1)
    {
        Log.ClearSinks();
        Log.AddSink(new CaptureLogSink());
        Engine.Physics.Physics.ResetLayerCollisions();
        Engine.Physics.Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        var host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = seed });
        host.Scenes.LoadNew("physics");
        return host;
    }

    /// <summary>A static slab whose top face is at y = 0.</summary>
    public static BoxCollider Ground(float size = 400f)
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var c = g.AddComponent<BoxCollider>();
        c.Size = new Vector3(size, 1f, size);
        return c;
    }

    public static RigidBody Box(string name, Vector3 position, Vector3 size, float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public static RigidBody Ball(string name, Vector3 position, float radius = 0.5f, float mass = 1f, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        rb.UseGravity = gravity;
        return rb;
    }

    public static void Steps(this Host host, int n) => host.RunFrames(n, Step);

    /// <summary>Degrees between two rotations.</summary>
    public static float AngleBetween(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))));
        return 2f * MathF.Acos(d) * 180f / MathF.PI;
    }
}

/// <summary>Keeps a copy of every collision report and every trigger entry it receives.</summary>
internal sealed class ContactLog : Behaviour
{
    public readonly List<KeptCollision> Collisions = [];
    public readonly List<Collider> Triggers = [];

    protected override void OnCollisionBegin(Collision collision) => Collisions.Add(new KeptCollision(collision));

    protected override void OnTriggerEnter(Collider other) => Triggers.Add(other);
}

/// <summary>The values of a collision report, copied while its callback runs (the report itself lives only that long).</summary>
internal sealed class KeptCollision(Collision collision)
{
    public ContactPoint[] Contacts { get; } = collision.Contacts.ToArray();
    public Vector3 RelativeVelocity { get; } = collision.RelativeVelocity;
    public Collider Collider { get; } = collision.Collider;
    public Collider ThisCollider { get; } = collision.ThisCollider;
    public SceneObject Object { get; } = collision.Object;
    public RigidBody? RigidBody { get; } = collision.RigidBody;

    public int ContactCount => Contacts.Length;

    public ContactPoint GetContact(int index) => Contacts[index];
}
