// Collision and trigger reports, queued during the step and delivered after it in a stable order, one per pair of
// bodies and step, with the pair materials and bounce set at collision begin; the layer and ignored-pair filtering of
// contacts; the report records.

using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampwreck.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Merging the collider pairs of one step into one report per pair of bodies; kept to avoid garbage per step.
    readonly Dictionary<(JBody, JBody), int> reportOfPair = new(ContactCapacity);
    readonly List<int> reportOfContact = new(ContactCapacity);
    readonly List<SceneObject> targetsA = new(16);
    readonly List<SceneObject> targetsB = new(16);

    // The contact points of the report being delivered, one buffer per side, reused report after report: a report
    // is valid only during its callbacks. 64 points are 16 collider pairs between two bodies; more grow the buffer.
    ContactPoint[] pointsForA = new ContactPoint[64];
    ContactPoint[] pointsForB = new ContactPoint[64];

    // Bodies of broken joints that still pass through each other until they have come apart; sized for a
    // body's many jointed parts, so breaking them all does not grow it.
    readonly List<(JBody, JBody)> separating = new(32);

    void OnBeginCollide(Arbiter arb)
    {
        // Raised for both bodies of the pair; the first one answers.
        ref var cd = ref arb.Handle.Data;
        if (!shapesById.TryGetValue(cd.Key.Key1, out var s1) || !shapesById.TryGetValue(cd.Key.Key2, out var s2)) return;
        if (s1.RigidBody != arb.Body1) (s1, s2) = (s2, s1);
        if (!seenArbiters.Add(arb)) return;

        var m1 = s1.Owner.MaterialOrNull;
        var m2 = s2.Owner.MaterialOrNull;
        cd.Friction = PhysicsMaterial.Combine(m1?.Friction ?? PhysicsMaterial.DefaultFriction, m2?.Friction ?? PhysicsMaterial.DefaultFriction,
            m1?.FrictionCombine ?? PhysicsMaterialCombine.Average, m2?.FrictionCombine ?? PhysicsMaterialCombine.Average);
        float restitution = PhysicsMaterial.Combine(m1?.Bounciness ?? 0f, m2?.Bounciness ?? 0f,
            m1?.BounceCombine ?? PhysicsMaterialCombine.Average, m2?.BounceCombine ?? PhysicsMaterialCombine.Average);
        cd.Restitution = restitution;

        var pc = new PendingContact { A = s1, B = s2 };
        var b1 = arb.Body1;
        var b2 = arb.Body2;
        var rel = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref Slot(ref cd, i);
            var p1 = (b1.Position + c.RelativePosition1).ToV();
            var p2 = (b2.Position + c.RelativePosition2).ToV();
            var v1 = (b1.Velocity + JVector.Cross(b1.AngularVelocity, c.RelativePosition1)).ToV();
            var v2 = (b2.Velocity + JVector.Cross(b2.AngularVelocity, c.RelativePosition2)).ToV();
            var n = c.Normal.ToV();
            pc.Points[pc.Count++] = new RawContact(p1, p2, n);
            rel += v2 - v1;
            // Jitter2 turned the body-level restitution (zero) into the bounce of this step's new points before
            // we could set the pair's own; redo it with the same rule: bounce only when closing faster than 1 m/s.
            float closing = Vector3.Dot(v2 - v1, n);
            if ((c.Flag & ContactData.Contact.Flags.NewContact) != 0 && closing < -1f)
                c.Bias = MathF.Max(c.Bias, -restitution * closing);
        }
        if (pc.Count == 0) return;
        pc.RelativeVelocityOfB = rel / pc.Count;
        contacts.Add(pc);
    }

    static ref ContactData.Contact Slot(ref ContactData cd, int i)
    {
        switch (i)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>
    /// Delivers this step's new contacts: one report per pair of bodies (a static collider is a body of its own).
    /// A body of several colliders that meets one box with two of them in one step has had one impact, not two:
    /// the report carries the contact points of all those collider pairs and goes once to every object concerned.
    /// </summary>
    void DispatchContacts()
    {
        LastContacts.Clear();
        seenArbiters.Clear();
        if (contacts.Count == 0) return;
        contacts.Sort(ContactOrder.Compare);
        reportOfPair.Clear();
        reportOfContact.Clear();
        for (int i = 0; i < contacts.Count; i++)
        {
            var pc = contacts[i];
            var key = PairKey(pc.A.RigidBody, pc.B.RigidBody);
            if (!reportOfPair.TryGetValue(key, out int first)) reportOfPair[key] = first = i;
            reportOfContact.Add(first);
            var a = pc.A.Owner;
            var b = pc.B.Owner;
            // The debug view draws the normal towards the moving side: towards B, unless only A has a body.
            bool towardA = a.AttachedRigidBody != null && b.AttachedRigidBody == null;
            for (int k = 0; k < pc.Count; k++)
            {
                var raw = pc.Points[k];
                LastContacts.Add(towardA ? (raw.P1, -raw.Normal) : (raw.P2, raw.Normal));
            }
        }
        for (int i = 0; i < contacts.Count; i++)
            if (reportOfContact[i] == i) DeliverReport(i);
        contacts.Clear();
    }

    static (JBody, JBody) PairKey(JBody? x, JBody? y) =>
        x!.RigidBodyId < y!.RigidBodyId ? (x, y) : (y, x);

    /// <summary>The report whose first collider pair is contacts[head], seen from each side.</summary>
    void DeliverReport(int head)
    {
        var lead = contacts[head];
        var bodyA = lead.A.RigidBody;
        int count = 0;
        var rel = Vector3.Zero;
        for (int i = head; i < contacts.Count; i++)
        {
            if (reportOfContact[i] != head) continue;
            count += contacts[i].Count;
            // Members may name the two bodies the other way round; every point is turned to the lead's sides.
            float sign = contacts[i].A.RigidBody == bodyA ? 1f : -1f;
            rel += contacts[i].RelativeVelocityOfB * (sign * contacts[i].Count);
        }
        rel /= count;
        var a = lead.A.Owner;
        var b = lead.B.Owner;
        bool toA = Targets(head, sideA: true, targetsA);
        bool toB = Targets(head, sideA: false, targetsB);
        if (!toA && !toB) return;
        if (pointsForA.Length < count)
        {
            int size = Math.Max(count, 2 * pointsForA.Length);
            pointsForA = new ContactPoint[size];
            pointsForB = new ContactPoint[size];
        }
        var forA = pointsForA;
        var forB = pointsForB;
        int n = 0;
        for (int i = head; i < contacts.Count; i++)
        {
            if (reportOfContact[i] != head) continue;
            var pc = contacts[i];
            bool same = pc.A.RigidBody == bodyA;
            var ca = same ? pc.A.Owner : pc.B.Owner;
            var cb = same ? pc.B.Owner : pc.A.Owner;
            for (int k = 0; k < pc.Count; k++, n++)
            {
                var raw = pc.Points[k];
                var pa = same ? raw.P1 : raw.P2;
                var pb = same ? raw.P2 : raw.P1;
                var normal = same ? raw.Normal : -raw.Normal;   // from A towards B
                float sep = Vector3.Dot(pb - pa, normal);
                forA[n] = new ContactPoint(pa, -normal, sep, ca, cb);
                forB[n] = new ContactPoint(pb, normal, sep, cb, ca);
            }
        }
        if (toA) DeliverTo(targetsA, new Collision(a, b, forA.AsSpan(0, count), rel));
        if (toB) DeliverTo(targetsB, new Collision(b, a, forB.AsSpan(0, count), -rel));
        // The buffers must not keep destroyed colliders alive until the next report overwrites them.
        Array.Clear(forA, 0, count);
        Array.Clear(forB, 0, count);
    }

    /// <summary>
    /// Fills <paramref name="targets"/> with the objects a report to one side goes to: each member collider's object
    /// and its body's object, each once. True when a component there handles collisions.
    /// </summary>
    bool Targets(int head, bool sideA, List<SceneObject> targets)
    {
        targets.Clear();
        var bodyA = contacts[head].A.RigidBody;
        for (int i = head; i < contacts.Count; i++)
        {
            if (reportOfContact[i] != head) continue;
            var pc = contacts[i];
            var c = (pc.A.RigidBody == bodyA) == sideA ? pc.A.Owner : pc.B.Owner;
            if (c.IsDestroyed) continue;
            AddOnce(targets, c.Object);
            if (c.AttachedRigidBody?.Object is { } rbObj) AddOnce(targets, rbObj);
        }
        foreach (var obj in targets)
            if (HasCollisionHandler(obj)) return true;
        return false;
    }

    static void AddOnce(List<SceneObject> targets, SceneObject obj)
    {
        foreach (var o in targets)
            if (ReferenceEquals(o, obj)) return;
        targets.Add(obj);
    }

    void DeliverTo(List<SceneObject> targets, Collision collision)
    {
        foreach (var obj in targets)
        {
            if (obj.IsDestroyed) continue;
            int start = receivers.Count;
            receivers.AddRange(obj.Components);
            for (int i = start; i < receivers.Count; i++)
            {
                var comp = receivers[i];
                if (comp is Collider or RigidBody) continue;
                Dispatch.CollisionBegin(comp, collision);
            }
            receivers.RemoveRange(start, receivers.Count - start);
        }
    }

    void DispatchTriggers()
    {
        if (enters.Count == 0) return;
        enters.Sort(TriggerOrder.Compare);
        for (int i = 0; i < enters.Count; i++)
        {
            var (t, o) = enters[i];
            Deliver(t.Owner, o.Owner);
            Deliver(o.Owner, t.Owner);
        }
        enters.Clear();
    }

    static bool HasCollisionHandler(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (HandlesCollisions(list[i].GetType())) return true;
        return false;
    }

    // Boxes that carry only renderers but nothing that reads a collision: their reports are not built at all.
    // Types do not change: one table for every host, safe for two stepping at once.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> collisionHandlers = new();

    static bool HandlesCollisions(Type type)
    {
        if (!collisionHandlers.TryGetValue(type, out bool handles))
        {
            var method = type.GetMethod(Component.CollisionBeginName, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
                null, [typeof(Collision)], null);
            handles = method != null && method.DeclaringType != typeof(Component);
            collisionHandlers[type] = handles;
        }
        return handles;
    }

    /// <summary>Hands a trigger entry to the behaviours on the collider's object and, once, on its rigid body's object.</summary>
    void Deliver(Collider receiver, Collider trigger)
    {
        if (receiver.IsDestroyed) return;
        var obj = receiver.Object;
        DeliverTo(obj, trigger);
        var rbObj = receiver.AttachedRigidBody?.Object;
        if (rbObj != null && rbObj != obj) DeliverTo(rbObj, trigger);
    }

    void DeliverTo(SceneObject obj, Collider trigger)
    {
        if (obj.IsDestroyed) return;
        int start = receivers.Count;
        receivers.AddRange(obj.Components);
        for (int i = start; i < receivers.Count; i++)
        {
            var comp = receivers[i];
            if (comp is Collider or RigidBody) continue;
            Dispatch.TriggerEnter(comp, trigger);
        }
        receivers.RemoveRange(start, receivers.Count - start);
    }

    void OnLayerChanged(SceneObject obj)
    {
        foreach (var comp in obj.Components)
        {
            if (comp is not Collider { shape: { } s } c || c.world != this) continue;
            s.Layer = obj.Layer;
            s.RigidBody?.ClearContactCache();
        }
    }

    void DropIgnoredContacts()
    {
        layerVersion = settings.LayerMatrixVersion;
        staleArbiters.Clear();
        foreach (var rb in bodies)
            foreach (var arb in rb.body!.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (shapesById.TryGetValue(cd.Key.Key1, out var s1) && shapesById.TryGetValue(cd.Key.Key2, out var s2)
                    && !settings.LayersCollide(s1.Layer, s2.Layer))
                    staleArbiters.Add(arb);
            }
        foreach (var arb in staleArbiters) world.Remove(arb);
        staleArbiters.Clear();
    }

    internal void IgnorePair(JBody a, JBody b)
    {
        filters.IgnorePair(a, b);
        staleArbiters.Clear();
        foreach (var arb in a.Contacts)
            if ((arb.Body1 == a && arb.Body2 == b) || (arb.Body1 == b && arb.Body2 == a)) staleArbiters.Add(arb);
        foreach (var arb in staleArbiters) world.Remove(arb);
        staleArbiters.Clear();
    }

    internal void UnignorePair(JBody a, JBody b) => filters.UnignorePair(a, b);

    /// <summary>
    /// The two bodies of a broken joint keep passing through each other until their shapes' bounds no longer meet.
    /// A part torn off while pressed into its parent's outline would otherwise collide with it from deep inside, and
    /// the solver's push-out (up to 100 m/s) shot a 20 kg part out at 85 m/s.
    /// </summary>
    internal void UnignoreWhenApart(JBody a, JBody b) => separating.Add((a, b));

    void ReleaseSeparatedPairs()
    {
        for (int i = separating.Count - 1; i >= 0; i--)
        {
            var (a, b) = separating[i];
            if (a.IsValid && b.IsValid && BoundsMeet(a, b)) continue;
            filters.UnignorePair(a, b);
            separating.RemoveAt(i);
        }
    }

    static bool BoundsMeet(JBody a, JBody b)
    {
        foreach (var sa in a.Shapes)
        {
            var ba = sa.WorldBoundingBox;
            foreach (var sb in b.Shapes)
            {
                var bb = sb.WorldBoundingBox;
                if (ba.Min.X <= bb.Max.X && bb.Min.X <= ba.Max.X && ba.Min.Y <= bb.Max.Y && bb.Min.Y <= ba.Max.Y
                    && ba.Min.Z <= bb.Max.Z && bb.Min.Z <= ba.Max.Z) return true;
            }
        }
        return false;
    }

    internal readonly record struct RawContact(Vector3 P1, Vector3 P2, Vector3 Normal);

    [InlineArray(4)]
    internal struct RawContacts
    {
        RawContact element;
    }

    internal struct PendingContact
    {
        public ColliderShape A;
        public ColliderShape B;
        public int Count;
        public Vector3 RelativeVelocityOfB;
        public RawContacts Points;
    }

    // Sorting through a cached Comparison: List.Sort with an IComparer wraps it in a new delegate on every call.
    static class ContactOrder
    {
        public static readonly Comparison<PendingContact> Compare = Order;

        static int Order(PendingContact x, PendingContact y)
        {
            int c = Math.Min(x.A.Id, x.B.Id).CompareTo(Math.Min(y.A.Id, y.B.Id));
            return c != 0 ? c : Math.Max(x.A.Id, x.B.Id).CompareTo(Math.Max(y.A.Id, y.B.Id));
        }
    }

    static class TriggerOrder
    {
        public static readonly Comparison<(ColliderShape Trigger, ColliderShape Other)> Compare = Order;

        static int Order((ColliderShape Trigger, ColliderShape Other) x, (ColliderShape Trigger, ColliderShape Other) y)
        {
            int c = x.Trigger.Id.CompareTo(y.Trigger.Id);
            return c != 0 ? c : x.Other.Id.CompareTo(y.Other.Id);
        }
    }
}
