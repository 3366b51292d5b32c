using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Scenes;

/// <summary>Destroying objects and components: at once, at the end of the frame, or after a delay in game time.</summary>
internal static class Destruction
{
    public static void Schedule(SceneObject obj, float delay)
    {
        var host = Host.Current;
        if (host == null) { DestroyObjectNow(obj); return; }
        host.ScheduleDestroy(obj, delay);
    }

    public static void Schedule(Component component, float delay)
    {
        var host = Host.Current;
        if (host == null) { DestroyComponentNow(component); return; }
        host.ScheduleDestroy(component, delay);
    }

    /// <summary>Disables and destroys the whole subtree, children with their parent, and detaches it.</summary>
    public static void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var subtree = new List<SceneObject>();
        obj.CollectSubtree(subtree);

        // Leave the hierarchy first so every component sees itself inactive, then tell each one.
        obj.Transform.DetachForDestroy();
        foreach (var o in subtree) o.MarkDestroyed();
        foreach (var o in subtree)
            foreach (var c in o.Components.ToArray())
                FinishComponent(c);
    }

    public static void DestroyComponentNow(Component c)
    {
        if (c.lifeDestroyed) return;
        FinishComponent(c);
        c.Object.RemoveComponentEntry(c);
    }

    static void FinishComponent(Component c)
    {
        if (c.lifeDestroyed) return;
        var host = Host.Current;
        if (c.lifeLive)
        {
            c.lifeLive = false;
            host?.Callbacks.Unregister(c);
            Lifecycle.Guard(c, static x => x.CallDisabled(), "OnDisabled");
        }
        Routines.StopAll(c);
        c.lifeDestroyed = true;
        if (c.lifeCreated) Lifecycle.Guard(c, static x => x.CallDestroyed(), "OnDestroyed");
    }
}
