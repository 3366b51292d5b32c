// The physics world of a scene: its settings, state and lifetime. Its phases sit beside it: PhysicsWorld.Step.cs,
// PhysicsWorld.Bodies.cs, PhysicsWorld.Contacts.cs and PhysicsWorld.Queries.cs.

using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// The physics world of one scene: a Jitter2 world stepped at the physics step with four substeps. Poses flow both
/// ways: before a step, transforms that scripts moved teleport their bodies; after it, awake bodies write their
/// transforms. Contact and trigger reports are queued during the step and delivered after it, in creation order.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>Substeps per physics step; wheels and the spin clamp run once per substep.</summary>
    public const int SubstepCount = 4;

    /// <summary>
    /// Awake bodies from which a step runs on several threads. Jitter2's deterministic solve comes out bit for bit the
    /// same on one thread or several, so the reproducible setting takes them too: a pile-up of
    /// 120 awake bodies stepped in 0.6-0.7 ms on five threads against 0.9-1.0 ms on one.
    /// </summary>
    public const int MultiThreadFromAwakeBodies = 64;

    readonly World world;
    readonly PhysicsFilters filters;
    // The making host's gravity and layer matrix: read here, and by the filters on Jitter2's workers.
    readonly PhysicsSettings settings;
    readonly HostContext context;
    readonly List<RigidBody> bodies = [];

    /// <summary>Touching pairs per body a world makes room for before its first step (level 3's crash peaks near two).</summary>
    const int PairsPerBody = 3;
    readonly List<Collider> staticColliders = [];
    readonly List<PhysicsWheel> wheels = [];
    readonly List<Joint> joints = [];
    readonly Dictionary<ulong, ColliderShape> shapesById = [];
    // The contact queues start at the size of a heavy body going through a wall of boxes (a few hundred new contacts in
    // a step), so they grow when the world is made, not in the middle of such a step.
    const int ContactCapacity = 256;
    readonly List<PendingContact> contacts = new(ContactCapacity);
    readonly List<(ColliderShape Trigger, ColliderShape Other)> enters = [];
    readonly List<Component> receivers = new(64);
    readonly List<Joint> brokenJoints = [];
    readonly List<Arbiter> staleArbiters = [];
    readonly HashSet<Arbiter> seenArbiters = new(ContactCapacity);
    readonly DynamicTree.RayCastFilterPre rayFilter;
    readonly Action<ColliderShape, Jitter2.LinearMath.JVector, float> rayCollect;
    readonly TreeRayCast rays = new();
    readonly StepMotion motion = new();
    readonly Action<Arbiter> beginCollide;
    int nextBodyId;
    int nextShapeId;
    int layerVersion;
    float stepDt = 0.02f;
    bool disposed;

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        Reproducible = Host.Current?.Options.ReproduciblePhysics ?? true;
        context = HostContext.Current;
        settings = context.Physics;
        world = new World
        {
            SubstepCount = SubstepCount,
            SolveMode = Reproducible ? SolveMode.Deterministic : SolveMode.Regular,
            Gravity = settings.Gravity.ToJ(),
        };
        filters = new PhysicsFilters(world, settings);
        rayFilter = RayFilter;
        rayCollect = RayCollect;
        beginCollide = OnBeginCollide;
        world.PreSubStep += OnPreSubStep;
        world.PostSubStep += OnPostSubStep;
        layerVersion = settings.LayerMatrixVersion;
        context.LayerChanged += OnLayerChanged;
    }

    public Scene Scene { get; }

    /// <summary>Deterministic solver: the same scene and inputs give the same poses bit for bit, on any number of threads.</summary>
    public bool Reproducible { get; }

    /// <summary>Physics steps this world has run since it was made.</summary>
    public long StepCount { get; private set; }

    /// <summary>Raised at the end of every step, after its reports, with the bodies' new poses written to their transforms.</summary>
    public event Action<PhysicsWorld>? Stepped;

    /// <summary>Bodies in the world (rigid-body components, not static geometry).</summary>
    public int BodyCount => bodies.Count;

    internal World Jitter => world;

    internal IReadOnlyList<RigidBody> Bodies => bodies;

    internal IReadOnlyList<Collider> StaticColliders => staticColliders;

    internal IReadOnlyList<PhysicsWheel> Wheels => wheels;

    internal IReadOnlyList<Joint> Joints => joints;

    /// <summary>Contact points that began in the last step, for the debug view.</summary>
    internal List<(Vector3 Point, Vector3 Normal)> LastContacts { get; } = new(ContactCapacity);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        context.LayerChanged -= OnLayerChanged;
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
}
