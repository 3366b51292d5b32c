/*
 * Checks that joints hold, report their load, break, swing, stop at limits and control collisions
 * between the bodies they connect. HangPart supplies a part fixed to the world, and LockAll turns
 * a configurable joint into a rigid one, which the tests then loosen, overload or attach to a
 * second body.
 */
using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class JointTests
{
    /// <summary>A 10 kg part held to the world by a joint one metre to its side.</summary>
    static (RigidBody Part, T Joint) HangPart<T>(Action<T>? configure = null) where T : Joint, new()
    {
        var part = Box("Part", new Vector3(1f, 5f, 0f), new Vector3(0.6f, 0.3f, 0.6f), 10f);
        var joint = part.Object.AddComponent<T>();
        // In the part's own space, so with the part at (1, 5, 0) the joint sits at (0, 5, 0). That
        // point is the pivot the swing tests measure from.
        joint.Anchor = new Vector3(-1f, 0f, 0f);
        joint.BreakForce = 25000f;
        joint.BreakTorque = 25000f;
        configure?.Invoke(joint);
        return (part, joint);
    }

    static void LockAll(ConfigurableJoint j)
    {
        j.XMotion = j.YMotion = j.ZMotion = JointMotion.Locked;
        j.AngularXMotion = j.AngularYMotion = j.AngularZMotion = JointMotion.Locked;
    }

    /// <summary>
    /// The expected load is the part's weight, 10 kg x 9.81 = 98.1 N. Acting 1 m from the anchor,
    /// it gives a torque of 98.1 N m as well.
    /// </summary>
    [Fact]
    public void Locked_joint_holds_a_ten_kilogram_part_and_reads_its_weight()
    {
        using var host = NewHost();
        var (part, joint) = HangPart<ConfigurableJoint>(LockAll);

        host.Steps(100);

        Assert.True(joint.Exists());
        Assert.True(Vector3.Distance(new Vector3(1f, 5f, 0f), part.Transform.Position) < 0.01f, $"part sagged to {part.Transform.Position}");
        Assert.InRange(joint.CurrentForce, 98.1f * 0.95f, 98.1f * 1.05f);
        Assert.InRange(joint.CurrentTorque, 98.1f * 0.9f, 98.1f * 1.1f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joint_with_break_force_25000_breaks_under_a_30_m_s_impact(bool fixedJoint)
    {
        using var host = NewHost();
        Joint joint = fixedJoint ? HangPart<FixedJoint>().Joint : HangPart<ConfigurableJoint>(LockAll).Joint;
        var part = joint.GetComponent<RigidBody>()!;
        // Settling first shows that the part's weight alone does not break the joint, so the break
        // below comes from the shot with its 20 kg x 30 m/s = 600 N s.
        host.Steps(20);
        Assert.True(joint.Exists());

        var shot = Box("Shot", new Vector3(1f, 5f, -4f), new Vector3(0.5f), 20f, gravity: false);
        shot.Velocity = new Vector3(0f, 0f, 30f);
        host.Steps(30);

        Assert.False(joint.Exists());
        // A broken joint has to leave the object, not merely stop working.
        Assert.Null(part.GetComponent<Joint>());
        Assert.True(part.Transform.Position.Z > 1f, "the freed part was knocked away");
    }

    [Fact]
    public void Locked_joint_loosened_to_free_lets_the_part_swing()
    {
        using var host = NewHost();
        var (part, joint) = HangPart<ConfigurableJoint>(j =>
        {
            LockAll(j);
            j.Axis = Vector3.UnitZ;                  // the joint's X axis is the world's Z: a hinge across the arm
            j.SecondaryAxis = Vector3.UnitY;
        });
        host.Steps(50);
        Assert.InRange(part.Transform.Position.Y, 4.99f, 5.01f);

        // Changed on a live joint after 50 steps, so the new motion must reach the running
        // constraint. The other axes stay locked, which keeps the radius at 1 m and the swing in
        // the plane z = 0.
        joint.AngularXMotion = JointMotion.Free;
        host.Steps(25);

        Assert.True(joint.Exists());
        Assert.True(part.Transform.Position.Y < 4.4f, $"the part swung down to {part.Transform.Position.Y}");
        float radius = Vector3.Distance(new Vector3(0f, 5f, 0f), part.Transform.Position);
        Assert.InRange(radius, 0.97f, 1.03f);
        Assert.InRange(part.Transform.Position.Z, -0.02f, 0.02f);
    }

    [Fact]
    public void Limited_hinge_stops_the_swing_near_its_limit()
    {
        using var host = NewHost();
        var (part, joint) = HangPart<ConfigurableJoint>(j =>
        {
            LockAll(j);
            j.Axis = Vector3.UnitZ;
            j.SecondaryAxis = Vector3.UnitY;
            j.LowAngularXLimit = -30f;
            j.HighAngularXLimit = 30f;
        });
        host.Steps(5);
        joint.AngularXMotion = JointMotion.Limited;
        host.Steps(100);

        var arm = part.Transform.Position - new Vector3(0f, 5f, 0f);
        // The droop below the horizontal: an arm of (0.87, -0.5) gives 30 degrees. The accepted 20
        // to 40 leaves room for a limit that gives a little.
        float degrees = MathF.Atan2(-arm.Y, arm.X) * 180f / MathF.PI;
        Assert.InRange(degrees, 20f, 40f);
    }

    /// <summary>
    /// The hood's underside at 0.95 lies 0.05 inside the car, whose top is at 1. Colliding, the two
    /// would be pushed apart against the weld. The expected offset is the starting one: 1.05 - 0.5
    /// = 0.55 up and 1 forward.
    /// </summary>
    [Fact]
    public void Joint_to_a_connected_body_keeps_the_pair_together_without_colliding()
    {
        using var host = NewHost();
        Ground();
        var car = Box("Car", new Vector3(0f, 0.5f, 0f), new Vector3(2f, 1f, 4f), 1000f);
        var hood = Box("Hood", new Vector3(0f, 1.05f, 1f), new Vector3(1.8f, 0.2f, 1.6f), 20f);
        var weld = hood.Object.AddComponent<FixedJoint>();
        weld.ConnectedBody = car;
        car.Velocity = new Vector3(0f, 0f, 3f);

        host.Steps(100);

        Assert.True(weld.Exists());
        var offset = hood.Transform.Position - car.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(0f, 0.55f, 1f), offset) < 0.02f, $"offset {offset}");
    }

    [Fact]
    public void A_part_torn_off_inside_its_body_passes_through_it_until_they_are_apart()
    {
        // A 10 kg panel held inside the outline of a 1500 kg hull, as a bonnet pressed into its car by a crash.
        using var host = NewHost();
        var hull = Box("Hull", new Vector3(0f, 5f, 0f), new Vector3(2f, 1f, 4f), 1500f, gravity: false);
        var panel = Box("Panel", new Vector3(0f, 5.3f, 1f), new Vector3(1.5f, 0.1f, 1f), 10f, gravity: false);
        var panelLog = panel.Object.AddComponent<ContactLog>();
        var joint = panel.Object.AddComponent<ConfigurableJoint>();
        LockAll(joint);
        joint.ConnectedBody = hull;
        joint.BreakForce = 50f;
        joint.BreakTorque = 50f;
        host.Steps(5);
        Assert.True(joint.Exists());

        // A gentle push breaks it; freed, the panel overlaps the hull by a quarter of a metre and drifts out forwards.
        panel.AddForce(new Vector3(0f, 0f, 500f));
        host.Steps(1);
        Assert.False(joint.Exists());
        // Replaces whatever speed the push left, so that the fastest speed measured from here is 1
        // m/s unless the overlap throws the panel out.
        panel.Velocity = new Vector3(0f, 0f, 1f);
        float fastest = 0f;
        host.RunUntil(() =>
        {
            fastest = MathF.Max(fastest, panel.Velocity.Length());
            // At 3.6 the panel's rear edge is at 3.1, well past the hull's front at 2.
            return panel.Transform.Position.Z > 3.6f;
        }, 400, Step);
        // Checked again because the run also ends after 400 steps without the condition having
        // been met.
        Assert.True(panel.Transform.Position.Z > 3.6f, "the panel drifted out of the hull");
        Assert.True(fastest < 2f, $"the panel was shot out at {fastest} m/s");
        Assert.Empty(panelLog.Collisions);

        // Apart, the two collide again.
        host.Steps(5);
        // Sends the panel back at the hull: a report now shows that the pair collides again once
        // it has been apart.
        panel.Velocity = new Vector3(0f, 0f, -2f);
        host.RunUntil(() => panelLog.Collisions.Count > 0, 200, Step);
        Assert.Same(hull.Object, Assert.Single(panelLog.Collisions).Object);
    }
}
