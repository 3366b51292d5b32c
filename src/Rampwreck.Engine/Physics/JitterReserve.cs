using System.Collections;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// Room made beforehand in a Jitter2 world's own lists, so that play allocates nothing as a fresh world meets its
/// contacts. Jitter2 2.13 grows them on demand and has no call to size them: a new arbiter per touching pair (its pool
/// starts empty in every world), each body's contact set and neighbour list, each island's body set, the arbiter table
/// and the solver's sorted lists. Every reload makes a new world, so every run's crash paid for all of it again (about
/// 100 KB on level 3). Their fields are found once by name; a Jitter2 without one of them is left to grow as before.
/// Capacity never changes what is solved: nothing the simulation reads depends on the order these sets and tables
/// are walked in (a body's hash differs from process to process already).
/// </summary>
internal static class JitterReserve
{
    const BindingFlags Inside = BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public;

    /// <summary>Contacts (and neighbours) a body has room for from the start: a brick in a wall touches about six.</summary>
    internal const int ContactsPerBody = 8;

    /// <summary>Bodies an island has room for from the start; the island a whole collapsing wall joins grows past it once.</summary>
    internal const int BodiesPerIsland = 32;

    static readonly FieldInfo? contacts = typeof(JBody).GetField("InternalContacts", Inside);
    static readonly FieldInfo? connections = typeof(JBody).GetField("InternalConnections", Inside);
    static readonly FieldInfo? islandBodies = typeof(Island).GetField("InternalBodies", Inside);
    static readonly FieldInfo? arbiterPool = typeof(World).GetField("arbiterPool", Inside);
    static readonly FieldInfo? arbiters = typeof(World).GetField("arbiters", Inside);
    static readonly FieldInfo? handleToIsland = typeof(World).GetField("handleToIsland", Inside);
    // Lists, stacks and Jitter2's own bags of the world and of its tree, each by one pair or body a slot.
    static readonly FieldInfo?[] perPair = Fields(typeof(World), "sortedContacts", "islandRanges", "dispatchArbiters", "retiredArbiters", "deferredArbiters", "brokenArbiters");
    static readonly FieldInfo?[] perBody = [.. Fields(typeof(World), "inactivateIslands", "islandPool"), .. Fields(typeof(DynamicTree), "movedProxies", "tempList")];
    static readonly FieldInfo? shards = arbiters?.FieldType.GetField("dictionaries", Inside);

    /// <summary>True when every field it sizes was found (a test checks it, so a Jitter2 upgrade says so).</summary>
    internal static bool FindsEverything =>
        contacts != null && connections != null && islandBodies != null && arbiterPool != null && arbiters != null && shards != null
        && handleToIsland != null && perPair.All(f => f != null) && perBody.All(f => f != null);

    /// <summary>Room for a body's own contacts (a static one's are every body lying on it), neighbours and island.</summary>
    internal static void Body(JBody body, int contactCount = ContactsPerBody)
    {
        (contacts?.GetValue(body) as HashSet<Arbiter>)?.EnsureCapacity(contactCount);
        if (connections?.GetValue(body) is List<JBody> near && near.Capacity < ContactsPerBody) near.Capacity = ContactsPerBody;
        if (body.Island != null) (islandBodies?.GetValue(body.Island) as HashSet<JBody>)?.EnsureCapacity(BodiesPerIsland);
    }

    /// <summary>Room in the world for this many touching pairs at once: pooled arbiters, the table and the solver's lists.</summary>
    internal static void World(World world, int pairs, int bodies)
    {
        if (arbiterPool?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(pairs);
            while (pool.Count < pairs) pool.Push(new Arbiter());
        }
        if (shards?.GetValue(arbiters!.GetValue(world)) is IDictionary[] tables)
            foreach (var t in tables) EnsureCapacity(t, Math.Max(16, pairs / Math.Max(1, tables.Length) * 2));
        if (handleToIsland?.GetValue(world) is Dictionary<int, int> islands) islands.EnsureCapacity(bodies);
        foreach (var f in perPair) Grow(f?.GetValue(world), pairs);
        foreach (var f in perBody) Grow(f?.GetValue(f.DeclaringType == typeof(World) ? world : world.DynamicTree), bodies);
    }

    static FieldInfo?[] Fields(Type type, params string[] names) => [.. names.Select(n => type.GetField(n, Inside))];

    static void EnsureCapacity(IDictionary table, int capacity) =>
        table.GetType().GetMethod(nameof(Dictionary<int, int>.EnsureCapacity), [typeof(int)])?.Invoke(table, [capacity]);

    /// <summary>A list by its capacity; a stack, and Jitter2's bag (whose sizing is its own), by EnsureCapacity.</summary>
    static void Grow(object? collection, int capacity)
    {
        if (collection == null) return;
        var type = collection.GetType();
        var property = type.GetProperty(nameof(List<int>.Capacity));
        if (property is { CanWrite: true })
        {
            if (property.GetValue(collection) is int now && now < capacity) property.SetValue(collection, capacity);
            return;
        }
        type.GetMethod(nameof(List<int>.EnsureCapacity), Inside, [typeof(int)])?.Invoke(collection, [capacity]);
    }
}
