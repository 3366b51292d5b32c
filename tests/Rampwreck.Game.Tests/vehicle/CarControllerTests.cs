/*
 * Runs a simple box car frame by frame and checks how throttle, wheels, boost, ramps and
 * creation-time set-up act on it. Typically a test calls Scene for a fresh host, then Car, adds
 * flames, a game controller or triggers as needed, runs frames of one physics step and reads the
 * car's fields. Car must come after Scene, and Controller after Car, because it takes the finished
 * car over. The roster resource, its cache and the game manager's events are static, so Dispose
 * restores the first two and each test that subscribes removes its handler in a finally block.
 */
using System.Numerics;
using System.Reflection;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Tests.Game;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Vehicle;

/// <summary>The car's driving steps, its creation-time set-up and the launch and finish triggers.</summary>
public sealed class CarControllerTests : IDisposable
{
    const float Dt = 0.02f;    // one physics step per frame
    /// <summary>
    /// The saved upgrade levels are looked up under the car object's name, so the tests write keys
    /// such as this name plus "_EngineLevel". The object built in Car has to carry the same name or
    /// the levels have no effect.
    /// </summary>
    const string CarName = "Test Car";

    // Tests that build a game controller register an empty roster; later tests must get the real one back.
    public void Dispose()
    {
        // The test framework makes a new instance for each test case and disposes it afterwards,
        // so this runs after tests that registered nothing too. Both steps are needed: without the
        // cache reset, a roster already read would outlive its registration.
        Resources.Unregister(nameof(Q_PlayerVehicles));
        Q_PlayerVehicles.ResetCache();
    }

    // ---- fixtures -------------------------------------------------------------------------------------

    /// <summary>A fresh scene with a throttle the test sets by hand (the manager itself stays off).</summary>
    static (Host Host, CaptureLogSink Log, Q_InputManager Throttle) Scene()
    {
        var (host, log, _) = GameTestScene.Create(mobile: true);
        var throttle = new SceneObject("Input").AddComponent<Q_InputManager>();
        throttle.Enabled = false;
        return (host, log, throttle);
    }

    /// <summary>
    /// A 1500 kg box car floating without gravity, its hull above the wheel mounts; one physics wheel (radius 0.5,
    /// travel 0.3) and one model per mount point. The author step runs before the car is created.
    /// </summary>
    static Q_CarController Car(Vector3 position, Action<Q_CarController>? author = null, params Vector3[] mounts)
    {
        var obj = new SceneObject(CarName);
        // The object stays inactive while it is put together, so the controller's creation step
        // runs only at SetActive(true) below and finds the centre of mass, the wheels and
        // everything the author step changed.
        obj.SetActive(false);
        obj.Transform.Position = position;
        var hull = obj.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0f, 0.5f, 0f);
        hull.Size = new Vector3(1.8f, 0.6f, 4f);
        var body = obj.AddComponent<RigidBody>();
        body.Mass = 1500f;
        body.UseGravity = false;
        var car = obj.AddComponent<Q_CarController>();
        car.COM = new SceneObject("COM", obj);
        // The order of the mounts is the order of car.wheels, which the tests rely on when they
        // index wheels. With no mounts the array is empty, and the car is just a floating hull.
        car.wheels = mounts.Select((p, i) =>
        {
            var w = new SceneObject($"Wheel {i}", obj);
            w.Transform.LocalPosition = p;
            return new Q_CarController.Wheel { wheelCollider = w.AddComponent<PhysicsWheel>(), wheelModel = new SceneObject($"Wheel Model {i}", obj) };
        }).ToArray();
        // Runs after the wheels exist, so a test may set flags on c.wheels[0], and before
        // activation, so values such as the boost time or the joints are in place when the
        // creation step reads them.
        author?.Invoke(car);
        obj.SetActive(true);
        return car;
    }

    /// <summary>
    /// Gives the car two flame emitters that start dark, so an emitting flame later proves that a
    /// boost lit it. Call it before the boost starts, since the array is handed to a car that is
    /// already created.
    /// </summary>
    static ParticleEmitter[] BoostEmitters(Q_CarController car)
    {
        var emitters = new[] { 0, 1 }.Select(i => new SceneObject($"Boost {i}", car.Object).AddComponent<ParticleEmitter>()).ToArray();
        foreach (var e in emitters)
        {
            e.PlayOnAwake = false;     // the flames burn only while boosting
            e.Emitting = false;
        }
        car.boostParticles = emitters;
        return emitters;
    }

    /// <summary>
    /// Makes a trigger 0.5 m deep along Z. A car at 10 m/s moves 0.2 m a step and its hull is 4 m
    /// long, so it can't jump across the trigger between two steps.
    /// </summary>
    static BoxCollider Trigger(string name, Vector3 at, SceneObject? parent = null)
    {
        var obj = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        obj.Transform.Position = at;
        var c = obj.AddComponent<BoxCollider>();
        c.Size = new Vector3(4f, 3f, 0.5f);
        c.IsTrigger = true;
        return c;
    }

    /// <summary>A game controller with empty panels and no roster, and a camera rig with its animator, driving the given car.</summary>
    static (Q_GameManager Gm, Animator Animator) Controller(Q_CarController car)
    {
        // An empty roster takes the place of the real one, and the reset makes the next read pick
        // it up. Dispose undoes both after the test.
        Resources.Register(nameof(Q_PlayerVehicles), new Q_PlayerVehicles());
        Q_PlayerVehicles.ResetCache();
        var root = new SceneObject("Game");
        // Kept inactive for the same reason as the car: the manager must not wake before its
        // panels, spawn point, camera, buttons and canvas are assigned.
        root.SetActive(false);
        var gm = root.AddComponent<Q_GameManager>();
        gm.mainMenu = new SceneObject("Main Menu", root);
        gm.vehicleSelectMenu = new SceneObject("Garage", root);
        gm.sceneSelectMenu = new SceneObject("Levels", root);
        gm.lockedSceneMenu = new SceneObject("Locked", root);
        gm.gameMenu = new SceneObject("HUD", root);
        gm.finishMenu = new SceneObject("Finish", root);
        gm.spawnPoint = new SceneObject("Spawn", root);
        var rig = new SceneObject("Camera Rig");
        gm.playerCamera = rig.AddComponent<Q_Camera>();
        var animator = new SceneObject("Camera", rig).AddComponent<Animator>();
        GameTestScene.GiveUpgradeButtons(gm, gm.vehicleSelectMenu);
        GameTestScene.GiveCanvas(gm, root);
        root.SetActive(true);
        gm.playerVehicle = car;
        // The car was not spawned by the manager, so the constraints are set by hand. The launch
        // test then sees a ramp clear them to None and any other trigger leave them as they are.
        car.rigid!.Constraints = SpawnConstraints;
        return (gm, animator);
    }

    /// <summary>
    /// Leaves the car free to move along Y and Z and to pitch, while sideways movement, yaw and
    /// roll are held.
    /// </summary>
    const RigidBodyConstraints SpawnConstraints =
        RigidBodyConstraints.FreezePositionX | RigidBodyConstraints.FreezeRotationY | RigidBodyConstraints.FreezeRotationZ;

    /// <summary>
    /// Counts the car's trigger entries, so that a case in which nothing launches still proves that
    /// the car did reach the trigger.
    /// </summary>
    sealed class TriggerCount : Behaviour
    {
        public int Entries;

        protected override void OnTriggerEnter(Collider other) => Entries++;
    }

    /// <summary>
    /// Counts the handlers of a static game manager event that belong to one object, by comparing
    /// each delegate's target. An event without handlers gives 0, and an object subscribed twice
    /// gives 2, which is how a doubled subscription shows.
    /// </summary>
    static int Subscribers(string eventName, object target)
    {
        var handlers = StaticEventHandlers.Of(typeof(Q_GameManager), eventName);
        return handlers?.GetInvocationList().Count(d => d.Target == target) ?? 0;
    }

    // ---- physics step ---------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.5f, true, 0, true, true, 0.5f, 200f, 300f)]      // part throttle: half of each
    [InlineData(0.5f, true, 0, false, true, 0.5f, 0f, 300f)]
    [InlineData(0.5f, true, 0, true, false, 0.5f, 200f, 0f)]
    [InlineData(1f, true, 50, true, true, 1f, 2200f, 0f)]          // x5.5
    [InlineData(1f, true, 100, true, true, 1f, 4000f, 0f)]         // x10
    [InlineData(1f, true, 150, true, true, 1f, 4000f, 0f)]         // still x10
    [InlineData(-1f, true, 0, true, true, 0f, 0f, 600f)]           // the axis backwards: no throttle, full brakes
    [InlineData(1f, false, 0, true, true, 0f, 0f, 600f)]           // parked or launched: the pedal does nothing
    public void Throttle_becomes_motor_and_brake_torque_on_a_wheel(
        float throttle, bool controllable, int engineLevel, bool canTorque, bool canBrake, float input, float motor, float brake)
    {
        var (host, _, manager) = Scene();
        using var _h = host;
        // Saved before the car is built, while level 0 leaves the key unwritten. The cases fit a
        // motor factor of 1 + 0.09 x level that stops growing at level 100: level 50 gives 5.5 and
        // 400 x 5.5 = 2200, and levels 100 and 150 both give 10 and 4000.
        if (engineLevel != 0) Prefs.SetInt(CarName + "_EngineLevel", engineLevel);
        var car = Car(Vector3.Zero, c =>
        {
            c.motorTorque = 400f;
            c.brakeTorque = 600f;
            c.isControllable = controllable;
            c.wheels[0].canTorque = canTorque;
            c.wheels[0].canBrake = canBrake;
        }, new Vector3(0f, -0.3f, 1.3f));
        manager.motorInput = throttle;
        host.RunFrame(Dt);     // the frame step reads the throttle
        host.RunFrame(Dt);     // the next physics step turns it into torque
        var wheel = car.wheels[0].wheelCollider!;
        // The car's input is the throttle cut off at 0 from below, and 0 while the car isn't
        // controllable. The brake gets the remainder: at 0.5 it is 600 x (1 - 0.5) = 300, at 0 the
        // full 600. A wheel that may not drive or brake gets 0 for that torque.
        Assert.Equal(input, car.motorInput, 5);
        Assert.Equal(motor, wheel.MotorTorque, 2);
        Assert.Equal(brake, wheel.BrakeTorque, 2);
    }

    [Fact]
    public void A_car_moving_at_10_m_per_s_reports_36_kmh()
    {
        var (host, _, _) = Scene();
        using var _h = host;
        var car = Car(Vector3.Zero, c => c.isControllable = false);
        // The length is 10, since 36 + 64 = 100, and 10 m/s x 3.6 = 36 km/h. The upward part shows
        // that the speed counts the whole velocity and not just the forward part.
        car.rigid!.Velocity = new Vector3(0f, 6f, 8f);
        host.RunFrame(Dt);
        Assert.Equal(36f, car.speed, 3);
    }

    [Fact]
    public void A_car_that_falls_off_the_world_stops_as_a_wreck_so_that_its_run_can_end()
    {
        var (host, log, _) = Scene();
        using var _h = host;
        var car = Car(new Vector3(0f, 1f, 0f), c => c.isControllable = false);
        host.RunFrame(Dt);
        // Past the end of the field: falling, 49 m under where it was made, then on down.
        car.Transform.Position = new Vector3(0f, -48f, 30f);
        car.rigid!.Velocity = new Vector3(0f, -30f, 20f);
        // One step at 30 m/s adds 0.6 m to the fall, so the car ends about 49.6 m under its start
        // and must still count as being in the world.
        host.RunFrame(Dt);
        Assert.False(car.isCrashed, "49 m down it is still in the world");
        // The velocity has a length of about 36 m/s, from 30 down and 20 forward, which is about
        // 130 km/h. The range leaves room for small changes during the step.
        Assert.InRange(car.speed, 120f, 140f);

        // Five more steps take the car about 3 m further down, which has to carry it past the
        // limit. The limit therefore lies between roughly 49.6 m and 52.6 m below the start.
        host.RunFrames(5, Dt);
        Assert.True(car.isCrashed);
        Assert.Equal(0f, car.speed);
        var rest = car.Transform.Position;
        host.RunFrames(20, Dt);
        Assert.Equal(rest, car.Transform.Position);
        // The car stays below the limit for more than twenty frames, so a single message shows
        // that the fall is handled once and not again in each step.
        Assert.Single(log.Infos, l => l.Contains("fell off the edge of the world", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_driving_yaw_and_roll_are_removed_each_step_and_the_pitch_kept(bool controllable)
    {
        var (host, _, _) = Scene();
        using var _h = host;
        var car = Car(Vector3.Zero, c => c.isControllable = controllable);
        var tilted = Rotation.Euler(10f, 30f, 20f);
        car.Transform.Rotation = tilted;
        host.RunFrame(Dt);
        // Of the tilt of 10, 30 and 20 degrees, a controllable car keeps only the pitch of 10. A
        // car that isn't controllable keeps all three, which is what lets it tumble after a
        // launch.
        var expected = controllable ? Rotation.Euler(10f, 0f, 0f) : tilted;
        // The absolute value is needed because a quaternion and its negative are the same
        // rotation. A dot product above 0.99999 means the two differ by about half a degree at
        // most.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, car.Transform.Rotation)) > 0.99999f,
            $"rotation {car.Transform.EulerAngles}, expected {(controllable ? "(10, 0, 0)" : "(10, 30, 20)")}");
    }

    // ---- frame step: wheels ---------------------------------------------------------------------------

    [Fact]
    public void A_locked_wheel_sliding_and_a_wheel_in_the_air_average_to_half_slip()
    {
        var (host, _, _) = Scene();
        using var _h = host;
        // Ground under the left wheel only.
        var strip = new SceneObject("Strip");
        // The strip covers X from -1.6 to -0.4 with its top at Y = 0, so it lies under the wheel
        // at -0.8 and not under the one at 0.8. The mounts are 0.6 m up, within the wheel's reach
        // of 0.3 + 0.5 = 0.8 m.
        strip.Transform.Position = new Vector3(-1f, -0.5f, 0f);
        strip.AddComponent<BoxCollider>().Size = new Vector3(1.2f, 1f, 400f);
        var car = Car(new Vector3(0f, 0.6f, 0f), c =>
        {
            c.isControllable = false;      // full brakes
            c.brakeTorque = 1e6f;
        }, new Vector3(-0.8f, 0f, 0f), new Vector3(0.8f, 0f, 0f));
        // Holding the height and the rotation keeps one wheel down and the other up, where the car
        // would otherwise tip or rise on its single supported side. It can still slide along Z.
        car.rigid!.Constraints = RigidBodyConstraints.FreezePositionY | RigidBodyConstraints.FreezeRotation;
        car.rigid.Velocity = new Vector3(0f, 0f, 10f);
        host.RunFrames(3, Dt);
        Assert.True(car.wheels[0].wheelCollider!.IsGrounded);
        Assert.False(car.wheels[1].wheelCollider!.IsGrounded);
        Assert.Equal(1f, car.wheels[0].slip, 3);
        Assert.Equal(0f, car.wheels[1].slip);
        // The average runs over both wheels, the airborne one included with its 0: (1 + 0) / 2 =
        // 0.5.
        Assert.Equal(0.5f, car.totalSlip, 3);
    }

    [Fact]
    public void A_ray_stopped_by_a_trigger_or_by_the_car_itself_leaves_the_wheel_model_fully_extended()
    {
        var (host, _, _) = Scene();
        using var _h = host;
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(40f, 1f, 40f);
        // Mounts 0.55 m above the ground, inside the ray's reach of 0.8 m.
        var car = Car(new Vector3(0f, 0.55f, 0f), c =>
        {
            c.isControllable = false;
            // Both added boxes span Y from 0.35 to 0.45 in the world, between the rear mounts at
            // 0.55 and the ground at 0. One sits on a child object under wheel 2, the other on the
            // car itself under wheel 3.
            var part = new SceneObject("Skid Plate", c.Object).AddComponent<BoxCollider>();
            part.Center = new Vector3(0f, -0.15f, -1.3f);
            part.Size = new Vector3(0.4f, 0.1f, 0.4f);
            var own = c.Object.AddComponent<BoxCollider>();
            own.Center = new Vector3(-0.8f, -0.15f, -1.3f);
            own.Size = new Vector3(0.4f, 0.1f, 0.4f);
        }, new Vector3(-0.8f, 0f, 1.3f), new Vector3(0.8f, 0f, 1.3f), new Vector3(0f, 0f, -1.3f), new Vector3(-0.8f, 0f, -1.3f));
        // The expected heights are worked out from mounts at exactly 0.55 m, so the suspension
        // must not move the car.
        car.rigid!.Constraints = RigidBodyConstraints.FreezeAll;
        var sensor = new SceneObject("Sensor");
        sensor.Transform.Position = new Vector3(0.8f, 0.35f, 1.3f);
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.4f, 0.1f, 0.4f);
        box.IsTrigger = true;

        host.RunFrame(Dt);
        // Ground gives 0 + 0.5 = 0.5, and full extension gives 0.55 - 0.3 = 0.25. The ground also
        // lies below the three obstacles, so 0.25 there shows that the first thing hit ends the
        // ray: it is neither used as ground nor skipped to reach the real ground.
        float Y(int i) => car.wheels[i].wheelModel!.Transform.Position.Y;
        Assert.Equal(0.5f, Y(0), 3);       // on the ground: the hit plus the radius
        Assert.Equal(0.25f, Y(1), 3);      // trigger first: full travel below the mount
        Assert.Equal(0.25f, Y(2), 3);      // a child collider of the car
        Assert.Equal(0.25f, Y(3), 3);      // a collider on the car's own object
    }

    [Fact]
    public void Lost_grip_sets_both_stiffnesses_to_one_half_and_keeps_the_rest_of_the_curves()
    {
        var (host, _, _) = Scene();
        using var _h = host;
        var car = Car(Vector3.Zero, c => c.isControllable = false, new Vector3(-0.8f, -0.3f, 0f), new Vector3(0.8f, -0.3f, 0f));
        // Two different curves, swapped between the directions on the second wheel, so mixing up
        // forward and sideways or the two wheels would show.
        var stiff = new WheelFrictionCurve(0.3f, 1.2f, 0.9f, 0.6f, 3f);
        var soft = new WheelFrictionCurve(0.2f, 1f, 0.5f, 0.75f, 1f);
        car.wheels[0].wheelCollider!.ForwardFriction = stiff;
        car.wheels[0].wheelCollider!.SidewaysFriction = soft;
        car.wheels[1].wheelCollider!.ForwardFriction = soft;
        car.wheels[1].wheelCollider!.SidewaysFriction = stiff;
        // Called twice because the stiffness is set and not scaled: halving would bring 0.5 down
        // to 0.25 on the second call.
        car.ReduceWheelFriction();
        car.ReduceWheelFriction();
        Assert.Equal(stiff with { Stiffness = 0.5f }, car.wheels[0].wheelCollider!.ForwardFriction);
        Assert.Equal(soft with { Stiffness = 0.5f }, car.wheels[0].wheelCollider!.SidewaysFriction);
        Assert.Equal(soft with { Stiffness = 0.5f }, car.wheels[1].wheelCollider!.ForwardFriction);
        Assert.Equal(stiff with { Stiffness = 0.5f }, car.wheels[1].wheelCollider!.SidewaysFriction);
    }

    // ---- boost ----------------------------------------------------------------------------------------

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    public void A_boost_with_no_time_left_switches_the_flames_off_and_never_pushes(float left)
    {
        var (host, log, _) = Scene();
        using var _h = host;
        var car = Car(Vector3.Zero, c => c.isControllable = false);
        var flames = BoostEmitters(car);
        // Lit beforehand, so that finding them dark afterwards proves that the boost switched them
        // off.
        foreach (var f in flames) f.Emitting = true;
        car.boostTime = left;
        host.RunFrame(Dt);
        // StartRoutine runs the routine at once up to its first wait. With no time left it never
        // waits, so it is done before another frame runs.
        var routine = car.StartRoutine(car.Boost());
        Assert.True(routine.IsDone);
        Assert.All(flames, f => Assert.False(f.Emitting));
        host.RunFrames(5, Dt);
        Assert.Equal(Vector3.Zero, car.rigid!.Velocity);
        // The time is left as it was: -0.5 stays -0.5 and isn't raised to 0.
        Assert.Equal(left, car.boostTime);
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(0, -0.02f)]       // 150 kN x -0.01 s over 0.02 s on 1500 kg
    [InlineData(50, -0.11f)]      // the boost level multiplies the push, backwards too
    public void The_last_boost_frame_can_overshoot_and_push_backwards_along_the_car(int boostLevel, float dv)
    {
        var (host, _, _) = Scene();
        using var _h = host;
        Prefs.SetInt(CarName + "_BoostLevel", boostLevel);
        var car = Car(Vector3.Zero, c =>
        {
            // Also keeps the turn to +X set below, since a controllable car would have its yaw
            // removed in each step.
            c.isControllable = false;
            c.boostTorque = 150_000f;
            // Half a frame of boost. The frame's 0.02 s is taken off first and the push is scaled
            // by what remains, -0.01 s, so the force is 150,000 x -0.01 = -1500 N. Over 0.02 s on
            // 1500 kg that is -0.02 m/s, and at boost level 50 it is 5.5 times as much, -0.11.
            c.boostTime = 0.01f;
        });
        var flames = BoostEmitters(car);
        car.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);    // forward is +X
        host.RunFrame(Dt);
        var routine = car.StartRoutine(car.Boost());
        Assert.All(flames, f => Assert.True(f.Emitting));
        host.RunFrame(Dt);      // the push acts, then the routine sees no time left
        Assert.True(routine.IsDone);
        Assert.All(flames, f => Assert.False(f.Emitting));
        Assert.Equal(0.01f - Dt, car.boostTime);
        var v = car.rigid!.Velocity;
        Assert.Equal(dv, v.X, 4);
        Assert.Equal(0f, v.Y, 5);
        Assert.Equal(0f, v.Z, 5);
        // The finished routine must not push again, and without gravity or ground contact the
        // velocity then stays exactly the same.
        host.RunFrames(3, Dt);
        Assert.Equal(v, car.rigid.Velocity);
    }

    // ---- launch and finish triggers -------------------------------------------------------------------

    [Theory]
    [InlineData("launcher", true)]
    [InlineData("launcher on the parent", false)]
    [InlineData("finish line", false)]
    [InlineData("plain trigger", false)]
    public void Only_a_launcher_on_the_trigger_itself_launches_the_car(string kind, bool launches)
    {
        var (host, log, _) = Scene();
        using var _h = host;
        var car = Car(new Vector3(0f, 1f, -10f), c => c.Object.AddComponent<TriggerCount>());
        var flames = BoostEmitters(car);
        var (gm, animator) = Controller(car);
        switch (kind)
        {
            case "launcher":
                Trigger("Ramp", new Vector3(0f, 1f, 0f)).Object.AddComponent<Q_Launcher>();
                break;
            case "launcher on the parent":
                var ramp = new SceneObject("Ramp");
                ramp.AddComponent<Q_Launcher>();
                Trigger("Ramp Volume", new Vector3(0f, 1f, 0f), ramp);
                break;
            case "finish line":
                Trigger("Finish", new Vector3(0f, 1f, 0f)).Object.AddComponent<Q_Finisher>();
                break;
            default:
                Trigger("Zone", new Vector3(0f, 1f, 0f));
                break;
        }
        int launched = 0;
        void OnLaunched() => launched++;
        // The event is static and outlives the scene, so the handler is removed in the finally
        // block even when an assertion fails. Otherwise later launches would still call it.
        Q_GameManager.OnPlayerLaunched += OnLaunched;
        try
        {
            car.rigid!.Velocity = new Vector3(0f, 0f, 10f);
            // NaN stands for not launched yet. The first check that finds the car no longer
            // controllable stores its Z, and later checks leave that value alone.
            float launchZ = float.NaN;
            // At 10 m/s the way from -10 to past 3 takes about 65 steps, so 200 is ample, and the
            // run ends only when the car is well beyond the trigger.
            host.RunUntil(() =>
            {
                if (float.IsNaN(launchZ) && !car.isControllable) launchZ = car.Transform.Position.Z;
                return car.Transform.Position.Z > 3f;
            }, 200, Dt);

            Assert.Equal(1, car.Object.GetComponent<TriggerCount>()!.Entries);
            if (launches)
            {
                Assert.Equal(1, launched);
                Assert.False(car.isControllable);
                Assert.Equal(RigidBodyConstraints.None, car.rigid.Constraints);
                // 10 m/s x 3.6 = 36 km/h, so the recorded speed doesn't include the boost that the
                // launch itself starts.
                Assert.Equal(36f, gm.launchSpeed, 2);       // the speed of the step that entered the ramp
                // The position is recorded during the step and launchZ is read after it, by when
                // the car may have moved on by about 0.2 m. That is why the range reaches back
                // further than it reaches forward.
                Assert.InRange(gm.LaunchPosition.Z, launchZ - 0.25f, launchZ + 0.01f);
                Assert.True(animator.IsTriggerSet("Launch"));
                Assert.Equal(15f, gm.playerCamera!.distance);
                Assert.True(car.boostTime < 3f);
                Assert.All(flames, f => Assert.True(f.Emitting));
            }
            else
            {
                Assert.Equal(0, launched);
                Assert.True(car.isControllable);
                Assert.Equal(SpawnConstraints, car.rigid.Constraints);
                Assert.Equal(0f, gm.launchSpeed);
                Assert.Equal(Vector3.Zero, gm.LaunchPosition);
                Assert.False(animator.IsTriggerSet("Launch"));
                Assert.Equal(3f, car.boostTime);
                Assert.All(flames, f => Assert.False(f.Emitting));
                Assert.Equal(10f, car.rigid.Velocity.Z, 4);     // no push
                // A finish line marks the game as completed without launching, while the other
                // triggers that don't launch leave the flag unset.
                Assert.Equal(kind == "finish line", gm.gameCompleted);
            }
            Assert.Empty(log.Errors);
        }
        finally
        {
            Q_GameManager.OnPlayerLaunched -= OnLaunched;
        }
    }

    [Fact]
    public void Two_launchers_launch_twice_and_both_boosts_drain_the_same_time()
    {
        var (host, log, _) = Scene();
        using var _h = host;
        var car = Car(new Vector3(0f, 1f, -10f));
        var flames = BoostEmitters(car);
        var (gm, _) = Controller(car);
        Trigger("Ramp A", new Vector3(0f, 1f, 0f)).Object.AddComponent<Q_Launcher>();
        Trigger("Ramp B", new Vector3(0f, 1f, 5f)).Object.AddComponent<Q_Launcher>();
        int launched = 0;
        void OnLaunched() => launched++;
        Q_GameManager.OnPlayerLaunched += OnLaunched;
        try
        {
            car.rigid!.Velocity = new Vector3(0f, 0f, 10f);
            // The second ramp is reached after the first has already taken control away, so being
            // launched once doesn't stop another launch.
            Assert.True(host.RunUntil(() => launched == 2, 200, Dt), "the car did not reach the second ramp");
            float secondLaunchZ = car.Transform.Position.Z;
            // One frame passes before measuring, so that both routines are running and the next
            // frame shows a full drain from each.
            host.RunFrame(Dt);
            float before = car.boostTime;
            host.RunFrame(Dt);
            Assert.Equal(2 * Dt, before - car.boostTime, 4);      // two routines, one clock

            // The single boost lasts 3 s; the doubled one ends well before.
            Assert.True(host.RunUntil(() => car.boostTime <= 0f, 100, Dt), $"boost still at {car.boostTime} 2 s after the second ramp");
            // The time has just run out, and each routine needs one more frame to notice that and
            // put the flames out.
            host.RunFrame(Dt);
            Assert.All(flames, f => Assert.False(f.Emitting));
            Assert.Equal(2, launched);
            Assert.Equal(2, log.Infos.Count(l => l == "Launched!"));
            Assert.InRange(gm.LaunchPosition.Z, secondLaunchZ - 0.5f, secondLaunchZ);   // the second launch overwrote the first
        }
        finally
        {
            Q_GameManager.OnPlayerLaunched -= OnLaunched;
        }
    }

    [Fact]
    public void A_launcher_without_a_game_controller_still_boosts_quietly()
    {
        var (host, log, _) = Scene();
        using var _h = host;
        var car = Car(new Vector3(0f, 1f, -5f));
        var flames = BoostEmitters(car);
        Trigger("Ramp", new Vector3(0f, 1f, 0f)).Object.AddComponent<Q_Launcher>();
        car.rigid!.Velocity = new Vector3(0f, 0f, 10f);
        // The boost time starts at 3 s and only a running boost lowers it, so the first drop marks
        // the launch here, where no manager was created to report one.
        Assert.True(host.RunUntil(() => car.boostTime < 3f, 100, Dt), "the boost never started");
        Assert.All(flames, f => Assert.True(f.Emitting));
        host.RunFrames(5, Dt);
        Assert.True(car.rigid.Velocity.Z > 10f, "the boost did not push forward");
        // The boost lasts 3 s, or 150 steps, and 200 steps leave a margin.
        Assert.True(host.RunUntil(() => car.boostTime <= 0f, 200, Dt));
        host.RunFrame(Dt);
        Assert.All(flames, f => Assert.False(f.Emitting));
        Assert.Empty(log.Errors);
    }

    // ---- the run and its listeners --------------------------------------------------------------------

    [Fact]
    public void A_whole_run_finishes_once_though_the_wreck_stays_at_rest()
    {
        using var run = new RunFixture();
        var pilot = Autopilot.Start(1);
        int finished = 0;
        void OnFinished() => finished++;
        Q_GameManager.OnGameFinished += OnFinished;
        try
        {
            Assert.True(run.RunUntil(() => pilot.IsDone, 90f), "the run did not finish within 90 s of game time");
            // The finish condition, a crashed car slower than 1 km/h, stays true during these
            // frames. If it raised the event in each frame it held, the count would climb past 1.
            run.Frames(150);
        }
        finally
        {
            Q_GameManager.OnGameFinished -= OnFinished;
        }
        var car = Q_GameManager.Instance!.playerVehicle!;
        Assert.True(car.isCrashed && car.speed < 1f, "the finish condition still holds");
        Assert.Equal(1, finished);
        Assert.Equal(1, run.Log.Infos.Count(l => l == "Finished!"));
    }

    [Fact]
    public void The_autopilot_listens_once_however_often_it_is_disabled_and_enabled()
    {
        var (host, _, _) = Scene();
        using var _h = host;
        var pilot = Autopilot.Start();
        for (int i = 0; i < 3; i++)
        {
            // Each round switches off and on both the component and its object. If enabling added
            // a handler and disabling removed none, the count would be 1 + 3 x 2 = 7 at the end.
            pilot.Enabled = false;
            pilot.Enabled = true;
            pilot.Object.SetActive(false);
            pilot.Object.SetActive(true);
        }
        Assert.Equal((1, 1), (Subscribers("OnGameStarted", pilot), Subscribers("OnGameFinished", pilot)));
        pilot.Enabled = false;
        Assert.Equal((0, 0), (Subscribers("OnGameStarted", pilot), Subscribers("OnGameFinished", pilot)));
        // Enabled again first, so the zero afterwards comes from the destruction and not from the
        // earlier disabling.
        pilot.Enabled = true;
        SceneObject.DestroyNow(pilot.Object);
        Assert.Equal((0, 0), (Subscribers("OnGameStarted", pilot), Subscribers("OnGameFinished", pilot)));
    }

    // ---- creation-time set-up -------------------------------------------------------------------------

    [Fact]
    public void Creation_sets_up_the_listed_wheels_only()
    {
        var (host, _, _) = Scene();
        using var _h = host;
        PhysicsWheel? spare = null;
        var car = Car(Vector3.Zero, c =>
        {
            c.isControllable = false;
            // A child of the car that isn't listed in car.wheels. Its mass and substeps differ
            // from what the creation step sets, so any change to it would show.
            spare = new SceneObject("Spare", c.Object).AddComponent<PhysicsWheel>();
            spare.Mass = 33f;
            spare.ConfigureVehicleSubsteps(3f, 2, 1);
        }, new Vector3(-0.8f, -0.3f, 1.3f), new Vector3(0.8f, -0.3f, -1.3f));
        Assert.All(car.wheels, w =>
        {
            Assert.Equal(100f, w.wheelCollider!.Mass);
            Assert.Equal((10f, 5, 5), w.wheelCollider.VehicleSubsteps);
        });
        Assert.Equal(33f, spare!.Mass);
        Assert.Equal((3f, 2, 1), spare.VehicleSubsteps);
    }

    [Fact]
    public void Creation_saves_each_loose_part_s_motions_and_locks_it_at_its_strength()
    {
        var (host, _, _) = Scene();
        using var _h = host;
        // Each row holds the angular X, Y and Z motions, then the linear ones. In the first row
        // the three motions within each group differ, so a swapped axis would show. The second is
        // free throughout, so every lock found on it comes from the creation step.
        var authored = new[]
        {
            new[] { JointMotion.Limited, JointMotion.Free, JointMotion.Locked, JointMotion.Free, JointMotion.Limited, JointMotion.Locked },
            new[] { JointMotion.Free, JointMotion.Free, JointMotion.Free, JointMotion.Free, JointMotion.Free, JointMotion.Free },
        };
        var car = Car(Vector3.Zero, c =>
        {
            c.isControllable = false;
            c.detachableJoints = authored.Select((m, i) =>
            {
                var part = new SceneObject($"Part {i}", c.Object);
                part.Transform.LocalPosition = new Vector3(0f, 0.9f, 1.5f - 3f * i);
                part.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.1f, 0.8f);
                part.AddComponent<RigidBody>().UseGravity = false;
                var j = part.AddComponent<ConfigurableJoint>();
                // Taken through GetComponent because this runs before the car is activated, when
                // its creation step hasn't run yet.
                j.ConnectedBody = c.GetComponent<RigidBody>();
                (j.AngularXMotion, j.AngularYMotion, j.AngularZMotion, j.XMotion, j.YMotion, j.ZMotion) = (m[0], m[1], m[2], m[3], m[4], m[5]);
                return i == 0 ? new Q_CarController.DetachableJoint { joint = j, strength = 5000 } : new Q_CarController.DetachableJoint { joint = j };
            }).ToArray();
        });
        for (int i = 0; i < authored.Length; i++)
        {
            var d = car.detachableJoints[i];
            Assert.Equal(authored[i], new[] { d.jointMotionAngularX, d.jointMotionAngularY, d.jointMotionAngularZ, d.jointMotionX, d.jointMotionY, d.jointMotionZ });
            var j = d.joint!;
            // The joint itself is now locked on all six axes, and the authored motions survive
            // only in the saved fields checked above.
            Assert.All(new[] { j.AngularXMotion, j.AngularYMotion, j.AngularZMotion, j.XMotion, j.YMotion, j.ZMotion }, m => Assert.Equal(JointMotion.Locked, m));
            // The second part was given no strength, so it shows the default of 25000. The same
            // number is used for both the breaking force and the breaking torque.
            float strength = i == 0 ? 5000f : 25000f;
            Assert.Equal((strength, strength), (j.BreakForce, j.BreakTorque));
        }
    }
}
