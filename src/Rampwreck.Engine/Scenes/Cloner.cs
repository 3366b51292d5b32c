/*
 * Copies a scene object tree in two passes. CopyStructure first builds the objects, transforms and
 * blank components and records each original with its copy in one identity map; CopyFields then
 * fills the component fields through CopyValue. The map must hold the whole tree before the second
 * pass, or a reference to a later sibling would still lead to the original. Instantiate keeps the
 * host's lifecycle suspended meanwhile, so callbacks wait until fields, parent and pose are set.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Scenes;

/// <summary>
/// Deep copies of object hierarchies. Every component field is copied except those marked [RuntimeOnly];
/// references into the copied hierarchy are remapped to the copies, references outside are kept, arrays and lists
/// are copied element by element, and [CopyByValue] classes are copied by value. Other objects (meshes, clips,
/// materials) are shared assets.
/// </summary>
internal static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent, bool usePose)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object.");
        var host = Host.Current ?? throw new InvalidOperationException("No host is running.");

        host.SuspendLifecycle();
        SceneObject copy;
        try
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            copy = CopyStructure(original, null, map);
            var pairs = new List<(Component Src, Component Dst)>();
            // Listed first because CopyFields adds arrays, lists and records to the map, and a
            // dictionary cannot be enumerated while it grows.
            foreach (var (src, dst) in map)
                if (src is Component sc) pairs.Add((sc, (Component)dst));
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);

            var scene = parent?.Object.Scene ?? host.Scenes.ActiveOrNull;
            copy.SetSceneRecursive(scene);
            if (parent != null) parent.AttachChildUnchecked(copy.Transform);
            else scene?.AddRoot(copy);

            // With neither pose nor parent the original's local values become the copy's world
            // pose: an original at local (0, 1, 0) under a parent at (5, 0, 0) gives a copy at (0,
            // 1, 0).
            if (usePose) copy.Transform.SetPositionAndRotation(position, rotation);
            else if (parent == null) copy.Transform.SetLocalPose(original.Transform.LocalPosition, original.Transform.LocalRotation);
        }
        finally
        {
            // In a finally block, so a component constructor that throws does not leave the host
            // suspended.
            host.ResumeLifecycle();
        }
        // Only after resuming, because Lifecycle.Refresh treats every object as inactive while the
        // host is suspended.
        copy.RefreshLifecycleTree();
        return copy;
    }

    static SceneObject CopyStructure(SceneObject src, SceneObject? parent, Dictionary<object, object> map)
    {
        var dst = SceneObject.CreateDetached(src.Name);
        dst.Tag = src.Tag;
        dst.Layer = src.Layer;
        dst.SetActiveSelfRaw(src.ActiveSelf);
        var st = src.Transform;
        dst.Transform.SetLocalPose(st.LocalPosition, st.LocalRotation);
        dst.Transform.LocalScale = st.LocalScale;
        if (parent != null) parent.Transform.AttachChildUnchecked(dst.Transform);
        map[src] = dst;
        map[st] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so fields that refer to it keep the
            // original reference.
            if (c.lifeDestroyed) continue;
            var copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            map[c] = copy;
            // Attached before Enabled is set, because that setter runs Lifecycle.Refresh, which
            // reads the component's Object. Enabled is carried over by hand since FieldsOf leaves
            // out Component's own fields.
            dst.AttachComponent(copy);
            copy.Enabled = c.Enabled;
        }
        foreach (var child in st.Children) CopyStructure(child.Object, dst, map);
        return dst;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        // Fields marked [RuntimeOnly] keep what the copy's constructor gave them; a copied
        // TrailRenderer starts with no points.
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // Two fields that share one array share one copy of it too. Each copy enters the map
        // before its contents are filled, so a list that contains itself ends here instead of
        // recursing forever.
        if (map.TryGetValue(value, out var already)) return already;
        if (value is Array array)
        {
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, array.Length);
            map[value] = copy;
            // Elements without references can be copied in bulk; others go one by one so their
            // references are remapped.
            if (elem.IsPrimitive || elem.IsEnum || (elem.IsValueType && !ContainsReferences(elem)))
                Array.Copy(array, copy, array.Length);
            else
                for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsValueType)
        {
            if (!ContainsReferences(type)) return value;
            var boxed = value; // a boxed copy already; remap its reference fields
            // GetValue boxed the struct afresh, so writing into the box leaves the source
            // untouched. A struct of a Transform and a float keeps the float and gets the mapped
            // Transform.
            foreach (var f in FieldsOf(type)) f.SetValue(boxed, CopyValue(f.GetValue(boxed), map));
            return boxed;
        }
        if (type.IsDefined(typeof(CopyByValueAttribute), false) && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            var copy = Activator.CreateInstance(type, nonPublic: true)!;
            map[value] = copy;
            CopyFields(value, copy, map);
            return copy;
        }
        // Whatever is left is shared with the original, a Dictionary or a marked class without a
        // parameterless constructor included.
        return value;
    }

    static readonly ConcurrentDictionary<Type, bool> RefCache = new();

    /// <summary>
    /// The runtime's check is a generic method that takes no Type, so it is closed over the type by
    /// reflection, and the cache spares repeating that.
    /// </summary>
    static bool ContainsReferences(Type t) => RefCache.GetOrAdd(t, static tt =>
        (bool)typeof(System.Runtime.CompilerServices.RuntimeHelpers)
            .GetMethod(nameof(System.Runtime.CompilerServices.RuntimeHelpers.IsReferenceOrContainsReferences))!
            .MakeGenericMethod(tt).Invoke(null, null)!);

    /// <summary>Instance fields from the concrete type up to (not including) the component base classes.</summary>
    static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up class by class because GetFields does not return the private fields of base
        // classes. Stopping at Component keeps the copy's own Object, lifecycle flags and
        // listSlots; a shared listSlots array would mix up the two components' places in the
        // callback lists.
        for (var cur = t; cur != null && cur != typeof(Component) && cur != typeof(Behaviour) && cur != typeof(object) && cur != typeof(ValueType); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsDefined(typeof(RuntimeOnlyAttribute), false)) list.Add(f);
        return [.. list];
    });
}
