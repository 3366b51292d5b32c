/*
 * Exercises the static Prefs facade over a real SQLite file that refuses writes, and compares what
 * the game reads with what the file holds. The constructor closes whatever store Prefs had, then
 * attaches a log sink and a listener for saving-state changes. Most tests put a file store behind
 * Prefs, take the database lock through a second connection with Lock, write through Prefs, and
 * look at the file from outside with InFile. Unlock then lets a retry, a frame or Close land the
 * pending writes. Prefs, Log and DataFolder are process-wide, so Dispose has to undo each of these
 * hooks for the next test.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Engine.Tests.Storage;

/// <summary>The facade's writes when the file does not take them: locked by another process, read-only, refused.</summary>
public sealed class PrefsPendingTests : IDisposable
{
    const string NotSaved = "Progress is not being saved (";
    const string SavedAgain = "Progress is being saved again";

    /// <summary>
    /// xUnit builds a new instance for each test, so the folder, the log and the list of changes
    /// start fresh every time.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "rampwreck-pending-" + Guid.NewGuid().ToString("N"));
    readonly CaptureLogSink log = new();
    /// <summary>
    /// The arguments of SavingFailingChanged in order: [true, false] means one failure followed by
    /// one recovery, with no repeats between.
    /// </summary>
    readonly List<bool> changes = [];
    /// <summary>
    /// Non-null while the lock is held. Lock assigns it before opening, so Unlock cleans up even
    /// when opening or BEGIN fails.
    /// </summary>
    SqliteConnection? locker;

    public PrefsPendingTests()
    {
        // Closing comes before the sink is added: closing can log lost changes, and those of an
        // earlier store would upset the exact error counts below.
        Prefs.Close();
        Log.AddSink(log);
        Prefs.SavingFailingChanged += changes.Add;
    }

    public void Dispose()
    {
        // The lock goes first, so that Close can still write and the folder can be deleted. With
        // the lock held, Close would report lost changes instead.
        Unlock();
        Prefs.Close();
        Prefs.SavingFailingChanged -= changes.Add;
        Log.RemoveSink(log);
        // The read-only test points DataFolder.Current at this folder, which is about to be
        // deleted.
        DataFolder.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    string DbPath => Path.Combine(folder, PreferenceStore.FileName);

    /// <summary>
    /// Sets the store directly, without DataFolder or OpenDefault. It runs before Lock, so opening
    /// the store does not meet the lock.
    /// </summary>
    PreferenceStore UseFileStore()
    {
        var store = PreferenceStore.Open(folder);
        Prefs.Store = store;
        return store;
    }

    // Another process's open write transaction, as a second copy of the game or a backup tool would hold it.
    void Lock()
    {
        // Without pooling, Dispose closes the SQLite handle itself, so the lock ends at that
        // moment and no handle keeps the file open.
        locker = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        locker.Open();
        using var begin = locker.CreateCommand();
        // A plain BEGIN takes no lock until the first statement; EXCLUSIVE takes it here. Tests
        // also call InFile while it is held, which SQLite allows in write-ahead log mode but not
        // with a rollback journal.
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
    }

    /// <summary>
    /// Closing the connection rolls its empty transaction back, so the file is unchanged. A second
    /// call does nothing, which lets Dispose follow a test that has already unlocked.
    /// </summary>
    void Unlock()
    {
        locker?.Dispose();
        locker = null;
    }

    // What another process reading the file sees.
    object? InFile(string key)
    {
        using var reader = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var command = reader.CreateCommand();
        // A row's integer wins over its text. SQLite integers come back as long, hence 100L in the
        // assertions, and a missing row gives null.
        command.CommandText = "SELECT coalesce(int_value, text_value) FROM prefs WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar();
    }

    [Fact]
    public void A_write_under_another_process_lock_returns_at_once_reads_back_and_lands_when_the_lock_goes()
    {
        var store = UseFileStore();
        Prefs.SetInt("Currency", 100);
        Prefs.SetInt("SelectedVehicle", 2);
        Lock();
        // Drops the waits measured so far, so LongestWait covers the writes made under the lock.
        Prefs.ResetLongestWait();

        Prefs.SetInt("Currency", 150);
        Prefs.SetString("Name", "Rusty");
        // Values the file already holds are no writes at all, lock or not.
        Prefs.SetInt("SelectedVehicle", 2);
        // The file still holds 100 here and 150 is just pending, so this repeats a pending value,
        // not a stored one.
        Prefs.SetInt("Currency", 150);

        // Not the old two-second busy wait on every write.
        Assert.InRange(Prefs.LongestWait, TimeSpan.Zero, TimeSpan.FromMilliseconds(250));
        Assert.Equal(150, Prefs.GetInt("Currency"));
        Assert.Equal("Rusty", Prefs.GetString("Name"));
        Assert.True(Prefs.HasKey("Name"));
        Assert.True(Prefs.IsPending("Currency"));
        Assert.False(Prefs.IsPending("SelectedVehicle"));
        // The two views differ while locked: Prefs answers 150, the file still has the 100 written
        // before the lock.
        Assert.Equal(100L, InFile("Currency"));
        Assert.Null(InFile("Name"));
        Assert.True(Prefs.SavingFailing);
        // Two changed values failed to save, yet the state flips once and one error is logged.
        Assert.Equal([true], changes);
        string error = Assert.Single(log.Errors);
        Assert.StartsWith(NotSaved, error, StringComparison.Ordinal);
        Assert.Contains("locked", error, StringComparison.Ordinal);

        // A forced save under the lock has to fail just as quickly; the wait is checked again on
        // the next line.
        Assert.False(Prefs.TrySaveNow());
        Assert.InRange(Prefs.LongestWait, TimeSpan.Zero, TimeSpan.FromMilliseconds(250));
        Unlock();
        Assert.True(Prefs.TrySaveNow());

        Assert.Equal(150L, InFile("Currency"));
        Assert.Equal("Rusty", InFile("Name"));
        Assert.Equal(2L, InFile("SelectedVehicle"));
        Assert.False(Prefs.IsPending("Currency"));
        Assert.False(Prefs.SavingFailing);
        Assert.Equal([true, false], changes);
        // Still the first error: the failed TrySaveNow added none, and the recovery is an info
        // line.
        Assert.Single(log.Errors);
        Assert.Equal([SavedAgain], log.Infos);
        // Asks the store itself, so the value can't come from what Prefs keeps pending.
        Assert.Equal(150, store.GetInt("Currency"));
    }

    [Fact]
    public void The_frame_loop_retries_a_pending_write_until_it_lands()
    {
        UseFileStore();
        Prefs.SetInt("Currency", 1);
        Lock();
        Prefs.SetInt("Currency", 2);
        using var host = new Host();
        // 0.6 seconds of game time, in which any retry meets the lock and the failing state must
        // stay.
        host.RunFrames(30, 0.02f);
        Assert.True(Prefs.SavingFailing);

        Unlock();
        var clock = Stopwatch.StartNew();
        // Nothing calls TrySaveNow here, so the save has to come from RunFrame. The ten-second
        // limit turns a retry that never succeeds into a failed assertion instead of a hang.
        while (Prefs.SavingFailing && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            host.RunFrame(0.02f);
            Thread.Sleep(5);
        }

        Assert.False(Prefs.SavingFailing);
        Assert.Equal(2L, InFile("Currency"));
        Assert.Equal([SavedAgain], log.Infos);
    }

    [Fact]
    public void A_delete_all_under_a_lock_clears_every_key_for_the_game_and_lands_with_what_followed_it()
    {
        UseFileStore();
        Prefs.SetInt("a", 1);
        Prefs.SetString("b", "x");
        Lock();

        Prefs.DeleteAll();
        Prefs.SetInt("c", 3);

        Assert.False(Prefs.HasKey("a"));
        Assert.Equal("fallback", Prefs.GetString("b", "fallback"));
        Assert.Equal(3, Prefs.GetInt("c"));
        // A pending deletion counts as pending too: the key is gone for the game while the file
        // still has its 1.
        Assert.True(Prefs.IsPending("a"));
        Assert.Equal(1L, InFile("a"));

        Unlock();
        Assert.True(Prefs.TrySaveNow());
        Assert.Null(InFile("a"));
        Assert.Null(InFile("b"));
        // Proves the order is kept: had the deletion been applied after the write of "c", this
        // would be null.
        Assert.Equal(3L, InFile("c"));
    }

    [Fact]
    public void Closing_tries_once_more_and_lands_a_write_whose_lock_goes_meanwhile()
    {
        UseFileStore();
        Prefs.SetInt("Currency", 10);
        Lock();
        Prefs.SetInt("Currency", 20);
        // Fires once, on a pool thread, after about 300 ms. Close is then blocked on the test
        // thread, so it must keep trying for longer than that.
        using var release = new Timer(_ => Unlock(), null, 300, Timeout.Infinite);

        Prefs.Close();

        Assert.Equal(20L, InFile("Currency"));
        // The one error is from the first failed write; a second would be the report of lost
        // changes.
        Assert.Single(log.Errors);
    }

    [Fact]
    public void Closing_with_the_lock_still_held_says_how_many_changes_are_lost()
    {
        UseFileStore();
        Lock();
        Prefs.SetInt("Currency", 20);
        Prefs.SetInt("Other", 1);

        Prefs.Close();

        // The first error says saving fails, the second comes from Close and counts two keys,
        // Currency and Other.
        Assert.Equal(2, log.Errors.Count);
        Assert.StartsWith("2 unsaved preference changes are lost (", log.Errors[1], StringComparison.Ordinal);
        Unlock();
        Assert.Null(InFile("Currency"));
    }

    /// <summary>
    /// One text goes straight to the file and the other waits in memory. Both must read back with
    /// U+FFFD at once, or the pending one would change its value when it is saved.
    /// </summary>
    [Fact]
    public void Text_with_an_unpaired_surrogate_gives_one_answer_pending_or_saved_and_one_line()
    {
        UseFileStore();
        Prefs.SetString("saved", "a\uD800");
        Lock();
        Prefs.SetString("pending", "b\uDC00");
        Assert.Equal("a\uFFFD", Prefs.GetString("saved"));
        Assert.Equal("b\uFFFD", Prefs.GetString("pending"));
        Unlock();
        Assert.True(Prefs.TrySaveNow());
        Prefs.Close();

        // A newly opened store has to read from the file, so this checks what was really written.
        Prefs.Store = PreferenceStore.Open(folder);
        Assert.Equal("a\uFFFD", Prefs.GetString("saved"));
        Assert.Equal("b\uFFFD", Prefs.GetString("pending"));
        var surrogateLines = log.Errors.Where(e => e.Contains("unpaired surrogate", StringComparison.Ordinal)).ToArray();
        // One line per text: saving the pending one later and reading both again adds no more.
        Assert.Equal(2, surrogateLines.Length);
        Assert.Contains("'saved'", surrogateLines[0], StringComparison.Ordinal);
        Assert.Contains("'pending'", surrogateLines[1], StringComparison.Ordinal);
        Prefs.Store.Dispose();
    }

    [WriteProtectedFact]
    public void A_read_only_save_shows_its_progress_says_once_that_it_is_not_saved_and_takes_over_when_writable_again()
    {
        // The seeding store is closed before the snapshot and the protection, so its writes are
        // finished by then.
        using (var seed = PreferenceStore.Open(folder))
        {
            seed.SetInt("Currency", 900);
            seed.SetInt("UnlockedLevel2", 1);
        }
        byte[] before = File.ReadAllBytes(DbPath);
        DataFolder.Current = folder;

        // Just the folder is protected; the database file keeps its own mode. What fails is
        // creating files beside it, which SQLite needs for its journal or write-ahead log.
        using (WriteProtection.Of(folder))
        {
            var store = Prefs.OpenDefault();
            Assert.True(store.IsReadOnly);
            // Already failing before any write, so the write of 950 below adds neither a second
            // error nor a second change.
            Assert.True(Prefs.SavingFailing);
            Assert.Equal(900, Prefs.GetInt("Currency"));
            Assert.Equal(1, Prefs.GetInt("UnlockedLevel2"));

            Prefs.SetInt("Currency", 950);
            Assert.Equal(950, Prefs.GetInt("Currency"));
            Assert.False(Prefs.TrySaveNow());
            string error = Assert.Single(log.Errors);
            Assert.StartsWith(NotSaved + DbPath + " can be read but not written", error, StringComparison.Ordinal);
            Assert.Equal(before, File.ReadAllBytes(DbPath));
        }

        // Permissions fixed while the game runs: the next try opens the file for writing and saves.
        Assert.True(Prefs.TrySaveNow());
        // Prefs.Store is read afresh, as the check is on the store in use after the save, not on
        // the one opened read-only.
        Assert.False(Prefs.Store.IsReadOnly);
        Assert.False(Prefs.SavingFailing);
        Assert.Equal(950L, InFile("Currency"));
        Assert.Equal([true, false], changes);
    }
}
