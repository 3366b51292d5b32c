using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

/// <summary>
/// Ray casts and the steps that use them must not depend on how Jitter2's tree is laid out or padded: the layout
/// follows the order bodies woke in (a per-process hash seed, and thread timing), so anything that reads it makes
/// identical inputs give different runs.
/// </summary>
public sealed class TreeRayCastTests
{
    // A box at rest has a tree box 0.1 m larger than itself. Set moving at 60 m/s, it is 0.9 m along by the fourth
    // substep, far outside that box until the step ends.
    [Fact]
    public void A_ray_cast_between_substeps_finds_a_body_the_solver_has_carried_out_of_its_tree_box()
    {
        using var host = NewHost();
        Ground();
        var mover = Box("Mover", new Vector3(0f, 5f, 0f), Vector3.One, gravity: false);
        host.Steps(1);
        var world = host.Scenes.Active.Physics;
        var hits = new List<(float Ahead, Collider? Hit)>();
        world.Jitter.PreSubStep += _ =>
        {
            var at = mover.body!.Position.ToV();
            bool found = world.Raycast(new Vector3(at.X, 10f, 0f), -Vector3.UnitY, 20f, ~0, QueryTriggers.Collide, null, out var hit);
            hits.Add((at.X, found ? hit.Collider : null));
        };
        mover.Velocity = new Vector3(60f, 0f, 0f);

        host.Steps(1);

        Assert.Equal(PhysicsWorld.SubstepCount, hits.Count);
        Assert.True(hits[^1].Ahead > 0.8f, $"the last substep's cast was only {hits[^1].Ahead} m along");
        Assert.All(hits, h => Assert.Same(mover.GetComponent<BoxCollider>(), h.Hit));
    }

    // Six slabs whose tops are all at y = 0 meet a ray down through the origin at the same distance.
    [Fact]
    public void Equally_near_colliders_answer_with_the_one_made_first_however_the_tree_is_laid_out()
    {
        using var host = NewHost();
        var slabs = new List<BoxCollider>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject($"Slab{i}");
            o.Transform.Position = new Vector3(0.1f * i - 0.25f, -0.5f, 0.07f * i);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector3(2f + 0.3f * i, 1f, 3f - 0.2f * i);
            slabs.Add(c);
        }
        host.Steps(1);
        var world = host.Scenes.Active.Physics;
        var tree = world.Jitter.DynamicTree;
        var order = new Random(5);
        var all = new List<RaycastHit>();

        for (int layout = 0; layout < 12; layout++)
        {
            Assert.True(world.Raycast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 20f, ~0, QueryTriggers.Collide, null, out var hit));
            Assert.Same(slabs[0], hit.Collider);
            Assert.Equal(5f, hit.Distance);
            all.Clear();
            world.RaycastAll(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 20f, ~0, QueryTriggers.Collide, all);
            Assert.Equal(slabs.Count, all.Count);
            tree.Optimize(() => order.NextDouble(), sweeps: 1, chance: 1f, incremental: false);
        }
    }

    /// <summary>
    /// A car on wheels (a ray per wheel and substep) standing on a conveyor of boards that slide under it. The second
    /// world's tree is regrouped and its padding draws moved on between steps, as a different wake order or another
    /// thread's timing would leave them; the poses must still come out bit for bit the same.
    /// </summary>
    [Fact]
    public void A_car_on_boards_sliding_under_its_wheels_steps_bit_for_bit_the_same_in_a_tree_laid_out_and_padded_differently()
    {
        string plain = ConveyorHash(disturb: false);
        string disturbed = ConveyorHash(disturb: true);
        Assert.Equal(plain, disturbed);
    }

    static string ConveyorHash(bool disturb)
    {
        using var host = NewHost(seed: 3);
        Ground();
        var bodies = new List<RigidBody>();
        var boards = new List<RigidBody>();
        for (int i = 0; i < Boards; i++)
        {
            var board = Box($"Board{i}", new Vector3(0f, 0.05f, -6f + BoardGap * i), new Vector3(3f, 0.1f, 0.4f), gravity: false);
            board.IsKinematic = true;
            boards.Add(board);
            bodies.Add(board);
        }
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(0f, 0.75f, 0f);
        var hull = car.AddComponent<BoxCollider>();
        hull.Center = new Vector3(0f, 0.4f, 0f);
        hull.Size = new Vector3(1.8f, 0.5f, 4f);
        var rb = car.AddComponent<RigidBody>();
        rb.Mass = 1500f;
        rb.CenterOfMass = Vector3.Zero;
        bodies.Add(rb);
        foreach (var (x, z) in new[] { (-0.8f, 1.3f), (0.8f, 1.3f), (-0.8f, -1.3f), (0.8f, -1.3f) })
        {
            var w = new SceneObject("Wheel", car);
            w.Transform.LocalPosition = new Vector3(x, 0f, z);
            w.AddComponent<PhysicsWheel>().BrakeTorque = 500f;
        }
        host.Steps(5);
        foreach (var board in boards) board.Velocity = new Vector3(0f, 0f, BoardSpeed);

        var world = host.Scenes.Active.Physics;
        var order = new Random(11);
        if (disturb)
            world.Stepped += w =>
            {
                var tree = w.Jitter.DynamicTree;
                tree.Optimize(() => order.NextDouble(), sweeps: 1, chance: 1f, incremental: false);
                // Jitter2's own draws pad the boxes it makes next.
                tree.Optimize(sweeps: 1, chance: 0.3f, incremental: true);
            };
        host.RunFrames(Frames, Step);

        ulong mixed = 1469598103934665603UL;
        foreach (var b in bodies)
        {
            var p = b.Transform.Position;
            var q = b.Transform.Rotation;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                mixed = (mixed ^ (uint)BitConverter.SingleToInt32Bits(f)) * 1099511628211UL;
        }
        return mixed.ToString("X16", System.Globalization.CultureInfo.InvariantCulture);
    }

    // Thirty boards at 8 m/s for four seconds: board edges reach the wheels' rays between substeps again and again,
    // and with Jitter2's own walk the tree's padding decided which of them the wheels saw (this scene came out
    // differently when disturbed).
    const int Boards = 30;
    const float BoardGap = 1.1f;
    const float BoardSpeed = -8f;
    const int Frames = 200;
}
