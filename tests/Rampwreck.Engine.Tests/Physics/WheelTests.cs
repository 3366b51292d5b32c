/*
 * Tests PhysicsWheel by driving, braking and loading a simulated car, or by spinning a single
 * wheel on a floating box. Most tests build the car with BuildCar, step until it has settled, set
 * torques through Drive, step again and compare speeds, slips or positions with values worked out
 * by hand. Times follow from the step of 0.02 s, so 50 steps are one second. Torques stay on the
 * wheels until they are set again, so the order of Drive and Steps calls defines each manoeuvre.
 */
using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class WheelTests
{
    /// <summary>
    /// Shared by BuildCar and by the expected forces and accelerations, so they stay in agreement.
    /// </summary>
    const float CarMass = 1500f;

    /// <summary>A 1500 kg box car on four default wheels (radius 0.5, 20 kg), resting on flat ground.</summary>
    static (RigidBody Car, PhysicsWheel[] Wheels) BuildCar(float wheelMass = 20f)
    {
        Ground();
        var car = new SceneObject("Car");
        // Close to the height at which the car comes to rest: with a radius of 0.5 the wheel
        // centres then hang 0.15 below their mounts. Starting here avoids a hard drop.
        car.Transform.Position = new Vector3(0f, 0.65f, 0f);
        var hull = car.AddComponent<BoxCollider>();
        // The underside is 0.4 - 0.25 = 0.15 above the car's origin, about 0.8 above the ground at
        // rest, so the wheels alone carry the car.
        hull.Center = new Vector3(0f, 0.4f, 0f);
        hull.Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = car.AddComponent<RigidBody>();
        rb.Mass = CarMass;
        // Set explicitly to the height of the wheel mounts, below the centre of the raised hull.
        rb.CenterOfMass = Vector3.Zero;
        var wheels = new PhysicsWheel[4];
        int i = 0;
        // The front pair comes first, as the car drives towards +Z. The plank test relies on a
        // front wheel at x = -0.8.
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new SceneObject($"Wheel{i}", car);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            wheels[i] = w.AddComponent<PhysicsWheel>();
            wheels[i].Mass = wheelMass;
            i++;
        }
        return (rb, wheels);
    }

    /// <summary>
    /// Sets both torques on each wheel, so a 0 releases whatever an earlier call applied.
    /// </summary>
    static void Drive(PhysicsWheel[] wheels, float motor, float brake)
    {
        foreach (var w in wheels) { w.MotorTorque = motor; w.BrakeTorque = brake; }
    }

    [Fact]
    public void Car_settles_at_the_suspension_target_position()
    {
        using var host = NewHost();
        var (car, wheels) = BuildCar();
        host.Steps(100);

        Assert.All(wheels, w => Assert.True(w.IsGrounded));
        Assert.All(wheels, w => Assert.InRange(w.Compression, 0.14f, 0.16f));
        Assert.InRange(car.Transform.Position.Y, 0.64f, 0.66f);
        Assert.True(car.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void Car_accelerates_at_the_expected_rate_and_rolls_straight()
    {
        using var host = NewHost();
        var (car, wheels) = BuildCar();
        host.Steps(50);
        Drive(wheels, 1000f, 0f);
        float z0 = car.Transform.Position.Z;

        host.Steps(100);

        // 4 T / r against the car plus the wheels' spin inertia (I / r² each).
        float inertia = 0.5f * 20f * 0.5f * 0.5f;
        // Each wheel's spin inertia of 2.5 counts as 10 kg at the contact, so 8000 N push 1540 kg
        // at about 5.19 m/s².
        float expected = 4f * 1000f / 0.5f / (CarMass + 4f * inertia / 0.25f);
        // The car starts from rest and 100 steps are 2 s, so the final speed divided by 2 is the
        // mean acceleration. The distance below uses the same 2 s: 0.5 * 5.19 * 4 is about 10.4 m.
        float measured = car.Velocity.Z / 2f;
        Assert.InRange(measured, expected * 0.9f, expected * 1.1f);
        Assert.InRange(car.Transform.Position.Z - z0, 0.5f * expected * 4f * 0.85f, 0.5f * expected * 4f * 1.15f);
        Assert.InRange(car.Transform.Position.X, -0.02f, 0.02f);
        Assert.True(AngleBetween(Quaternion.Identity, car.Transform.Rotation) < 2f, "no yaw or roll");
        Assert.All(wheels, w => Assert.True(w.Rpm > 0f));
    }

    [Fact]
    public void Traction_limits_a_huge_torque_and_the_wheels_spin()
    {
        using var host = NewHost();
        var (car, wheels) = BuildCar();
        host.Steps(50);
        // Four wheels at 6000 / 0.5 ask for 48000 N, about 32 m/s² for this car and more than
        // three times what a grip of 1 can pass on.
        Drive(wheels, 6000f, 0f);

        host.Steps(100);

        // The best the tyres give is the curve's extremum (1) times the weight.
        Assert.True(car.Velocity.Z / 2f < 9.81f, $"acceleration {car.Velocity.Z / 2f}");
        Assert.True(car.Velocity.Z > 5f);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.True(hit.ForwardSlip > 0.9f, $"spinning slip {hit.ForwardSlip}");
        }
    }

    [Fact]
    public void Slips_are_near_zero_when_rolling_freely_and_near_one_when_locked()
    {
        using var host = NewHost();
        var (car, wheels) = BuildCar();
        host.Steps(50);
        Drive(wheels, 800f, 0f);
        host.Steps(100);
        // With no torque the wheels coast for a second, so the slip left over from driving can die
        // away before it is read.
        Drive(wheels, 0f, 0f);
        host.Steps(50);

        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            Assert.InRange(hit.ForwardSlip, -0.02f, 0.02f);
            Assert.InRange(hit.SidewaysSlip, -0.01f, 0.01f);
            // Rolling without slip means a spin of speed / radius: at 8 m/s that is 16 rad/s, or
            // about 153 rpm.
            Assert.InRange(w.Rpm, car.Velocity.Z / 0.5f * 60f / MathF.Tau * 0.98f, car.Velocity.Z / 0.5f * 60f / MathF.Tau * 1.02f);
        }

        Drive(wheels, 0f, 5000f);
        host.Steps(5);
        foreach (var w in wheels)
        {
            Assert.True(w.GetGroundHit(out var hit));
            // Slip is negative when the tyre is slower than the ground, and a locked wheel gives
            // about -1.
            Assert.InRange(hit.ForwardSlip, -1.01f, -0.9f);
            Assert.Equal(0f, w.Rpm);
        }
    }

    [Fact]
    public void Brakes_stop_the_car_and_hold_it()
    {
        using var host = NewHost();
        var (car, wheels) = BuildCar();
        host.Steps(50);
        Drive(wheels, 1000f, 0f);
        host.Steps(100);
        float v0 = car.Velocity.Z;
        Assert.True(v0 > 9f);

        Drive(wheels, 0f, 1500f);
        int steps = 0;
        // The cap of 500 steps ends the loop if the car never stops. The computed deceleration is
        // then only about 1 m/s², so the range check below fails.
        while (car.Velocity.Z > 0.05f && steps < 500) { host.Steps(1); steps++; }
        float decel = v0 / (steps * Step);

        // Somewhere between the sliding asymptote (0.5 g) and the tyres' peak (1 g).
        Assert.InRange(decel, 0.45f * 9.81f, 1.05f * 9.81f);
        float stopZ = car.Transform.Position.Z;
        // Two more seconds with the brakes still on, to show that the car holds its place.
        host.Steps(100);
        Assert.InRange(car.Transform.Position.Z - stopZ, -0.05f, 0.05f);
        Assert.True(car.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Wheel_in_the_air_reports_no_contact_and_no_slip()
    {
        using var host = NewHost();
        // No ground is built, and without gravity the box stays put, so the wheel has nothing to
        // touch.
        var car = Box("Floating", new Vector3(0f, 10f, 0f), Vector3.One, 100f, gravity: false);
        var w = new SceneObject("Wheel", car.Object).AddComponent<PhysicsWheel>();
        w.MotorTorque = 100f;
        host.Steps(10);

        Assert.False(w.IsGrounded);
        Assert.False(w.GetGroundHit(out var hit));
        Assert.Equal(default, hit);
        Assert.True(w.Rpm > 0f, "the motor spins a wheel in the air");
        Assert.Same(car, w.AttachedRigidBody);
    }

    [Fact]
    public void Braked_car_with_a_high_centre_of_mass_does_not_creep()
    {
        using var host = NewHost();
        var (car, wheels) = BuildCar();
        // Raised well above the contacts: each wheel's push rocks the body, which the other wheels must not feel as slip.
        car.CenterOfMass = new Vector3(0f, 0.3f, 0.2f);
        // The brakes are on from the first step, and three seconds let the suspension settle.
        // Movement in the ten seconds after that counts as creep.
        Drive(wheels, 0f, 1500f);
        host.Steps(150);
        var rest = car.Transform.Position;
        var turn = car.Transform.Rotation;
        host.Steps(500);

        Assert.True(Vector3.Distance(rest, car.Transform.Position) < 0.001f, $"crept from {rest} to {car.Transform.Position}");
        Assert.True(AngleBetween(turn, car.Transform.Rotation) < 0.05f);
    }

    [Theory]
    [InlineData(600f)]
    [InlineData(1500f)]
    public void Rev_limit_caps_the_spin_of_a_driven_wheel_in_the_air(float limit)
    {
        using var host = NewHost();
        var car = Box("Floating", new Vector3(0f, 10f, 0f), Vector3.One, 100f, gravity: false);
        var w = new SceneObject("Wheel", car.Object).AddComponent<PhysicsWheel>();
        w.MotorTorque = 500f;
        w.MaxMotorRpm = limit;
        host.Steps(200);

        // Without a limit, 500 on a 20 kg wheel of radius 0.5 would reach roughly 7600 rpm in
        // these 4 s, far above both limits.
        Assert.InRange(w.Rpm, 0.75f * limit, limit);
    }

    [Fact]
    public void Traction_control_holds_a_huge_torque_at_the_tyre_peak_and_pulls_harder_than_wheelspin()
    {
        // Runs the same launch in a host of its own, so the two calls differ only in the traction
        // control setting.
        float Pull(bool tractionControl, out float slip)
        {
            using var host = NewHost();
            var (car, wheels) = BuildCar();
            foreach (var w in wheels) w.TractionControl = tractionControl;
            host.Steps(50);
            Drive(wheels, 6000f, 0f);
            host.Steps(100);
            // A wheel off the ground yields NaN, which spreads through the average and makes the
            // slip check fail instead of passing as a small slip.
            slip = wheels.Average(w => w.GetGroundHit(out var hit) ? hit.ForwardSlip : float.NaN);
            return car.Velocity.Z / 2f;
        }

        float spun = Pull(false, out float spinningSlip);
        float held = Pull(true, out float heldSlip);

        // The default curve peaks at slip 0.4 (grip 1) and slides at 0.5: held at the peak, the car pulls near 1 g.
        Assert.True(spinningSlip > 0.9f, $"without it the wheels spin: slip {spinningSlip}");
        Assert.InRange(heldSlip, 0.3f, 0.45f);
        Assert.InRange(held, 0.85f * 9.81f, 9.81f);
        Assert.True(held > 1.3f * spun, $"held at the peak {held} m/s², spinning {spun} m/s²");
    }

    [Fact]
    public void Above_the_power_limit_the_motor_pushes_with_its_power_not_its_torque()
    {
        // A driven wheel in the air: below the limit the spin grows linearly, above it the square of the spin does,
        // as the torque falls as limit / rpm.
        using var host = NewHost();
        var car = Box("Floating", new Vector3(0f, 10f, 0f), Vector3.One, 100f, gravity: false);
        var w = new SceneObject("Wheel", car.Object).AddComponent<PhysicsWheel>();
        w.MotorTorque = 50f;
        w.PowerLimitRpm = 100f;
        host.Steps(150);

        float inertia = 0.5f * w.Mass * w.Radius * w.Radius;
        // For a 20 kg wheel of radius 0.5 the inertia is 2.5 and the limit is 10.47 rad/s, reached
        // after 0.52 s. In the remaining 2.48 s the squared spin grows from 110 by about 1037,
        // which gives roughly 33.9 rad/s. Constant torque would give 60, and the last check asks
        // for less than 42.
        float baseSpin = 100f * MathF.Tau / 60f;
        float toBase = baseSpin * inertia / 50f;
        float expected = MathF.Sqrt(baseSpin * baseSpin + 2f * 50f * baseSpin / inertia * (3f - toBase));
        Assert.InRange(w.AngularVelocity, expected * 0.97f, expected * 1.03f);
        Assert.True(w.AngularVelocity < 0.7f * 50f / inertia * 3f, "well below the spin of a motor without the limit");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(350000f)]
    public void A_bump_stop_holds_a_heavily_loaded_car_near_the_end_of_its_travel(float bumpStiffness)
    {
        using var host = NewHost();
        var (car, wheels) = BuildCar();
        foreach (var w in wheels) w.BumpStiffness = bumpStiffness;
        host.Steps(50);
        // Five more g pressing down, as in the bend of a ramp at launch speed.
        for (int i = 0; i < 50; i++)
        {
            // Applied before each of the 50 steps, so the extra load of about 73600 N lasts the
            // full second.
            car.AddForce(new Vector3(0f, -5f * 9.81f * CarMass, 0f));
            host.Steps(1);
        }

        float travel = wheels[0].SuspensionDistance;
        // The most compressed wheel decides, as a pitching car loads its wheels unevenly.
        float worst = wheels.Max(w => w.Compression);
        if (bumpStiffness == 0f) Assert.True(worst > travel + 0.1f, $"without a stop the spring goes on: {worst} m");
        else Assert.InRange(worst, travel, travel + 0.05f);
    }

    [Fact]
    public void A_tyre_on_a_loose_plank_drags_it_at_most_to_the_tyre_speed()
    {
        // The car's full brake and load on a 2 kg plank under one front wheel: the plank is dragged along, not shot off.
        using var host = NewHost();
        var (car, wheels) = BuildCar();
        // Lies flat in the path of the wheel at x = -0.8. Its near edge is at z = 2.9 and the
        // wheel starts at 1.3, so at 15 m/s the tyre arrives after roughly 0.1 s.
        var plank = Box("Plank", new Vector3(-0.8f, 0.025f, 3.5f), new Vector3(0.6f, 0.05f, 1.2f), 2f);
        host.Steps(20);
        car.Velocity = new Vector3(0f, 0f, 15f);
        Drive(wheels, 0f, 3000f);
        float fastest = 0f;
        for (int i = 0; i < 100; i++)
        {
            host.Steps(1);
            // Keeps the peak over the whole run, since the plank may have slowed again by the end.
            fastest = MathF.Max(fastest, plank.Velocity.Length());
        }

        Assert.True(fastest > 1f, "the tyre moved the plank");
        // The car starts at 15 m/s, so this allows the plank a margin of 1 m/s above that.
        Assert.True(fastest < 16f, $"the plank reached {fastest} m/s");
    }
}
