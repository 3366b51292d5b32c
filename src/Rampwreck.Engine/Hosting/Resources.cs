namespace Rampwreck.Engine.Hosting;

/// <summary>One context's registered assets and those made so far.</summary>
internal sealed class ResourceTable
{
    internal readonly Dictionary<string, Func<object?>> Factories = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, object?> Loaded = new(StringComparer.Ordinal);
}

/// <summary>Named assets that the game's content registers and loads by name, in the current host.</summary>
public static class Resources
{
    static Dictionary<string, Func<object?>> Factories => HostContext.Current.Resources.Factories;
    static Dictionary<string, object?> Loaded => HostContext.Current.Resources.Loaded;

    public static void Register(string name, object asset)
    {
        lock (Factories) { Factories[name] = () => asset; Loaded.Remove(name); }
    }

    /// <summary>Registers an asset made on first load.</summary>
    public static void Register(string name, Func<object?> factory)
    {
        lock (Factories) { Factories[name] = factory; Loaded.Remove(name); }
    }

    public static void Unregister(string name)
    {
        lock (Factories) { Factories.Remove(name); Loaded.Remove(name); }
    }

    /// <summary>The asset of that name when it exists and is a T; otherwise null.</summary>
    public static T? Load<T>(string name) where T : class
    {
        lock (Factories)
        {
            if (!Loaded.TryGetValue(name, out var asset))
            {
                if (!Factories.TryGetValue(name, out var make)) return null;
                asset = make();
                Loaded[name] = asset;
            }
            return asset as T;
        }
    }
}
