/*
 * Runs a hosted test scene in 0.02 s frames and checks how the follow camera places itself, how
 * its field of view eases, and how many handlers it keeps on the game manager's static events.
 * Each test creates the scene first and then calls Rig, which builds the camera, its child view
 * and a car whose speed and position belong to the test. The expected values are plain numbers, so
 * a change to the camera's distance, height or easing shows up here.
 */
using System.Numerics;
using System.Reflection;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Tests.Game;

public class CameraTests
{
    static (Q_Camera Camera, ViewCamera View, Q_CarController Car) Rig()
    {
        var rig = new SceneObject("Rig");
        var camera = rig.AddComponent<Q_Camera>();
        var view = new SceneObject("View", rig).AddComponent<ViewCamera>();
        view.FieldOfView = 50f;
        var car = GameTestScene.BareCar();
        car.Object.SetActive(false);     // keeps the speed the test sets
        car.Transform.Position = new Vector3(0, 1, 50);
        camera.playerCar = car;
        return (camera, view, car);
    }

    /// <summary>
    /// The rows pin a target of 50 + 0.2 * km/h, held at 90: 100 km/h gives 70, while 320 km/h
    /// would give 114 and stays at 90.
    /// </summary>
    [Theory]
    [InlineData(0f, 50f)]
    [InlineData(100f, 70f)]
    [InlineData(200f, 90f)]
    [InlineData(320f, 90f)]
    public void Follow_view_widens_with_speed_and_eases_by_dt_per_step(float kmh, float target)
    {
        var (host, _, _) = GameTestScene.Create();
        using var _h = host;
        var (camera, view, car) = Rig();
        car.speed = kmh;
        host.RunFrame(0.02f);    // set-up, then the first step
        Assert.Equal(target, camera.targetFOV, 3);
        // The step is measured from the value just read: at 50.4 with a target of 70, the next
        // frame adds 19.6 * 0.02 = 0.392.
        float before = view.FieldOfView;
        host.RunFrame(0.02f);
        Assert.Equal(before + (target - before) * 0.02f, view.FieldOfView, 3);
    }

    [Fact]
    public void Follow_hangs_behind_and_above_and_orbit_circles_the_wreck_narrowing_the_view()
    {
        var (host, _, _) = GameTestScene.Create();
        using var _h = host;
        var (camera, view, car) = Rig();
        // Six simulated seconds let the easing settle before the resting pose is measured.
        host.RunFrames(300, 0.02f);
        var rig = camera.Transform;
        var toCar = car.Transform.Position - rig.Position;
        Assert.Equal(10f, Vector3.Dot(toCar, rig.Forward), 1);          // distance along the view
        Assert.Equal(-2.5f, Vector3.Dot(toCar, rig.Up), 1);             // height along the camera's up
        Assert.Equal(20f, rig.EulerAngles.X, 1);

        camera.canOrbit = true;
        float yaw0 = rig.EulerAngles.Y;
        host.RunFrames(150, 0.02f);                                      // 3 s: about 30 degrees
        // Adding 360 before the remainder keeps a turn through north positive: from 350 to 20
        // degrees counts as 30, not -330.
        float turned = (rig.EulerAngles.Y - yaw0 + 360f) % 360f;
        Assert.InRange(turned, 24f, 32f);
        Assert.Equal(10f, Vector3.Distance(car.Transform.Position, rig.Position), 0);
        Assert.True(view.FieldOfView < 50f);
    }

    [Fact]
    public void With_tracking_off_the_rig_never_moves()
    {
        var (host, _, _) = GameTestScene.Create();
        using var _h = host;
        var (camera, _, _) = Rig();
        camera.canTrack = false;
        host.RunFrames(50, 0.02f);
        // The car stands 50 units away, so a camera that still tracked would have left the origin
        // within these frames.
        Assert.Equal(Vector3.Zero, camera.Transform.Position);
    }

    [Fact]
    public void Disabling_and_enabling_leaves_exactly_one_subscription_to_each_event()
    {
        var (host, _, _) = GameTestScene.Create();
        using var _h = host;
        var (camera, _, _) = Rig();
        // Three rounds make a handler left behind by disabling add up, so the counts below would
        // exceed one.
        for (int i = 0; i < 3; i++)
        {
            camera.Enabled = false;
            camera.Enabled = true;
        }
        Assert.Equal(1, Subscribers("OnGameStarted", camera));
        Assert.Equal(1, Subscribers("OnGameFinished", camera));
        SceneObject.DestroyNow(camera.Object);
        Assert.Equal(0, Subscribers("OnGameStarted", camera));
    }

    static int Subscribers(string eventName, object target)
    {
        // An event without handlers yields null here and counts as zero; handlers that belong to
        // other objects are left out.
        var handlers = StaticEventHandlers.Of(typeof(Q_GameManager), eventName);
        return handlers?.GetInvocationList().Count(d => d.Target == target) ?? 0;
    }
}
