using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Editor;

/// <summary>
/// The level being edited on this host, kept across the loads of the editor's scene, with the name it will be saved
/// under and the level to go back to.
/// </summary>
public sealed class EditorSession
{
    static readonly HostLocal<EditorSession?> current = new();

    EditorSession(LevelEditor editor, string name, int returnTo)
    {
        Editor = editor;
        Name = name;
        ReturnTo = returnTo;
    }

    public static EditorSession? Current => current.Value;

    public LevelEditor Editor { get; }

    /// <summary>What the player typed; the file's name comes from it.</summary>
    public string Name { get; set; }

    /// <summary>The build index BACK loads.</summary>
    public int ReturnTo { get; }

    /// <summary>A line for the panel: what was saved, or why not.</summary>
    public string Status { get; set; } = "";

    /// <summary>Opens the editor on a level at the end of this frame.</summary>
    public static void Open(LevelData level, string name, int returnTo)
    {
        ArgumentNullException.ThrowIfNull(level);
        current.Value = new EditorSession(new LevelEditor(level), name, returnTo);
        Host.Current?.Scenes.LoadUnlisted(EditorScene.Name, EditorScene.Build);
    }

    /// <summary>A fresh field on the first level's track: no obstacles, the meadow.</summary>
    public static LevelData Blank() => new()
    {
        Name = "New Level",
        Title = "New Level",
        Track = Levels.FirstJump.Track,
        Challenges = [new Challenge("distance", ChallengeKind.Distance, 50, 100, "FLY 50 M")],
    };

    /// <summary>
    /// Back to the level the editor was opened from, with the levels folder read again so a saved level shows under
    /// CUSTOM. A custom level's place may have moved; the first level stands in when the place is gone.
    /// </summary>
    public void Leave()
    {
        current.Value = null;
        if (Host.Current is not { } host) return;
        var (custom, refused) = CustomLevels.Read(Path.Combine(DataFolder.Current, CustomLevels.FolderName));
        CustomLevels.Use(custom, refused);
        GameContent.RegisterScenes(host.Scenes);
        SceneLoader.Load(CustomLevels.IsCustom(ReturnTo) || CustomLevels.IsBuiltIn(ReturnTo) ? ReturnTo : GameContent.FirstLevel);
    }
}
