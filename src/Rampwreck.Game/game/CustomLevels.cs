using Rampwreck.Engine.Hosting;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>A level read from a file: the level, the hash of the file's bytes (which keys its saves) and the file's name.</summary>
public sealed record CustomLevel(LevelData Level, string Hash, string FileName)
{
    /// <summary>The hash's hex digits, as the save keys and replay files carry them.</summary>
    public string Key => Hash.StartsWith("sha256:", StringComparison.Ordinal) ? Hash["sha256:".Length..] : Hash;
}

/// <summary>
/// The custom levels of this session, in the build list after the built-in ones (build index
/// <see cref="FirstSlot"/> on), and the notices of the files that were refused. Custom levels are always open, open
/// no level after them and end no game; their saves are keyed by their file's hash (see <see cref="SaveKeys"/>).
/// </summary>
public static class CustomLevels
{
    /// <summary>The data folder's folder the level select reads.</summary>
    public const string FolderName = "levels";

    /// <summary>The level select's row holds five: more files are not read.</summary>
    public const int MaxFiles = 5;

    static readonly HostLocal<IReadOnlyList<CustomLevel>> levels = new(static () => []);
    static readonly HostLocal<IReadOnlyList<string>> notices = new(static () => []);

    /// <summary>Build index of the first custom level.</summary>
    public static int FirstSlot => GameContent.FirstLevel + Levels.All.Count;

    public static IReadOnlyList<CustomLevel> All => levels.Value;

    /// <summary>One line for each file of the folder that was not read, for the level select.</summary>
    public static IReadOnlyList<string> Notices => notices.Value;

    public static CustomLevel? At(int buildIndex)
    {
        int i = buildIndex - FirstSlot;
        var all = levels.Value;
        return i >= 0 && i < all.Count ? all[i] : null;
    }

    public static bool IsCustom(int buildIndex) => At(buildIndex) != null;

    /// <summary>True for a level of the build's own list.</summary>
    public static bool IsBuiltIn(int buildIndex) => buildIndex >= GameContent.FirstLevel && buildIndex < FirstSlot;

    /// <summary>The custom levels and notices of this host; <see cref="GameContent.Register"/> registers their scenes.</summary>
    public static void Use(IReadOnlyList<CustomLevel> custom, IReadOnlyList<string>? refused = null)
    {
        ArgumentNullException.ThrowIfNull(custom);
        levels.Value = custom;
        notices.Value = refused ?? [];
    }

    /// <summary>
    /// Reads the level files of a folder, in the order of their names: the levels read, and a line for each refused.
    /// A folder that does not exist holds none.
    /// </summary>
    public static (IReadOnlyList<CustomLevel> Levels, IReadOnlyList<string> Refused) Read(string folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var read = new List<CustomLevel>();
        var refused = new List<string>();
        string[] files;
        try
        {
            files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + LevelFile.Extension) : [];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ([], [$"The levels folder cannot be read: {ReplayText.Shown(ex.Message, 120)}"]);
        }
        Array.Sort(files, StringComparer.Ordinal);
        foreach (string path in files)
        {
            if (read.Count >= MaxFiles)
            {
                refused.Add($"Only the first {MaxFiles} level files are read.");
                break;
            }
            var loaded = LevelFile.Load(path);
            string name = Path.GetFileName(path);
            if (!loaded.Ok) refused.Add(loaded.Problem!.Replace(path, name, StringComparison.Ordinal));
            else if (read.Any(c => c.Hash == loaded.Hash)) refused.Add($"'{ReplayText.Shown(name)}' is the same level as another file; it is shown once.");
            else read.Add(new CustomLevel(loaded.Level!, loaded.Hash!, name));
        }
        foreach (var line in refused) Log.Info("Custom levels: " + line);
        return (read, refused);
    }
}
