// Ray casts through the dynamic tree, with a layer mask, a trigger choice and an ignored body; the walk itself is
// TreeRayCast's, so the answer does not depend on the tree's layout.

using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;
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

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
        if (disposed || len < 1e-12f || !(maxDistance > 0f)) return false;
        var dir = direction / len;
        queryMask = unchecked((uint)layerMask);
        queryTriggers = triggers == QueryTriggers.Collide;
        queryIgnore = ignore;
        bool found = rays.Closest(world.DynamicTree, origin.ToJ(), dir.ToJ(), Limit(maxDistance), motion.Margin, rayFilter,
            out var s, out var normal, out float lambda);
        queryIgnore = null;
        if (!found) return false;
        hit = new RaycastHit(origin + dir * lambda, normal.ToV(), lambda, s!.Owner);
        return true;
    }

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
        rays.All(world.DynamicTree, origin.ToJ(), dir.ToJ(), Limit(maxDistance), motion.Margin, rayFilter, rayCollect);
        queryHits = null;
    }

    // Jitter2's unbounded cast starts from the largest float, so a hit at any finite distance counts.
    static float Limit(float maxDistance) => float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;

    /// <summary>
    /// Layer n is tested as bit n of the mask: layer 3 needs bit value 8. A null queryIgnore
    /// excludes no body.
    /// </summary>
    bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (queryIgnore == null || s.RigidBody != queryIgnore) && (queryTriggers || !s.IsTrigger)
        && (queryMask & (1u << s.Layer)) != 0;

    void RayCollect(ColliderShape s, JVector normal, float lambda) =>
        queryHits!.Add(new RaycastHit(queryOrigin + queryDir * lambda, normal.ToV(), lambda, s.Owner));
}
