using System.Globalization;
using Microsoft.Data.Sqlite;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Storage;

/// <summary>
/// Copies of the preference file in backups/ beside it, made with SQLite's online backup (a consistent copy while the
/// game goes on writing), named by their UTC time so that name order is time order; the newest
/// <see cref="Keep"/> are kept. A file that cannot be read any more is replaced by the newest backup that can.
/// </summary>
public static class SaveBackups
{
    public const string FolderName = "backups";
    public const int Keep = 5;

    const string Prefix = "prefs-";
    const string Suffix = ".db";
    const string Stamp = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>A backup file and the time it was made.</summary>
    public sealed record Backup(string Path, DateTime Time);

    /// <summary>The backups of the file at <paramref name="dbPath"/>, oldest first.</summary>
    public static IReadOnlyList<Backup> Of(string dbPath)
    {
        ArgumentNullException.ThrowIfNull(dbPath);
        string folder = FolderOf(dbPath);
        if (!Directory.Exists(folder)) return [];
        var found = new List<Backup>();
        foreach (string file in Directory.EnumerateFiles(folder, Prefix + "*" + Suffix))
        {
            string name = Path.GetFileName(file);
            string stamp = name[Prefix.Length..^Suffix.Length];
            if (DateTime.TryParseExact(stamp, Stamp, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var time))
                found.Add(new Backup(file, time));
        }
        found.Sort((a, b) => string.CompareOrdinal(a.Path, b.Path));
        return found;
    }

    /// <summary>
    /// Copies the file into a new backup and drops all but the newest <see cref="Keep"/>; the backup, or null (and one
    /// error line) when none could be made. Reads through a connection of its own, so any thread may call it.
    /// </summary>
    public static Backup? Make(string dbPath, DateTime utcNow)
    {
        ArgumentNullException.ThrowIfNull(dbPath);
        string folder = FolderOf(dbPath);
        string? temp = null;
        try
        {
            Directory.CreateDirectory(folder);
            string name = Prefix + utcNow.ToString(Stamp, CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, name + Suffix);
            for (int n = 1; File.Exists(path); n++) path = Path.Combine(folder, name + "-" + n.ToString(CultureInfo.InvariantCulture) + Suffix);
            // Written aside and moved into place: a backup under its name is always whole.
            temp = path + ".tmp";
            using (var source = Connect(dbPath, SqliteOpenMode.ReadOnly))
            using (var target = Connect(temp, SqliteOpenMode.ReadWriteCreate))
            {
                source.Open();
                target.Open();
                source.BackupDatabase(target);
            }
            File.Move(temp, path);
            temp = null;
            var all = Of(dbPath);
            for (int i = 0; i < all.Count - Keep; i++) File.Delete(all[i].Path);
            return new Backup(path, utcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            Log.Error($"Cannot back up {dbPath} into {folder}: {e.Message}");
            if (temp != null) TryDelete(temp);
            return null;
        }
    }

    /// <summary>Copies the newest backup that reads as a preference database to <paramref name="dbPath"/> (which must not exist); the backup, or null.</summary>
    public static Backup? RestoreNewest(string dbPath)
    {
        ArgumentNullException.ThrowIfNull(dbPath);
        IReadOnlyList<Backup> all;
        try
        {
            all = Of(dbPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (!Readable(all[i].Path)) continue;
            string temp = dbPath + ".restoring";
            try
            {
                File.Copy(all[i].Path, temp, overwrite: true);
                File.Move(temp, dbPath);
                return all[i];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot restore the backup {all[i].Path}: {e.Message}");
                TryDelete(temp);
                return null;
            }
        }
        return null;
    }

    static bool Readable(string path)
    {
        try
        {
            using var connection = Connect(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA quick_check";
            if (!string.Equals(command.ExecuteScalar() as string, "ok", StringComparison.Ordinal)) return false;
            command.CommandText = "SELECT count(*) FROM pragma_table_info('prefs') WHERE name IN ('key', 'int_value', 'text_value')";
            return command.ExecuteScalar() is long n && n == 3;
        }
        catch (SqliteException)
        {
            return false;
        }
    }

    static string FolderOf(string dbPath) => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dbPath))!, FolderName);

    static SqliteConnection Connect(string dataSource, SqliteOpenMode mode) => new(new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = mode,
        Pooling = false,
        DefaultTimeout = 1,
    }.ToString());

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray file left in backups/ harms nothing.
        }
    }
}
