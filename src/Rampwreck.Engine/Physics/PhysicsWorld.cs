using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// The physics world of one scene: a Jitter2 world stepped at the physics step with four substeps. Poses flow both
/// ways: before a step, transforms that scripts moved teleport their bodies; after it, awake bodies write their
/// transforms. Contact and trigger reports are queued during the step and delivered after it, in creation order.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Substeps per physics step; wheels and the spin clamp run once per substep.</summary>
    public const int SubstepCount = 4;

    /// <summary>Awake bodies from which the play setting steps on several threads.</summary>
    public const int MultiThreadFromAwakeBodies = 64;

    readonly World world;
    readonly PhysicsFilters filters;
    readonly bool multiThread;
    readonly List<RigidBody> bodies = [];
    readonly List<Collider> staticColliders = [];
    readonly List<PhysicsWheel> wheels = [];
    readonly List<Joint> joints = [];
    readonly Dictionary<ulong, ColliderShape> shapesById = [];
    readonly List<PendingContact> contacts = [];
    readonly List<(ColliderShape Trigger, ColliderShape Other)> enters = [];
    readonly List<Component> receivers = [];
    readonly List<Joint> brokenJoints = [];
    readonly List<Arbiter> staleArbiters = [];
    readonly HashSet<Arbiter> seenArbiters = [];
    readonly DynamicTree.RayCastFilterPre rayFilter;
    readonly DynamicTree.RayCastFilterPost rayCollect;
    readonly Action<Arbiter> beginCollide;
    int nextBodyId;
    int nextShapeId;
    int layerVersion;
    float stepDt = 0.02f;
    bool disposed;

    // Ray query state; queries run on the main thread only.
    uint queryMask;
    bool queryTriggers;
    JBody? queryIgnore;
    List<RaycastHit>? queryHits;
    Vector3 queryOrigin;
    Vector3 queryDir;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        Reproducible = Host.Current?.Options.ReproduciblePhysics ?? true;
        world = new World
        {
            SubstepCount = SubstepCount,
            SolveMode = Reproducible ? SolveMode.Deterministic : SolveMode.Regular,
            Gravity = Physics.Gravity.ToJ(),
        };
        multiThread = !Reproducible;
        filters = new PhysicsFilters(world);
        rayFilter = RayFilter;
        rayCollect = RayCollect;
        beginCollide = OnBeginCollide;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        layerVersion = Physics.LayerMatrixVersion;
        SceneObject.LayerChanged += OnLayerChanged;
    }

    public Scene Scene { get; }

    /// <summary>Deterministic solver on one thread: the same scene and inputs give the same poses bit for bit.</summary>
    public bool Reproducible { get; }

    /// <summary>Bodies in the world (rigid-body components, not static geometry).</summary>
    public int BodyCount => bodies.Count;

    internal World Jitter => world;

    internal IReadOnlyList<RigidBody> Bodies => bodies;

    internal IReadOnlyList<Collider> StaticColliders => staticColliders;

    internal IReadOnlyList<PhysicsWheel> Wheels => wheels;

    internal IReadOnlyList<Joint> Joints => joints;

    /// <summary>Contact points that began in the last step, for the debug view.</summary>
    internal List<(Vector3 Point, Vector3 Normal)> LastContacts { get; } = [];

    // ---- the step ---------------------------------------------------------------------------------------

    /// <summary>One physics step: scripts' pose changes in, the solver (wheels per substep), poses out, then reports.</summary>
    internal void Step(float dt)
    {
        if (disposed || dt <= 0f) return;
        if (dt != stepDt)
        {
            stepDt = dt;
            foreach (var rb in bodies) rb.body!.Damping = rb.DampingPerStep(dt);
        }
        var g = Physics.Gravity.ToJ();
        if (world.Gravity != g) world.Gravity = g;
        if (layerVersion != Physics.LayerMatrixVersion) DropIgnoredContacts();

        SyncIn(dt);
        BuildJoints();
        foreach (var w in wheels) w.PrepareStep();
        // Handing a few awake bodies to the thread pool costs more than it saves.
        world.Step(dt, multiThread && world.RigidBodies.ActiveCount >= MultiThreadFromAwakeBodies);
        SyncOut();
        CheckJoints(dt);
        filters.CollectEnters(enters);
        DispatchContacts();
        DispatchTriggers();
    }

    void SyncIn(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            var t = rb.Transform;
            if (t.PoseVersion != rb.poseVersion)
            {
                TeleportToTransform(rb);
                if (b.MotionType != MotionType.Static && !b.IsActive) b.SetActivationState(true);
                rb.previousPosition = t.Position;
                rb.previousRotation = t.Rotation;
            }
            else if (rb.Interpolate)
            {
                rb.previousPosition = t.Position;
                rb.previousRotation = t.Rotation;
            }
            if (rb.moveRequested || rb.rotateRequested) BeginScriptedMove(rb, dt);
            if (rb.hasPendingForce) ApplyPendingForces(rb, dt);
        }
        for (int i = 0; i < staticColliders.Count; i++)
        {
            var c = staticColliders[i];
            var t = c.Transform;
            if (t.PoseVersion == c.staticPoseVersion) continue;
            c.staticPoseVersion = t.PoseVersion;
            c.staticBody!.Position = t.Position.ToJ();
            c.staticBody.Orientation = t.Rotation.ToJ();
        }
    }

    void SyncOut()
    {
        // Parents before children (the list is kept in depth order), so a child's world pose is written last.
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (rb.movedThisStep) EndScriptedMove(rb);
            if (b.MotionType == MotionType.Static || !b.IsActive) continue;
            var q = b.Orientation.ToQ();
            var pos = b.Position.ToV() - Vector3.Transform(rb.comOffset, q);
            var t = rb.Transform;
            if (t.Parent == null) t.SetLocalPose(pos, q);
            else t.SetPositionAndRotation(pos, q);
        }
        for (int i = 0; i < bodies.Count; i++) bodies[i].poseVersion = bodies[i].Transform.PoseVersion;
    }

    void TeleportToTransform(RigidBody rb)
    {
        var t = rb.Transform;
        var q = t.Rotation;
        rb.body!.Orientation = q.ToJ();
        rb.body.Position = (t.Position + Vector3.Transform(rb.comOffset, q)).ToJ();
        rb.poseVersion = t.PoseVersion;
    }

    void BeginScriptedMove(RigidBody rb, float dt)
    {
        var b = rb.body!;
        if (rb.rotateRequested)
        {
            var q = b.Orientation.ToQ();
            var dq = rb.rotateTarget * Quaternion.Conjugate(q);
            if (dq.W < 0) dq = -dq;
            var axis = new Vector3(dq.X, dq.Y, dq.Z);
            float s = axis.Length();
            b.AngularVelocity = s > 1e-7f ? (axis / s * (2f * MathF.Atan2(s, dq.W) / dt)).ToJ() : JVector.Zero;
        }
        if (rb.moveRequested)
        {
            var rot = rb.rotateRequested ? rb.rotateTarget : b.Orientation.ToQ();
            var com = rb.moveTarget + Vector3.Transform(rb.comOffset, rot);
            b.Velocity = ((com - b.Position.ToV()) / dt).ToJ();
        }
        if (!b.IsActive) b.SetActivationState(true);
        rb.movedThisStep = true;
    }

    void EndScriptedMove(RigidBody rb)
    {
        var b = rb.body!;
        if (rb.rotateRequested) { b.Orientation = rb.rotateTarget.ToJ(); b.AngularVelocity = JVector.Zero; }
        if (rb.moveRequested)
        {
            b.Position = (rb.moveTarget + Vector3.Transform(rb.comOffset, b.Orientation.ToQ())).ToJ();
            b.Velocity = JVector.Zero;
        }
        rb.moveRequested = rb.rotateRequested = rb.movedThisStep = false;
    }

    void ApplyPendingForces(RigidBody rb, float dt)
    {
        var b = rb.body!;
        if (b.MotionType != MotionType.Dynamic) { rb.ClearPendingForces(); return; }
        var force = rb.MaskLinear(rb.pendingForce);
        var spin = rb.MaskAngular(rb.InverseInertiaWorld(rb.pendingTorque) + rb.pendingAngularAcceleration);
        rb.ClearPendingForces();
        if (b.IsActive)
        {
            // Added to the step's per-substep velocity change, so the force acts in this very step.
            float h = dt / SubstepCount;
            ref var d = ref b.Data;
            d.DeltaVelocity += (force * (h / rb.Mass)).ToJ();
            d.DeltaAngularVelocity += (spin * h).ToJ();
        }
        else
        {
            b.ApplyImpulse((force * dt).ToJ(), true);
            b.AngularVelocity = (b.AngularVelocity.ToV() + spin * dt).ToJ();
        }
    }

    /// <summary>Jitter2 folds gravity into the next step's velocity change; a body that just began gets this step's share now.</summary>
    internal void PrimeGravity(RigidBody rb)
    {
        var b = rb.body;
        if (b == null || b.MotionType != MotionType.Dynamic) return;
        ref var d = ref b.Data;
        d.DeltaVelocity = rb.UseGravity ? (rb.MaskLinear(Physics.Gravity) * (stepDt / SubstepCount)).ToJ() : JVector.Zero;
    }

    void OnPreSubStep(TimeStep ts)
    {
        for (int i = 0; i < wheels.Count; i++) wheels[i].SubStep(this, ts.SubstepDt);
        for (int i = 0; i < wheels.Count; i++) wheels[i].ApplySubStep();
    }

    void OnPostSubStep(TimeStep ts)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var b = rb.body!;
            if (b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            var w = b.AngularVelocity;
            float max = rb.MaxAngularVelocity;
            float l2 = w.X * w.X + w.Y * w.Y + w.Z * w.Z;
            if (l2 > max * max) b.AngularVelocity = w * (max / MathF.Sqrt(l2));
        }
    }

    // ---- bodies -----------------------------------------------------------------------------------------

    internal void AddBody(RigidBody rb)
    {
        if (disposed || rb.body != null) return;
        var b = world.CreateRigidBody();
        b.Tag = rb;
        b.Damping = rb.DampingPerStep(stepDt);
        b.AffectedByGravity = rb.UseGravity;
        b.EnableCcd = rb.ContinuousCollision;
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AllowedMotion = RigidBody.ToMotionAxes(rb.Constraints);
        b.BeginCollide += beginCollide;
        rb.body = b;
        rb.world = this;
        rb.id = nextBodyId++;
        rb.depth = Depth(rb.Transform);
        InsertByDepth(rb);

        // Colliders below this body (not below a nested body) join it, leaving whatever held them before.
        var found = new List<Collider>();
        rb.Object.GetComponentsInChildren(found);
        foreach (var c in found)
        {
            if (!c.IsActiveAndEnabled || FindOwner(c) != rb) continue;
            DetachCollider(c);
            AttachCollider(c, rebuildMass: false);
        }
        RebuildMass(rb);
        TeleportToTransform(rb);
        b.Velocity = rb.MaskLinear(rb.StoredVelocity).ToJ();
        b.AngularVelocity = rb.MaskAngular(rb.StoredAngularVelocity).ToJ();
        PrimeGravity(rb);
        if (rb.sleepRequested)
        {
            rb.sleepRequested = false;
            SleepBody(rb);
        }
        rb.previousPosition = rb.Transform.Position;
        rb.previousRotation = rb.Transform.Rotation;

        var ws = new List<PhysicsWheel>();
        rb.Object.GetComponentsInChildren(ws);
        foreach (var w in ws) if (w.IsActiveAndEnabled) w.Reattach();
    }

    internal void RemoveBody(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        var held = rb.colliders.ToArray();
        foreach (var c in held) DetachCollider(c, rebuildMass: false);
        foreach (var w in rb.wheels.ToArray()) w.Detach();
        foreach (var j in joints) if (j.Uses(rb)) j.Unbuild();
        if (b.IsValid) world.Remove(b);
        rb.body = null;
        rb.world = null;
        bodies.Remove(rb);
        // What stays enabled falls back to an outer body or to static geometry.
        foreach (var c in held)
            if (c.IsActiveAndEnabled && c.Object.ActiveInHierarchy) AttachCollider(c);
        var ws = new List<PhysicsWheel>();
        rb.Object.GetComponentsInChildren(ws, includeInactive: true);
        foreach (var w in ws) if (w.IsActiveAndEnabled && w.Object.ActiveInHierarchy) w.Reattach();
    }

    void InsertByDepth(RigidBody rb)
    {
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].depth > rb.depth) i--;
        bodies.Insert(i, rb);
    }

    static int Depth(Transform t)
    {
        int d = 0;
        for (var p = t.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    internal void SleepBody(RigidBody rb)
    {
        var b = rb.body!;
        if (b.MotionType == MotionType.Static) return;
        if (b.Island is { } island) world.ForceSleepIsland(island);
    }

    internal void ApplyMotionType(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        if (rb.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            b.SetActivationState(true);
            PrimeGravity(rb);
        }
    }

    /// <summary>Mass, inertia and centre of mass from the solid colliders; the colliders are shifted so that the body's origin is the centre of mass.</summary>
    internal void RebuildMass(RigidBody rb)
    {
        var b = rb.body;
        if (b == null) return;
        float volume = 0f;
        var centroid = JVector.Zero;
        foreach (var c in rb.colliders)
        {
            var s = c.shape!;
            s.Translation = s.Offset;
            if (s.IsTrigger) continue;
            s.CalculateMassInertia(out _, out var com, out float m);
            volume += m;
            centroid += com * m;
        }
        var offset = rb.HasCustomCenterOfMass ? rb.CustomCenterOfMass * rb.Transform.LossyScale
            : volume > 0f ? (centroid * (1f / volume)).ToV() : Vector3.Zero;
        rb.comOffset = offset;

        var inertia = JSymmetricMatrix.Zero;
        var shift = offset.ToJ();
        foreach (var c in rb.colliders)
        {
            var s = c.shape!;
            s.Translation = s.Offset - shift;
            if (s.IsTrigger) continue;
            s.CalculateMassInertia(out var ii, out _, out _);
            inertia += ii;
        }
        float mass = rb.Mass;
        if (volume > 1e-9f) inertia = inertia * (mass / volume);
        else inertia = JSymmetricMatrix.Identity * (mass / 6f);   // no solid collider: a unit cube's inertia
        b.SetMassInertia(in inertia, mass, false);
        TeleportToTransform(rb);
    }

    // ---- colliders --------------------------------------------------------------------------------------

    static RigidBody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var rb = t.Object.GetComponent<RigidBody>();
            if (rb is { body: not null }) return rb;
        }
        return null;
    }

    internal void AttachCollider(Collider c, bool rebuildMass = true)
    {
        if (disposed) return;
        if (c.world != null) c.world.DetachCollider(c);
        c.world = this;
        var ct = c.Transform;
        var scale = ct.LossyScale;
        var geometry = c.CreateGeometry(scale);
        var owner = FindOwner(c);
        if (owner != null)
        {
            var bt = owner.Transform;
            var inv = Quaternion.Conjugate(bt.Rotation);
            var rel = Quaternion.Normalize(inv * ct.Rotation);
            var offset = Vector3.Transform(ct.Position - bt.Position, inv) + Vector3.Transform(c.Center * scale, rel);
            var shape = new ColliderShape(c, geometry, offset.ToJ(), rel.ToMatrix(), nextShapeId++);
            owner.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.colliders.Add(c);
            c.shape = shape;
            c.attached = owner;
            shapesById[shape.ShapeId] = shape;
            if (rebuildMass) RebuildMass(owner);
        }
        else
        {
            var shape = new ColliderShape(c, geometry, (c.Center * scale).ToJ(), JMatrix.Identity, nextShapeId++);
            var sb = world.CreateRigidBody();
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            sb.Position = ct.Position.ToJ();
            sb.Orientation = ct.Rotation.ToJ();
            sb.MotionType = MotionType.Static;
            sb.Tag = c;
            sb.BeginCollide += beginCollide;
            c.shape = shape;
            c.staticBody = sb;
            c.staticPoseVersion = ct.PoseVersion;
            staticColliders.Add(c);
            shapesById[shape.ShapeId] = shape;
        }
    }

    internal void DetachCollider(Collider c, bool rebuildMass = true)
    {
        if (c.world != this) { c.world?.DetachCollider(c, rebuildMass); return; }
        if (disposed) { c.world = null; c.shape = null; c.attached = null; c.staticBody = null; return; }
        var shape = c.shape;
        c.world = null;
        c.shape = null;
        if (shape == null) return;
        shapesById.Remove(shape.ShapeId);
        filters.Forget(shape);
        if (c.attached is { } owner)
        {
            c.attached = null;
            owner.colliders.Remove(c);
            if (owner.body is { IsValid: true } b)
            {
                b.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                if (rebuildMass) RebuildMass(owner);
            }
        }
        else if (c.staticBody is { } sb)
        {
            c.staticBody = null;
            staticColliders.Remove(c);
            if (sb.IsValid) world.Remove(sb);
        }
    }

    internal void RefreshCollider(Collider c)
    {
        if (!c.IsActiveAndEnabled) return;
        DetachCollider(c);
        AttachCollider(c);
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

    // ---- wheels and joints ------------------------------------------------------------------------------

    internal void AddWheel(PhysicsWheel w)
    {
        if (!wheels.Contains(w)) wheels.Add(w);
    }

    internal void RemoveWheel(PhysicsWheel w) => wheels.Remove(w);

    internal void AddJoint(Joint j)
    {
        if (!joints.Contains(j)) joints.Add(j);
        j.MarkDirty();
    }

    internal void RemoveJoint(Joint j)
    {
        j.Unbuild();
        joints.Remove(j);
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

    void BuildJoints()
    {
        for (int i = 0; i < joints.Count; i++) joints[i].BuildIfDirty(this);
    }

    void CheckJoints(float dt)
    {
        float subDt = dt / SubstepCount;
        brokenJoints.Clear();
        for (int i = 0; i < joints.Count; i++)
            if (joints[i].ExceedsBreakLimits(subDt)) brokenJoints.Add(joints[i]);
        foreach (var j in brokenJoints)
        {
            j.Unbuild();
            joints.Remove(j);
            SceneObject.DestroyNow(j);
        }
        brokenJoints.Clear();
    }

    // ---- contacts ---------------------------------------------------------------------------------------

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

    // ---- ray casts --------------------------------------------------------------------------------------

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers, JBody? ignore, out RaycastHit hit)
    {
        hit = default;
        float len = direction.Length();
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
        hit = new RaycastHit(origin + dir * lambda, normal.ToV(), lambda, s.Owner);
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
        var tree = world.DynamicTree;
        if (float.IsPositiveInfinity(maxDistance)) tree.RayCast(origin.ToJ(), dir.ToJ(), rayFilter, rayCollect, out _, out _, out _);
        else tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayFilter, rayCollect, out _, out _, out _);
        queryHits = null;
    }

    bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (queryIgnore == null || s.RigidBody != queryIgnore) && (queryTriggers || !s.IsTrigger)
        && (queryMask & (1u << s.Layer)) != 0;

    bool RayCollect(DynamicTree.RayCastResult result)
    {
        // Record every exact hit and refuse it, so the tree walk goes on to the next one.
        if (result.Entity is ColliderShape s)
            queryHits!.Add(new RaycastHit(queryOrigin + queryDir * result.Lambda, result.Normal.ToV(), result.Lambda, s.Owner));
        return false;
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        SceneObject.LayerChanged -= OnLayerChanged;
        foreach (var j in joints.ToArray()) j.Unbuild();
        foreach (var rb in bodies) { rb.body = null; rb.world = null; rb.colliders.Clear(); }
        foreach (var c in staticColliders) { c.staticBody = null; c.shape = null; c.world = null; }
        foreach (var w in wheels) w.Detach();
        bodies.Clear();
        staticColliders.Clear();
        wheels.Clear();
        joints.Clear();
        shapesById.Clear();
        world.Dispose();
    }

    // ---- report records ---------------------------------------------------------------------------------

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
