/*
 * Runs the physics engine to check that two touching materials combine as expected, by measuring
 * how a sliding box slows and how high a ball rebounds, and that the debug view draws matching
 * lines. Each test calls NewHost first, which resets gravity and loads the scene its objects go
 * into, then advances in steps of 0.02 s. Results are read from body velocities or collected lines
 * and compared within tolerances.
 */
using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class MaterialAndDebugTests
{
    /// <summary>
    /// The ground keeps Average at 0.2 while the box carries the mode under test at 0.6, so the
    /// last three rows pass only if the box's mode wins over Average: 0.2 and 0.6 give 0.4, 0.2,
    /// 0.6 or 0.12.
    /// </summary>
    [Theory]
    [InlineData(PhysicsMaterialCombine.Average, 0.4f)]
    [InlineData(PhysicsMaterialCombine.Minimum, 0.2f)]
    [InlineData(PhysicsMaterialCombine.Maximum, 0.6f)]
    [InlineData(PhysicsMaterialCombine.Multiply, 0.12f)]
    public void Sliding_box_slows_at_the_combined_friction_times_g(PhysicsMaterialCombine mode, float mu)
    {
        using var host = NewHost();
        var ground = Ground();
        ground.Material = new PhysicsMaterial { Friction = 0.2f, FrictionCombine = PhysicsMaterialCombine.Average };
        var box = Box("Slider", new Vector3(0f, 0.5f, 0f), Vector3.One, 5f);
        box.Object.GetComponent<BoxCollider>()!.Material = new PhysicsMaterial { Friction = 0.6f, FrictionCombine = mode };
        host.Steps(10);
        box.Velocity = new Vector3(0f, 0f, 4f);
        host.Steps(1);
        float v0 = box.Velocity.Z;

        // Ten steps are 0.2 s. Even at 0.6 the box loses only about 1.2 of its 4 m/s, so it is
        // still sliding when the second speed is read.
        host.Steps(10);

        float decel = (v0 - box.Velocity.Z) / (10 * Step);
        Assert.InRange(decel, mu * 9.81f * 0.85f, mu * 9.81f * 1.15f);
    }

    [Fact]
    public void Bouncy_ball_comes_back_up_at_the_combined_bounciness()
    {
        using var host = NewHost();
        var ground = Ground();
        ground.Material = new PhysicsMaterial { Bounciness = 0.8f };
        var ball = Ball("Ball", new Vector3(0f, 5f, 0f));
        ball.Object.GetComponent<SphereCollider>()!.Material = new PhysicsMaterial { Bounciness = 0.8f };
        float impact = 0f, rebound = 0f;
        for (int i = 0; i < 150; i++)
        {
            float before = ball.Velocity.Y;
            host.Steps(1);
            // The bounce is the one step in which the vertical speed changes sign; the -1
            // threshold skips tiny movements at rest.
            if (before < -1f && ball.Velocity.Y > 0f) { impact = -before; rebound = ball.Velocity.Y; break; }
        }
        // Also guards the division below: with no bounce found, both speeds are still 0. A 4.5 m
        // fall should hit at about 9.4 m/s.
        Assert.True(impact > 8f, $"impact {impact}");
        Assert.InRange(rebound / impact, 0.65f, 0.9f);
    }

    [Fact]
    public void Debug_view_outlines_colliders_and_shows_contacts_and_wheel_rays()
    {
        using var host = NewHost();
        Ground();
        var car = Box("Car", new Vector3(0f, 1f, 0f), Vector3.One, 10f);
        new SceneObject("Wheel", car.Object).AddComponent<PhysicsWheel>();
        var lines = new List<DebugLine>();

        host.Steps(1);
        PhysicsDebugView.Collect(lines);
        Assert.Equal(12 + 12 + 1, lines.Count);                      // two box outlines and one wheel ray
        Assert.Contains(lines, l => l.Color == PhysicsDebugView.StaticColor);
        // The unit box is centred at y = 1, so its lower edges lie at 0.5.
        Assert.Contains(lines, l => l.Color == PhysicsDebugView.DynamicColor && MathF.Abs(l.From.Y - 0.5f) < 0.01f);
        Assert.Contains(lines, l => l.Color == PhysicsDebugView.WheelAirColor);

        // The wheel holds the car off the ground, so a plain crate makes the contact.
        Box("Crate", new Vector3(3f, 1f, 0f), Vector3.One, 10f);
        bool touched = host.RunUntil(() => { lines.Clear(); PhysicsDebugView.Collect(lines); return lines.Exists(l => l.Color == PhysicsDebugView.ContactColor); }, 100, Step);
        Assert.True(touched, "the crate's landing shows a contact");
        var contact = lines.Find(l => l.Color == PhysicsDebugView.ContactColor);
        Assert.InRange(contact.From.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Dot(Vector3.Normalize(contact.To - contact.From), Vector3.UnitY) > 0.99f, "the contact normal points up at the crate");
    }
}
