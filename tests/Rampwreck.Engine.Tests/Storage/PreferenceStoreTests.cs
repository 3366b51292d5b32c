/*
 * Checks a key-value store of integers and strings kept in one SQLite file or in memory, and the
 * static facade in front of it. Tests write through the store and then read the table over a plain
 * connection, or reopen the file, to compare what the store answers with what is on disk. Others
 * make the file damaged, locked, refused or write-protected and check what the caller and the log
 * get to see. A test that looks at the file after closing disposes the store first.
 */
using Microsoft.Data.Sqlite;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each has its own folder. It
    /// does not exist yet: opening a store creates it, and tests that plant files first create it
    /// themselves.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "rampwreck-prefs-" + Guid.NewGuid().ToString("N"));
    readonly CaptureLogSink log = new();

    public PreferenceStoreTests() => Log.AddSink(log);

    public void Dispose()
    {
        // The log is static, so a sink left attached would go on collecting lines from later
        // tests.
        Log.RemoveSink(log);
        // In-memory cases never create the folder, hence the check.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    string DbPath => Path.Combine(folder, PreferenceStore.FileName);

    PreferenceStore OpenStore(bool inMemory) => inMemory ? PreferenceStore.InMemory() : PreferenceStore.Open(folder);

    static SqliteConnection OpenPlain(string path)
    {
        // Without pooling, disposing the connection closes the file; a pooled one would keep it
        // open and get in the way of deleting the folder.
        var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Values stay as the driver returns them: integers as long and NULL as DBNull, which is why
    /// the expected rows use 42L and DBNull.Value.
    /// </summary>
    static List<(string Key, object IntValue, object TextValue)> Rows(string path)
    {
        using var connection = OpenPlain(path);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, int_value, text_value FROM prefs ORDER BY key";
        using var reader = command.ExecuteReader();
        var rows = new List<(string, object, object)>();
        while (reader.Read()) rows.Add((reader.GetString(0), reader.GetValue(1), reader.GetValue(2)));
        return rows;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Values_follow_the_last_write_of_either_kind(bool inMemory)
    {
        using var store = OpenStore(inMemory);

        Assert.False(store.HasKey("a"));
        Assert.Equal(0, store.GetInt("a"));
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.Equal("", store.GetString("a"));
        Assert.Equal("fallback", store.GetString("a", "fallback"));

        // The ends of the int range are used here and below to show that no value is reserved as a
        // mark for "absent".
        store.SetInt("a", int.MinValue);
        Assert.True(store.HasKey("a"));
        Assert.Equal(int.MinValue, store.GetInt("a", 7));
        // A key holds one kind at a time: writing the integer makes the text read as missing, and
        // the other way round below.
        Assert.Equal("", store.GetString("a"));

        store.SetString("a", "text");
        // The key exists but holds text, so the integer read gives the caller's default.
        Assert.Equal(7, store.GetInt("a", 7));
        Assert.Equal("text", store.GetString("a"));

        store.SetInt("a", int.MaxValue);
        Assert.Equal(int.MaxValue, store.GetInt("a"));
        Assert.Equal("", store.GetString("a"));

        // An empty string is a value, not an absent key.
        store.SetString("e", "");
        Assert.True(store.HasKey("e"));
        Assert.Equal("", store.GetString("e", "fallback"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Keys_are_case_sensitive_and_deletable(bool inMemory)
    {
        using var store = OpenStore(inMemory);
        store.SetInt("Currency", 1);
        store.SetInt("currency", 2);
        store.SetString("Name", "x");

        Assert.Equal(1, store.GetInt("Currency"));
        Assert.Equal(2, store.GetInt("currency"));
        Assert.False(store.HasKey("CURRENCY"));

        store.DeleteKey("currency");
        // Deleting a key that is not there is allowed and does nothing.
        store.DeleteKey("never-there");
        Assert.False(store.HasKey("currency"));
        Assert.True(store.HasKey("Currency"));

        store.DeleteAll();
        Assert.False(store.HasKey("Currency"));
        Assert.False(store.HasKey("Name"));
        // DeleteAll empties the store but leaves it usable.
        store.SetInt("Currency", 3);
        Assert.Equal(3, store.GetInt("Currency"));
    }

    [Theory]
    [InlineData("'; DROP TABLE prefs; --")]
    [InlineData("key with \"quotes\" and $param and ?1")]
    [InlineData("ключ \u0000 with nul")]
    [InlineData("")]
    public void Keys_and_values_are_taken_literally(string text)
    {
        using var store = PreferenceStore.Open(folder);
        store.SetString(text, text);
        // The second key differs at its very end, so a key cut short at the nul character would
        // fall together with the first and leave one row instead of two.
        store.SetInt(text + "#", 5);

        Assert.Equal(text, store.GetString(text));
        Assert.Equal(5, store.GetInt(text + "#"));
        Assert.Equal(2, Rows(DbPath).Count);
    }

    [Fact]
    public void File_keeps_the_table_layout_with_one_value_column_per_row()
    {
        // The inner scope closes the store before the file is read.
        using (var store = PreferenceStore.Open(folder))
        {
            Assert.Equal(DbPath, store.FilePath);
            store.SetInt("n", 42);
            store.SetString("s", "hello");
            store.SetString("swap", "was text");
            // The integer has to clear the text column as well, or the row would carry two values;
            // the expected row is -1 and NULL.
            store.SetInt("swap", -1);
        }

        Assert.Equal(
            [("n", (object)42L, (object)DBNull.Value), ("s", DBNull.Value, "hello"), ("swap", -1L, DBNull.Value)],
            Rows(DbPath));

        using var connection = OpenPlain(DbPath);
        using var command = connection.CreateCommand();
        // SQLite keeps the text of the CREATE statement, so this pins column names, types, order
        // and even the spacing.
        command.CommandText = "SELECT sql FROM sqlite_master WHERE name = 'prefs'";
        Assert.Equal(
            "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, int_value INTEGER, text_value TEXT)",
            command.ExecuteScalar());
    }

    [Fact]
    public void Store_survives_closing_and_reopening()
    {
        using (var store = PreferenceStore.Open(folder))
        {
            store.SetInt("Currency", 1234);
            store.SetString("Name", "Rusty");
            store.SetInt("Gone", 1);
            store.DeleteKey("Gone");
        }
        // Closing folds the write-ahead log back into the one file.
        Assert.False(File.Exists(DbPath + "-wal"));

        using var reopened = PreferenceStore.Open(folder);
        Assert.Equal(1234, reopened.GetInt("Currency"));
        Assert.Equal("Rusty", reopened.GetString("Name"));
        Assert.False(reopened.HasKey("Gone"));
    }

    [Fact]
    public void Every_write_is_committed_before_it_returns()
    {
        using var store = PreferenceStore.Open(folder);
        store.SetInt("a", 1);
        // A second connection sees only committed data: nothing may be waiting in an open transaction.
        Assert.Equal([("a", (object)1L, (object)DBNull.Value)], Rows(DbPath));
        store.SetString("a", "b");
        // Still one row: the write replaced the integer in place and emptied its column.
        Assert.Equal([("a", (object)DBNull.Value, (object)"b")], Rows(DbPath));

        using var connection = OpenPlain(DbPath);
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        // In this journal mode another connection can read while the store is open, as Rows does
        // above.
        Assert.Equal("wal", command.ExecuteScalar());
    }

    [Fact]
    public void A_write_the_file_refuses_reaches_the_caller()
    {
        using var store = PreferenceStore.Open(folder);
        store.SetInt("kept", 1);
        // Makes SQLite refuse changes on this connection while reads go on, which stands for a
        // file that cannot be written.
        store.SetQueryOnly(true);

        Assert.Throws<SqliteException>(() => store.SetInt("kept", 2));
        Assert.Throws<SqliteException>(() => store.SetString("other", "x"));
        Assert.Throws<SqliteException>(() => store.DeleteKey("kept"));
        Assert.Throws<SqliteException>(store.DeleteAll);
        // A refused write must leave the answers alone: a store that changed its own state before
        // the file would return 2 here.
        Assert.Equal(1, store.GetInt("kept"));
        Assert.False(store.HasKey("other"));

        store.SetQueryOnly(false);
        // Shows that the failures above left no half-open transaction or other state that blocks
        // later writes.
        store.SetInt("kept", 3);
        Assert.Equal(3, store.GetInt("kept"));
    }

    [Fact]
    public void Integer_outside_32_bits_put_there_from_outside_reads_as_the_default()
    {
        using (var store = PreferenceStore.Open(folder)) store.SetInt("wide", 0);
        using (var connection = OpenPlain(DbPath))
        using (var command = connection.CreateCommand())
        {
            // The number is 2 to the power of 32, so cutting it to 32 bits would give 0. The
            // caller's default of 9 shows that it is neither cut nor thrown on.
            command.CommandText = "UPDATE prefs SET int_value = 4294967296 WHERE key = 'wide'";
            command.ExecuteNonQuery();
        }

        using var reopened = PreferenceStore.Open(folder);
        Assert.Equal(9, reopened.GetInt("wide", 9));
    }

    /// <summary>
    /// The last case begins with the 16 bytes of a real SQLite header, so a check of the opening
    /// text alone would let it pass.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles => new()
    {
        { "garbage", Enumerable.Range(0, 4096).Select(i => (byte)(i * 31 + 7)).ToArray() },
        { "short garbage", "not a database"u8.ToArray() },
        { "text that starts like sqlite", [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0xFF, 200)] },
    };

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void Unreadable_file_is_kept_aside_and_a_fresh_store_starts(string what, byte[] content)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(DbPath, content);
        // A journal is planted beside the bad file to see that both are moved together.
        File.WriteAllBytes(DbPath + "-wal", [1, 2, 3]);

        using (var store = PreferenceStore.Open(folder))
        {
            Assert.False(store.HasKey("Currency"), what);
            store.SetInt("Currency", 5);
            Assert.Equal(5, store.GetInt("Currency"));
        }

        // The pattern ends in Z, so it matches the moved database but not its "-wal" companion,
        // which is checked on its own below.
        string aside = Assert.Single(Directory.GetFiles(folder, "prefs.db.corrupt-*Z"));
        Assert.Matches(@"prefs\.db\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllBytes(aside));
        // Its journal goes with it: replayed into the fresh file it would corrupt that too.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(aside + "-wal"));
        string error = Assert.Single(log.Errors);
        Assert.Contains(aside, error, StringComparison.Ordinal);

        using var reopened = PreferenceStore.Open(folder);
        Assert.Equal(5, reopened.GetInt("Currency"));
        // Still the one line from the first opening: the fresh file is healthy and is not set
        // aside again.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Database_with_a_foreign_prefs_table_is_kept_aside()
    {
        Directory.CreateDirectory(folder);
        using (var connection = OpenPlain(DbPath))
        using (var command = connection.CreateCommand())
        {
            // This is a valid database with a table of the right name, so finding it unusable
            // takes a look at the columns and not just at the file.
            command.CommandText = "CREATE TABLE prefs (name TEXT, value BLOB); INSERT INTO prefs VALUES ('x', x'00')";
            command.ExecuteNonQuery();
        }

        using var store = PreferenceStore.Open(folder);
        store.SetInt("x", 1);
        Assert.Single(Directory.GetFiles(folder, "prefs.db.corrupt-*"));
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Aside_names_never_collide()
    {
        Directory.CreateDirectory(folder);
        var now = new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        string first = PreferenceStore.AsidePath(DbPath, now);
        Assert.EndsWith("prefs.db.corrupt-20250304T050607Z", first, StringComparison.Ordinal);
        // The stamp has a resolution of one second. With the first name now taken on disk, the
        // same moment has to give another name, here with "-1" at the end.
        File.WriteAllText(first, "");
        Assert.EndsWith("prefs.db.corrupt-20250304T050607Z-1", PreferenceStore.AsidePath(DbPath, now), StringComparison.Ordinal);
    }

    [Fact]
    public void Facade_opens_the_data_folder_on_first_use_and_follows_a_set_store()
    {
        // The variable belongs to the whole process, so its value is kept and put back in the
        // finally block.
        string? before = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, folder);
            // Order matters: the variable is set first, then the remembered folder is dropped,
            // then the facade's store is closed, so that the next use opens in the test's folder.
            DataFolder.Reset();
            Prefs.Close();
            Prefs.Store = PreferenceStore.InMemory();
            Prefs.Close(); // forgets a store set from outside without disposing it

            Prefs.SetInt("Currency", 10);
            Assert.Equal(DbPath, Prefs.Store.FilePath);
            Assert.True(Prefs.HasKey("Currency"));
            Prefs.SetString("Name", "n");
            Assert.Equal("n", Prefs.GetString("Name"));
            Prefs.DeleteKey("Name");
            Assert.Equal("d", Prefs.GetString("Name", "d"));

            using var memory = PreferenceStore.InMemory();
            Prefs.Store = memory; // closes the store the facade opened itself
            Assert.Equal(0, Prefs.GetInt("Currency"));
            Prefs.SetInt("Currency", 99);
            Prefs.DeleteAll();
            Assert.False(memory.HasKey("Currency"));

            // Returns to the file, where 10 survived: the 99 and the DeleteAll went to the memory
            // store.
            Assert.Equal(10, Prefs.OpenDefault().GetInt("Currency"));
            Assert.Equal(10, Prefs.GetInt("Currency", -1));
            Assert.False(memory.HasKey("Currency")); // a store set from outside is left open for its owner
        }
        finally
        {
            // The facade's store is closed before the folder is deleted in Dispose, and later
            // tests start without a store from this one.
            Prefs.Close();
            Environment.SetEnvironmentVariable(DataFolder.EnvironmentVariable, before);
            DataFolder.Reset();
        }
    }

    [Fact]
    public void Facade_plays_on_in_memory_when_the_folder_cannot_hold_the_file()
    {
        Directory.CreateDirectory(folder);
        string blocked = Path.Combine(folder, "a-file");
        File.WriteAllText(blocked, "");
        try
        {
            DataFolder.Current = blocked; // a file where the folder should be
            Prefs.Close();
            Prefs.SetInt("x", 1);
            // A null path marks a store without a file. The value can still be read back, but it
            // lasts no longer than the store.
            Assert.Null(Prefs.Store.FilePath);
            Assert.Equal(1, Prefs.GetInt("x"));
            Assert.Single(log.Errors);
        }
        finally
        {
            Prefs.Close();
            DataFolder.Reset();
        }
    }

    [Fact]
    public void A_write_of_the_value_a_key_already_holds_is_skipped()
    {
        using var store = PreferenceStore.Open(folder);
        store.SetInt("n", 5);
        store.SetString("s", "x");
        store.SetString("e", "");
        // Serves as a detector: from here on an attempted write throws, so a call that returns has
        // written nothing.
        store.SetQueryOnly(true);

        // Nothing to write, so nothing the file could refuse.
        store.SetInt("n", 5);
        store.SetString("s", "x");
        store.SetString("e", "");
        store.DeleteKey("never-there");
        // A change of kind, or of value, is a write.
        Assert.Throws<SqliteException>(() => store.SetString("n", "5"));
        // GetInt gives 0 for a key that holds text, so a skip decided by comparing that result
        // would miss this change; the kind has to be compared too.
        Assert.Throws<SqliteException>(() => store.SetInt("s", 0));
        Assert.Throws<SqliteException>(() => store.SetString("e", " "));
        Assert.Throws<SqliteException>(() => store.DeleteKey("n"));
    }

    [Fact]
    public void A_write_waits_no_longer_than_its_lock_wait_for_another_connection()
    {
        using var store = PreferenceStore.Open(folder);
        store.SetInt("n", 1);
        using var locker = OpenPlain(DbPath);
        using (var begin = locker.CreateCommand())
        {
            // Takes the write lock and holds it until the rollback, so the store's write finds the
            // file busy for as long as it waits.
            begin.CommandText = "BEGIN EXCLUSIVE";
            begin.ExecuteNonQuery();
        }
        store.LockWait = TimeSpan.FromMilliseconds(20);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        var busy = Assert.Throws<SqliteException>(() => store.SetInt("n", 2));
        // The driver's own retry would have held the thread for whole seconds.
        Assert.InRange(clock.ElapsedMilliseconds, 0, 900);
        // 5 is SQLite's result code for a busy database, which tells a lock from other failures.
        Assert.Equal(5, busy.SqliteErrorCode);
        // Reads do not wait on a writer, and the failed write left the value alone.
        Assert.Equal(1, store.GetInt("n"));

        using (var rollback = locker.CreateCommand())
        {
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        // The same write succeeds once the lock is gone, so the timeout left the store usable.
        store.SetInt("n", 2);
        Assert.Equal([("n", (object)2L, (object)DBNull.Value)], Rows(DbPath));
    }

    // By name: the runner's own serialisation of theory data would itself replace the lone surrogates.
    static readonly Dictionary<string, (string Text, string Stored)> UnpairedSurrogates = new()
    {
        ["lone high"] = ("a\uD800b", "a\uFFFDb"),
        ["lone low"] = ("\uDC00", "\uFFFD"),
        ["reversed pair"] = ("\uDE00\uD83D", "\uFFFD\uFFFD"),
        ["high at the end"] = ("score \uD83D", "score \uFFFD"),
    };

    /// <summary>
    /// Passes the names alone; the test looks up the text and its stored form in the table above.
    /// </summary>
    public static TheoryData<string> UnpairedSurrogateCases => [.. UnpairedSurrogates.Keys];

    [Theory]
    [MemberData(nameof(UnpairedSurrogateCases))]
    public void Text_the_file_cannot_hold_reads_back_as_the_file_has_it_before_and_after_a_restart(string what)
    {
        // Half of a surrogate pair has no form in UTF-8, so each one is stored as U+FFFD. A
        // reversed pair is two halves and becomes two of them.
        var (text, stored) = UnpairedSurrogates[what];
        using (var store = PreferenceStore.Open(folder))
        {
            store.SetString("name", text);
            // The store answers with the replaced text at once, so a restart does not change what
            // the caller reads.
            Assert.Equal(stored, store.GetString("name"));
            store.SetString("name", text); // the same again: nothing new to write or say
        }
        Assert.Equal([("name", (object)DBNull.Value, (object)stored)], Rows(DbPath));
        using var reopened = PreferenceStore.Open(folder);
        Assert.Equal(stored, reopened.GetString("name"));
        // One line for two equal writes and a reopening: the second write is compared in its
        // stored form, as the raw text would look like a change.
        string line = Assert.Single(log.Errors);
        Assert.Contains("'name'", line, StringComparison.Ordinal);
        Assert.Contains("unpaired surrogate", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Whole_surrogate_pairs_and_keys_with_a_broken_one_keep_one_answer()
    {
        using (var store = PreferenceStore.Open(folder))
        {
            store.SetString("emoji", "car \uD83D\uDE97");
            // Both keys are "k\uFFFD" in the file, so they are one key here too.
            store.SetInt("k\uD800", 1);
            Assert.Equal(1, store.GetInt("k\uDC00"));
            store.SetInt("k\uDC00", 2);
            Assert.Equal(2, store.GetInt("k\uD800"));
        }
        using var reopened = PreferenceStore.Open(folder);
        Assert.Equal("car \uD83D\uDE97", reopened.GetString("emoji"));
        Assert.Equal(2, reopened.GetInt("k\uD800"));
        // One row for the emoji and one shared by both spellings of the broken key.
        Assert.Equal(2, Rows(DbPath).Count);
        // The error line is for values that lose characters; a key altered in the same way is not
        // logged.
        Assert.Empty(log.Errors);
    }

    public enum Protected { File, Folder, FileAndFolder }

    /// <summary>
    /// Maps file names to contents, so a comparison can show files added or removed as well as
    /// changed bytes.
    /// </summary>
    static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), f => File.ReadAllBytes(f));

    [WriteProtectedTheory]
    [InlineData(Protected.File)]
    [InlineData(Protected.Folder)]
    [InlineData(Protected.FileAndFolder)]
    public void A_save_that_can_be_read_but_not_written_opens_read_only_and_writes_nothing(Protected what)
    {
        // Closing the store first leaves the whole save in the database file, with no journal that
        // a read-only opening would have to replay.
        using (var store = PreferenceStore.Open(folder))
        {
            store.SetInt("Currency", 1234);
            store.SetString("Name", "Rusty");
        }
        var before = Snapshot(folder);
        string[] paths = what switch
        {
            Protected.File => [DbPath],
            Protected.Folder => [folder],
            _ => [DbPath, folder],
        };

        using (WriteProtection.Of(paths))
        {
            // Declared inside the block, so the store is closed before the protection is lifted.
            using var store = PreferenceStore.Open(folder);
            Assert.True(store.IsReadOnly);
            Assert.False(string.IsNullOrEmpty(store.ReadOnlyReason));
            Assert.Equal(1234, store.GetInt("Currency"));
            Assert.Equal("Rusty", store.GetString("Name"));
            Assert.Throws<SqliteException>(() => store.SetInt("Currency", 1));
            // Refused like a single write, and the value read next shows that nothing was removed.
            Assert.Throws<SqliteException>(store.DeleteAll);
            Assert.Equal(1234, store.GetInt("Currency"));
        }

        Assert.Equal(before[PreferenceStore.FileName], File.ReadAllBytes(DbPath));
        // A writable folder may get the journal's shared-memory files; a protected one gets nothing at all.
        if (what != Protected.File) Assert.Equal(before.Keys.Order(), Snapshot(folder).Keys.Order());
        // A save that opens read-only is reported through IsReadOnly and its reason, not as an
        // error in the log.
        Assert.Empty(log.Errors);
        // Read-only is a state of the opened store and not of the save: with the protection gone,
        // the same file opens for writing.
        using var writable = PreferenceStore.Open(folder);
        Assert.False(writable.IsReadOnly);
        Assert.Equal(1234, writable.GetInt("Currency"));
    }
}
