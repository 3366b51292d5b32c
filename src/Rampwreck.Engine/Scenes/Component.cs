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
    internal bool created;
    internal bool live;
    internal bool started;
    internal bool destroyed;
    internal readonly int[] listSlots = [-1, -1, -1];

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
            if (!destroyed) Lifecycle.Refresh(this);
        }
    }

    public bool IsDestroyed => destroyed;

    public bool IsActiveAndEnabled => live;

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();

    // ---- callbacks -------------------------------------------------------------------------------------

    /// <summary>Once, when the component first exists on an object that is active in a scene.</summary>
    protected internal virtual void OnCreated() { }

    protected internal virtual void OnEnabled() { }

    protected internal virtual void OnDisabled() { }

    /// <summary>Once, before the component's first per-frame or physics callback.</summary>
    protected internal virtual void OnStart() { }

    protected internal virtual void OnUpdate() { }

    protected internal virtual void OnPhysicsStep() { }

    protected internal virtual void OnLateUpdate() { }

    protected internal virtual void OnCollisionBegin(Collision collision) { }

    protected internal virtual void OnTriggerEnter(Collider other) { }

    protected internal virtual void OnPointerDown(PointerEvent pointer) { }

    protected internal virtual void OnPointerUp(PointerEvent pointer) { }

    protected internal virtual void OnDestroyed() { }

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
