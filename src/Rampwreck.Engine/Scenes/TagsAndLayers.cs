using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Scenes;

/// <summary>The project's table of tags and the 32 layer names.</summary>
public static class TagsAndLayers
{
    public const string Untagged = "Untagged";
    public const int DefaultLayer = 0;
    public const int IgnoreRaycastLayer = 2;

    static string?[] Layers => HostContext.Current.Layers.Layers;
    static HashSet<string> Tags => HostContext.Current.Layers.Tags;

    /// <summary>The built-in names only: layers "Default", "TransparentFX", "Ignore Raycast", "Water", "UI".</summary>
    public static void ResetToBuiltIn() => HostContext.Current.Layers.ResetToBuiltIn();

    public static void DefineLayer(int index, string name)
    {
        if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(index));
        lock (Tags) Layers[index] = name;
    }

    public static void DefineTag(string tag)
    {
        lock (Tags) Tags.Add(tag);
    }

    /// <summary>The layer of that name, or -1 when no layer is called so.</summary>
    public static int NameToLayer(string name)
    {
        lock (Tags)
            for (int i = 0; i < 32; i++)
                if (Layers[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Layers[layer] ?? "" : "";

    public static bool IsTagDefined(string tag)
    {
        lock (Tags) return Tags.Contains(tag);
    }

    /// <summary>A bit mask of the named layers; undefined names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>Every layer except "Ignore Raycast", what ray casts use by default.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
}

/// <summary>One context's tags and layer names.</summary>
internal sealed class LayerTable
{
    internal readonly string?[] Layers = new string?[32];
    internal readonly HashSet<string> Tags = new(StringComparer.Ordinal);

    public LayerTable() => ResetToBuiltIn();

    public void ResetToBuiltIn()
    {
        lock (Tags)
        {
            Array.Clear(Layers);
            Layers[0] = "Default";
            Layers[1] = "TransparentFX";
            Layers[2] = "Ignore Raycast";
            Layers[4] = "Water";
            Layers[5] = "UI";
            Tags.Clear();
            foreach (var t in new[] { TagsAndLayers.Untagged, "Respawn", "Finish", "EditorOnly", "MainCamera", "GameController" }) Tags.Add(t);
        }
    }
}
