using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Scenes;

/// <summary>Scene loading for the game's code, on the current host.</summary>
public static class SceneLoader
{
    static SceneManager Manager => (Host.Current ?? throw new InvalidOperationException("No host is running.")).Scenes;

    /// <summary>Loads a scene by build index at the end of this frame.</summary>
    public static void Load(int buildIndex) => Manager.Load(buildIndex);

    /// <summary>Loads in the background; the operation is done on a later frame.</summary>
    public static SceneLoadOperation LoadAsync(int buildIndex, IEnumerable<float>? preparation = null) => Manager.LoadAsync(buildIndex, preparation);

    public static int ActiveBuildIndex => Host.Current?.Scenes.ActiveBuildIndex ?? -1;

    public static int SceneCount => Host.Current?.Scenes.SceneCount ?? 0;

    public static Scene? ActiveScene => Host.Current?.Scenes.ActiveOrNull;
}
