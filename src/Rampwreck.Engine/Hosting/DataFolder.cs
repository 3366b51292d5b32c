namespace Rampwreck.Engine.Hosting;

/// <summary>
/// The per-user folder that holds prefs.db, logs/, screenshots/ and replays/.
/// Chosen by --data-dir, else RAMPWRECK_DATA_DIR, else the platform's per-user data location.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "RAMPWRECK_DATA_DIR";

    static string? current;

    /// <summary>The folder in use; resolved from the environment on first use unless set explicitly.</summary>
    public static string Current
    {
        get => current ??= Resolve(null);
        set => current = Path.GetFullPath(value);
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

    public static string LogsFolder => Path.Combine(Current, "logs");

    public static string ScreenshotsFolder => Path.Combine(Current, "screenshots");

    public static string ReplaysFolder => Path.Combine(Current, "replays");

    /// <summary>Forgets the chosen folder (tests).</summary>
    public static void Reset() => current = null;
}
