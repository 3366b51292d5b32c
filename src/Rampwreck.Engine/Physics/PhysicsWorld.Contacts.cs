// Collision and trigger reports, queued during the step and delivered after it in a stable order, with the pair
// materials and bounce set at collision begin; the layer and ignored-pair filtering of contacts; the report records.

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

    void DispatchContacts()
    {
        LastContacts.Clear();
        seenArbiters.Clear();
        if (contacts.Count == 0) return;
        contacts.Sort(ContactOrder.Instance);
        for (int i = 0; i < contacts.Count; i++)
        {
            var pc = contacts[i];
            var a = pc.A.Owner;
            var b = pc.B.Owner;
            // The debug view draws the normal towards the moving side: towards B, unless only A has a body.
            bool towardA = a.AttachedRigidBody != null && b.AttachedRigidBody == null;
            for (int k = 0; k < pc.Count; k++)
            {
                var raw = pc.Points[k];
                LastContacts.Add(towardA ? (raw.P1, -raw.Normal) : (raw.P2, raw.Normal));
            }
            var forA = HasListeners(a) ? new ContactPoint[pc.Count] : null;
            var forB = HasListeners(b) ? new ContactPoint[pc.Count] : null;
            for (int k = 0; k < pc.Count && (forA != null || forB != null); k++)
            {
                var raw = pc.Points[k];
                float sep = Vector3.Dot(raw.P2 - raw.P1, raw.Normal);
                if (forA != null) forA[k] = new ContactPoint(raw.P1, -raw.Normal, sep, a, b);
                if (forB != null) forB[k] = new ContactPoint(raw.P2, raw.Normal, sep, b, a);
            }
            if (forA != null) Deliver(a, new Collision(a, b, forA, pc.RelativeVelocityOfB), null);
            if (forB != null) Deliver(b, new Collision(b, a, forB, -pc.RelativeVelocityOfB), null);
        }
        contacts.Clear();
    }

    void DispatchTriggers()
    {
        if (enters.Count == 0) return;
        enters.Sort(TriggerOrder.Instance);
        for (int i = 0; i < enters.Count; i++)
        {
            var (t, o) = enters[i];
            Deliver(t.Owner, null, o.Owner);
            Deliver(o.Owner, null, t.Owner);
        }
        enters.Clear();
    }

    /// <summary>Whether a component that handles collisions sits where a report about this collider goes.</summary>
    static bool HasListeners(Collider c)
    {
        if (c.IsDestroyed) return false;
        if (HasCollisionHandler(c.Object)) return true;
        var rbObj = c.AttachedRigidBody?.Object;
        return rbObj != null && rbObj != c.Object && HasCollisionHandler(rbObj);
    }

    static bool HasCollisionHandler(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (HandlesCollisions(list[i].GetType())) return true;
        return false;
    }

    // Crates and bricks carry renderers but nothing that reads a collision: their reports are not built at all.
    static readonly Dictionary<Type, bool> collisionHandlers = [];

    static bool HandlesCollisions(Type type)
    {
        if (!collisionHandlers.TryGetValue(type, out bool handles))
        {
            var method = type.GetMethod("OnCollisionBegin", BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
                null, [typeof(Collision)], null);
            handles = method != null && method.DeclaringType != typeof(Component);
            collisionHandlers[type] = handles;
        }
        return handles;
    }

    /// <summary>Hands a report to the behaviours on the collider's object and, once, on its rigid body's object.</summary>
    void Deliver(Collider receiver, Collision? collision, Collider? trigger)
    {
        if (receiver.IsDestroyed) return;
        var obj = receiver.Object;
        DeliverTo(obj, collision, trigger);
        var rbObj = receiver.AttachedRigidBody?.Object;
        if (rbObj != null && rbObj != obj) DeliverTo(rbObj, collision, trigger);
    }

    void DeliverTo(SceneObject obj, Collision? collision, Collider? trigger)
    {
        if (obj.IsDestroyed) return;
        int start = receivers.Count;
        receivers.AddRange(obj.Components);
        for (int i = start; i < receivers.Count; i++)
        {
            var comp = receivers[i];
            if (comp is Collider or RigidBody) continue;
            if (collision != null) Dispatch.CollisionBegin(comp, collision);
            else Dispatch.TriggerEnter(comp, trigger!);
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
        layerVersion = Physics.LayerMatrixVersion;
        staleArbiters.Clear();
        foreach (var rb in bodies)
            foreach (var arb in rb.body!.Contacts)
            {
                ref var cd = ref arb.Handle.Data;
                if (shapesById.TryGetValue(cd.Key.Key1, out var s1) && shapesById.TryGetValue(cd.Key.Key2, out var s2)
                    && !Physics.LayersCollide(s1.Layer, s2.Layer))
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

    sealed class ContactOrder : IComparer<PendingContact>
    {
        public static readonly ContactOrder Instance = new();

        public int Compare(PendingContact x, PendingContact y)
        {
            int c = Math.Min(x.A.Id, x.B.Id).CompareTo(Math.Min(y.A.Id, y.B.Id));
            return c != 0 ? c : Math.Max(x.A.Id, x.B.Id).CompareTo(Math.Max(y.A.Id, y.B.Id));
        }
    }

    sealed class TriggerOrder : IComparer<(ColliderShape Trigger, ColliderShape Other)>
    {
        public static readonly TriggerOrder Instance = new();

        public int Compare((ColliderShape Trigger, ColliderShape Other) x, (ColliderShape Trigger, ColliderShape Other) y)
        {
            int c = x.Trigger.Id.CompareTo(y.Trigger.Id);
            return c != 0 ? c : x.Other.Id.CompareTo(y.Other.Id);
        }
    }
}
