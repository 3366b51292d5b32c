using System.Numerics;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Scenes;

/// <summary>
/// A named thing in a scene: a transform, a tag, a layer, an active flag and components. An object outside every
/// scene is a template: it receives no callbacks until a copy of it is instantiated into a scene.
/// </summary>
public sealed class SceneObject
{
    readonly List<Component> components = [];
    int layer;
    bool activeSelf = true;

    /// <summary>Creates an object at the root of the active scene (or a detached object when no host runs).</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, Host.Current?.Scenes.ActiveOrNull)
    {
    }

    /// <summary>Creates an object as a child of a parent, in the parent's scene, with an identity local pose.</summary>
    public SceneObject(string name, SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        Name = name;
        Transform = new Transform(this);
        Scene = parent.Scene;
        parent.Transform.AttachChildUnchecked(Transform);
        layer = parent.layer;
    }

    SceneObject(string name, Scene? scene)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates a template root: outside every scene, copied by <see cref="Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/>.</summary>
    public static SceneObject CreateTemplate(string name) => new(name, (Scene?)null);

    internal static SceneObject CreateDetached(string name) => new(name, (Scene?)null);

    public string Name { get; set; }

    public string Tag { get; set; } = TagsAndLayers.Untagged;

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A layer lies in 0..31.");
            layer = value;
            HostContext.Current.LayerChanged?.Invoke(this);
        }
    }

    /// <summary>Puts this object and every descendant, inactive ones included, on one layer.</summary>
    public void SetLayerRecursively(int value)
    {
        Layer = value;
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.SetLayerRecursively(value);
    }

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool IsTemplate => Scene == null && !IsDestroyed;

    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>Active itself, every ancestor active, and in a scene.</summary>
    public bool ActiveInHierarchy => Scene != null && !IsDestroyed && ActiveInTree;

    /// <summary>Active itself and every ancestor active, whether or not the object is in a scene.</summary>
    public bool ActiveInTree
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
                if (!t.Object.activeSelf) return false;
            return true;
        }
    }

    internal bool DontDestroyOnLoadMarked { get; set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value || IsDestroyed) return;
        activeSelf = value;
        RefreshLifecycleTree();
    }

    // ---- components ------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return AttachComponent((Component)Activator.CreateInstance(type, nonPublic: true)!);
    }

    internal Component AttachComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed; no component can be added.");
        component.Object = this;
        components.Add(component);
        Lifecycle.Refresh(component);
        return component;
    }

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.lifeDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.lifeDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>The first component of the type on this object or its descendants, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(SceneObject obj, bool includeInactive) where T : class
    {
        var own = obj.GetComponent<T>();
        if (own != null) return own;
        // By index: a foreach over the read-only list boxes its enumerator, and this runs in play (FindFirst).
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (!includeInactive && !child.Object.activeSelf) continue;
            var found = FindInChildren<T>(child.Object, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInTree) return;
        Collect(this, results, includeInactive);

        static void Collect(SceneObject obj, List<T> results, bool includeInactive)
        {
            obj.GetComponents(results);
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (includeInactive || child.Object.activeSelf) Collect(child.Object, results, includeInactive);
            }
        }
    }

    /// <summary>The first component of the type on this object or its ancestors, nearest first.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Every object of this subtree in hierarchy order (the object, then children depth first).</summary>
    public void CollectSubtree(List<SceneObject> into)
    {
        into.Add(this);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Object.CollectSubtree(into);
    }

    // ---- messages --------------------------------------------------------------------------------------

    /// <summary>Calls the public parameterless method of that name on every component of this object and its active descendants.</summary>
    public void BroadcastMessage(string methodName) => Messages.Broadcast(this, methodName);

    /// <summary>Calls the public parameterless method of that name on every component of this object.</summary>
    public void SendMessage(string methodName) => Messages.Send(this, methodName);

    // ---- static helpers --------------------------------------------------------------------------------

    /// <summary>The first active object with this name in the loaded scenes.</summary>
    public static SceneObject? Find(string name) => Host.Current?.Scenes.FindObject(name);

    /// <summary>The first component of the type in the loaded scenes (active objects and enabled state ignored only when asked).</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class => Host.Current?.Scenes.FindFirst<T>(includeInactive);

    public static T[] FindAll<T>(bool includeInactive = false) where T : class => Host.Current?.Scenes.FindAll<T>(includeInactive) ?? [];

    /// <summary>Copies a template (or any object) into the active scene at a pose, optionally under a parent.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Cloner.Instantiate(original, position, rotation, parent, usePose: true);

    /// <summary>Copies an object keeping its local pose, under a parent (or at the root of the active scene).</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Cloner.Instantiate(original, Vector3.Zero, Quaternion.Identity, parent, usePose: false);

    /// <summary>Destroys at the end of the frame, or after a delay in game seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj.Exists()) Destruction.Schedule(obj, delay);
    }

    public static void Destroy(Component? component, float delay = 0f)
    {
        if (component.Exists()) Destruction.Schedule(component, delay);
    }

    /// <summary>Destroys at once: callbacks run now and the object reports as not alive afterwards.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj.Exists()) Destruction.DestroyObjectNow(obj);
    }

    public static void DestroyNow(Component? component)
    {
        if (component.Exists()) Destruction.DestroyComponentNow(component);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Host.Current?.Scenes.MarkSurvivor(obj);

    // ---- engine internals ------------------------------------------------------------------------------

    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.Object.SetSceneRecursive(scene);
    }

    internal void RefreshLifecycleTree()
    {
        // Snapshot: callbacks may add or remove components and children, and switch other objects on or off. The
        // snapshot lists are reused (one pair per nesting level): labels and hints are switched during play.
        var list = SubtreeSnapshots.Count > 0 ? SubtreeSnapshots.Pop() : new List<SceneObject>();
        var comps = ComponentSnapshots.Count > 0 ? ComponentSnapshots.Pop() : new List<Component>();
        try
        {
            CollectSubtree(list);
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (o.IsDestroyed) continue;
                comps.Clear();
                comps.AddRange(o.components);
                foreach (var c in comps)
                    if (!c.lifeDestroyed) Lifecycle.Refresh(c);
            }
        }
        finally
        {
            list.Clear();
            comps.Clear();
            SubtreeSnapshots.Push(list);
            ComponentSnapshots.Push(comps);
        }
    }

    // Per thread: hosts of parallel tests each run on their own.
    [ThreadStatic] static Stack<List<SceneObject>>? subtreeStack;
    [ThreadStatic] static Stack<List<Component>>? componentStack;
    static Stack<List<SceneObject>> SubtreeSnapshots => subtreeStack ??= new();
    static Stack<List<Component>> ComponentSnapshots => componentStack ??= new();

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
    }

    internal void SetActiveSelfRaw(bool value) => activeSelf = value;

    public override string ToString() => Name;
}
