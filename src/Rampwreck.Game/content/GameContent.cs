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
}
