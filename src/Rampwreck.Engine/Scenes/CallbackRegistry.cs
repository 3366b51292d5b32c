/*
 * Sorts live components by the per-frame callbacks their type overrides, so each phase walks only
 * components with something to run. Register adds a component to the matching lists and, if it has
 * not started, to the start queue. The Run methods pass over it until FlushStarts has called its
 * OnStart, so a flush must come before a phase for new components to take part.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rampwreck.Engine.Scenes;

/// <summary>The per-phase lists of one host, holding only components that override the phase's callback.</summary>
internal sealed class CallbackRegistry
{
    [Flags]
    enum Overrides { None = 0, Update = 1, Physics = 2, Late = 4, Start = 8, Input = 16 }

    static readonly ConcurrentDictionary<Type, Overrides> Cache = new();

    /// <summary>
    /// The number indexes Component.listSlots, which has four entries; two lists sharing one would
    /// overwrite each other's positions.
    /// </summary>
    readonly CallbackList update = new(0);
    readonly CallbackList physics = new(1);
    readonly CallbackList late = new(2);
    readonly CallbackList input = new(3);
    readonly List<Component> pendingStart = [];
    readonly List<Component> startBatch = [];

    /// <summary>
    /// A component registered mid-walk is reached by that same walk, still unstarted, hence the
    /// lifeStarted test.
    /// </summary>
    static readonly Action<Component> CallUpdate = static c => { if (c.lifeLive && c.lifeStarted) Lifecycle.Guard(c, static x => x.CallUpdate(), Component.UpdateName); };
    static readonly Action<Component> CallPhysics = static c => { if (c.lifeLive && c.lifeStarted) Lifecycle.Guard(c, static x => x.CallPhysicsStep(), Component.PhysicsStepName); };
    static readonly Action<Component> CallInput = static c => { if (c.lifeLive && c.lifeStarted) Lifecycle.Guard(c, static x => x.CallInputRead(), Component.InputReadName); };
    static readonly Action<Component> CallLate = static c => { if (c.lifeLive && c.lifeStarted) Lifecycle.Guard(c, static x => x.CallLateUpdate(), Component.LateUpdateName); };

    public int UpdateCount => update.Count;

    public void Register(Component c)
    {
        var o = Cache.GetOrAdd(c.GetType(), Detect);
        if ((o & Overrides.Update) != 0) update.Add(c);
        if ((o & Overrides.Physics) != 0) physics.Add(c);
        if ((o & Overrides.Late) != 0) late.Add(c);
        if ((o & Overrides.Input) != 0) input.Add(c);
        if (!c.lifeStarted) pendingStart.Add(c);
    }

    public void Unregister(Component c)
    {
        update.Remove(c);
        physics.Remove(c);
        late.Remove(c);
        input.Remove(c);
    }

    /// <summary>Runs OnStart for every live component that has not started yet.</summary>
    public void FlushStarts()
    {
        while (pendingStart.Count > 0)
        {
            // OnStart may enable further components, which changes pendingStart; walking a copy
            // keeps the foreach valid, and the outer loop starts the newcomers in this same flush.
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in startBatch)
            {
                // Unregister leaves the queue alone, so an entry may be disabled by now, or
                // present twice after a disable and re-enable. Register queues a skipped one
                // again.
                if (c.lifeStarted || !c.lifeLive) continue;
                // Set before the call, so an OnStart that throws is not retried.
                c.lifeStarted = true;
                Lifecycle.Guard(c, static x => x.CallStart(), Component.StartName);
            }
            startBatch.Clear();
        }
    }

    public void RunPhysicsStep() => physics.Walk(CallPhysics);

    public void RunInputRead() => input.Walk(CallInput);

    public void RunUpdate() => update.Walk(CallUpdate);

    public void RunLateUpdate() => late.Walk(CallLate);

    public void Clear()
    {
        update.Clear();
        physics.Clear();
        late.Clear();
        input.Clear();
        pendingStart.Clear();
    }

    static Overrides Detect(Type t)
    {
        var o = Overrides.None;
        if (Overridden(t, Component.UpdateName)) o |= Overrides.Update;
        if (Overridden(t, Component.PhysicsStepName)) o |= Overrides.Physics;
        if (Overridden(t, Component.LateUpdateName)) o |= Overrides.Late;
        if (Overridden(t, Component.InputReadName)) o |= Overrides.Input;
        return o;
    }

    static bool Overridden(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that merely hides the
        // callback with "new" has another base definition and does not.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
