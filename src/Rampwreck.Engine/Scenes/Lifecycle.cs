using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Scenes;

/// <summary>
/// Moves components through created, enabled, started, disabled and destroyed, and keeps the per-phase callback
/// lists of the current host. Every callback runs inside <see cref="Guard"/>.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Brings a component's state in line with its object's activity and its own enabled flag.</summary>
    public static void Refresh(Component c)
    {
        var host = Host.Current;
        if (host == null || c.lifeDestroyed) return;
        var obj = c.Object;
        bool active = obj.ActiveInHierarchy && !host.LifecycleSuspended;

        if (!c.lifeCreated && active)
        {
            c.lifeCreated = true;
            Guard(c, static x => x.CallCreated(), "OnCreated");
            if (c.lifeDestroyed) return;
            active = obj.ActiveInHierarchy && !host.LifecycleSuspended;
        }

        bool shouldLive = active && c.Enabled;
        if (shouldLive && !c.lifeLive)
        {
            c.lifeLive = true;
            host.Callbacks.Register(c);
            Guard(c, static x => x.CallEnabled(), "OnEnabled");
        }
        else if (!shouldLive && c.lifeLive)
        {
            c.lifeLive = false;
            host.Callbacks.Unregister(c);
            Guard(c, static x => x.CallDisabled(), "OnDisabled");
        }
    }

    /// <summary>Runs a callback; an exception abandons only this call, and its first occurrence is one error line.</summary>
    public static void Guard(Component c, Action<Component> call, string callbackName)
    {
        try
        {
            call(c);
        }
#pragma warning disable CA1031 // a faulty behaviour must never stop the frame
        catch (Exception ex)
#pragma warning restore CA1031
        {
            ReportFault(c, callbackName, ex);
        }
    }

    public static void ReportFault(Component c, string callbackName, Exception ex)
    {
        var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : ex;
        // The same failure again (every frame or step until the scene is fixed) was already said once.
        if (!FaultLog.IsNew(c, callbackName, inner)) return;
        string objName = c.Object?.Name ?? "?";
        Log.Error($"{c.GetType().Name} on '{objName}' failed in {callbackName}: {inner.GetType().Name}: {inner.Message}");
    }
}

/// <summary>Guarded delivery of contact and pointer callbacks, for the physics and UI layers.</summary>
public static class Dispatch
{
    public static void CollisionBegin(Component target, Collision collision) =>
        Deliver(target, collision, static (c, a) => c.CallCollisionBegin(a), "OnCollisionBegin");

    public static void TriggerEnter(Component target, Collider other) =>
        Deliver(target, other, static (c, a) => c.CallTriggerEnter(a), "OnTriggerEnter");

    public static void PointerDown(Component target, PointerEvent pointer) =>
        Deliver(target, pointer, static (c, a) => c.CallPointerDown(a), "OnPointerDown");

    public static void PointerUp(Component target, PointerEvent pointer) =>
        Deliver(target, pointer, static (c, a) => c.CallPointerUp(a), "OnPointerUp");

    /// <summary>Runs any action under the same guard, naming the component it belongs to.</summary>
    public static void Guarded(Component owner, string what, Action action) =>
        Deliver(owner, action, static (_, a) => a(), what, onlyLive: false);

    static void Deliver<T>(Component target, T arg, Action<Component, T> call, string callbackName, bool onlyLive = true)
        where T : allows ref struct
    {
        if (onlyLive && !target.lifeLive) return;
        try { call(target, arg); }
#pragma warning disable CA1031 // a faulty behaviour must never stop the frame
        catch (Exception ex) { Lifecycle.ReportFault(target, callbackName, ex); }
#pragma warning restore CA1031
    }
}
