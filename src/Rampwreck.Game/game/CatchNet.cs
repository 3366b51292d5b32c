using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The net in front of the catch fence past the finish line. It takes a car's speed as it goes in, so even a car at
/// 130 m/s meets the fence slowly; and it holds the car against the fence while it slides down, so the car drops at the
/// fence's foot instead of being thrown back across the field (a body that sinks into a wall is pushed out of it).
/// </summary>
#pragma warning disable CA1051 // configuration fields, as the game's other components have them
public sealed class CatchNet : Behaviour
{
    /// <summary>The most a car keeps of its speed in the net, m/s.</summary>
    public float maxSpeed = 12f;

    /// <summary>
    /// How fast the net lets the car down at least, m/s, until it is near the ground: a car thrown upwards off the
    /// fence would otherwise hang still at the top of its rise, which the run takes for a wreck at rest, and finish in
    /// mid-air.
    /// </summary>
    public float dropSpeed = 6f;

    /// <summary>Height above the ground below which the net lets go: the car is down, or lies on the bales.</summary>
    public float releaseHeight = 3.5f;

    /// <summary>Game seconds after which the net lets go wherever the car is (a car stood on its nose on the bales).</summary>
    public float holdSeconds = 4f;

    [RuntimeOnly] RigidBody? caught;
    [RuntimeOnly] float heldFor;

    /// <summary>The car the net holds now, if any.</summary>
    public RigidBody? Caught => caught;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.Object.GetComponentInParent<Q_CarController>();
        var body = car?.rigid;
        if (body == null || body.IsKinematic || !ReferenceEquals(other.AttachedRigidBody, body)) return;
        var v = body.Velocity;
        float speed = v.Length();
        float keep = speed > maxSpeed ? maxSpeed / speed : 1f;
        v *= keep;
        body.Velocity = v with { Y = MathF.Min(v.Y, -dropSpeed) };
        body.AngularVelocity *= keep;
        caught = body;
        heldFor = 0f;
    }

    protected override void OnPhysicsStep()
    {
        if (caught == null) return;
        heldFor += Time.FixedDeltaTime;
        if (!caught.Exists() || caught.IsKinematic || caught.Transform.Position.Y < releaseHeight || heldFor > holdSeconds)
        {
            caught = null;
            return;
        }
        // Nothing comes back out of the net towards the line, and nothing hangs in it: the net lets the car down.
        var v = caught.Velocity;
        if (v.Z < 0f || v.Y > -dropSpeed) caught.Velocity = v with { Z = MathF.Max(v.Z, 0f), Y = MathF.Min(v.Y, -dropSpeed) };
    }
}
#pragma warning restore CA1051
