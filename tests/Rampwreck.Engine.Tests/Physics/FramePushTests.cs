/*
 * Checks that a force added once per rendered frame acts by game time, whatever the frame rate or
 * time scale, and not at all while paused. FramePusher supplies the push from its update, and the
 * tests vary frame length and scale and read the box's speed.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

/// <summary>A routine that pushes every frame, as a boost does.</summary>
public sealed class FramePusher : Behaviour
{
    /// <summary>
    /// Must be set before the first update, which uses it without a null check.
    /// </summary>
    public RigidBody? body;
    public Vector3 force;

    protected override void OnUpdate() => body!.AddForce(force);
}

public sealed class FramePushTests
{
    /// <summary>Pushes a weightless box for one second of game time with frames of the given real length and scale.</summary>
    static float SpeedAfterOneGameSecond(float frameSeconds, float scale)
    {
        using var host = NewHost();
        var rb = Box("Pushed", new Vector3(0f, 10f, 0f), Vector3.One, 10f, gravity: false);
        rb.Drag = 0f;
        var pusher = new SceneObject("Pusher").AddComponent<FramePusher>();
        pusher.body = rb;
        pusher.force = new Vector3(0f, 0f, 100f);
        var owner = new object();
        // The loop below runs on game time: at a scale of 0.25 and 60 frames a second it takes
        // about 240 frames. Its small margin keeps rounding from adding one more.
        TimeScales.Set(owner, scale);
        while (Time.TotalTime < 1f - 1e-4f) host.RunFrame(frameSeconds);
        return rb.Velocity.Z;
    }

    [Theory]
    [InlineData(0.02f, 1f)]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 144f, 1f)]
    [InlineData(1f / 60f, 0.25f)]
    public void A_push_made_every_frame_is_as_strong_at_any_frame_rate_and_time_scale(float frameSeconds, float scale)
    {
        // 100 N on 10 kg for one second: 10 m/s, one step either way.
        Assert.InRange(SpeedAfterOneGameSecond(frameSeconds, scale), 9.75f, 10.25f);
    }

    [Fact]
    public void A_push_made_every_frame_while_paused_does_nothing_then_or_on_resuming()
    {
        using var host = NewHost();
        var rb = Box("Pushed", new Vector3(0f, 10f, 0f), Vector3.One, 10f, gravity: false);
        var pusher = new SceneObject("Pusher").AddComponent<FramePusher>();
        pusher.body = rb;
        pusher.force = new Vector3(0f, 0f, 100f);
        var pause = new object();
        TimeScales.Set(pause, 0f);
        host.RunFrames(120, 1f / 60f);
        TimeScales.Release(pause);
        // The force is cleared before any step after the pause, so speed found afterwards could
        // only come from pushes stored up during it.
        pusher.force = Vector3.Zero;
        host.Steps(5);
        Assert.Equal(0f, rb.Velocity.Z);
    }
}
