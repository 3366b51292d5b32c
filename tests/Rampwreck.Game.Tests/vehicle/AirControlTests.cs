using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Vehicle;

/// <summary>Air control on the real car in level 1: only in flight, bounded, and nothing without a key.</summary>
[Collection(nameof(AirControlTests))]
public sealed class AirControlTests
{
    /// <summary>One seeded autopilot run with nobody at the keys: the report and where the wreck came to rest.</summary>
    static readonly Lazy<(RunReport Report, Vector3 At)> Plain = new(() => Play(null, withAirControl: true));

    /// <summary>
    /// Plays one autopilot run; before every frame <paramref name="keys"/> may hold or release keys on the scripted
    /// input, given the player's car.
    /// </summary>
    static (RunReport Report, Vector3 At) Play(Action<ScriptedInput, Q_CarController>? keys, bool withAirControl)
    {
        using var run = new RunFixture();
        run.Frames(1);
        var car = Q_GameManager.Instance!.playerVehicle!;
        if (!withAirControl) SceneObject.DestroyNow(car.GetComponent<AirControl>()!);
        var input = (ScriptedInput)GameInput.Source!;
        var pilot = Autopilot.Start(1);
        Assert.True(run.RunUntil(() =>
        {
            keys?.Invoke(input, car);
            return pilot.IsDone;
        }, 90f), "the run did not finish");
        Assert.Empty(run.Log.Errors);
        return (Assert.Single(pilot.Reports), car.Transform.Position);
    }

    static bool Launched => Q_GameManager.Instance!.LaunchPosition != Vector3.Zero;

    static void HoldAll(ScriptedInput input, bool down)
    {
        foreach (var k in (ReadOnlySpan<Key>)[Key.D, Key.E])
            if (down) input.HoldKey(k); else input.ReleaseKey(k);
        input.SetLeftStick(down ? new Vector2(0.8f, -0.6f) : Vector2.Zero);
    }

    [Theory]
    [InlineData("run-up")]
    [InlineData("after the first hit")]
    [InlineData("the whole run, without air control")]
    public void Keys_held_on_the_ground_or_after_the_first_hit_leave_the_run_exactly_as_it_was(string when)
    {
        var played = when switch
        {
            "run-up" => Play((input, car) => HoldAll(input, !Launched), withAirControl: true),
            "after the first hit" => Play((input, car) => HoldAll(input, car.isCrashed), withAirControl: true),
            _ => Play((input, car) => HoldAll(input, true), withAirControl: false),
        };
        Assert.Equal(Plain.Value.Report, played.Report);
        Assert.Equal(Plain.Value.At, played.At);
    }

    [Fact]
    public void With_no_key_held_the_run_is_the_same_as_without_air_control()
    {
        var without = Play(null, withAirControl: false);
        Assert.Equal(Plain.Value.Report, without.Report);
        Assert.Equal(Plain.Value.At, without.At);
    }

    [Fact]
    public void Keys_held_in_flight_turn_the_car()
    {
        var played = Play((input, car) => HoldAll(input, Launched && !car.isCrashed), withAirControl: true);
        Assert.NotEqual(Plain.Value.At, played.At);
    }

    /// <summary>
    /// Launched, then lifted far above the level with gravity off and at rest, so the flight never ends: one key (or
    /// the stick) held for three seconds.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 0f, 0f, "roll right")]
    [InlineData(Key.A, 0f, 0f, "roll left")]
    [InlineData(Key.Q, 0f, 0f, "nose up")]
    [InlineData(Key.E, 0f, 0f, "nose down")]
    [InlineData(Key.None, 1f, 0f, "roll right")]
    [InlineData(Key.None, 0f, -1f, "nose up")]
    public void A_key_held_in_the_air_turns_the_car_its_way_no_faster_than_the_cap(Key key, float stickX, float stickY, string turn)
    {
        using var run = new RunFixture();
        run.Frames(1);
        var gm = Q_GameManager.Instance!;
        var car = gm.playerVehicle!;
        var input = (ScriptedInput)GameInput.Source!;
        var pilot = Autopilot.Start(1);
        Assert.True(run.RunUntil(() => Launched, 60f), "the car was not launched");
        var rigid = car.rigid!;
        var bodies = car.Object.GetComponentsInChildren<Engine.Physics.RigidBody>();
        foreach (var b in bodies) b.UseGravity = false;
        car.Transform.Position += new Vector3(0f, 200f, 0f);
        for (int settle = 0; settle < 5; settle++)
        {
            foreach (var b in bodies) (b.Velocity, b.AngularVelocity) = (Vector3.Zero, Vector3.Zero);
            run.Frames(1);
        }
        Assert.True(rigid.AngularVelocity.Length() < 0.01f, $"the lifted car still turns at {rigid.AngularVelocity}");
        Assert.DoesNotContain(car.wheels, w => w.wheelCollider!.IsGrounded);

        if (key != Key.None) input.HoldKey(key);
        input.SetLeftStick(new Vector2(stickX, stickY));
        var start = car.Transform.Rotation;
        float fastest = 0f;
        const int frames = 150;
        for (int i = 1; i <= frames; i++)
        {
            run.Frames(1);
            var own = Vector3.Transform(rigid.AngularVelocity, Quaternion.Inverse(car.Transform.Rotation));
            float spin = rigid.AngularVelocity.Length();
            fastest = MathF.Max(fastest, spin);
            // The cap holds about the key's own axis; a car is no symmetric top, so a little leaks into the others.
            Assert.True(MathF.Max(MathF.Abs(own.X), MathF.Abs(own.Z)) <= AirControl.MaxSpin + 1e-4f, $"{own} rad/s after {i} steps");
            Assert.True(spin <= AirControl.MaxSpin * 1.01f, $"{spin} rad/s after {i} steps");
            Assert.True(spin <= AirControl.AngularAcceleration * i * Time.FixedDeltaTime + 1e-3f, $"{spin} rad/s after only {i} steps");
            if (i == 10) CheckTurn(Quaternion.Inverse(start) * car.Transform.Rotation, turn);
        }
        Assert.True(fastest > 0.95f * AirControl.MaxSpin, $"the car reached only {fastest} rad/s");
        Assert.False(car.isCrashed);
        SceneObject.Destroy(pilot.Object);
    }

    /// <summary>The turn so far, in the car's own axes: roll right drops the right side, nose up lifts the nose.</summary>
    static void CheckTurn(Quaternion turned, string turn)
    {
        var right = Vector3.Transform(Vector3.UnitX, turned);
        var nose = Vector3.Transform(Vector3.UnitZ, turned);
        switch (turn)
        {
            case "roll right": Assert.True(right.Y < -0.01f, $"right side at {right.Y}"); break;
            case "roll left": Assert.True(right.Y > 0.01f, $"right side at {right.Y}"); break;
            case "nose up": Assert.True(nose.Y > 0.01f, $"nose at {nose.Y}"); break;
            case "nose down": Assert.True(nose.Y < -0.01f, $"nose at {nose.Y}"); break;
        }
    }
}
