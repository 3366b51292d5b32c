using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>Registers the game's assets and its build list of scenes.</summary>
public static class GameContent
{
    /// <summary>Registers tags, layers, resources and the scenes in build order (0 is the boot scene).</summary>
    public static void Register(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        scenes.ClearBuildList();
        scenes.Register("Boot", static _ => { });
    }
}
