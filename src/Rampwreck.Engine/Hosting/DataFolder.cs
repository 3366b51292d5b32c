using System.Diagnostics.CodeAnalysis;

namespace Rampwreck.Engine.Hosting;

/// <summary>
/// The per-user folder that holds prefs.db, logs/, screenshots/ and replays/.
/// Chosen by --data-dir, else RAMPWRECK_DATA_DIR, else the platform's per-user data location.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "RAMPWRECK_DATA_DIR";

    static DataFolderState S => HostContext.Current.DataFolder;

    /// <summary>The folder in use; resolved from the environment on first use unless set explicitly.</summary>
    public static string Current
    {
        get => S.Folder ??= Resolve(null);
        set => S.Folder = Path.GetFullPath(value);
    }

    public static string Resolve(string? commandLineDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return Path.GetFullPath(commandLineDir);
        string? env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        return DefaultForUser();
    }

    public static string DefaultForUser()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Rampwreck");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(home, "Library", "Application Support", "Rampwreck");
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(baseDir, "rampwreck");
    }

    /// <summary>
    /// Makes sure a folder can hold the data: it is made when missing, and a file is written in it and removed again.
    /// False, with the reason in plain words, when the path names a file, cannot be made, or cannot be written to.
    /// </summary>
    public static bool TryPrepare(string folder, [NotNullWhen(false)] out string? problem)
    {
        ArgumentNullException.ThrowIfNull(folder);
        string full;
        try
        {
            full = Path.GetFullPath(folder);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            problem = $"'{folder}' is not a usable path: {Reason(ex)}";
            return false;
        }
        for (string? at = full; at != null; at = Path.GetDirectoryName(at))
        {
            if (!File.Exists(at)) continue;
            problem = at == full ? $"'{full}' is a file, not a folder" : $"'{full}' cannot be made: '{at}' is a file";
            return false;
        }
        try
        {
            Directory.CreateDirectory(full);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"'{full}' cannot be made: {Reason(ex)}";
            return false;
        }
        // Permissions say little (ACLs, read-only mounts, root): writing is the test.
        string probe = Path.Combine(full, $".write-check-{Environment.ProcessId}");
        try
        {
            using (new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A write-protected folder that holds a save is still the player's progress: the store opens it read-only
            // and says that nothing is being saved. Without a save there is nothing to play on.
            if (File.Exists(Path.Combine(full, Storage.PreferenceStore.FileName)))
            {
                problem = null;
                return true;
            }
            problem = $"'{full}' cannot be written to: {Reason(ex)}";
            return false;
        }
        problem = null;
        return true;
    }

    static string Reason(Exception ex) => ex.Message.TrimEnd('.', ' ');

    public static string LogsFolder => Path.Combine(Current, "logs");

    public static string ScreenshotsFolder => Path.Combine(Current, "screenshots");

    public static string ReplaysFolder => Path.Combine(Current, "replays");

    /// <summary>Forgets the chosen folder (tests).</summary>
    public static void Reset() => S.Folder = null;
}

/// <summary>One context's chosen data folder.</summary>
internal sealed class DataFolderState
{
    public string? Folder;
}
