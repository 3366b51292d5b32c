/*
 * Calls a method by name on an object's components, or down its active subtree, through reflection
 * and Lifecycle.Guard.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rampwreck.Engine.Scenes;

/// <summary>Calls a public parameterless method by name on components; the method lookups are cached per type.</summary>
internal static class Messages
{
    /// <summary>
    /// A null value records a type without the method, so misses are cached too.
    /// </summary>
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Send(SceneObject obj, string methodName)
    {
        // Walks a copy, because a called method may add or remove components.
        foreach (var c in obj.Components.ToArray())
        {
            if (c.lifeDestroyed) continue;
            var m = Cache.GetOrAdd((c.GetType(), methodName), static k =>
                k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes));
            if (m == null) continue;
            Lifecycle.Guard(c, x => m.Invoke(x, null), methodName);
        }
    }

    public static void Broadcast(SceneObject obj, string methodName)
    {
        // Tested again for each child, so a callback that deactivates an ancestor stops the
        // descent.
        if (!obj.ActiveInTree) return;
        Send(obj, methodName);
        foreach (var child in obj.Transform.Children.ToArray())
            if (child.Object.ActiveSelf && !child.Object.IsDestroyed) Broadcast(child.Object, methodName);
    }
}
