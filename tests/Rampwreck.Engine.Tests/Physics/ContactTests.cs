/*
 * Runs small scenes through the physics world and checks what receivers and callers are told:
 * collision reports, trigger entries, ray cast hits and ignored layers. Most tests build bodies
 * with the shared scene helpers, attach a ContactLog, step the host and then read the log. The ray
 * tests share the row of targets laid out by BuildRayTargets. The allocation test uses
 * ReportReader instead of a log, because storing reports would itself allocate. Positions and
 * speeds are chosen so that the expected faces and velocities can be worked out by hand.
 */
using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;
using PhysicsApi = Rampwreck.Engine.Physics.Physics;

namespace Rampwreck.Engine.Tests.Physics;

public sealed class ContactTests
{
    /// <summary>
    /// The car's front face starts at z = 2 and the box's near face at 5.5, so they meet after 3.5
    /// m. Relative velocity is the other body's minus the receiver's: 0 - 10 = -10 for the car and
    /// 10 - 0 = 10 for the box.
    /// </summary>
    [Fact]
    public void Car_hitting_a_resting_box_sees_minus_its_speed_and_a_normal_towards_itself()
    {
        using var host = NewHost();
        var car = Box("Car", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 4f), 1500f, gravity: false);
        var carLog = car.Object.AddComponent<ContactLog>();
        var box = Box("Box", new Vector3(0f, 1f, 6f), Vector3.One, 50f, gravity: false);
        var boxLog = box.Object.AddComponent<ContactLog>();
        car.Velocity = new Vector3(0f, 0f, 10f);

        host.RunUntil(() => carLog.Collisions.Count > 0, 100, Step);

        // The run stops at the step that brings the first report, so this also requires that step
        // to bring no second one.
        var seen = Assert.Single(carLog.Collisions);
        Assert.InRange(seen.RelativeVelocity.Z, -10.5f, -9.5f);
        Assert.True(MathF.Abs(seen.RelativeVelocity.X) + MathF.Abs(seen.RelativeVelocity.Y) < 0.1f);
        Assert.Same(box.Object, seen.Object);
        Assert.Same(box, seen.RigidBody);
        Assert.True(seen.ContactCount is >= 1 and <= 4);
        // Normals point from the other object to the receiver. The car lies on the -Z side of the
        // box, so its normals are -Z, and the box's own report below has them the other way round.
        foreach (var c in seen.Contacts)
        {
            Assert.True(Vector3.Dot(c.Normal, -Vector3.UnitZ) > 0.99f, $"normal {c.Normal}");
            Assert.InRange(c.Point.Z, 5.3f, 5.8f);
            Assert.True(c.Separation <= 0.01f);
            Assert.Same(seen.Collider, c.OtherCollider);
        }

        var other = Assert.Single(boxLog.Collisions);
        Assert.InRange(other.RelativeVelocity.Z, 9.5f, 10.5f);
        Assert.True(Vector3.Dot(other.GetContact(0).Normal, Vector3.UnitZ) > 0.99f);
    }

    /// <summary>
    /// The collider sits on a child and the rigid body on its parent, so one landing has to reach
    /// both objects. The ground has no rigid body, hence the null in the report.
    /// </summary>
    [Fact]
    public void Report_reaches_the_collider_object_and_the_body_object_once_each()
    {
        using var host = NewHost();
        Ground();
        var root = new SceneObject("Body");
        root.Transform.Position = new Vector3(0f, 2f, 0f);
        root.AddComponent<RigidBody>();
        var rootLog = root.AddComponent<ContactLog>();
        var child = new SceneObject("Hull", root);
        child.AddComponent<BoxCollider>();
        var childLog = child.AddComponent<ContactLog>();

        host.Steps(60);

        Assert.Single(rootLog.Collisions);
        Assert.Single(childLog.Collisions);
        Assert.Null(rootLog.Collisions[0].RigidBody);
        Assert.True(Vector3.Dot(rootLog.Collisions[0].GetContact(0).Normal, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void A_body_meeting_one_box_with_two_colliders_in_one_step_gets_one_report_with_the_contacts_of_both()
    {
        // A chassis of a narrow low box and a wide upper one, as a car's body is built, flying flat into a wall: both
        // boxes reach the wall in the same step. That is one impact, not two crash sounds and two dents.
        using var host = NewHost();
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0f, 1f, 0f);
        var lower = car.AddComponent<BoxCollider>();
        lower.Size = new Vector3(1.4f, 1f, 4f);
        var upper = car.AddComponent<BoxCollider>();
        upper.Size = new Vector3(2f, 0.5f, 4f);
        // The lower box spans y 0.5 to 1.5 in the world and the upper one 1 to 1.5, but both front
        // faces are at z = 2. They therefore reach the wall's face at 5.75 together.
        upper.Center = new Vector3(0f, 0.25f, 0f);
        var body = car.AddComponent<RigidBody>();
        body.Mass = 1500f;
        body.UseGravity = false;
        var carLog = car.AddComponent<ContactLog>();
        var wall = Box("Wall", new Vector3(0f, 1f, 6f), new Vector3(3f, 2f, 0.5f), 50f, gravity: false);
        var wallLog = wall.Object.AddComponent<ContactLog>();
        body.Velocity = new Vector3(0f, 0f, 10f);

        host.RunUntil(() => carLog.Collisions.Count > 0, 100, Step);
        // Further steps in contact would show up a second report that came late for the other
        // collider.
        host.Steps(5);

        var seen = Assert.Single(carLog.Collisions);
        Assert.Same(wall.Object, seen.Object);
        Assert.Contains(seen.Contacts, c => c.ThisCollider == lower);
        Assert.Contains(seen.Contacts, c => c.ThisCollider == upper);
        Assert.All(seen.Contacts, c => Assert.True(Vector3.Dot(c.Normal, -Vector3.UnitZ) > 0.99f, $"normal {c.Normal}"));
        Assert.InRange(seen.RelativeVelocity.Z, -10.5f, -9.5f);
        var other = Assert.Single(wallLog.Collisions);
        // Both sides describe the same set of contacts with the roles swapped: what is
        // ThisCollider for the car is OtherCollider for the wall.
        Assert.Equal(seen.ContactCount, other.ContactCount);
        Assert.Contains(other.Contacts, c => c.OtherCollider == lower);
        Assert.Contains(other.Contacts, c => c.OtherCollider == upper);
        Assert.InRange(other.RelativeVelocity.Z, 9.5f, 10.5f);
    }

    /// <summary>A 4 x 2 x 4 trigger box at the origin with a log of what it is told.</summary>
    static (BoxCollider Trigger, ContactLog Log) TriggerZone()
    {
        var zone = new SceneObject("Zone");
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(4f, 2f, 4f);
        trigger.IsTrigger = true;
        return (trigger, zone.AddComponent<ContactLog>());
    }

    /// <summary>
    /// Entries are counted, not exits or steps spent inside. The zone covers x from -2 to 2; the
    /// ball starts at -6, crosses it and is then sent back, which makes two entries.
    /// </summary>
    [Fact]
    public void Trigger_entered_twice_reports_twice_and_staying_inside_reports_nothing()
    {
        using var host = NewHost();
        var (trigger, zoneLog) = TriggerZone();

        var ball = Ball("Ball", new Vector3(-6f, 0f, 0f), 0.5f, 1f, gravity: false);
        var ballLog = ball.Object.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(6f, 0f, 0f);
        host.Steps(100);                                  // through and out the far side
        Assert.Single(zoneLog.Triggers);
        ball.Velocity = new Vector3(-6f, 0f, 0f);
        host.Steps(100);                                  // and back through
        Assert.Equal(2, zoneLog.Triggers.Count);
        Assert.Equal(2, ballLog.Triggers.Count);
        Assert.All(ballLog.Triggers, t => Assert.Same(trigger, t));
        Assert.All(zoneLog.Triggers, t => Assert.Same(ball.Object, t.Object));
        Assert.Empty(zoneLog.Collisions);

        // A body created inside the zone counts as one entry, the third in all. It has no gravity
        // and no speed, so the exact position checked below shows that the trigger does not push
        // it.
        var resting = Ball("Resting", new Vector3(0.5f, 0f, 0.5f), 0.3f, 1f, gravity: false);
        host.Steps(200);                                  // stays inside, falls asleep there
        Assert.Equal(3, zoneLog.Triggers.Count);
        Assert.True(resting.IsSleeping);
        Assert.Equal(new Vector3(0.5f, 0f, 0.5f), resting.Transform.Position);
    }

    /// <summary>
    /// Entry is judged for the body as a whole. The second collider arriving, or the first one
    /// leaving while the other is still inside, must not count as another entry.
    /// </summary>
    [Fact]
    public void Two_collider_body_entering_a_trigger_reports_once_per_entry_on_each_side()
    {
        using var host = NewHost();
        var (trigger, zoneLog) = TriggerZone();

        // A chassis box and a cabin hull ahead of it: they enter and leave at different steps and overlap the
        // zone together in between.
        var car = Box("Car", new Vector3(-8f, 0f, 0f), new Vector3(2f, 0.5f, 2f), 100f, gravity: false);
        // The chassis spans x -1 to 1 about the car's centre and the cabin 1 to 2. The cabin thus
        // enters when the centre is at -4, the chassis at -3; the cabin leaves at 1 and the
        // chassis at 3.
        var cabin = new SceneObject("Cabin", car.Object);
        cabin.Transform.LocalPosition = new Vector3(1.5f, 0.5f, 0f);
        var hull = cabin.AddComponent<ConvexMeshCollider>();
        // The three low bits of i choose the corner of a unit cube: 5 is binary 101, which gives
        // (0.5, -0.5, 0.5).
        hull.Vertices = [.. Enumerable.Range(0, 8).Select(i => new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f))];
        var carLog = car.Object.AddComponent<ContactLog>();
        // Makes sure the hull on the child object has joined the car's body; otherwise the test
        // would pass with one collider and prove nothing.
        Assert.Equal(2, car.AttachedColliders.Count);

        car.Velocity = new Vector3(8f, 0f, 0f);
        host.Steps(100);                                  // through and out the far side
        Assert.Single(zoneLog.Triggers);
        Assert.Single(carLog.Triggers);

        car.Velocity = new Vector3(-8f, 0f, 0f);
        host.Steps(100);                                  // and back through
        Assert.Equal(2, zoneLog.Triggers.Count);
        Assert.Equal(2, carLog.Triggers.Count);
        Assert.All(zoneLog.Triggers, t => Assert.Same(car, t.AttachedRigidBody));
        Assert.All(carLog.Triggers, t => Assert.Same(trigger, t));
    }

    /// <summary>
    /// Each row holds a label used as the failure message, the layer mask, the trigger setting and
    /// the name of the nearest target that should be hit, or null for a miss. Hidden stands nearest
    /// to the ray's start, so it wins as soon as its layer is in the mask.
    /// </summary>
    public static TheoryData<string, int, QueryTriggers, string?> RayCases => new()
    {
        { "default mask skips Ignore Raycast, sees the trigger", TagsAndLayers.DefaultRaycastLayers, QueryTriggers.Collide, "Sensor" },
        { "default mask, triggers skipped", TagsAndLayers.DefaultRaycastLayers, QueryTriggers.Ignore, "Near" },
        { "only the far layer", 1 << 9, QueryTriggers.Collide, "Far" },
        { "every layer", ~0, QueryTriggers.Collide, "Hidden" },
        { "no layer", 0, QueryTriggers.Collide, null },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void Ray_casts_skip_masked_layers_and_triggers_when_asked(string label, int mask, QueryTriggers triggers, string? expected)
    {
        using var host = NewHost();
        BuildRayTargets();
        host.Steps(1);

        // The direction has length 2 on purpose: distances must still come out in metres. Near's
        // face is at 2.5, so the hit has to read 12.5 and not 6.25.
        bool hit = PhysicsApi.Raycast(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 2f), out var h, 100f, mask, triggers);

        Assert.True(hit == (expected != null), label);
        if (expected == null) return;
        Assert.Equal(expected, h.Collider.Object.Name);
        // The z of the face turned to the ray, which is the target's centre less half its depth: 3
        // - 0.5 = 2.5 for Near.
        float face = expected switch { "Hidden" => -5.5f, "Sensor" => -1f, "Near" => 2.5f, _ => 7.5f };
        Assert.Equal(face + 10f, h.Distance, 3);
        Assert.Equal(new Vector3(0f, 0f, face), h.Point, new Vector3Tolerance(1e-3f));
        Assert.True(Vector3.Dot(h.Normal, -Vector3.UnitZ) > 0.99f);
    }

    /// <summary>
    /// From z = -10 the faces of Sensor, Near and Far lie 9, 12.5 and 17.5 m away. A length of 15
    /// therefore reaches two of them. A length of 5 reaches only Hidden at 4.5 m, which the default
    /// mask skips, so that cast misses.
    /// </summary>
    [Fact]
    public void Ray_cast_all_returns_every_hit_nearest_first_and_respects_the_distance()
    {
        using var host = NewHost();
        BuildRayTargets();
        host.Steps(1);

        var all = PhysicsApi.RaycastAll(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 100f);
        Assert.Equal(["Sensor", "Near", "Far"], all.Select(h => h.Collider.Object.Name));
        Assert.True(all[0].Distance < all[1].Distance && all[1].Distance < all[2].Distance);
        Assert.Same(all[1].Collider.AttachedRigidBody, all[1].RigidBody);

        Assert.Equal(2, PhysicsApi.RaycastAll(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 15f).Length);
        Assert.False(PhysicsApi.Raycast(new Vector3(0f, 0f, -10f), Vector3.UnitZ, 5f));
    }

    /// <summary>
    /// Covers the setting's whole cycle. The box first has to rest on the ground, so that the later
    /// fall can only come from the ignored pair of layers.
    /// </summary>
    [Fact]
    public void Ignored_layers_pass_through_each_other_and_collide_again_when_restored()
    {
        using var host = NewHost();
        var ground = Ground();
        ground.Object.Layer = 10;
        var box = Box("Ghost", new Vector3(0f, 0.5f, 0f), Vector3.One, 1f);
        box.Object.Layer = 11;
        host.Steps(30);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f);

        // The two are already touching here, so the setting has to end an existing contact as well
        // as prevent new ones. The pair has no order: it is set as (10, 11) and read back as (11,
        // 10).
        PhysicsApi.IgnoreLayerCollision(10, 11);
        Assert.True(PhysicsApi.GetIgnoreLayerCollision(11, 10));
        host.Steps(30);
        // With its centre below -0.5 the unit box lies wholly under the ground's surface at y = 0.
        Assert.True(box.Transform.Position.Y < -0.5f, "fell through the ignored ground");

        PhysicsApi.IgnoreLayerCollision(10, 11, false);
        Assert.False(PhysicsApi.GetIgnoreLayerCollision(10, 11));
        // A new box is needed because the first is already beneath the ground. It starts 3 m to
        // the side, at resting height.
        var second = Box("Solid", new Vector3(3f, 0.5f, 0f), Vector3.One, 1f);
        second.Object.Layer = 11;
        host.Steps(30);
        Assert.InRange(second.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void A_collision_report_cannot_outlive_its_callback()
    {
        // The world hands every report a view of one buffer that the next report fills again. As a ref struct the
        // report cannot go into a field, a list or a lambda: keeping one past its callback does not compile.
        Assert.True(typeof(Collision).IsByRefLike);
    }

    /// <summary>
    /// Widened to 5, the car spans x -2.5 to 2.5 and meets Left (-2.5 to -1.5) and Right (1.5 to
    /// 2.5) at once; at its first width of 2 it would pass between them. The wall behind gives a
    /// later report, which could overwrite contacts that had not been copied.
    /// </summary>
    [Fact]
    public void Two_reports_in_one_step_each_show_their_own_contacts_and_a_copy_keeps_its_values_after_the_next_step()
    {
        using var host = NewHost();
        var car = Box("Car", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 2f), 1500f, gravity: false);
        var carLog = car.Object.AddComponent<ContactLog>();
        Box("Left", new Vector3(-2f, 1f, 4f), Vector3.One, 50f, gravity: false);
        Box("Right", new Vector3(2f, 1f, 4f), Vector3.One, 50f, gravity: false);
        var wall = Box("Wall", new Vector3(0f, 1f, 9f), new Vector3(8f, 2f, 1f), 50f, gravity: false);
        car.Velocity = new Vector3(0f, 0f, 10f);
        // Wide enough to meet both boxes in the same step, each at its own side of the car.
        car.Object.GetComponent<BoxCollider>()!.Size = new Vector3(5f, 1f, 2f);

        host.RunUntil(() => carLog.Collisions.Count >= 2, 100, Step);
        // Sorted by name, because the order of the two reports within a step is not part of what
        // is promised.
        Assert.Equal(["Left", "Right"], carLog.Collisions.Select(c => c.Object.Name).Order());
        // ToArray takes the points out as values now. Comparing them with the log after the wall's
        // report shows whether the log's earlier entries have changed since.
        var kept = carLog.Collisions.Select(c => (c.Object.Name, Points: c.Contacts.Select(p => p.Point).ToArray())).ToArray();
        foreach (var (name, points) in kept)
            Assert.All(points, p => Assert.True(name == "Left" ? p.X < 0f : p.X > 0f, $"{name} reported a point at {p}"));

        host.RunUntil(() => carLog.Collisions.Any(c => c.Object == wall.Object), 200, Step);
        for (int i = 0; i < kept.Length; i++)
            Assert.Equal(kept[i].Points, carLog.Collisions[i].Contacts.Select(p => p.Point));
    }

    /// <summary>
    /// Bounciness of 0.95 on both materials keeps the ball bouncing, so new reports go on arriving
    /// while memory is measured.
    /// </summary>
    [Fact]
    public void Delivering_collision_reports_allocates_nothing_once_the_world_has_seen_its_first_contacts()
    {
        using var host = NewHost();
        var bouncy = new PhysicsMaterial { Bounciness = 0.95f, BounceCombine = PhysicsMaterialCombine.Maximum };
        var ground = Ground();
        ground.Material = bouncy;
        var ground2 = ground.Object.AddComponent<ReportReader>();
        var ball = Ball("Ball", new Vector3(0f, 3f, 0f));
        ball.Object.GetComponent<SphereCollider>()!.Material = bouncy;
        var reader = ball.Object.AddComponent<ReportReader>();

        // The first bounces grow the pools of the new world; every later one reuses them.
        host.RunUntil(() => reader.Reports >= 2, 500, Step);
        int warm = reader.Reports;
        // The counter covers the calling thread alone. Nothing but the stepping may stand between
        // the two readings, since an assertion or a formatted message there would be counted too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(400);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Guards against an empty measurement: zero bytes mean something only if at least three
        // more reports arrived. The ground's reader must have counted as many as the ball's.
        Assert.True(reader.Reports >= warm + 3, $"only {reader.Reports - warm} bounces while measuring");
        Assert.Equal(reader.Reports, ground2.Reports);
        Assert.Equal(0, allocated);
    }

    /// <summary>Reads every value of each report and keeps only a count and a sum: a receiver that allocates nothing.</summary>
    sealed class ReportReader : Behaviour
    {
        public int Reports;
        /// <summary>
        /// Adding every value read to a sum means each property is really used, while no reference
        /// to the report is kept.
        /// </summary>
        public float Sum;

        protected override void OnCollisionBegin(Collision collision)
        {
            Reports++;
            foreach (var c in collision.Contacts) Sum += c.Point.Y + c.Normal.Y + c.Separation + c.OtherCollider.Object.Layer;
            Sum += collision.RelativeVelocity.Y + collision.ContactCount + collision.Object.Layer + (collision.RigidBody == null ? 1 : 0);
        }
    }

    /// <summary>
    /// Places four targets along the Z axis. Their faces towards a ray from -Z lie at -5.5 for
    /// Hidden, -1 for Sensor, 2.5 for Near and 7.5 for Far; the expected distances in the ray tests
    /// rest on these numbers. Sensor is the only trigger and stays at the origin.
    /// </summary>
    static void BuildRayTargets()
    {
        var sensor = new SceneObject("Sensor");
        var s = sensor.AddComponent<BoxCollider>();
        s.Size = new Vector3(2f, 2f, 2f);
        s.IsTrigger = true;

        var near = Box("Near", new Vector3(0f, 0f, 3f), Vector3.One, 1f, gravity: false);
        near.Object.Layer = 8;
        var far = Box("Far", new Vector3(0f, 0f, 8f), Vector3.One, 1f, gravity: false);
        far.Object.Layer = 9;
        var hidden = Box("Hidden", new Vector3(0f, 0f, -5f), Vector3.One, 1f, gravity: false);
        hidden.Object.Layer = TagsAndLayers.IgnoreRaycastLayer;
    }

    /// <summary>
    /// Treats points within the given distance as equal, for positions that carry rounding error.
    /// </summary>
    sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Points that compare equal must have equal hashes, and closeness gives no usable key, so
        /// all share one.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
