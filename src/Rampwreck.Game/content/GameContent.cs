using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>Registers the game's assets and its build list of scenes.</summary>
public static class GameContent
{
    /// <summary>Build index of the first level: the boot scene loads it.</summary>
    public const int FirstLevel = 1;

    /// <summary>
    /// Registers tags, layers, resources and the scenes in build order: 0 is the boot scene, then the built-in levels,
    /// then this host's custom levels (<see cref="CustomLevels"/>). <paramref name="builtIn"/> stands in for the
    /// built-in list when a level file that is one of them is played: the same records, read from the file.
    /// </summary>
    public static void Register(SceneManager scenes, IReadOnlyList<LevelData>? builtIn = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        builtIn ??= Levels.All;
        if (builtIn.Count != Levels.All.Count) throw new ArgumentException("The built-in levels are five.", nameof(builtIn));
        GameAssets.DefineTagsAndLayers();
        GameAssets.Register();
        RegisterScenes(scenes, builtIn);
    }

    /// <summary>The build list alone, again: the editor saved a level and the custom levels were read afresh.</summary>
    public static void RegisterScenes(SceneManager scenes, IReadOnlyList<LevelData>? builtIn = null)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        builtIn ??= Levels.All;
        scenes.ClearBuildList();
        scenes.Register(Boot.Name, Boot.Build);
        foreach (var level in builtIn) scenes.Register(level.Name, LevelBuilder.For(level));
        foreach (var custom in CustomLevels.All) scenes.Register(custom.Level.Name, LevelBuilder.For(custom.Level));
    }

    /// <summary>The level at a build index, built-in or custom, or null for none.</summary>
    public static LevelData? LevelAt(int buildIndex)
    {
        int i = buildIndex - FirstLevel;
        if (i >= 0 && i < Levels.All.Count) return Levels.All[i];
        return CustomLevels.At(buildIndex)?.Level;
    }

    /// <summary>The built-in level a level is, field for field, or -1: a file of one plays as that level, saves and replays alike.</summary>
    public static int BuiltInIndexOf(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        string text = LevelFileWriter.ToText(level);
        for (int i = 0; i < Levels.All.Count; i++)
            if (LevelFileWriter.ToText(Levels.All[i]) == text) return FirstLevel + i;
        return -1;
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
