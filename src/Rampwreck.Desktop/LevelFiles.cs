using System.Globalization;
using Rampwreck.Engine.Hosting;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop;

/// <summary>
/// Level files on the command line and in the data folder: --export-levels writes the built-in levels, --level-file
/// plays one, and the data folder's levels/ gives the level select its custom levels.
/// </summary>
public static class LevelFiles
{
    /// <summary>A level file read from the command line, with its hash.</summary>
    public sealed record Played(LevelData Level, string Hash, string FileName);

    /// <summary>Writes each built-in level as "N-title.rwlevel"; exit code 0, or 2 with one line when the folder cannot take them.</summary>
    public static int Export(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Rampwreck: --export-levels cannot make the folder '{ReplayText.Shown(folder)}': {ex.Message}");
            return 2;
        }
        for (int i = 0; i < Levels.All.Count; i++)
        {
            var level = Levels.All[i];
            string name = string.Create(CultureInfo.InvariantCulture, $"{i + 1}-{Slug(level.Title)}{LevelFile.Extension}");
            if (LevelFile.Save(level, Path.Combine(folder, name)) is string problem)
            {
                Console.Error.WriteLine($"Rampwreck: --export-levels {problem}");
                return 2;
            }
        }
        return 0;
    }

    /// <summary>The file of --level-file, or null after one line on standard error.</summary>
    public static Played? Read(string path)
    {
        var loaded = LevelFile.Load(path);
        if (!loaded.Ok)
        {
            Console.Error.WriteLine("Rampwreck: --level-file: " + loaded.Problem);
            return null;
        }
        return new Played(loaded.Level!, loaded.Hash!, Path.GetFileName(path));
    }

    /// <summary>
    /// Registers the game's scenes on the host with the data folder's custom levels and the level played, if any; the
    /// build index to start at for that level, else null. A played file that is a built-in level is built from the
    /// file in that level's place; another joins the custom levels (once, if the folder holds it too).
    /// </summary>
    public static int? Register(Host host, string dataFolder, Played? played)
    {
        ArgumentNullException.ThrowIfNull(host);
        var (custom, refused) = CustomLevels.Read(Path.Combine(dataFolder, CustomLevels.FolderName));
        int builtIn = played == null ? -1 : GameContent.BuiltInIndexOf(played.Level);
        if (played != null && builtIn < 0 && !custom.Any(c => c.Hash == played.Hash))
            custom = [.. custom, new CustomLevel(played.Level, played.Hash, played.FileName)];
        CustomLevels.Use(custom, refused);
        if (played == null)
        {
            GameContent.Register(host.Scenes);
            return null;
        }
        if (builtIn >= 0)
        {
            var levels = Levels.All.ToArray();
            levels[builtIn - GameContent.FirstLevel] = played.Level;
            GameContent.Register(host.Scenes, levels);
            return builtIn;
        }
        GameContent.Register(host.Scenes);
        int at = 0;
        for (; at < custom.Count && custom[at].Hash != played.Hash; at++) { }
        return CustomLevels.FirstSlot + at;
    }

    static string Slug(string title)
    {
        var chars = title.ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray();
        return new string(chars).Trim('-');
    }
}
