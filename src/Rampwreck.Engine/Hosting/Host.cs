using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Tweening;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Hosting;

/// <summary>How a host runs: the physics setting and the seed.</summary>
public sealed record HostOptions
{
    /// <summary>Deterministic physics: same scene and inputs, same result bit for bit.</summary>
    public bool ReproduciblePhysics { get; init; }

    /// <summary>Seed of the host's random generator; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// A host of its own: a fresh context that shares nothing mutable with any other host, current only inside its
    /// <see cref="Host.Enter"/> scopes and frames. It never replaces, disposes or disturbs the primary host.
    /// </summary>
    public bool Isolated { get; init; }
}

/// <summary>Where a host is in its frame.</summary>
public enum FramePhase { BetweenFrames, Input, Physics, Update, LateUpdate, EndOfFrame }

/// <summary>
/// Runs frames over the loaded scenes in a fixed order: input, physics steps, per-frame callbacks, tweens,
/// routines, after-all-updates callbacks, end-of-frame destruction and scene loads. Drawing is the caller's.
/// An ordinary host is the process's primary one: creating it disposes the one before and makes it current. An
/// isolated host (<see cref="HostOptions.Isolated"/>) is current only where it is entered.
/// </summary>
public sealed class Host : IDisposable
{
    int suspend;
    double accumulator;
    readonly List<(SceneObject Obj, double Due)> timedObjects = [];
    readonly List<(Component Comp, double Due)> timedComponents = [];
    readonly List<SceneObject> endOfFrameObjects = [];
    readonly List<Component> endOfFrameComponents = [];
    // What one pass destroys, copied here (a new array per pass was garbage of every frame that destroyed something).
    readonly List<SceneObject> destroyingObjects = [];
    readonly List<Component> destroyingComponents = [];

    static Host? primary;
    bool disposed;

    public Host(HostOptions? options = null)
    {
        Options = options ?? new HostOptions();
        if (Options.Isolated)
        {
            Context = HostContext.CreateIsolated();
            HostContext.IsolatedCreated();
        }
        else
        {
            primary?.Dispose();
            primary = this;
            Context = HostContext.Primary;
        }
        Context.Host = this;
        using (Enter())
        {
            Time.Reset();
            // Like game time, the sound starts running: whoever paused it belonged to the host before.
            Rampwreck.Engine.Audio.AudioListener.Pause = false;
            Application.Reset();
            if (Options.Seed is int seed) GameRandom.Seed(seed);
            Scenes = new SceneManager(this);
        }
    }

    /// <summary>The host entered on this flow of work (<see cref="Enter"/>, a frame), else the primary host.</summary>
    public static Host? Current => HostContext.EnteredHost ?? primary;

    /// <summary>The engine state this host owns (the primary context for an ordinary host).</summary>
    public HostContext Context { get; }

    /// <summary>
    /// Makes this host current on this flow of work (it follows awaits) until the scope is disposed, which brings
    /// back the host current before. Frames enter their own host.
    /// </summary>
    public HostScope Enter()
    {
        // With no isolated host alive the primary is current everywhere: nothing to set.
        if (!HostContext.AnyIsolated) return default;
        // Already current on this flow: nothing to set either (setting the slot allocates, and frames enter every time).
        var entered = HostContext.EnteredHost;
        if (ReferenceEquals(entered, this) || (entered == null && ReferenceEquals(primary, this))) return default;
        return new HostScope(HostContext.SwapEntered(this));
    }

    public HostOptions Options { get; }

    public SceneManager Scenes { get; }

    /// <summary>Physics steps run in the last frame.</summary>
    public int PhysicsStepsLastFrame { get; private set; }

    /// <summary>The phase of the frame running now; between frames outside <see cref="RunFrame"/>.</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>
    /// Game seconds waiting for the next physics step (less than one step between frames). A replay that starts
    /// mid-session sets it back to what it was, so its frames split into the same steps.
    /// </summary>
    public double PhysicsAccumulator
    {
        get => accumulator;
        set => accumulator = Math.Max(0d, value);
    }

    /// <summary>Wall-clock time the last frame's physics steps took, callbacks included, in stopwatch ticks.</summary>
    public long PhysicsTicksLastFrame { get; private set; }

    internal CallbackRegistry Callbacks { get; } = new();

    internal List<Routine> RoutineList { get; } = [];

    internal bool LifecycleSuspended => suspend > 0;

    internal void SuspendLifecycle() => suspend++;

    internal void ResumeLifecycle() => suspend--;

    /// <summary>Runs one frame that advances real time by dt seconds.</summary>
    public void RunFrame(float dt)
    {
        var time = Context.Time;
        float real = MathF.Min(MathF.Max(dt, 0f), time.MaximumDeltaTime);
        RunFrame(real, real * time.TimeScale);
    }

    /// <summary>
    /// Runs one frame that advances game time by exactly <paramref name="gameDt"/> whatever the time scale, and real
    /// time by gameDt / scale: a run without a window has no clock of its own, and its results (which are in game
    /// time) then come out the same bit for bit with or without a slowed scale. While paused (scale 0) game time stands
    /// still and real time moves by gameDt.
    /// </summary>
    public void RunFrameOfGameTime(float gameDt)
    {
        float game = MathF.Max(gameDt, 0f);
        var time = Context.Time;
        float scale = time.TimeScale;
        if (scale <= 0f) RunFrame(MathF.Min(game, time.MaximumDeltaTime), 0f);
        else RunFrame(MathF.Min(game / scale, time.MaximumDeltaTime), game);
    }

    void RunFrame(float real, float scaled)
    {
        if (disposed || (!Options.Isolated && primary != this)) throw new InvalidOperationException("This host is no longer current.");
        using var scope = Enter();
        var time = Context.Time;
        time.UnscaledDeltaTime = real;
        time.frameDelta = scaled;
        time.FrameCount++;

        // 1. Input, pointer events, the keyboard's and gamepad's menu moves, then what samples them for the frame.
        Phase = FramePhase.Input;
        GameInput.BeginFrame(real);
        PointerRouter.Process();
        UiNavigation.Process();
        Callbacks.RunInputRead();

        // 2. Physics steps.
        Phase = FramePhase.Physics;
        PhysicsStepsLastFrame = 0;
        long physicsStart = System.Diagnostics.Stopwatch.GetTimestamp();
        accumulator += time.frameDelta;
        float step = time.FixedDeltaTime;
        while (accumulator >= step - 1e-6)
        {
            accumulator -= step;
            PhysicsStepsLastFrame++;
            time.inPhysics = true;
            try
            {
                Callbacks.FlushStarts();
                Callbacks.RunPhysicsStep();
                foreach (var scene in Scenes.Loaded)
                    scene.PhysicsIfCreated?.Step(step);
            }
            finally
            {
                time.inPhysics = false;
            }
        }
        if (accumulator < 0) accumulator = 0;
        PhysicsTicksLastFrame = System.Diagnostics.Stopwatch.GetTimestamp() - physicsStart;
        time.FixedStepFraction = step > 0f ? (float)Math.Clamp(accumulator / step, 0d, 1d) : 0f;

        time.TotalTimeD += time.frameDelta;
        time.UnscaledTime += real;

        // 3. Per-frame callbacks, tweens, routines.
        Phase = FramePhase.Update;
        Callbacks.FlushStarts();
        Callbacks.RunUpdate();
        Tweens.StepAll(time.frameDelta);
        Routines.StepAll(this);

        // 4. After all frame updates.
        Phase = FramePhase.LateUpdate;
        Callbacks.RunLateUpdate();

        // 5. End of frame; a save the file did not take gets its next try when its time has come.
        Phase = FramePhase.EndOfFrame;
        EndOfFrame();
        Prefs.Update();
        Phase = FramePhase.BetweenFrames;
    }

    /// <summary>Runs n frames of dt seconds each; the callback runs after each frame.</summary>
    public void RunFrames(int n, float dt = 1f / 60f, Action<int>? afterFrame = null)
    {
        for (int i = 0; i < n; i++)
        {
            RunFrame(dt);
            afterFrame?.Invoke(i);
        }
    }

    /// <summary>Runs frames of dt until the condition holds or the frame budget is used; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(dt);
        }
        return condition();
    }

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f) timedObjects.Add((obj, Context.Time.TotalTimeD + delay));
        else endOfFrameObjects.Add(obj);
    }

    internal void ScheduleDestroy(Component component, float delay)
    {
        if (delay > 0f) timedComponents.Add((component, Context.Time.TotalTimeD + delay));
        else endOfFrameComponents.Add(component);
    }

    void EndOfFrame()
    {
        double now = Context.Time.TotalTimeD;
        for (int i = timedObjects.Count - 1; i >= 0; i--)
            if (timedObjects[i].Due <= now + 1e-9) { endOfFrameObjects.Add(timedObjects[i].Obj); timedObjects.RemoveAt(i); }
        for (int i = timedComponents.Count - 1; i >= 0; i--)
            if (timedComponents[i].Due <= now + 1e-9) { endOfFrameComponents.Add(timedComponents[i].Comp); timedComponents.RemoveAt(i); }

        // Destruction may schedule more; keep going until nothing is left for this frame.
        while (endOfFrameComponents.Count > 0 || endOfFrameObjects.Count > 0)
        {
            if (endOfFrameComponents.Count > 0)
            {
                destroyingComponents.AddRange(endOfFrameComponents);
                endOfFrameComponents.Clear();
                foreach (var c in destroyingComponents) if (c.Exists()) Destruction.DestroyComponentNow(c);
                destroyingComponents.Clear();
            }
            if (endOfFrameObjects.Count > 0)
            {
                destroyingObjects.AddRange(endOfFrameObjects);
                endOfFrameObjects.Clear();
                foreach (var o in destroyingObjects) if (o.Exists()) Destruction.DestroyObjectNow(o);
                destroyingObjects.Clear();
            }
        }

        Scenes.EndOfFrame();
    }

    /// <summary>Destroys every scene, survivors included, and stops being current; an isolated host drops its context.</summary>
    public void Dispose()
    {
        if (disposed || (!Options.Isolated && primary != this)) return;
        using (Enter())
        {
            foreach (var scene in Scenes.Loaded.ToArray())
            {
                foreach (var root in scene.Roots.ToArray()) Destruction.DestroyObjectNow(root);
                scene.DisposePhysics();
            }
            Tweens.KillAll();
            Callbacks.Clear();
            RoutineList.Clear();
            if (Options.Isolated) Context.Locals.Clear();
        }
        disposed = true;
        if (Context.Host == this) Context.Host = null;
        if (Options.Isolated) HostContext.IsolatedDisposed();
        else primary = null;
    }
}

/// <summary>An entered host; disposing it brings back the host entered before.</summary>
public readonly struct HostScope : IDisposable
{
    readonly Host? previous;
    readonly bool active;

    internal HostScope(Host? previous)
    {
        this.previous = previous;
        active = true;
    }

    public void Dispose()
    {
        if (active) HostContext.SwapEntered(previous);
    }
}
