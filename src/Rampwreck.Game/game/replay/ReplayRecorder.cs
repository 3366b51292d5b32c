using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Records every run twice over: as poses for the instant replay (the car, its loose parts and every body that
/// moved, the wheels' models, the car's dents, and the run's events, over the last 30 seconds in memory allocated
/// once), and as the
/// inputs that re-create it (<see cref="ReplayRun"/>) for a replay file. One recorder lives across scene loads; every
/// level hands itself over while it is built, so the menu actions before play are noted from the level's first step.
/// Recording only reads: no physics, random draw or input of the run is touched.
/// </summary>
public sealed class ReplayRecorder : Behaviour
{
    public const string ObjectName = "Replay Recorder";

    /// <summary>An impact of the car at this closing speed (m/s) or more is marked even when it paid nothing.</summary>
    public const float HardImpactSpeed = 6f;

    /// <summary>Launch, impacts and the finish kept per run for the timeline; more are not marked.</summary>
    public const int EventCapacity = 512;

    /// <summary>What the timeline marks.</summary>
    public enum EventKind { Launch, Impact, Finish }

    /// <summary>One mark on the timeline: when (seconds after play), what, the points it paid, where.</summary>
    public readonly record struct RunEvent(float Time, EventKind Kind, int Points, Vector3 Position);

    // Per host: two games in one process each find their own.
    static readonly HostLocal<ReplayRecorder?> instance = new();

    [RuntimeOnly] PoseTimeline? poses;
    [RuntimeOnly] MeshTimeline? shapes;
    [RuntimeOnly] PhysicsWorld? world;
    [RuntimeOnly] Action<PhysicsWorld>? onStepped;
    [RuntimeOnly] Q_GameManager? levelOf;
    [RuntimeOnly] int firstVehicle = -1;
    [RuntimeOnly] readonly List<ReplayRun.MenuEvent> menuEvents = new(256);
    [RuntimeOnly] readonly List<ReplayRun.FrameRun> frames = new(8192);
    [RuntimeOnly] readonly RunEvent[] events = new RunEvent[EventCapacity];
    [RuntimeOnly] int eventCount;
    [RuntimeOnly] bool recording;
    [RuntimeOnly] ReplayRun? starting;
    [RuntimeOnly] Q_GameManager? runOf;
    [RuntimeOnly] Q_CarController? car;
    [RuntimeOnly] long startStep;
    [RuntimeOnly] int firstFrame;
    [RuntimeOnly] int lastFrame = -1;
    [RuntimeOnly] long paidStep = -1;
    [RuntimeOnly] Q_Obstable? paidObstacle;
    [RuntimeOnly] RunFollower? follower;

    /// <summary>The recorder of this host, or null before the first level was built.</summary>
    public static ReplayRecorder? Instance => instance.Value.Exists() ? instance.Value : null;

    /// <summary>The poses of the run being recorded, or of the last one.</summary>
    public PoseTimeline Poses => poses ??= new PoseTimeline();

    /// <summary>The shapes of the car's dented panels over the run being recorded, or the last one.</summary>
    public MeshTimeline Shapes => shapes ??= new MeshTimeline();

    /// <summary>The marks of the run being recorded, or of the last one, in time order.</summary>
    public ReadOnlySpan<RunEvent> Events => events.AsSpan(0, eventCount);

    /// <summary>True from the press of play to the finish.</summary>
    public bool IsRecording => recording;

    /// <summary>The inputs and report of the last finished run; it stays until the next run finishes.</summary>
    public ReplayRun? LastRun { get; private set; }

    /// <summary>The controller whose run <see cref="LastRun"/> is, while its level is loaded.</summary>
    public Q_GameManager? LastRunOf { get; private set; }

    /// <summary>Raised when a run has finished and <see cref="LastRun"/> holds it.</summary>
    public event Action<ReplayRun>? RunRecorded;

    /// <summary>
    /// Called by every level while it is built: the one recorder (made on the first call, kept across loads) starts
    /// on the level's physics world.
    /// </summary>
    public static ReplayRecorder ForLevel(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var recorder = Instance;
        if (recorder == null)
        {
            recorder = new SceneObject(ObjectName).AddComponent<ReplayRecorder>();
            // Known at once: the level being built already reports to it, before any component of it is created.
            instance.Value = recorder;
        }
        recorder.BeginLevel(scene.Physics);
        return recorder;
    }

    protected override void OnCreated()
    {
        instance.Value ??= this;
        // Marked once it lives: a level's objects come alive together when its build is done.
        SceneObject.DontDestroyOnLoad(Object);
        _ = Poses;
        _ = Shapes;
    }

    Action<PhysicsWorld> OnStepped => onStepped ??= Stepped;

    RunFollower Run => follower ??= new RunFollower(
        s => { s.Started += GameStarted; s.Launched += Launched; s.Finished += GameFinished; },
        s => { s.Started -= GameStarted; s.Launched -= Launched; s.Finished -= GameFinished; });

    protected override void OnEnabled()
    {
        Run.FollowLoaded();
        Q_Obstable.Paid += ObstaclePaid;
        VehicleLineup.Shown += VehicleShown;
        MenuPanels.Opened += PanelOpened;
    }

    protected override void OnDisabled()
    {
        Run.Drop();
        Q_Obstable.Paid -= ObstaclePaid;
        VehicleLineup.Shown -= VehicleShown;
        MenuPanels.Opened -= PanelOpened;
    }

    protected override void OnDestroyed()
    {
        if (world != null) world.Stepped -= OnStepped;
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
    }

    void BeginLevel(PhysicsWorld levelWorld)
    {
        if (world != null) world.Stepped -= OnStepped;
        world = levelWorld;
        world.Stepped += OnStepped;
        levelOf = null;
        firstVehicle = -1;
        menuEvents.Clear();
        // The last level's run cannot be shown any more (its controller is gone): nothing of that level is kept alive.
        recording = false;
        Poses.Forget();
        Shapes.Forget();
        LastRunOf = null;
    }

    bool OfThisLevel(Q_GameManager gm) => world != null && ReferenceEquals(gm.Object.Scene?.Physics, world);

    void VehicleShown(Q_GameManager gm, int index)
    {
        if (recording || !OfThisLevel(gm)) return;
        if (firstVehicle < 0)
        {
            // The controller's own first showing, before its first frame: the stored selection.
            firstVehicle = index;
            levelOf = gm;
            Run.Follow(gm);
            return;
        }
        menuEvents.Add(new ReplayRun.MenuEvent(world!.StepCount, ReplayRun.MenuEventKind.VehicleShown, index));
    }

    void PanelOpened(Q_GameManager gm, SceneObject? panel)
    {
        // The controller opens its main menu before it shows the first car; from then on every panel is noted.
        if (recording || firstVehicle < 0 || !ReferenceEquals(gm, levelOf)) return;
        int index = -1;
        for (int i = 0; i < ReplayRun.Panels.Length; i++)
            if (panel != null && ReferenceEquals(ReplayRun.Panels[i](gm), panel)) index = i;
        menuEvents.Add(new ReplayRun.MenuEvent(world!.StepCount, ReplayRun.MenuEventKind.PanelOpened, index));
    }

    void GameStarted(RunSession session)
    {
        var gm = session.Controller;
        var host = Host.Current;
        if (!gm.Exists() || host == null || world == null || !OfThisLevel(gm) || !gm.playerVehicle.Exists()) return;
        car = gm.playerVehicle;
        runOf = gm;
        starting = new ReplayRun
        {
            Level = SceneLoader.ActiveBuildIndex,
            // A custom level is known by its file's hash: the replay plays only on that very level.
            LevelHash = CustomLevels.At(SceneLoader.ActiveBuildIndex)?.Hash,
            LevelFileName = CustomLevels.At(SceneLoader.ActiveBuildIndex)?.FileName,
            Vehicle = gm.SelectedVehicle,
            VehicleName = car.Object.Name,
            EngineLevel = car.currentEngineLevel,
            BoostLevel = car.currentBoostLevel,
            BonusLevel = car.currentBonusLevel,
            RandomSeed = GameRandom.CurrentSeed,
            RandomDraws = GameRandom.Draws,
            FirstVehicle = firstVehicle < 0 ? gm.SelectedVehicle : firstVehicle,
            MenuSteps = world.StepCount,
            MenuEvents = [.. menuEvents],
            StartTime = Time.TotalTimeD,
            StartAccumulator = host.PhysicsAccumulator,
        };
        // Pressed before this frame's physics (a click), the frame is the run's; pressed after it, the next one is.
        firstFrame = host.Phase == FramePhase.Input ? Time.FrameCount : Time.FrameCount + 1;
        lastFrame = -1;
        frames.Clear();
        eventCount = 0;
        paidStep = -1;
        paidObstacle = null;
        startStep = world.StepCount;
        recording = true;
        Poses.Begin(world, 0f);
        foreach (var w in car.wheels)
            if (w.wheelModel != null) Poses.Track(w.wheelModel.Transform);
        Shapes.Begin(car.deformableMeshFilters.Select(h => h?.Mesh));
        // Cars are built with one; a car made otherwise gets it here.
        if (car.GetComponent<ImpactProbe>() == null) car.Object.AddComponent<ImpactProbe>();
    }

    float RunTime => world == null ? 0f : (world.StepCount - startStep) * Time.FixedDeltaTime;

    void Stepped(PhysicsWorld stepped)
    {
        if (!recording || !ReferenceEquals(stepped, world)) return;
        float time = RunTime;
        Poses.Capture(time);
        Shapes.Capture(time);
    }

    protected override void OnUpdate()
    {
        Run.FollowLoaded();
        RecordFrame();
    }

    /// <summary>The frame's game time and the driver's intent as the game read it, once per frame of the run.</summary>
    void RecordFrame()
    {
        int frame = Time.FrameCount;
        if (!recording || frame < firstFrame || frame == lastFrame) return;
        lastFrame = frame;
        float delta = Time.DeltaTime;
        // Read once a frame before physics, so whatever this frame drove with is what it holds now.
        var intent = Q_InputManager.Instance?.Intent ?? default;
        int n = frames.Count;
        if (n > 0 && Same(frames[n - 1].Delta, delta) && Same(frames[n - 1].Throttle, intent.Throttle)
            && Same(frames[n - 1].Roll, intent.Roll) && Same(frames[n - 1].Pitch, intent.Pitch))
            frames[n - 1] = frames[n - 1] with { Count = frames[n - 1].Count + 1 };
        else
            frames.Add(new ReplayRun.FrameRun(1, delta, intent));
    }

    static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    void Launched(RunSession _)
    {
        if (recording && car.Exists()) AddEvent(EventKind.Launch, 0, car.Transform.Position);
    }

    void ObstaclePaid(Q_Obstable obstacle, Vector3 at)
    {
        if (!recording || world == null) return;
        paidStep = world.StepCount;
        paidObstacle = obstacle;
        AddEvent(EventKind.Impact, obstacle.points, at);
    }

    /// <summary>A collision of the car; marked when it is hard and not the payout just marked for the same hit.</summary>
    internal void CarHit(SceneObject hitCar, Collision collision)
    {
        if (!recording || world == null || !car.Exists() || !ReferenceEquals(hitCar, car.Object)) return;
        if (collision.RelativeVelocity.Length() < HardImpactSpeed) return;
        var obstacle = collision.Collider != null ? Q_Obstable.FindFor(collision.Collider) : null;
        if (paidStep == world.StepCount && obstacle != null && ReferenceEquals(obstacle, paidObstacle)) return;
        var at = collision.ContactCount > 0 ? collision.GetContact(0).Point : car!.Transform.Position;
        AddEvent(EventKind.Impact, 0, at);
    }

    void AddEvent(EventKind kind, int points, Vector3 at)
    {
        if (eventCount < events.Length) events[eventCount++] = new RunEvent(RunTime, kind, points, at);
    }

    void GameFinished(RunSession _)
    {
        var gm = runOf;
        if (!recording || !gm.Exists() || starting == null) return;
        RecordFrame();
        AddEvent(EventKind.Finish, 0, car.Exists() ? car.Transform.Position : Vector3.Zero);
        recording = false;
        Poses.End();
        Shapes.End();
        bool atRest = car.Exists() && car.isCrashed && car.speed < 1f;
        // Measured as the autopilot measures a run: game time now less game time at play, each rounded to float.
        float seconds = Time.TotalTime - (float)starting.StartTime;
        var run = starting with
        {
            Frames = [.. frames],
            RunSteps = world!.StepCount - startStep,
            EndedByLimit = !atRest,
        };
        LastRun = run with { Result = RunReport.FromGame(gm, seconds, timedOut: !atRest).ToJson() };
        LastRunOf = gm;
        starting = null;
        RunRecorded?.Invoke(LastRun);
    }
}
