using System.Numerics;
using Rampwreck.Engine.Physics;
using static Rampwreck.Engine.Tests.Physics.PhysicsScene;

namespace Rampwreck.Engine.Tests.Physics;

/// <summary>Room made in a new world's Jitter2 lists before it steps, so its first contacts allocate nothing.</summary>
public sealed class JitterReserveTests
{
    [Fact]
    public void Every_list_it_sizes_is_found_in_this_Jitter2()
    {
        // A Jitter2 that renamed one grows it during play again; this says so at the upgrade.
        Assert.True(JitterReserve.FindsEverything);
    }

    [Fact]
    public void A_new_world_meets_its_first_contacts_without_allocating()
    {
        // The first world meets Jitter2's code (and its per-thread scratch) for the first time; the second is a level
        // loaded again, as every restart loads one.
        Topple(out _);
        // The runtime may still allocate once on this thread while it recompiles a hot method under load (the suite
        // runs beside other test assemblies); what Jitter2 allocates, it allocates in every world. So: a world of none.
        long fewest = long.MaxValue;
        for (int i = 0; i < 3 && fewest > 0; i++)
        {
            Topple(out long allocated);
            fewest = Math.Min(fewest, allocated);
        }
        Assert.Equal(0, fewest);
    }

    static void Topple(out long allocated)
    {
        using var host = NewHost();
        Ground();
        // Two stacks that fall, land, topple into each other and settle: new pairs, islands merging and splitting.
        for (int i = 0; i < 5; i++)
        {
            Box($"Left {i}", new Vector3(-0.6f, 0.6f + i * 1.1f, 0.1f * i), Vector3.One, 5f);
            Box($"Right {i}", new Vector3(0.6f, 0.6f + i * 1.1f, -0.1f * i), Vector3.One, 5f);
        }
        // The world's first step makes its room; everything after is play.
        host.Steps(1);
        var world = host.Scenes.ActiveOrNull!.Physics;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Steps(300);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // They came to rest in islands of their own after touching.
        Assert.True(world.Jitter.Islands.ActiveCount == 0 && world.Jitter.Islands.Count < 10, $"{world.Jitter.Islands.Count} islands, {world.Jitter.Islands.ActiveCount} awake");
    }
}
