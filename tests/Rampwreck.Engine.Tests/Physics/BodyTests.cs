/*
 * Runs rigid bodies in a real physics world and compares the outcome with textbook motion or
 * scripted paths. Each test makes a host, builds bodies with the PhysicsScene helpers, advances
 * fixed physics steps with host.Steps, then reads transforms and velocities. Bodies can be changed
 * between steps, which is how forces, constraints and sleep are tested. Mover is the scripted
 * driver for the kinematic test.
 */
using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void Free_fall_over_one_second_matches_half_g_t_squared()
    {
        using var host = NewHost();
        var rb = Box("Falling", new Vector3(0f, 100f, 0f), Vector3.One, 10f);
        // The formula assumes no air resistance, so drag has to be off.
        rb.Drag = 0f;

        host.Steps(50);

        float fallen = 100f - rb.Transform.Position.Y;
        float expected = 0.5f * 9.81f * 1f * 1f;
        // The expected drop is 4.905 m. The 1% band is tight enough to notice the integration
        // method: adding gravity to the speed before each of 50 whole steps would give 5.003 m, 2%
        // too far.
        Assert.InRange(fallen, expected * 0.99f, expected * 1.01f);
        Assert.InRange(-rb.Velocity.Y, 9.81f * 0.99f, 9.81f * 1.01f);
    }

    [Theory]
    [InlineData(30f)]
    [InlineData(45f)]
    [InlineData(60f)]
    public void Projectile_range_matches_v_squared_sin_two_theta_over_g(float degrees)
    {
        using var host = NewHost();
        const float speed = 20f;
        float theta = degrees * MathF.PI / 180f;
        var rb = Ball("Shot", new Vector3(0f, 50f, 0f), 0.1f);
        rb.Velocity = new Vector3(0f, MathF.Sin(theta), MathF.Cos(theta)) * speed;

        var last = rb.Transform.Position;
        float range = float.NaN;
        // NaN means that the shot has not come back to launch height yet. If it never does within
        // 1000 steps, the range check below fails on NaN.
        for (int i = 0; i < 1000 && float.IsNaN(range); i++)
        {
            host.Steps(1);
            var p = rb.Transform.Position;
            // The landing point lies between two steps, so it is interpolated: heights 50.1 and
            // 49.9 put it halfway between the two Z values. Skipping step 0 makes sure that last
            // is a point in flight.
            if (p.Y < 50f && i > 0)
                range = last.Z + (p.Z - last.Z) * (last.Y - 50f) / (last.Y - p.Y);
            last = p;
        }

        // At 45 degrees this is 400 / 9.81 = 40.8 m; 30 and 60 degrees share 35.3 m.
        float expected = speed * speed * MathF.Sin(2f * theta) / 9.81f;
        Assert.InRange(range, expected * 0.98f, expected * 1.02f);
    }

    [Fact]
    public void Frozen_axes_hold_under_side_impacts_and_release_at_run_time()
    {
        using var host = NewHost();
        Ground();
        var target = Box("Target", new Vector3(0f, 0.5f, 0f), Vector3.One, 5f);
        target.Constraints = RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ;
        // Height and rotation about X stay free, so the box settles on the ground before its rest
        // rotation is recorded.
        host.Steps(20);
        var restRotation = target.Transform.Rotation;

        // A glancing blow along X, off centre so that it would also spin the target about Y.
        var shot = Box("Shot", new Vector3(-4f, 0.5f, 0.35f), new Vector3(0.5f), 5f, gravity: false);
        // The faces are 3.25 m apart, so at 12 m/s the hit comes after about 0.27 s, well inside
        // the 60 steps.
        shot.Velocity = new Vector3(12f, 0f, 0f);
        host.Steps(60);

        Assert.True(shot.Transform.Position.X < 0f, "the shot bounced off the held target");
        Assert.Equal(0f, target.Transform.Position.X, 3);
        Assert.True(AngleBetween(restRotation, target.Transform.Rotation) < 0.5f);

        // The constraints are lifted on the live body, and a second identical shot must now move
        // and turn it.
        target.Constraints = RigidBodyConstraints.None;
        var second = Box("Second", new Vector3(-4f, 0.5f, 0.35f), new Vector3(0.5f), 5f, gravity: false);
        second.Velocity = new Vector3(12f, 0f, 0f);
        host.Steps(60);

        Assert.True(target.Transform.Position.X > 0.3f, $"released target moved to x = {target.Transform.Position.X}");
        Assert.True(AngleBetween(restRotation, target.Transform.Rotation) > 1f);
    }

    [Fact]
    public void Kinematic_body_pushes_dynamic_ones_and_is_not_pushed()
    {
        using var host = NewHost();
        Ground();
        var pushed = Box("Crate", new Vector3(2f, 0.5f, 0f), Vector3.One, 20f);
        var pusher = Box("Pusher", new Vector3(0f, 0.5f, 0f), new Vector3(1f, 1f, 2f), 1f);
        pusher.IsKinematic = true;
        var mover = pusher.Object.AddComponent<Mover>();
        mover.Body = pusher;
        mover.Start = pusher.Transform.Position;
        mover.Velocity = new Vector3(2f, 0f, 0f);

        host.Steps(100);

        // The script's own step count is used, so the pusher is compared with the last position it
        // was told to take. Any push back from the crate would show as a difference.
        var expected = mover.Start + mover.Velocity * (mover.Steps * Step);
        Assert.True(Vector3.Distance(expected, pusher.Transform.Position) < 1e-3f, $"pusher at {pusher.Transform.Position}, scripted {expected}");
        Assert.True(pushed.Transform.Position.X > 3.4f, $"crate at {pushed.Transform.Position.X}");
        // Two half widths of 0.5 make 1 m between centres when the boxes touch, so the crate was
        // neither passed through nor thrown ahead.
        Assert.InRange(pushed.Transform.Position.X - pusher.Transform.Position.X, 0.9f, 1.2f);
    }

    [Fact]
    public void Sleeping_body_stays_put_until_hit()
    {
        using var host = NewHost();
        var sleeper = Box("Sleeper", new Vector3(0f, 5f, 0f), Vector3.One, 2f);
        sleeper.Sleep();
        // Awake, the box would drop almost 5 m in these 50 steps.
        host.Steps(50);

        Assert.True(sleeper.IsSleeping);
        Assert.Equal(5f, sleeper.Transform.Position.Y, 5);

        var hammer = Box("Hammer", new Vector3(0f, 8f, 0f), Vector3.One, 2f);
        // The hammer closes a 2 m gap in about 0.64 s, or 32 steps, which leaves some 28 steps for
        // the woken body to fall.
        host.Steps(60);

        Assert.False(sleeper.IsSleeping);
        Assert.True(sleeper.Transform.Position.Y < 4.5f, $"the hit body fell to {sleeper.Transform.Position.Y}");
        Assert.True(hammer.Transform.Position.Y > sleeper.Transform.Position.Y);
    }

    [Fact]
    public void Template_copies_build_their_own_bodies_and_leave_nothing_when_destroyed()
    {
        using var host = NewHost();
        Ground();
        var template = SceneObject.CreateTemplate("Crate");
        template.AddComponent<RigidBody>().Mass = 3f;
        // The colliders sit on a child while the body is on the root, so each copy has to gather
        // colliders from its children.
        var part = new SceneObject("Part", template);
        part.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        part.AddComponent<BoxCollider>();
        part.AddComponent<SphereCollider>().IsTrigger = true;
        var world = host.Scenes.Active.Physics;
        host.Steps(1);
        // Taken after a step with the ground and template in place, so later differences come from
        // the copies alone.
        int baseline = world.Jitter.RigidBodies.Count;

        var copies = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
            copies.Add(SceneObject.Instantiate(template, new Vector3(i * 3f, 2f, 0f), Quaternion.Identity));
        host.Steps(30);

        // One body per copy, although each has two colliders; the trigger counts as attached too.
        Assert.Equal(baseline + 3, world.Jitter.RigidBodies.Count);
        foreach (var c in copies)
        {
            var rb = c.GetComponent<RigidBody>()!;
            Assert.Equal(3f, rb.Mass);
            Assert.Equal(2, rb.AttachedColliders.Count);
            Assert.True(c.Transform.Position.Y < 1.9f, "each copy fell under gravity");
        }
        // Copying must not give the template colliders of its own body, as it takes no part in the
        // simulation.
        Assert.Empty(template.GetComponent<RigidBody>()!.AttachedColliders);

        foreach (var c in copies) SceneObject.Destroy(c);
        // Steps run before the counts are read, giving the world time to drop the destroyed
        // bodies.
        host.Steps(2);
        Assert.Equal(baseline, world.Jitter.RigidBodies.Count);
        Assert.Equal(0, world.BodyCount);
    }

    [Fact]
    public void Centre_of_mass_set_off_centre_makes_a_pushed_body_turn_about_it()
    {
        using var host = NewHost();
        var rb = Box("Bar", new Vector3(0f, 10f, 0f), new Vector3(4f, 0.2f, 0.2f), 2f, gravity: false);
        rb.CenterOfMass = new Vector3(1.5f, 0f, 0f);
        Assert.Equal(new Vector3(1.5f, 10f, 0f), rb.WorldCenterOfMass);

        // A push through the new centre of mass moves it without turning it.
        rb.AddForceAtPosition(new Vector3(0f, 0f, 100f), rb.WorldCenterOfMass, ForceMode.Impulse);
        host.Steps(10);

        Assert.True(rb.AngularVelocity.Length() < 1e-3f, $"spin {rb.AngularVelocity}");
        // An impulse of 100 on 2 kg gives 50 m/s. A push through the bar's middle would have had a
        // 1.5 m lever and spun it.
        Assert.InRange(rb.Velocity.Z, 49f, 51f);
    }

    /// <summary>Drives a kinematic body along a straight line, one scripted move per physics step.</summary>
    internal sealed class Mover : Behaviour
    {
        /// <summary>
        /// Must be assigned before the first physics step, because the step uses it without a null
        /// check.
        /// </summary>
        public RigidBody? Body;
        public Vector3 Start;
        public Vector3 Velocity;
        public int Steps;

        protected override void OnPhysicsStep()
        {
            // Counting first makes the first move end one step away from Start. Each target is
            // computed from Start, so rounding errors do not add up over the steps.
            Steps++;
            Body!.MovePosition(Start + Velocity * (Steps * Step));
        }
    }
}
