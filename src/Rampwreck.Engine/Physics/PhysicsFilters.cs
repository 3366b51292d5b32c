using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// The layer matrix in the broad phase, and triggers in the narrow phase: a pair with a trigger is recorded as an
/// overlap and rejected, so it never makes a contact. Both filters run on worker threads during a multi-threaded
/// step; they only read shape fields that change between steps.
/// </summary>
internal sealed class PhysicsFilters : IBroadPhaseFilter, INarrowPhaseFilter
{
    readonly INarrowPhaseFilter? inner;
    readonly PhysicsSettings settings;
    readonly object gate = new();
    // The trigger sets are sized at load so the first overlaps of a run do not grow them.
    HashSet<(ColliderShape Trigger, ColliderShape Other)> current = new(64);
    HashSet<(ColliderShape Trigger, ColliderShape Other)> previous = new(64);
    readonly Dictionary<(ulong, ulong), int> ignoredPairs = [];
    readonly HashSet<(ColliderShape Trigger, object Other)> insideBefore = new(64);
    readonly Dictionary<(ColliderShape Trigger, object Other), ColliderShape> insideNow = new(64);

    public PhysicsFilters(World world, PhysicsSettings settings)
    {
        this.settings = settings;
        inner = world.NarrowPhaseFilter;   // keep the default triangle-edge filter for solid pairs
        world.NarrowPhaseFilter = this;
        world.BroadPhaseFilter = this;
    }

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        // Jitter2 hands over every pair whose boxes overlap, every step, sleeping stacks included, and drops those
        // with no awake or no dynamic body only after this filter; answering them first saves the layer and joint
        // look-ups for the thousands of resting pairs of a busy scene (it stepped 0.15-0.4 ms with 5 awake bodies).
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        if ((!da.IsActive && !db.IsActive) || (da.MotionType != MotionType.Dynamic && db.MotionType != MotionType.Dynamic)) return false;
        if (!settings.LayersCollide(a.Layer, b.Layer)) return false;
        return ignoredPairs.Count == 0 || !ignoredPairs.ContainsKey(Key(a.RigidBody, b.RigidBody));
    }

    static (ulong, ulong) Key(JBody a, JBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    /// <summary>Two jointed bodies stop colliding with each other; counted, as several joints may join one pair.</summary>
    public void IgnorePair(JBody a, JBody b) => ignoredPairs[Key(a, b)] = ignoredPairs.GetValueOrDefault(Key(a, b)) + 1;

    public void UnignorePair(JBody a, JBody b)
    {
        var k = Key(a, b);
        if (!ignoredPairs.TryGetValue(k, out int n)) return;
        if (n <= 1) ignoredPairs.Remove(k);
        else ignoredPairs[k] = n - 1;
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is ColliderShape a && shapeB is ColliderShape b && (a.IsTrigger || b.IsTrigger))
        {
            if (a.IsTrigger && b.IsTrigger) return false;
            if (penetration >= 0f)
                lock (gate) current.Add(a.IsTrigger ? (a, b) : (b, a));
            return false;
        }
        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }

    /// <summary>
    /// After a step: the entries that began in it, one per trigger and other body (a static collider counts as its
    /// own body), so a compound body enters once however many of its shapes overlap; the entry ends when the last
    /// of them leaves. Each entry names the lowest-id shape of the body that overlaps. Sleeping pairs are not
    /// re-tested, so they count as still inside.
    /// </summary>
    public void CollectEnters(List<(ColliderShape Trigger, ColliderShape Other)> enters)
    {
        insideBefore.Clear();
        foreach (var p in previous)
        {
            insideBefore.Add(Entry(p));
            if (current.Contains(p)) continue;
            var o = p.Other.RigidBody;
            var t = p.Trigger.RigidBody;
            bool untested = o is { IsActive: false } && (t is { IsActive: false } || t?.MotionType != MotionType.Dynamic);
            if (untested) current.Add(p);
        }
        insideNow.Clear();
        foreach (var p in current)
        {
            var key = Entry(p);
            if (!insideNow.TryGetValue(key, out var first) || p.Other.Id < first.Id) insideNow[key] = p.Other;
        }
        foreach (var (key, other) in insideNow)
            if (!insideBefore.Contains(key)) enters.Add((key.Trigger, other));
        (previous, current) = (current, previous);
        current.Clear();
    }

    static (ColliderShape, object) Entry((ColliderShape Trigger, ColliderShape Other) p) =>
        (p.Trigger, (object?)p.Other.RigidBody ?? p.Other);

    /// <summary>A removed shape leaves its pairs, so that coming back counts as a new entry.</summary>
    public void Forget(ColliderShape shape)
    {
        if (previous.Count == 0) return;
        previous.RemoveWhere(p => p.Trigger == shape || p.Other == shape);
    }

    public bool IsInside(ColliderShape trigger, ColliderShape other) => previous.Contains((trigger, other));
}
