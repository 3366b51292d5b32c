using System.Collections;
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>
/// The drivable, launchable car. Creation-time set-up, the frame step (inputs, audio, wheels, particles), the
/// physics step (speed, torques, skid marks, heading hold), the launch trigger, the crash entry and the boost.
/// </summary>
#pragma warning disable CA1051, CA1707, CA1034 // configuration fields and nested records named as the content authors know them
#pragma warning disable CS0169, CS0649, IDE0052 // sources the game's own steps never read (kept for the authored layout)
public sealed partial class Q_CarController : Behaviour
{
    internal RigidBody? rigid;
    public SceneObject? COM;
    public bool isControllable = true;
    public bool isCrashed;
    [RuntimeOnly] Q_Skidmarks? skidmarks;
    public Wheel[] wheels = [];
    public float motorTorque = 1000f;
    public float boostTorque = 1000f;
    public float brakeTorque = 1000f;
    public float motorInput;
    public float boostTime = 3f;
    public float speed;
    public int crashScore;
    public float totalSlip;
    public ParticleEmitter?[] boostParticles = [];
    public ParticleEmitter?[] contactParticles = [];
    public ParticleEmitter? wheelParticles;
    public ParticleEmitter? speedingParticles;
    public DetachableParts[] detachableParts = [];
    public DetachableJoints[] detachableFixedJoints = [];
    public DetachableJoint[] detachableJoints = [];
    [RuntimeOnly] AudioSource? engineSource;
    public AudioClip? engineClip;
    [RuntimeOnly] AudioSource? crashClipSource;
    public AudioClip?[] crashClip = [];
    [RuntimeOnly] AudioSource? windClipSource;
    public AudioClip? windClip;
    [RuntimeOnly] AudioSource? engineStartSource;
    public AudioClip? engineStartClip;
    [RuntimeOnly] AudioSource? nosClipSource;
    public AudioClip? nosClip;
    [RuntimeOnly] AudioSource? skidSource;
    public AudioClip? skidClip;
    public float minEngineSoundPitch = 0.25f;
    public float maxEngineSoundPitch = 1.25f;
    public MeshHolder?[] deformableMeshFilters = [];
    public float randomizeVertices = 1f;
    public float damageRadius = 0.5f;
    public float damageMultiplier = 1f;
    [RuntimeOnly] Vector3 localVector;
    [RuntimeOnly] originalMeshVerts[]? originalMeshData;
    public int maximumPriceForEngineUpgrade = 10000;
    public int maximumPriceForBoostUpgrade = 10000;
    public int maximumPriceForBonusUpgrade = 10000;

    /// <summary>One wheel: the physics wheel, its visual model and what it may do.</summary>
    [CopyByValue]
    public sealed class Wheel
    {
        public PhysicsWheel? wheelCollider;
        public SceneObject? wheelModel;
        public bool canSteering;
        public bool canTorque = true;
        public bool canBrake = true;
        internal float wheelRotation;
        internal float slip;
        internal int lastSkidmark = -1;
        internal ParticleEmitter? particles;
        /// <summary>The emission switch and rate of <see cref="particles"/> (the emitter itself carries them).</summary>
        internal ParticleEmitter? emission;
    }

    [CopyByValue]
    public sealed class DetachableParts
    {
        public SceneObject? part;
    }

    [CopyByValue]
    public sealed class DetachableJoints
    {
        public FixedJoint? joint;
    }

    /// <summary>A breakable joint of a loose part, with its authored motions saved at creation.</summary>
    [CopyByValue]
    public sealed class DetachableJoint
    {
        public ConfigurableJoint? joint;
        internal JointMotion jointMotionAngularX = JointMotion.Locked;
        internal JointMotion jointMotionAngularY = JointMotion.Locked;
        internal JointMotion jointMotionAngularZ = JointMotion.Locked;
        internal JointMotion jointMotionX = JointMotion.Locked;
        internal JointMotion jointMotionY = JointMotion.Locked;
        internal JointMotion jointMotionZ = JointMotion.Locked;
        public int strength = 25000;
    }

    /// <summary>The undamaged vertex positions and colours of one deformable mesh, and where it sits along the car.</summary>
    [CopyByValue]
    public sealed class originalMeshVerts
    {
        public Vector3[] meshVerts = [];
        public Color[] meshColors = [];
        /// <summary>Car-local Z of the mesh's origin at creation (meshes are never turned against the car).</summary>
        public float carZ;
    }

    /// <summary>Engine upgrade level of this car object, read from the store on every access.</summary>
    public int currentEngineLevel => Prefs.GetInt(LevelKeys.Engine);

    public int currentBoostLevel => Prefs.GetInt(LevelKeys.Boost);

    public int currentBonusLevel => Prefs.GetInt(LevelKeys.Bonus);

    // The level keys are read every frame; they are made again only when the object's name changes.
    [RuntimeOnly] UpgradeKeys? levelKeys;

    UpgradeKeys LevelKeys
    {
        get
        {
            string name = Object.Name;
            if (levelKeys == null || !ReferenceEquals(levelKeys.Name, name)) levelKeys = new UpgradeKeys(name);
            return levelKeys;
        }
    }

    sealed class UpgradeKeys(string name)
    {
        public string Name { get; } = name;
        public string Engine { get; } = SaveKeys.EngineLevel(name);
        public string Boost { get; } = SaveKeys.BoostLevel(name);
        public string Bonus { get; } = SaveKeys.BonusLevel(name);
    }

    /// <summary>m(L) = lerp(1, 10, L / 100): 1 at level 0, 10 at level 100 and above.</summary>
    public static float UpgradeMultiplier(int level) => Mathx.Lerp(1f, 10f, level / 100f);

    // ---- creation -------------------------------------------------------------------------------------

    protected override void OnCreated()
    {
        rigid = GetComponent<RigidBody>();
        if (COM == null) throw new InvalidOperationException($"Car '{Object.Name}' has no COM marker; its centre of mass cannot be set.");
        rigid!.CenterOfMass = Transform.InverseTransformPoint(COM.Transform.Position);
        startHeight = Transform.Position.Y;
        CheckLayers();
        CheckWheelColliders();
        CreateAudioSources();
        CreateParticles();
        CreateParts();
        CreateSkidmarks();
        DamageInit();
    }

    void CheckWheelColliders()
    {
        foreach (var w in wheels)
        {
            var wc = w.wheelCollider!;
            wc.ConfigureVehicleSubsteps(10f, 5, 5);
            wc.Mass = 100f;
        }
    }

    // ---- frame step -----------------------------------------------------------------------------------

    protected override void OnUpdate()
    {
        Inputs();
        Audio();
        Wheels();
        Particles();
        StepBoosts();
    }

    // ---- physics step ---------------------------------------------------------------------------------

    protected override void OnPhysicsStep()
    {
        if (!leftWorld && Transform.Position.Y < startHeight - FallenOffDepth) LeaveWorld();
        speed = rigid!.Velocity.Length() * 3.6f;
        Torques();
        Skidmarks();
        Stability();
    }

    /// <summary>How far below its starting height a car has fallen off the edge of the world.</summary>
    const float FallenOffDepth = 50f;

    [RuntimeOnly] float startHeight;
    [RuntimeOnly] bool leftWorld;

    /// <summary>
    /// A car that flies past the end of the field falls for ever, and its run would never end (the game waits for a
    /// crashed car at rest). It stops where it is, counted as a wreck, and the run ends with the distance it reached.
    /// </summary>
    void LeaveWorld()
    {
        leftWorld = true;
        isCrashed = true;
        rigid!.IsKinematic = true;
        Log.Info($"{Object.Name} fell off the edge of the world and stops there.");
    }

    // ---- contacts -------------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        // Only a launcher on the trigger's own object counts, not one on a parent.
        if (other.Object.GetComponent<Q_Launcher>() == null) return;
        var gm = Q_GameManager.Instance;
        if (gm.Exists()) gm.Launch();
        StartBoost();
    }

    protected override void OnCollisionBegin(Collision collision) => CrashStep(collision);

    // ---- authoring ------------------------------------------------------------------------------------

    /// <summary>Prepares a freshly attached car model from the settings asset. Authoring only, never during play.</summary>
    public void FirstTimeSetup()
    {
        Log.Info("First time setup for " + Object.Name);
        var settings = Q_Settings.Instance!;

        var com = SceneObject.Find("COM");
        if (com == null)
        {
            com = new SceneObject("COM", Object);
            com.Transform.SetLocalPose(Vector3.Zero, Quaternion.Identity);
            com.Transform.LocalScale = Vector3.One;
        }
        COM = com;

        var carPos = Transform.Position;
        var carRot = Transform.Rotation;
        var turned = carRot * Rotation.Euler(0f, 180f, 0f);

        boostParticles = new ParticleEmitter?[2];
        for (int i = 0; i < boostParticles.Length; i++)
        {
            var clone = SceneObject.Instantiate(settings.boostParticles!, carPos, carRot, Transform);
            clone.Transform.LocalRotation = turned;
            clone.Transform.LocalPosition += clone.Transform.Forward * 3f;
            boostParticles[i] = clone.GetComponent<ParticleEmitter>();
        }

        contactParticles = new ParticleEmitter?[2];
        for (int i = 0; i < contactParticles.Length; i++)
            contactParticles[i] = SceneObject.Instantiate(settings.collisionParticles!, carPos, carRot, Transform).GetComponent<ParticleEmitter>();

        var speeding = SceneObject.Instantiate(settings.speedingParticles!, carPos, carRot, Transform);
        speeding.Transform.LocalRotation = turned;
        speedingParticles = speeding.GetComponent<ParticleEmitter>();

        wheelParticles = settings.wheelParticles!.GetComponent<ParticleEmitter>();

        engineClip = settings.engineClip;
        engineStartClip = settings.engineStartClip;
        nosClip = settings.boostClip;
        skidClip = settings.wheelSkidClip;
        windClip = settings.windClip;
        crashClip = new AudioClip?[settings.crashClip.Length];
        for (int i = 0; i < crashClip.Length; i++) crashClip[i] = settings.crashClip[i];

        rigid = GetComponent<RigidBody>();
        if (rigid == null)
        {
            rigid = Object.AddComponent<RigidBody>();
            rigid.Interpolate = true;
            rigid.Mass = 1500f;
            rigid.Drag = 0f;
            rigid.AngularDrag = 0f;
        }
    }
}
#pragma warning restore CS0169, CS0649, IDE0052
#pragma warning restore CA1051, CA1707, CA1034
