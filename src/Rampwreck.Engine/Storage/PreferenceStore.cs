using System.Globalization;
using Microsoft.Data.Sqlite;
using Rampwreck.Engine.Hosting;
using SQLitePCL;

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
///
/// Locks: a write waits at most <see cref="LockWait"/> for another connection's write lock, then fails with
/// SQLITE_BUSY. Reads never wait on a writer in WAL mode. A write of the value a key already holds is skipped.
/// </remarks>
public sealed class PreferenceStore : IDisposable
{
    public const string FileName = "prefs.db";

    const string TableSql =
        "CREATE TABLE IF NOT EXISTS prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)";

    // SQLite result codes that mean "this file is not a database we can read".
    const int SqliteCorrupt = 11;
    const int SqliteNotADatabase = 26;
    // ... and those that mean "this file or its folder cannot be written" when opening for writing.
    const int SqlitePermission = 3;
    const int SqliteReadOnly = 8;
    const int SqliteIoError = 10;
    const int SqliteCannotOpen = 14;
    // ... and those that mean "not now": another program holds the file, or the disk is full.
    const int SqliteBusy = 5;
    const int SqliteLocked = 6;
    const int SqliteFull = 13;

    readonly object gate = new();
    // Rows as last read or written by this store: the game reads some keys every frame, and only we write the file.
    readonly Dictionary<string, PreferenceRow> cache = new(StringComparer.Ordinal);
    readonly SqliteConnection connection;
    readonly SqliteCommand hasKey, getInt, setInt, getText, setText, deleteKey, deleteAll;
    readonly SqliteParameter hasKeyKey, getIntKey, setIntKey, setIntValue, getTextKey, setTextKey, setTextValue, deleteKeyKey;
    bool disposed;
    TimeSpan lockWait;

    /// <summary>The database file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when the file could be read but not opened for writing: every write fails.</summary>
    public bool IsReadOnly { get; }

    /// <summary>Why the file is read-only, as the system said it; null when it is not.</summary>
    public string? ReadOnlyReason { get; }

    /// <summary>The backup this store's file was restored from when it was opened (the file was unreadable), else null.</summary>
    public SaveBackups.Backup? RestoredFrom { get; private set; }

    /// <summary>How long a write waits for another connection to let go of the file; 2 s unless set.</summary>
    public TimeSpan LockWait
    {
        get => lockWait;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            lock (gate)
            {
                ThrowIfDisposed();
                lockWait = value;
                raw.sqlite3_busy_timeout(connection.Handle, (int)Math.Min(value.TotalMilliseconds, int.MaxValue));
            }
        }
    }

    PreferenceStore(SqliteConnection connection, string? filePath, string? readOnlyReason = null)
    {
        this.connection = connection;
        FilePath = filePath;
        IsReadOnly = readOnlyReason is not null;
        ReadOnlyReason = readOnlyReason;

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
        LockWait = TimeSpan.FromSeconds(2);
    }

    SqliteCommand Prepare(string sql, out SqliteParameter key)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$key", SqliteType.Text);
        return command;
    }

    /// <summary>Opens prefs.db in <paramref name="folder"/>, creating the folder and the file as needed.</summary>
    /// <remarks>
    /// A file that is not a readable preference database is kept aside as prefs.db.corrupt-TIMESTAMP, and the newest
    /// readable backup in backups/ (<see cref="SaveBackups"/>) takes its place; with none, a fresh one is started. A
    /// file that cannot be opened for writing now (a read-only file, folder or disk, a full disk, another program
    /// holding it) is opened read-only, so the player still sees their progress; see <see cref="IsReadOnly"/>. Nothing
    /// here waits for another program's lock.
    /// </remarks>
    public static PreferenceStore Open(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        string fullFolder = Path.GetFullPath(folder);
        Directory.CreateDirectory(fullFolder);
        string path = Path.Combine(fullFolder, FileName);
        string? unreadable = FindUnreadable(path);
        SaveBackups.Backup? restored = null;
        if (unreadable is not null)
        {
            string aside = MoveAside(path);
            restored = SaveBackups.RestoreNewest(path);
            Log.Error(restored is { } b
                ? $"Preference store {path} is not a readable database ({unreadable}); kept it as {aside} and restored the backup {b.Path} of {b.Time:yyyy-MM-dd HH:mm:ss} UTC"
                : $"Preference store {path} is not a readable database ({unreadable}); kept it as {aside} and started a fresh store (no readable backup)");
        }
        PreferenceStore store;
        try
        {
            store = OpenFile(path);
        }
        catch (SqliteException e) when (OpensLater(e) && File.Exists(path))
        {
            store = OpenReadOnly(path, e.Message);
        }
        store.RestoredFrom = restored;
        return store;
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
            // Reads never wait on a writer in WAL mode; writes wait as long as LockWait says, not this.
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            // SQLite opens a write-protected file for reading only, without a word: every write would then fail.
            if (raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
                throw new SqliteException("attempt to write a readonly database", SqliteReadOnly);
            // Straight to SQLite, with no busy wait: another program's lock fails at once and the file opens later.
            NoWait(connection);
            Exec(connection, "PRAGMA journal_mode = WAL");
            Exec(connection, "PRAGMA synchronous = FULL");
            // macOS only flushes the drive's cache with F_FULLFSYNC; elsewhere these are no-ops.
            Exec(connection, "PRAGMA fullfsync = ON");
            Exec(connection, "PRAGMA checkpoint_fullfsync = ON");
            Exec(connection, TableSql);
            // journal_mode answers with the mode it is in rather than failing: a WAL it could not start is not ours.
            if (!string.Equals(Text(connection, "PRAGMA journal_mode"), "wal", StringComparison.OrdinalIgnoreCase))
                throw new SqliteException("the write-ahead log cannot be started", SqliteCannotOpen);
            return new PreferenceStore(connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The file can be read but not written: the store shows what it holds and refuses every write.
    static PreferenceStore OpenReadOnly(string path, string reason)
    {
        var connection = OpenForReading(path);
        try
        {
            return new PreferenceStore(connection, path, reason);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // A read-only view of the file, in the first of these ways that works, none of which waits or writes beside it:
    // - a read-only connection, which needs the -shm file beside a WAL database and no other program's exclusive lock;
    // - with no -wal file or an empty one, the file opened as immutable, which reads the main file alone and ignores
    //   locks: everything committed is in the main file then;
    // - with a -wal file that holds commits, a copy of both in the temporary folder, read into memory (SQLite
    //   recovers the copy's log, committed frames only), or failing that the main file alone as immutable.
    // A view in memory is made query-only, so every write fails as it does on a read-only file.
    static SqliteConnection OpenForReading(string path)
    {
        try
        {
            var connection = OpenConnection(path, SqliteOpenMode.ReadOnly);
            try
            {
                NoWait(connection);
                // The file is first touched by the first read: a missing -shm or a lock fails here, not when opening.
                Exec(connection, "SELECT count(*) FROM sqlite_master");
                return connection;
            }
            catch
            {
                connection.Dispose();
                throw;
            }
        }
        catch (SqliteException e) when (!IsUnreadable(e))
        {
            var wal = new FileInfo(path + "-wal");
            if (!wal.Exists || wal.Length == 0) return OpenImmutable(path);
            return CopyIntoMemory(path) ?? OpenImmutable(path);
        }
    }

    static SqliteConnection OpenImmutable(string path)
    {
        var connection = OpenConnection(new Uri(path).AbsoluteUri + "?immutable=1", SqliteOpenMode.ReadOnly);
        try
        {
            Exec(connection, "SELECT count(*) FROM sqlite_master");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static SqliteConnection? CopyIntoMemory(string path)
    {
        string folder = Path.Combine(Path.GetTempPath(), "rampwreck-read-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            string copy = Path.Combine(folder, FileName);
            File.Copy(path + "-wal", copy + "-wal");
            File.Copy(path, copy);
            var memory = OpenConnection(":memory:", SqliteOpenMode.ReadWriteCreate);
            try
            {
                using (var source = OpenConnection(copy, SqliteOpenMode.ReadWrite)) source.BackupDatabase(memory);
                Exec(memory, "PRAGMA query_only = ON");
                return memory;
            }
            catch
            {
                memory.Dispose();
                throw;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            return null;
        }
        finally
        {
            try
            {
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A copy left in the temporary folder harms nothing.
            }
        }
    }

    static SqliteConnection OpenConnection(string dataSource, SqliteOpenMode mode)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = dataSource,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = 2,
        }.ToString());
        try
        {
            connection.Open();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    static bool OpensLater(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqlitePermission or SqliteReadOnly or SqliteIoError or SqliteCannotOpen or SqliteBusy or SqliteLocked or SqliteFull;

    // Looks at an existing file through a read-only connection first: a read-write one would, on closing,
    // fold or delete the file's write-ahead log before we had kept it aside. Null when the file is fine.
    static string? FindUnreadable(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var connection = OpenForReading(path);
            // Reading the schema is the first real read of the file: garbage fails here with "not a database".
            Exec(connection, "SELECT count(*) FROM sqlite_master");
            string check = Text(connection, "PRAGMA quick_check") ?? "";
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
        catch (SqliteException)
        {
            // Not readable now (a lock, a full disk): that says nothing against the file.
            return null;
        }
    }

    static bool IsUnreadable(SqliteException e) =>
        (e.SqliteErrorCode & 0xFF) is SqliteCorrupt or SqliteNotADatabase;

    static string MoveAside(string path)
    {
        string aside = AsidePath(path, DateTime.UtcNow);
        // The file's journal sidecars go with it: a stale WAL next to a fresh file would be replayed into it.
        foreach (string suffix in new[] { "-wal", "-shm", "-journal" })
            if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
        File.Move(path, aside);
        return aside;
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

    // Busy answers come back at once: the driver's own commands would retry them for whole seconds.
    static void NoWait(SqliteConnection connection) => raw.sqlite3_busy_timeout(connection.Handle, 0);

    static void Exec(SqliteConnection connection, string sql)
    {
        int rc = raw.sqlite3_exec(connection.Handle, sql);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    // The first column of the first row as text, or null.
    static string? Text(SqliteConnection connection, string sql)
    {
        int rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        using (statement)
        {
            rc = raw.sqlite3_step(statement);
            if (rc == raw.SQLITE_ROW) return raw.sqlite3_column_text(statement, 0).utf8_to_string();
            if (rc != raw.SQLITE_DONE) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
            return null;
        }
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return Read(StoredText.AsStored(key)).Exists;
        }
    }

    /// <summary>The integer under <paramref name="key"/>; <paramref name="defaultValue"/> when the key is missing or holds a string.</summary>
    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return Read(StoredText.AsStored(key)).IntOr(defaultValue);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, PreferenceRow.Of(value));
    }

    /// <summary>The string under <paramref name="key"/>; <paramref name="defaultValue"/> when the key is missing or holds an integer.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            ThrowIfDisposed();
            return Read(StoredText.AsStored(key)).TextOr(defaultValue);
        }
    }

    /// <summary>Stores text; text the file cannot hold as given (an unpaired surrogate) is stored and read back as the file has it.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        string stored = StoredText.AsStored(value);
        if (Put(key, PreferenceRow.Of(stored)) && !ReferenceEquals(stored, value)) StoredText.ReportReplaced(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Put(key, PreferenceRow.Absent);
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            ThrowIfDisposed();
            cache.Clear();
            BeginWrite();
            try
            {
                deleteAll.ExecuteNonQuery();
                Commit();
            }
            catch
            {
                Rollback();
                throw;
            }
        }
    }

    /// <summary>True when the key already holds exactly this (a write of it would change nothing).</summary>
    internal bool Holds(string key, PreferenceRow row)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            return Read(StoredText.AsStored(key)) == row;
        }
    }

    /// <summary>Writes one row in its own transaction; false when the key already held it and nothing was written.</summary>
    internal bool Put(string key, PreferenceRow row)
    {
        key = StoredText.AsStored(key);
        lock (gate)
        {
            ThrowIfDisposed();
            if (Read(key) == row) return false;
            // Until the commit is known to have landed, the file is asked again.
            cache.Remove(key);
            BeginWrite();
            try
            {
                Write(key, row);
                Commit();
            }
            catch
            {
                Rollback();
                throw;
            }
            cache[key] = row;
            return true;
        }
    }

    /// <summary>Writes every row (after clearing the table, when asked) in one transaction: all of them land or none.</summary>
    internal void PutAll(bool deleteAllFirst, IReadOnlyCollection<KeyValuePair<string, PreferenceRow>> rows)
    {
        lock (gate)
        {
            ThrowIfDisposed();
            if (deleteAllFirst) cache.Clear();
            foreach (var (key, _) in rows) cache.Remove(key);
            BeginWrite();
            try
            {
                if (deleteAllFirst) deleteAll.ExecuteNonQuery();
                foreach (var (key, row) in rows) Write(key, row);
                Commit();
            }
            catch
            {
                Rollback();
                throw;
            }
            foreach (var (key, row) in rows) cache[key] = row;
        }
    }

    void Write(string key, PreferenceRow row)
    {
        if (!row.Exists)
        {
            deleteKeyKey.Value = key;
            deleteKey.ExecuteNonQuery();
        }
        else if (row.Text is { } text)
        {
            setTextKey.Value = key;
            setTextValue.Value = text;
            setText.ExecuteNonQuery();
        }
        else
        {
            setIntKey.Value = key;
            setIntValue.Value = row.Int ?? 0;
            setInt.ExecuteNonQuery();
        }
    }

    // The write lock is taken up front, waiting at most LockWait in SQLite's own busy handler. The driver's commands
    // retry a busy file in whole seconds (150 ms sleeps, at least 1 s), far too long for a frame; with the lock held,
    // nothing after this can be busy.
    void BeginWrite() => Check(raw.sqlite3_exec(connection.Handle, "BEGIN IMMEDIATE"));

    void Commit() => Check(raw.sqlite3_exec(connection.Handle, "COMMIT"));

    // A failed COMMIT may have rolled back already; then there is nothing left to undo.
    void Rollback()
    {
        if (raw.sqlite3_get_autocommit(connection.Handle) == 0) raw.sqlite3_exec(connection.Handle, "ROLLBACK");
    }

    void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) SqliteException.ThrowExceptionForRC(rc, connection.Handle);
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
    PreferenceRow Read(string key)
    {
        if (cache.TryGetValue(key, out var row)) return row;
        getIntKey.Value = key;
        object? number = getInt.ExecuteScalar();
        if (number is long n) row = new PreferenceRow(true, n, null);
        else
        {
            getTextKey.Value = key;
            if (getText.ExecuteScalar() is string text) row = new PreferenceRow(true, null, text);
            else
            {
                hasKeyKey.Value = key;
                row = new PreferenceRow(hasKey.ExecuteScalar() is not null, null, null);
            }
        }
        cache[key] = row;
        return row;
    }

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
