using System.Collections;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Scenes;

/// <summary>
/// Something attached to a scene object. Every callback is optional: override the ones you need. The engine calls
/// them inside a guard, so an exception is logged as one error line and abandons only that callback.
/// </summary>
public abstract class Component
{
    bool enabled = true;

    // Lifecycle state, owned by the engine.
    internal bool lifeCreated;
    internal bool lifeLive;
    internal bool lifeStarted;
    internal bool lifeDestroyed;
    internal readonly int[] listSlots = [-1, -1, -1, -1];

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public string Name => Object.Name;

    /// <summary>Enabled components receive per-frame and physics callbacks while their object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!lifeDestroyed) Lifecycle.Refresh(this);
        }
    }

    public bool IsDestroyed => lifeDestroyed;

    public bool IsActiveAndEnabled => lifeLive;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    // ---- callbacks -------------------------------------------------------------------------------------

    /// <summary>Once, when the component first exists on an object that is active in a scene.</summary>
    protected virtual void OnCreated() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnDisabled() { }

    /// <summary>Once, before the component's first per-frame or physics callback.</summary>
    protected virtual void OnStart() { }

    /// <summary>
    /// Every frame once input, pointer events and menu moves are read, before the physics steps: what a frame's
    /// physics and updates must all see alike is sampled here, once.
    /// </summary>
    protected virtual void OnInputRead() { }

    protected virtual void OnUpdate() { }

    protected virtual void OnPhysicsStep() { }

    protected virtual void OnLateUpdate() { }

    protected virtual void OnCollisionBegin(Collision collision) { }

    protected virtual void OnTriggerEnter(Collider other) { }

    protected virtual void OnPointerDown(PointerEvent pointer) { }

    protected virtual void OnPointerUp(PointerEvent pointer) { }

    protected virtual void OnDestroyed() { }

    // The engine calls the callbacks through these, so subclasses anywhere override them as plain protected members.
    internal void CallCreated() => OnCreated();
    internal void CallEnabled() => OnEnabled();
    internal void CallDisabled() => OnDisabled();
    internal void CallStart() => OnStart();
    internal void CallInputRead() => OnInputRead();
    internal void CallUpdate() => OnUpdate();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallCollisionBegin(Collision collision) => OnCollisionBegin(collision);

    /// <summary>The callbacks' names, for finding which components override them (the compiler keeps them true).</summary>
    internal const string CollisionBeginName = nameof(OnCollisionBegin);
    internal const string UpdateName = nameof(OnUpdate);
    internal const string PhysicsStepName = nameof(OnPhysicsStep);
    internal const string LateUpdateName = nameof(OnLateUpdate);
    internal const string InputReadName = nameof(OnInputRead);
    internal const string StartName = nameof(OnStart);
    internal void CallTriggerEnter(Collider other) => OnTriggerEnter(other);
    internal void CallPointerDown(PointerEvent pointer) => OnPointerDown(pointer);
    internal void CallPointerUp(PointerEvent pointer) => OnPointerUp(pointer);
    internal void CallDestroyed() => OnDestroyed();

    // ---- routines --------------------------------------------------------------------------------------

    /// <summary>Starts a resumable routine owned by this component; its first part runs at once.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(this, body);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines() => Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on '{(Object == null ? "?" : Object.Name)}'";
}

/// <summary>The base of the game's behaviour components.</summary>
public abstract class Behaviour : Component
{
}
