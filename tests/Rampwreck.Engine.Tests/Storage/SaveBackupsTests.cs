/*
 * Checks that opening the save through Prefs leaves a backup, that SaveBackups.Make drops the
 * oldest ones, and that an unreadable save is replaced by the newest backup that still opens. Each
 * test seeds a database with PreferenceStore directly, closes it, points DataFolder.Current at the
 * folder and only then calls Prefs.OpenDefault. Prefs, Log and DataFolder hold static state, so
 * the constructor clears what is left in Prefs and Dispose undoes what the test has set.
 */
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Engine.Tests.Storage;

/// <summary>Backups of the save in backups/, and a save that cannot be read any more coming back from them.</summary>
public sealed class SaveBackupsTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "rampwreck-backups-" + Guid.NewGuid().ToString("N"));
    readonly CaptureLogSink log = new();

    public SaveBackupsTests()
    {
        Prefs.Close();
        Log.AddSink(log);
        // Notices left from before are taken out here, or the restore test could mistake one for
        // its own.
        while (Prefs.TakeNotice() != null)
        {
        }
    }

    public void Dispose()
    {
        // The store is closed first, since the folder with its database files is deleted below.
        Prefs.Close();
        Prefs.MakesBackups = false;
        Log.RemoveSink(log);
        DataFolder.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    string DbPath => Path.Combine(folder, PreferenceStore.FileName);

    [Fact]
    public void Opening_the_save_backs_it_up_and_only_the_newest_five_are_kept_in_time_order()
    {
        using (var seed = PreferenceStore.Open(folder)) seed.SetInt("Currency", 700);
        DataFolder.Current = folder;
        Prefs.MakesBackups = true;
        Prefs.OpenDefault();
        Prefs.SetInt("Currency", 750);
        // Closing waits for the backup a worker makes at the open.
        Prefs.Close();
        var first = Assert.Single(SaveBackups.Of(DbPath));
        // Opening and closing a store creates the folder that File.Copy needs; the backup then
        // overwrites the new database in it.
        using (var copy = PreferenceStore.Open(Path.Combine(folder, "copy")))
        {
        }
        File.Copy(first.Path, Path.Combine(folder, "copy", PreferenceStore.FileName), overwrite: true);
        // The worker copies the save as it stands when it runs, before or after the first write: a whole save either way.
        using (var copy = PreferenceStore.Open(Path.Combine(folder, "copy"))) Assert.Contains(copy.GetInt("Currency"), new[] { 700, 750 });

        // Two seconds before New Year: the seven backups run from 23:59:58 to 00:00:04, so the
        // third starts a new day, month and year, and paths that did not sort by the full time
        // would fail the order check below.
        var start = new DateTime(2031, 12, 31, 23, 59, 58, DateTimeKind.Utc);
        for (int i = 0; i < 7; i++) Assert.NotNull(SaveBackups.Make(DbPath, start.AddSeconds(i)));
        var kept = SaveBackups.Of(DbPath);
        Assert.Equal(SaveBackups.Keep, kept.Count);
        // Seconds 2 to 6 are left; 0, 1 and the backup from the open have been dropped.
        Assert.Equal([.. Enumerable.Range(2, 5).Select(i => start.AddSeconds(i))], kept.Select(b => b.Time));
        Assert.Equal(kept.Select(b => b.Path).Order(StringComparer.Ordinal), kept.Select(b => b.Path));
        Assert.Empty(Directory.GetFiles(Path.Combine(folder, SaveBackups.FolderName), "*.tmp"));
        Assert.Empty(log.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_save_that_cannot_be_read_is_kept_aside_and_the_newest_readable_backup_restored(bool newestDamaged)
    {
        using (var seed = PreferenceStore.Open(folder)) seed.SetInt("Currency", 600);
        var older = SaveBackups.Make(DbPath, new DateTime(2030, 5, 1, 10, 0, 0, DateTimeKind.Utc))!;
        using (var seed = PreferenceStore.Open(folder)) seed.SetInt("Currency", 800);
        var newer = SaveBackups.Make(DbPath, new DateTime(2030, 5, 2, 10, 0, 0, DateTimeKind.Utc))!;
        // The damaged backup stays in its folder as the newest, so the restore has to pass over it
        // to the older one, which holds 600.
        if (newestDamaged) File.WriteAllBytes(newer.Path, [.. Enumerable.Repeat((byte)0x5A, 4096)]);
        File.WriteAllBytes(DbPath, [.. Enumerable.Repeat((byte)0xA5, 4096)]);

        DataFolder.Current = folder;
        var store = Prefs.OpenDefault();

        var restored = newestDamaged ? older : newer;
        Assert.Equal(newestDamaged ? 600 : 800, Prefs.GetInt("Currency"));
        Assert.Equal(restored, store.RestoredFrom);
        Assert.False(store.IsReadOnly);
        // Kept aside with whatever journal it had beside it.
        Assert.Single(Directory.GetFiles(folder, PreferenceStore.FileName + ".corrupt-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.True(log.Errors.Count == 1, string.Join("\n", log.Errors));
        string error = log.Errors[0];
        Assert.Contains("is not a readable database", error, StringComparison.Ordinal);
        Assert.Contains("restored the backup " + restored.Path + " of " + restored.Time.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), error, StringComparison.Ordinal);
        Assert.Equal(new StoreNotice(StoreNoticeKind.Restored, restored.Time), Prefs.TakeNotice());
        // A write through the restored store, read back by a fresh one, shows that the save at its
        // usual path works again and takes changes.
        Prefs.SetInt("Currency", 900);
        Prefs.Close();
        using var reopened = PreferenceStore.Open(folder);
        Assert.Equal(900, reopened.GetInt("Currency"));
    }
}
