using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Scenes;

/// <summary>Builds scene content from code; one per build index.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>
/// A background scene load; done on a later frame. Preparation steps, when given, run one per frame before the scene
/// is built (warming assets the scene will use), so a loading screen can show real progress between frames.
/// </summary>
public sealed class SceneLoadOperation
{
    // What the preparation has reported of its own share; the scene's build is the last tenth.
    const float PreparationShare = 0.9f;

    readonly IEnumerator<float>? preparation;
    float prepared;

    internal SceneLoadOperation(int buildIndex, IEnumerable<float>? preparation)
    {
        BuildIndex = buildIndex;
        this.preparation = preparation?.GetEnumerator();
    }

    public int BuildIndex { get; }

    public bool IsDone { get; internal set; }

    /// <summary>0 when asked for, rising with the preparation steps, 1 once the scene is loaded.</summary>
    public float Progress => IsDone ? 1f : prepared * PreparationShare;

    internal int FramesLeft { get; set; } = 1;

    /// <summary>Runs one preparation step; false once there is none left (then the scene may be built).</summary>
    internal bool Prepare()
    {
        if (preparation == null) return false;
        bool more;
        try
        {
            more = preparation.MoveNext();
        }
#pragma warning disable CA1031 // a failed warm-up only costs the time it would have saved: the build does the work again
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Log.Error($"Preparing scene {BuildIndex} failed: {ex.GetType().Name}: {ex.Message}");
            more = false;
        }
        if (!more)
        {
            preparation.Dispose();
            return false;
        }
        prepared = Math.Clamp(preparation.Current, prepared, 1f);
        return true;
    }
}

/// <summary>
/// The build list, the active scene and the scene of objects that survive loads. Loads happen at the end of the
/// frame that asked for them; background loads one frame later.
/// </summary>
public sealed class SceneManager
{
    readonly List<(string Name, SceneBuilder Build)> buildList = [];
    readonly Scene survivors = new("DontDestroyOnLoad", -1);
    Scene? active;
    int pendingLoad = -1;
    (string Name, SceneBuilder Build)? pendingUnlisted;
    readonly List<SceneLoadOperation> pendingOps = [];
    readonly Host host;

    internal SceneManager(Host host) => this.host = host;

    public int SceneCount => buildList.Count;

    public Scene Active => active ?? throw new InvalidOperationException("No scene is loaded.");

    public Scene? ActiveOrNull => active;

    public int ActiveBuildIndex => active?.BuildIndex ?? -1;

    public Scene Survivors => survivors;

    /// <summary>The active scene (when there is one), then the survivors; walked every step without garbage.</summary>
    public LoadedScenes Loaded => new(active, survivors);

    public void Register(string name, SceneBuilder build) => buildList.Add((name, build));

    public void ClearBuildList() => buildList.Clear();

    public string NameOf(int buildIndex) => buildList[buildIndex].Name;

    /// <summary>Asks for a load at the end of the current frame.</summary>
    public void Load(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingLoad = buildIndex;
    }

    /// <summary>
    /// Starts a background load that completes on a later frame. The optional preparation yields its progress (0 to 1)
    /// after each step; one step runs per frame before the scene is built.
    /// </summary>
    public SceneLoadOperation LoadAsync(int buildIndex, IEnumerable<float>? preparation = null)
    {
        CheckIndex(buildIndex);
        var op = new SceneLoadOperation(buildIndex, preparation);
        pendingOps.Add(op);
        return op;
    }

    /// <summary>Replaces the active scene at once (start-up and tests).</summary>
    public Scene LoadNow(int buildIndex)
    {
        CheckIndex(buildIndex);
        return Replace(buildIndex, buildList[buildIndex].Name, buildList[buildIndex].Build);
    }

    /// <summary>Asks for an unlisted scene, built by the given code, at the end of the current frame.</summary>
    public void LoadUnlisted(string name, SceneBuilder build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        pendingUnlisted = (name, build);
    }

    /// <summary>Replaces the active scene with an unlisted one built by the given code (tests).</summary>
    public Scene LoadNew(string name, SceneBuilder? build = null) => Replace(-1, name, build);

    internal void EndOfFrame()
    {
        if (pendingOps.Count > 0)
        {
            // The oldest due operation wins; later ones wait for their own frame.
            for (int i = 0; i < pendingOps.Count; i++)
            {
                var op = pendingOps[i];
                if (op.FramesLeft-- > 0) continue;
                if (op.Prepare()) return;
                pendingOps.RemoveAt(i);
                LoadNow(op.BuildIndex);
                op.IsDone = true;
                return;
            }
        }
        if (pendingUnlisted is { } unlisted)
        {
            pendingUnlisted = null;
            pendingLoad = -1;
            LoadNew(unlisted.Name, unlisted.Build);
            return;
        }
        if (pendingLoad >= 0)
        {
            int index = pendingLoad;
            pendingLoad = -1;
            LoadNow(index);
        }
    }

    internal void MarkSurvivor(SceneObject obj)
    {
        if (obj.Transform.Parent != null)
        {
            Log.Error($"Only root objects can survive scene loads; '{obj.Name}' has a parent.");
            return;
        }
        if (obj.Scene == survivors) return;
        obj.Scene?.RemoveRoot(obj);
        survivors.AddRoot(obj);
        obj.SetSceneRecursive(survivors);
        obj.DontDestroyOnLoadMarked = true;
    }

    Scene Replace(int buildIndex, string name, SceneBuilder? build)
    {
        // A load from outside the host's frames (start-up, a test) builds in the host's own context.
        using var scope = host.Enter();
        if (active != null)
        {
            foreach (var root in active.Roots.ToArray())
                Destruction.DestroyObjectNow(root);
            active.DisposePhysics();
            active.IsLoaded = false;
        }
        var scene = new Scene(name, buildIndex);
        active = scene;
        if (build != null)
        {
            host.SuspendLifecycle();
            try
            {
                build(scene);
            }
#pragma warning disable CA1031 // a faulty scene builder must not take the game down: report it and show what was built
            catch (Exception ex)
#pragma warning restore CA1031
            {
                Log.Error($"Scene '{name}' failed to build: {ex.GetType().Name}: {ex.Message}");
            }
            finally
            {
                host.ResumeLifecycle();
            }
            foreach (var root in scene.Roots.ToArray())
                if (!root.IsDestroyed) root.RefreshLifecycleTree();
        }
        return scene;
    }

    void CheckIndex(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {buildList.Count} scenes.");
    }

    internal SceneObject? FindObject(string name)
    {
        foreach (var scene in Loaded)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = FindByName(roots[i], name);
                if (found != null) return found;
            }
        }
        return null;

        static SceneObject? FindByName(SceneObject obj, string name)
        {
            if (!obj.ActiveSelf) return null;
            if (obj.Name == name) return obj;
            var t = obj.Transform;
            for (int i = 0; i < t.ChildCount; i++)
            {
                var f = FindByName(t.GetChild(i).Object, name);
                if (f != null) return f;
            }
            return null;
        }
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        foreach (var scene in Loaded)
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        }
        return null;
    }

    internal T[] FindAll<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var scene in Loaded)
            foreach (var root in scene.Roots)
                root.GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }
}
