// Ray casts through the dynamic tree, with a layer mask, a trigger choice and an ignored body.

using System.Numerics;
using Jitter2.Collision;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Ray query state; queries run on the main thread only.
    uint queryMask;
    bool queryTriggers;
    JBody? queryIgnore;
    /// <summary>
    /// The caller's list, held only while RaycastAll runs.
    /// </summary>
    List<RaycastHit>? queryHits;
    Vector3 queryOrigin;
    Vector3 queryDir;

    /// <summary>
    /// Direction may have any length but near zero. The query fields must be set before the cast,
    /// because the tree calls RayFilter with nothing but the proxy.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        // Written as a negated comparison so that a NaN distance is refused too.
        if (disposed || len < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        queryMask = unchecked((uint)layerMask);
        queryTriggers = triggers == QueryTriggers.Collide;
        queryIgnore = ignore;
        var tree = world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), rayFilter, null, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, null, out proxy, out normal, out lambda);
        queryIgnore = null;
        if (!found || proxy is not ColliderShape s) return false;
        // As dir has length 1, lambda is the distance: direction (0, 0, 5) with lambda 3 hits 3
        // units along z.
        hit = new RaycastHit(origin + dir * lambda, normal.ToV(), lambda, s.Owner);
        return true;
    }

    /// <summary>
    /// Appends to the list without clearing it, in the order the tree walk finds the hits, not by
    /// distance.
    /// </summary>
    internal void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, List<RaycastHit> into)
    {
        float len = direction.Length();
        if (disposed || len < 1e-12f || !(maxDistance > 0f)) return;
        var dir = direction / len;
        queryMask = unchecked((uint)layerMask);
        queryTriggers = triggers == QueryTriggers.Collide;
        queryIgnore = null;
        queryHits = into;
        queryOrigin = origin;
        queryDir = dir;
        var tree = world.DynamicTree;
        // The results are discarded because RayCollect has already stored each hit and refused it.
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(origin.ToJ(), dir.ToJ(), rayFilter, rayCollect, out _, out _, out _);
        else tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, rayCollect, out _, out _, out _);
        queryHits = null;
    }

    /// <summary>
    /// Layer n is tested as bit n of the mask: layer 3 needs bit value 8. A null queryIgnore
    /// excludes no body.
    /// </summary>
    bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (queryIgnore == null || s.RigidBody != queryIgnore) && (queryTriggers || !s.IsTrigger)
        && (queryMask & (1u << s.Layer)) != 0;

    /// <summary>
    /// Needs queryHits set, so only RaycastAll passes it; Raycast passes no such callback and gets
    /// the nearest hit.
    /// </summary>
    bool RayCollect(DynamicTree.RayCastResult result)
    {
        // Record every exact hit and refuse it, so the tree walk goes on to the next one.
        if (result.Entity is ColliderShape s)
            queryHits!.Add(new RaycastHit(queryOrigin + queryDir * result.Lambda, result.Normal.ToV(), result.Lambda, s.Owner));
        return false;
    }
}
