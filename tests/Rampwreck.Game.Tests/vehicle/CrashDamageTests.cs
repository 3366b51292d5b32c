/*
 * Feeds hand-made collisions to a car's CallCollisionBegin and checks what the crash step does to
 * sounds, sparks, sideways speed, crash state, score, joints, grip, panel shape and paint. The Car
 * helper builds a floating car with one flat panel, Wall supplies something to hit, and Hit packs
 * contacts and relative velocity into a Collision, so no physics contact is needed. Tests of dents
 * keep the vertices from before the hit and compare them with those after it. The last tests look
 * only at the layers, tag and log lines that creating the car leaves behind.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Tests.Game;

namespace Rampwreck.Game.Tests.Vehicle;

/// <summary>The crash step: sounds, sparks, drift, crashed state, obstacle points, loosened joints and dents.</summary>
public sealed class CrashDamageTests : IDisposable
{
    readonly Host host;
    readonly CaptureLogSink log;
    /// <summary>
    /// The car reads these while it is being created, so a test has to change them before it builds
    /// its car.
    /// </summary>
    readonly Q_Settings settings;

    public CrashDamageTests()
    {
        (host, log, settings) = GameTestScene.Create();
    }

    public void Dispose()
    {
        host.Dispose();
        Log.ClearSinks();
    }

    /// <summary>
    /// A floating car with one body panel: a flat 2 x 2 m sheet of 21 x 21 vertices in its XZ plane, centred 1 m ahead
    /// of the car's origin, a child of the car without rotation. The author step runs before the car is created.
    /// </summary>
    static Q_CarController Car(Action<Q_CarController>? author = null) =>
        GameTestScene.FloatingCar("Crash Car", new Vector3(2f, 1f, 2f), car =>
        {
            var panel = new SceneObject("Panel", car.Object);
            panel.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            var holder = panel.AddComponent<MeshHolder>();
            // Twenty cells over 2 m put the vertices 0.1 m apart, and the odd count of 21 per side
            // places one exactly on the mesh origin, which the dent test looks up.
            holder.SharedMesh = MeshPrimitives.Plane(2f, 2f, 20, 20, Engine.Maths.Color.White);
            car.deformableMeshFilters = [holder];
            // The author step comes after the panel is in place, so it can replace the panel's
            // mesh as well as add parts.
            author?.Invoke(car);
        });

    /// <summary>A collision as the car receives it: one or more contacts, the other body's velocity relative to the car.</summary>
    static Collision Hit(Q_CarController car, Collider other, Vector3 relativeVelocity, Vector3 normal, params Vector3[] points)
    {
        var mine = car.GetComponent<Collider>()!;
        // The default contact is 1 m ahead of the car, exactly the panel's centre, so a vertex's
        // distance from the mesh origin is also its distance from the impact.
        if (points.Length == 0) points = [car.Transform.Position + new Vector3(0f, 0f, 1f)];
        var contacts = points.Select(p => new ContactPoint(p, normal, 0f, mine, other)).ToArray();
        return new Collision(mine, other, contacts, relativeVelocity);
    }

    static Collider Wall(string name = "Wall", SceneObject? parent = null)
    {
        var obj = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        // Hit makes its own contact points, so this position has no part in where the car is
        // struck.
        obj.Transform.Position = new Vector3(0f, 0f, 5f);
        return obj.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// Tests hold on to this array across a hit, so they rely on later dents not writing into an
    /// array that was handed out earlier.
    /// </summary>
    static Vector3[] Verts(Q_CarController car) => car.deformableMeshFilters[0]!.Mesh!.Vertices;

    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(3, new[] { 0, 1 })]      // the last of several clips is never picked
    public void Crash_sounds_come_from_all_clips_but_the_last_of_several(int clips, int[] heard)
    {
        var names = Enumerable.Range(0, clips).Select(i => $"Crash {i}").ToArray();
        var car = Car(c => c.crashClip = names.Select(n => new AudioClip(n, new float[2], 8000)).ToArray());
        // While the car is controllable a hit does not put it into the crashed state, so the
        // sounds are tested apart from that.
        car.isControllable = true;
        var wall = Wall();
        // The relative velocity is zero, so a sound must not depend on impact speed. With even
        // picks, 120 hits leave practically no chance that one of two allowed clips is never
        // heard.
        for (int i = 0; i < 120; i++) car.CallCollisionBegin(Hit(car, wall, Vector3.Zero, -Vector3.UnitZ));

        var played = car.Object.GetComponentsInChildren<AudioSource>().Select(s => s.Clip!.Name).Distinct().Order().ToArray();
        Assert.Equal(heard.Select(i => names[i]).ToArray(), played);
    }

    [Fact]
    public void Once_warmed_up_a_crash_allocates_nothing_per_hit_or_frame()
    {
        var car = Car(c =>
        {
            c.crashClip = [new AudioClip("Crash 0", new float[2], 8000), new AudioClip("Crash 1", new float[2], 8000)];
            c.contactParticles = [new SceneObject("Sparks", c.Object).AddComponent<ParticleEmitter>()];
        });
        car.isControllable = false;
        var mine = car.GetComponent<Collider>()!;
        var stack = new SceneObject("Stack");
        stack.AddComponent<Q_Obstable>().points = 25;
        Collider[] others = [Wall("Wall A"), Wall("Crate", stack), Wall("Wall B")];
        // The points and speeds of real hits: dents at 12 m/s, knocks below the dent speed, and a glancing blow.
        var at = car.Transform.Position + new Vector3(0f, 0f, 1f);
        // The contact arrays are built ahead of time, so that the measured loop does not count
        // them.
        var hits = others.Select(o => new ContactPoint[] { new(at, -Vector3.UnitZ, 0f, mine, o), new(at + new Vector3(0.4f, 0f, 0f), -Vector3.UnitZ, -0.01f, mine, o) }).ToArray();
        Vector3[] speeds = [new(0f, 0f, -12f), new(0f, 0f, -3f), new(4f, -2f, -9f)];
        void Crash(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // Three colliders and three speeds share the same index, so the pairs stay fixed:
                // Wall A at 12 m/s, the crate at 3 m/s and Wall B with the glancing blow.
                int k = i % others.Length;
                // The Collision made here and the frame below fall inside the measurement, so they
                // too must stay off the managed heap.
                car.CallCollisionBegin(new Collision(mine, others[k], hits[k], speeds[i % speeds.Length]));
                host.RunFrame(Time.FixedDeltaTime);
            }
        }

        // Thirty hits run each pair ten times, which lets anything created on first use come into
        // being before the counter is read.
        Crash(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Crash(300);
        // The difference is taken before the assertions, since they may allocate on this thread
        // themselves.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // These three checks show that the crash, score and dent paths really ran; otherwise zero
        // bytes could simply mean that nothing happened. The crate still pays only 25 after 110
        // hits.
        Assert.True(car.isCrashed);
        Assert.Equal(25, car.crashScore);
        Assert.True(car.FrontDent > 0f);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Every_emitter_bursts_ten_sparks_at_the_first_contact_point()
    {
        var car = Car(c => c.contactParticles = [new SceneObject("Sparks A", c.Object).AddComponent<ParticleEmitter>(), new SceneObject("Sparks B", c.Object).AddComponent<ParticleEmitter>()]);
        // With steady emission off, the particle count below can only come from the burst: ten
        // from each of two emitters.
        foreach (var e in car.contactParticles) e!.Emitting = false;
        var first = new Vector3(0.3f, 0.2f, 1f);
        // The second contact is there to be ignored; an average of the two points would put the
        // sparks elsewhere.
        car.CallCollisionBegin(Hit(car, Wall(), Vector3.Zero, -Vector3.UnitZ, first, new Vector3(-0.5f, 0f, 1f)));

        Assert.All(car.contactParticles, e => Assert.Equal(first, e!.Transform.Position));
        Assert.Equal(20, car.contactParticles.Sum(e => e!.ParticleCount));
    }

    /// <summary>
    /// Only X is limited, to the range -1 to 1, and its sign is kept: -4 becomes -1, while 0.5
    /// passes unchanged. The rise of 2 and the forward speed of 30 must survive exactly.
    /// </summary>
    [Theory]
    [InlineData(4f, 1f)]
    [InlineData(-4f, -1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void A_hit_limits_the_slide_across_the_track_to_one_metre_per_second(float vx, float expected)
    {
        var car = Car();
        car.rigid!.Velocity = new Vector3(vx, 2f, 30f);
        car.CallCollisionBegin(Hit(car, Wall(), Vector3.Zero, -Vector3.UnitZ));
        Assert.Equal(new Vector3(expected, 2f, 30f), car.rigid.Velocity);
    }

    [Fact]
    public void Hits_before_the_launch_never_crash_the_car_and_after_it_loosen_the_parts_and_cut_the_grip()
    {
        var car = Car(c =>
        {
            var part = new SceneObject("Hood", c.Object);
            part.AddComponent<RigidBody>().UseGravity = false;
            part.AddComponent<BoxCollider>();
            var joint = part.AddComponent<ConfigurableJoint>();
            joint.ConnectedBody = c.GetComponent<RigidBody>();
            // Three axes get three different motions, so that a value restored to the wrong axis
            // would show.
            joint.AngularXMotion = JointMotion.Limited;
            joint.ZMotion = JointMotion.Free;
            joint.YMotion = JointMotion.Locked;
            c.detachableJoints = [new Q_CarController.DetachableJoint { joint = joint }];
            var w = new SceneObject("Wheel", c.Object).AddComponent<PhysicsWheel>();
            c.wheels = [new Q_CarController.Wheel { wheelCollider = w, wheelModel = new SceneObject("Model", c.Object) }];
        });
        var joint = car.detachableJoints[0].joint!;
        var wall = Wall();

        // Being controllable stands for the time before the launch. The joint is then locked on
        // this axis although it was authored as Limited, which shows that set-up holds the part
        // rigid and remembers the authored motion.
        car.isControllable = true;
        car.CallCollisionBegin(Hit(car, wall, Vector3.Zero, -Vector3.UnitZ));
        Assert.False(car.isCrashed);
        Assert.Equal(JointMotion.Locked, joint.AngularXMotion);
        Assert.Equal(1f, car.wheels[0].wheelCollider!.ForwardFriction.Stiffness);

        // With control gone, the same hit counts as a crash: each checked axis gets its authored
        // motion back and the forward stiffness halves from 1 to 0.5.
        car.isControllable = false;
        car.CallCollisionBegin(Hit(car, wall, Vector3.Zero, -Vector3.UnitZ));
        Assert.True(car.isCrashed);
        Assert.Equal((JointMotion.Limited, JointMotion.Free, JointMotion.Locked), (joint.AngularXMotion, joint.ZMotion, joint.YMotion));
        Assert.Equal(0.5f, car.wheels[0].wheelCollider!.ForwardFriction.Stiffness);

        // A broken joint is skipped from then on.
        SceneObject.DestroyNow(joint);
        // The list still has an entry for the destroyed joint, so the crash step must get past it
        // without an exception.
        car.CallCollisionBegin(Hit(car, wall, Vector3.Zero, -Vector3.UnitZ));
        Assert.True(car.isCrashed);
    }

    [Fact]
    public void An_obstacle_pays_its_points_once_whichever_of_its_colliders_is_hit()
    {
        var car = Car();
        var stack = new SceneObject("Stack");
        var obstacle = stack.AddComponent<Q_Obstable>();
        obstacle.points = 25;
        // Both crates are children of the stack and carry no points of their own, so the car has
        // to find the obstacle through the parent.
        var crateA = Wall("Crate A", stack);
        var crateB = Wall("Crate B", stack);
        var loose = Wall("Loose Brick");

        // Four hits earn 25 in all: the first crate pays, the obstacle's flag stops the next two,
        // and the brick belongs to no obstacle.
        car.CallCollisionBegin(Hit(car, crateA, Vector3.Zero, -Vector3.UnitZ));
        car.CallCollisionBegin(Hit(car, crateB, Vector3.Zero, -Vector3.UnitZ));
        car.CallCollisionBegin(Hit(car, crateA, Vector3.Zero, -Vector3.UnitZ));
        car.CallCollisionBegin(Hit(car, loose, Vector3.Zero, -Vector3.UnitZ));

        Assert.Equal(25, car.crashScore);
        Assert.True(obstacle.isCrashed);
    }

    [Theory]
    [InlineData(5f, true)]           // head on at exactly 5 m/s dents
    [InlineData(4.99f, false)]
    public void A_head_on_hit_dents_from_five_metres_per_second(float speed, bool dents)
    {
        var car = Car();
        var before = Verts(car);
        // The whole speed lies along the contact normal here, so the row's value is compared with
        // the threshold directly, and 5 itself counts as enough.
        car.CallCollisionBegin(Hit(car, Wall(), new Vector3(0f, 0f, -speed), -Vector3.UnitZ));
        Assert.Equal(dents, !before.SequenceEqual(Verts(car)));
    }

    [Fact]
    public void A_contact_along_the_cars_up_axis_never_dents()
    {
        var car = Car();
        var before = Verts(car);
        // The speed along the normal is 40 m/s, eight times the dent threshold, so only the
        // direction of the normal can be what prevents the dent.
        car.CallCollisionBegin(Hit(car, Wall(), new Vector3(0f, -40f, -40f), Vector3.UnitY));
        Assert.Equal(before, Verts(car));
    }

    [Fact]
    public void A_dent_pushes_in_along_the_impact_falling_off_to_nothing_at_the_damage_radius()
    {
        var car = Car();
        var before = Verts(car);
        // Hit at the sheet's centre (mesh origin), 30 m/s head on: L = (0, 0, -30) / 50 = (0, 0, -0.6).
        car.CallCollisionBegin(Hit(car, Wall(), new Vector3(0f, 0f, -30f), -Vector3.UnitZ));
        var after = Verts(car);

        for (int j = 0; j < before.Length; j++)
        {
            float d = before[j].Length();
            var moved = after[j] - before[j];
            if (d >= car.damageRadius)
            {
                Assert.Equal(Vector3.Zero, moved);      // at the radius and beyond nothing moves
                continue;
            }
            // The jitter direction comes from sines of the vertex's own coordinates with the axes
            // shifted by one, so it is repeatable and the test can compute it without a random
            // source.
            var g = new Vector3(MathF.Sin(1000f * before[j].Y), MathF.Sin(1000f * before[j].Z), MathF.Sin(1000f * before[j].X));
            // The push fades linearly with distance: halfway to the radius it is -0.3 of the full
            // -0.6. The jitter adds a fixed length of 1 / 500 = 0.002, and is left out where its
            // direction is almost zero, since normalizing that would give NaN.
            var expected = new Vector3(0f, 0f, -0.6f) * (car.damageRadius - d) / car.damageRadius
                + (g.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(g)) / 500f;
            // The cap bites where 0.6 * (1 - d / radius) passes 0.5, roughly the inner sixth of
            // the radius.
            if (expected.Length() > 0.5f) expected = Vector3.Normalize(expected) * 0.5f;
            Assert.True(Vector3.Distance(expected, moved) < 1e-4f, $"vertex {before[j]} moved {moved}, expected {expected}");
        }
        // The vertex at the mesh origin gets no jitter: its push is straight in, capped at 0.5.
        int centre = Array.FindIndex(before, v => v == Vector3.Zero);
        Assert.Equal(new Vector3(0f, 0f, -0.5f), after[centre]);
    }

    [Fact]
    public void Repeated_hits_never_take_a_vertex_farther_than_half_a_unit_from_its_undamaged_place()
    {
        var car = Car();
        var original = Verts(car);
        for (int i = 0; i < 10; i++)
            car.CallCollisionBegin(Hit(car, Wall(), new Vector3(i % 2 == 0 ? 10f : -10f, -20f, -40f), Vector3.Normalize(new Vector3(0.3f, 0f, -1f))));
        var after = Verts(car);

        // At least one vertex has to come close to the limit, or the upper bound below would also
        // pass for hits too weak to reach it.
        Assert.Contains(after.Zip(original), p => Vector3.Distance(p.First, p.Second) > 0.45f);
        Assert.All(after.Zip(original), p => Assert.True(Vector3.Distance(p.First, p.Second) <= 0.5f + 1e-5f));
        // The dented panel keeps its vertex count and its normals follow the new shape.
        var mesh = car.deformableMeshFilters[0]!.Mesh!;
        Assert.Equal(original.Length, mesh.VertexCount);
        // A dot product under 0.99 means a normal tilted by more than about 8 degrees from the
        // flat sheet's up direction.
        Assert.Contains(mesh.Normals, n => Vector3.Dot(n, Vector3.UnitY) < 0.99f);
    }

    [Fact]
    public void Dents_stay_with_the_car_and_never_reach_the_shared_mesh()
    {
        var asset = MeshPrimitives.Plane(2f, 2f, 20, 20, Engine.Maths.Color.White);
        var undamaged = asset.Vertices;
        // The car gets a mesh that the test also holds, so a dent written into the shared asset
        // would be visible from outside.
        var car = Car(c => c.deformableMeshFilters[0]!.SharedMesh = asset);
        car.CallCollisionBegin(Hit(car, Wall(), new Vector3(0f, 0f, -30f), -Vector3.UnitZ));

        // Without this check the next one would also pass if the hit had made no dent at all.
        Assert.NotEqual(undamaged, Verts(car));
        Assert.Equal(undamaged, asset.Vertices);
        Assert.Empty(log.Errors);
    }

    // ---- visible damage: scraped paint and engine smoke ----------------------------------------------------

    static float Brightness(Engine.Maths.Color c) => c.r + c.g + c.b;

    [Fact]
    public void A_dent_repaints_the_panel_from_its_undamaged_colours_by_depth_alone()
    {
        var car = Car();
        var mesh = car.deformableMeshFilters[0]!.Mesh!;
        var shape = Verts(car);
        var paint = mesh.Colors;
        // Two hits at the same place: the second must not darken what the first darkened once more.
        car.CallCollisionBegin(Hit(car, Wall(), new Vector3(0f, 0f, -12f), -Vector3.UnitZ));
        car.CallCollisionBegin(Hit(car, Wall(), new Vector3(0f, 0f, -12f), -Vector3.UnitZ));
        var after = Verts(car);
        var colors = mesh.Colors;

        for (int j = 0; j < shape.Length; j++)
        {
            // Depth is the total distance from the undamaged place after both hits, not the
            // movement of the last hit, and the colour must follow from it, the first paint and
            // the undamaged position.
            float depth = Vector3.Distance(after[j], shape[j]);
            Assert.Equal(Q_CarController.DentColor(paint[j], depth, shape[j]), colors[j]);
            // Jitter alone moves a vertex by at most 0.004 over two hits, so it stays below this
            // limit and leaves the paint as it was.
            if (depth < 0.01f) Assert.Equal(paint[j], colors[j]);
        }
        // The dent reads: much of it is far darker than the paint, and the paint away from it is untouched.
        Assert.True(colors.Count(c => Brightness(c) < 0.5f * Brightness(Engine.Maths.Color.White)) >= 10);
        Assert.Equal(paint[0], colors[0]);
    }

    /// <summary>
    /// Each row starts at the depth where the row before it ended, so together they cover the range
    /// from no dent up to the 0.5 limit on movement.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.005f)]
    [InlineData(0.005f, 0.05f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(0.1f, 0.2f)]
    [InlineData(0.2f, 0.5f)]
    public void Deeper_dents_are_never_lighter_where_the_paint_is_not_scraped_off(float shallow, float deep)
    {
        var paint = new Engine.Maths.Color(0.2f, 0.45f, 0.85f, 1f);
        // Over many places, so that some keep their paint at both depths.
        int compared = 0;
        for (int i = 0; i < 200; i++)
        {
            var at = new Vector3(i * 0.037f, i * 0.011f, -i * 0.023f);
            var a = Q_CarController.DentColor(paint, shallow, at);
            var b = Q_CarController.DentColor(paint, deep, at);
            // Bare patches show as brighter than the paint, whose channels sum to 1.5. Such places
            // are left out, because there a deeper dent may well be lighter.
            bool scraped = Brightness(a) > Brightness(paint) || Brightness(b) > Brightness(paint);
            if (scraped) continue;
            compared++;
            Assert.True(Brightness(b) <= Brightness(a) + 1e-6f, $"at {at}: {b} at {deep} m is lighter than {a} at {shallow} m");
            Assert.Equal(paint.a, b.a);
        }
        // If nearly all of the 200 places were skipped as scraped, the loop would prove nothing,
        // so more than 50 must have been compared.
        Assert.True(compared > 50);
    }

    [Theory]
    [InlineData(6f, false)]
    [InlineData(30f, true)]
    public void Only_a_badly_dented_front_sets_the_engine_smoking(float speed, bool smokes)
    {
        var car = Car(c =>
        {
            c.engineSmoke = new SceneObject("Smoke", c.Object).AddComponent<ParticleEmitter>();
            // The emitter has to start silent, so that any smoke after the hit is the crash step's
            // doing.
            c.engineSmoke.PlayOnAwake = false;
            // The test panel is small: the hard hit leaves it about 15 deep in sum, the light one about 3.
            c.smokeFromFrontDent = 6f;
        });
        Assert.False(car.engineSmoke!.Emitting);
        car.CallCollisionBegin(Hit(car, Wall(), new Vector3(0f, 0f, -speed), -Vector3.UnitZ));
        Assert.Equal(smokes, car.engineSmoke.Emitting);
    }

    // ---- the car's layer check at creation ----------------------------------------------------------------

    static Q_CarController CarWithWheel() => Car(c =>
    {
        // An inactive child is included so that the layer checks also cover parts that are
        // switched off.
        var hidden = new SceneObject("Hidden Trim", c.Object);
        hidden.SetActive(false);
        var w = new SceneObject("Wheel", c.Object).AddComponent<PhysicsWheel>();
        c.wheels = [new Q_CarController.Wheel { wheelCollider = w, wheelModel = new SceneObject("Model", c.Object) }];
    });

    /// <summary>
    /// The root comes first and its descendants follow depth first, so Skip(1) drops exactly the
    /// car itself.
    /// </summary>
    static IEnumerable<SceneObject> Hierarchy(SceneObject root) =>
        new[] { root }.Concat(Enumerable.Range(0, root.Transform.ChildCount).SelectMany(i => Hierarchy(root.Transform.GetChild(i).Object)));

    [Fact]
    public void The_whole_car_goes_on_the_player_layer_its_wheels_on_the_wheel_layer_and_only_the_car_is_tagged()
    {
        var car = CarWithWheel();
        int player = TagsAndLayers.NameToLayer(settings.playerLayer), wheel = TagsAndLayers.NameToLayer(settings.wheelColliderLayer);

        // Only the object that holds the PhysicsWheel goes on the wheel layer; the wheel's model
        // counts as an ordinary part of the car.
        Assert.All(Hierarchy(car.Object), o => Assert.Equal(o.GetComponent<PhysicsWheel>() != null ? wheel : player, o.Layer));
        Assert.Equal("Player", car.Object.Tag);
        Assert.All(Hierarchy(car.Object).Skip(1), o => Assert.Equal(TagsAndLayers.Untagged, o.Tag));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData("", "Player", "WheelCollider", "Player Layer is missing in Settings. Go to Quarrin --> Edit Settings, and set the layer of Player.")]
    [InlineData("PlayerVehicle", "", "WheelCollider", "Player Tag is missing in Settings. Go to Quarrin --> Edit Settings, and set the tag of Player.")]
    [InlineData("Cars", "Player", "WheelCollider", "Player Layer selected in Settings doesn't exist on your Tags & Layers. Go to Edit --> Project Settings --> Tags & Layers, and create a new layer named ''Cars''.")]
    [InlineData("PlayerVehicle", "Player", "Tyres", "WheelCollider Layer selected in Settings doesn't exist on your Tags & Layers. Go to Edit --> Project Settings --> Tags & Layers, and create a new layer named ''Tyres''.")]
    public void A_layer_fault_is_one_clear_line_and_the_car_is_still_set_up(string layer, string tag, string wheelLayer, string message)
    {
        // All three settings must be in place before the car is built, because the check runs
        // during its creation.
        settings.playerLayer = layer;
        settings.playerTag = tag;
        settings.wheelColliderLayer = wheelLayer;
        var car = CarWithWheel();

        // Single also fails on a second error line, so one fault must not set off further
        // messages.
        Assert.Equal(message, Assert.Single(log.Errors));
        var objects = Hierarchy(car.Object).ToList();
        var wheel = car.wheels[0].wheelCollider!.Object;
        if (layer == "Cars")
        {
            // An undefined player layer: everything on Default and no tag.
            Assert.All(objects, o => Assert.Equal(TagsAndLayers.DefaultLayer, o.Layer));
            Assert.Equal(TagsAndLayers.Untagged, car.Object.Tag);
        }
        else if (wheelLayer == "Tyres")
        {
            // Only the wheel falls back to the default layer here; the rest of the car still gets
            // the player layer.
            Assert.Equal(TagsAndLayers.DefaultLayer, wheel.Layer);
            Assert.Equal(TagsAndLayers.NameToLayer("PlayerVehicle"), car.Object.Layer);
        }
        else
        {
            // An empty setting changes nothing.
            Assert.All(objects, o => Assert.Equal(TagsAndLayers.DefaultLayer, o.Layer));
        }
    }
}
