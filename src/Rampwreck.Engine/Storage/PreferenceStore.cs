using System.Globalization;
using Microsoft.Data.Sqlite;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Storage;

/// <summary>
/// The key-value preference store: 32-bit integers and strings under case-sensitive keys, one value per key,
/// kept in one SQLite file. Every write is its own committed transaction.
/// </summary>
/// <remarks>
/// Durability: WAL journal with synchronous=FULL. In WAL mode a commit appends to prefs.db-wal and fsyncs it
/// before the write returns, so a completed write survives a crash or power cut, and a torn append is
/// discarded by the WAL's frame checksums on the next open, so a half-written save is never seen. It costs
/// one fsync per write, against the rollback journal's two or more.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    const string TableSql =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";

    // SQLite result codes that mean "this file is not a database we can read".
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;

    readonly object gate = new();
    // Rows as last read or written by this store: the game reads some keys every frame, and only we write the file.
    readonly Dictionary<string, Row> cache = new(StringComparer.Ordinal);
    readonly SqliteConnection connection;
    readonly SqliteCommand hasKey, getInt, setInt, getText, setText, deleteKey, deleteAll;
    readonly SqliteParameter hasKeyKey, getIntKey, setIntKey, setIntValue, getTextKey, setTextKey, setTextValue, deleteKeyKey;
    bool disposed;

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    PreferenceStore(SqliteConnection connection, string? filePath)
    {
        this.connection = connection;
        FilePath = filePath;

        hasKey = Prepare("SELECT 1 FROM prefs WHERE key = $key", out hasKeyKey);
        getInt = Prepare("SELECT int_value FROM prefs WHERE key = $key", out getIntKey);
        getText = Prepare("SELECT text_value FROM prefs WHERE key = $key", out getTextKey);
        deleteKey = Prepare("DELETE FROM prefs WHERE key = $key", out deleteKeyKey);
        // Upserts clear the other column, so a key holds exactly one kind of value.
        setInt = Prepare(
            "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, $value, NULL) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = excluded.int_value, text_value = NULL",
            out setIntKey);
        setIntValue = setInt.Parameters.Add("$value", SqliteType.Integer);
        setText = Prepare(
            "INSERT INTO prefs (key, int_value, text_value) VALUES ($key, NULL, $value) " +
            "ON CONFLICT (key) DO UPDATE SET int_value = NULL, text_value = excluded.text_value",
            out setTextKey);
        setTextValue = setText.Parameters.Add("$value", SqliteType.Text);
        deleteAll = connection.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";

        foreach (var command in new[] { hasKey, getInt, getText, deleteKey, setInt, setText, deleteAll })
            command.Prepare();
    }

    SqliteCommand Prepare(string sql, out SqliteParameter key)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$key", SqliteType.Text);
        return command;
    }

    /// <summary>Opens prefs.db in <paramref name="folder"/>, creating the folder and the file as needed.</summary>
    /// <remarks>A file that is not a readable preference database is kept aside as prefs.db.corrupt-TIMESTAMP and a fresh one is started.</remarks>
    public static PreferenceStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        string fullFolder = Path.GetFullPath(folder);
        Directory.CreateDirectory(fullFolder);
        string path = Path.Combine(fullFolder, FileName);
        string? unreadable = FindUnreadable(path);
        if (unreadable is not null) MoveAside(path, unreadable);
        return OpenFile(path);
    }

    /// <summary>A store with no file behind it (tests, or when the data folder cannot be used).</summary>
    public static PreferenceStore InMemory()
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = ":memory:",
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute(connection, TableSql);
            return new PreferenceStore(connection, null);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static PreferenceStore OpenFile(string path)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which stops it being moved aside or reopened cleanly.
            Pooling = false,
            // Another process holding the file (a second copy of the game) must not freeze this one for long.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            Scalar(connection, "PRAGMA journal_mode = WAL");
            Execute(connection, "PRAGMA synchronous = FULL");
            // macOS only flushes the drive's cache with F_FULLFSYNC; elsewhere these are no-ops.
            Execute(connection, "PRAGMA fullfsync = ON");
            Execute(connection, "PRAGMA checkpoint_fullfsync = ON");
            Execute(connection, TableSql);
            return new PreferenceStore(connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // Looks at an existing file through a read-only connection first: a read-write one would, on closing,
    // fold or delete the file's write-ahead log before we had kept it aside. Null when the file is fine.
    static string? FindUnreadable(string path)
    {
        if (!File.Exists(path)) return null;
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            // Reading the schema is the first real read of the file: garbage fails here with "not a database".
            Execute(connection, "SELECT count(*) FROM sqlite_master");
            string check = Convert.ToString(Scalar(connection, "PRAGMA quick_check"), CultureInfo.InvariantCulture) ?? "";
            if (!string.Equals(check, "ok", StringComparison.Ordinal)) return "integrity check failed: " + check;
            // A readable database whose prefs table has another shape is not ours to write into.
            var columns = new List<string>();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT name FROM pragma_table_info('prefs') ORDER BY cid";
                using var reader = command.ExecuteReader();
                while (reader.Read()) columns.Add(reader.GetString(0));
            }
            if (columns.Count > 0 && !columns.SequenceEqual(["key", "int_value", "text_value"], StringComparer.Ordinal))
                return "unexpected prefs table (" + string.Join(", ", columns) + ")";
            return null;
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            return e.Message;
        }
    }

    static bool IsUnreadable(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    static void MoveAside(string path, string reason)
    {
        string aside = AsidePath(path, DateTime.UtcNow);
        // The file's journal sidecars go with it: a stale WAL next to a fresh file would be replayed into it.
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        File.Move(path, aside);
        Log.Error($"Preference store {path} is not a readable database ({reason}); kept it as {aside} and started a fresh store");
    }

    internal static string AsidePath(string path, DateTime utcNow)
    {
        string stamp = utcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
            aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        return aside;
    }

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return Read(key).Exists;
        }
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when the key is missing or holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            var row = Read(key);
            // A value edited from outside to something wider than 32 bits is no integer of ours.
            return row.Int is long value && value is >= int.MinValue and <= int.MaxValue ? (int)value : defaultValue;
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            setIntKey.Value = key;
            setIntValue.Value = value;
            cache.Remove(key);
            setInt.ExecuteNonQuery();
            cache[key] = new Row(true, value, null);
        }
    }

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when the key is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return Read(key).Text ?? defaultValue;
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            ThrowIfDisposed();
            setTextKey.Value = key;
            setTextValue.Value = value;
            cache.Remove(key);
            setText.ExecuteNonQuery();
            cache[key] = new Row(true, null, value);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            deleteKeyKey.Value = key;
            cache.Remove(key);
            deleteKey.ExecuteNonQuery();
            cache[key] = default;
        }
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            cache.Clear();
            deleteAll.ExecuteNonQuery();
        }
    }

    /// <summary>Makes every later write fail the way a read-only file does (tests of refused writes).</summary>
    internal void SetQueryOnly(bool on)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            Execute(connection, on ? "PRAGMA query_only = ON" : "PRAGMA query_only = OFF");
        }
    }

    /// <summary>The row under a key, from the cache or else from the file (and then cached).</summary>
    Row Read(string key)
    {
        if (cache.TryGetValue(key, out var row)) return row;
        getIntKey.Value = key;
        object? number = getInt.ExecuteScalar();
        if (number is long n) row = new Row(true, n, null);
        else
        {
            getTextKey.Value = key;
            if (getText.ExecuteScalar() is string text) row = new Row(true, null, text);
            else
            {
                hasKeyKey.Value = key;
                row = new Row(hasKey.ExecuteScalar() is not null, null, null);
            }
        }
        cache[key] = row;
        return row;
    }

    readonly record struct Row(bool Exists, long? Int, string? Text);

    void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(disposed, this);

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            foreach (var command in new[] { hasKey, getInt, getText, deleteKey, setInt, setText, deleteAll })
                command.Dispose();
            // Closing the last connection checkpoints the WAL back into prefs.db and removes it.
            connection.Dispose();
        }
    }
}
