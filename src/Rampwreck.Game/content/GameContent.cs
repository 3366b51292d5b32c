using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>Registers the game's assets and its build list of scenes.</summary>
public static class GameContent
{
    /// <summary>Build index of the first level: the boot scene loads it.</summary>
    public const int FirstLevel = 1;

    /// <summary>Registers tags, layers, resources and the scenes in build order (0 is the boot scene).</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        GameAssets.DefineTagsAndLayers();
        GameAssets.Register();
        scenes.ClearBuildList();
        scenes.Register(Boot.Name, Boot.Build);
        foreach (var level in Levels.All) scenes.Register(level.Name, LevelBuilder.For(level));
    }

    /// <summary>
    /// Warms what the first level needs, one piece per step, reporting the share done after each: the settings (the
    /// synthesized sounds and effects), the roster's car templates, the props' meshes.
    /// </summary>
    public static IEnumerable<float> Preload()
    {
        _ = Q_Settings.Instance;
        yield return 0.35f;
        _ = Q_PlayerVehicles.Instance;
        yield return 0.8f;
        ObstacleCatalogue.WarmMeshes();
        yield return 1f;
    }
}
