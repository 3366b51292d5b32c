using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Storage;

/// <summary>One host's preference store with its pending writes and retries; <see cref="Prefs"/> forwards here and says how it behaves.</summary>
internal sealed class PrefsState
{
    /// <summary>How long a write on the game's thread waits for another process to let go of the file.</summary>
    public static readonly TimeSpan FrameLockWait = TimeSpan.FromMilliseconds(10);

    /// <summary>How long the last try, when the store is closed (the game quitting), waits.</summary>
    public static readonly TimeSpan ClosingLockWait = TimeSpan.FromSeconds(2);

    // Retries back off from a quarter of a second to two: a lock that goes is noticed soon, one that stays costs
    // one 10 ms try every two seconds.
    static readonly TimeSpan FirstRetry = TimeSpan.FromMilliseconds(250);
    static readonly TimeSpan LongestRetry = TimeSpan.FromSeconds(2);

    /// <summary>How often a save that could not be opened for writing is tried again, on a worker.</summary>
    internal TimeSpan ReopenEvery = TimeSpan.FromSeconds(2);

    /// <summary>How often a backup is made while the game plays, on a worker.</summary>
    internal TimeSpan BackupEvery = TimeSpan.FromMinutes(5);

    readonly object Gate = new();
    readonly PendingWrites Pending = new();
    readonly HostContext context;
    // An isolated host's store is in memory unless it is given one: two hosts must not share a file by accident.
    readonly bool inMemoryByDefault;

    public PrefsState(HostContext context)
    {
        this.context = context;
        inMemoryByDefault = context.Isolated;
    }
    PreferenceStore? store;
    // True when the current store was opened here rather than handed in; only then is it ours to close.
    bool owned;
    // Why progress is not being saved; null while it is.
    string? failure;
    long nextRetry;
    TimeSpan retryDelay = FirstRetry;
    long longestWaitTicks;
    // A writable store being opened on a worker while the current one is read-only, and when to try next.
    Task<PreferenceStore?>? reopening;
    long nextReopen;
    long readOnlySince;
    // The backup being made on a worker, and when the next is due (0: none is, backups are off or there is no file).
    Task? backingUp;
    long nextBackup;
    readonly Queue<StoreNotice> notices = new();
    bool quiet;
    volatile int noticeCount;

    /// <summary>True when this host's game holds its data folder: only then does opening the store make backups.</summary>
    public bool MakesBackups { get; set; }

    /// <summary>The oldest notice about the save not yet shown (a late open, a restore), taken from the queue; null when there is none.</summary>
    public StoreNotice? TakeNotice()
    {
        if (noticeCount == 0) return null;
        lock (notices)
        {
            if (notices.Count == 0) return null;
            var notice = notices.Dequeue();
            noticeCount = notices.Count;
            return notice;
        }
    }

    void Post(StoreNotice notice)
    {
        lock (notices)
        {
            notices.Enqueue(notice);
            noticeCount = notices.Count;
        }
    }

    /// <summary>True while some of the player's progress is not in the file (the game should say so on screen).</summary>
    public bool SavingFailing => failure is not null;

    /// <summary>The longest a write or a retry held the calling thread since the last <see cref="ResetLongestWait"/> (tests).</summary>
    internal TimeSpan LongestWait => Stopwatch.GetElapsedTime(0, Interlocked.Read(ref longestWaitTicks));

    internal void ResetLongestWait() => Interlocked.Exchange(ref longestWaitTicks, 0);

    /// <summary>The current store. A store set from outside stays its setter's to dispose.</summary>
    public PreferenceStore Store
    {
        get
        {
            var current = store;
            if (current is not null) return current;
            lock (Gate)
            {
                if (store is null)
                {
                    string? unsaved = null;
                    var opened = inMemoryByDefault ? PreferenceStore.InMemory() : OpenStore(DataFolder.Current, out unsaved);
                    Take(opened, ownedByPrefs: true, unsaved);
                }
                return store!;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Replace(value, ownedByPrefs: false, null);
        }
    }

    /// <summary>Opens the store in <see cref="DataFolder.Current"/> and makes it current.</summary>
    public PreferenceStore OpenDefault()
    {
        var opened = OpenStore(DataFolder.Current, out string? unsaved);
        Replace(opened, ownedByPrefs: true, unsaved);
        return opened;
    }

    /// <summary>
    /// Tries once more to save what is pending, then closes the current store if it was opened here (flushing its
    /// journal into prefs.db), and forgets it.
    /// </summary>
    public void Close() => Replace(null, ownedByPrefs: false, null);

    void Replace(PreferenceStore? next, bool ownedByPrefs, string? unsaved)
    {
        PreferenceStore? previous;
        bool previousOwned;
        // A backup reads the file through a connection of its own: the store closes after it, so its journal is folded.
        WaitForWorkers();
        lock (Gate)
        {
            previous = store;
            previousOwned = owned;
            if (!ReferenceEquals(previous, next)) LandBeforeLeaving();
            Take(next, ownedByPrefs, unsaved);
        }
        if (previousOwned && previous is not null && !ReferenceEquals(previous, next)) previous.Dispose();
    }

    void Take(PreferenceStore? next, bool ownedByPrefs, string? unsaved)
    {
        store = next;
        owned = next is not null && ownedByPrefs;
        nextBackup = 0;
        nextReopen = 0;
        if (next is null)
        {
            SetFailure(null, logged: false);
            return;
        }
        next.LockWait = FrameLockWait;
        if (next.RestoredFrom is { } restored) Post(new StoreNotice(StoreNoticeKind.Restored, restored.Time));
        if (unsaved is not null) SetFailure(unsaved, logged: false);
        else if (next.IsReadOnly) SetFailure(ReadOnlyFailure(next), logged: true);
        else SetFailure(null, logged: false);
        if (owned && next.IsReadOnly)
        {
            readOnlySince = Stopwatch.GetTimestamp();
            nextReopen = readOnlySince + Ticks(ReopenEvery);
        }
        if (owned && !next.IsReadOnly && MakesBackups && next.FilePath is not null) StartBackup(next.FilePath);
    }

    static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    void StartBackup(string path)
    {
        nextBackup = Stopwatch.GetTimestamp() + Ticks(BackupEvery);
        if (backingUp is { IsCompleted: false }) return;
        backingUp = Task.Run(() => SaveBackups.Make(path, DateTime.UtcNow));
    }

    void WaitForWorkers()
    {
        var backup = backingUp;
        var reopen = reopening;
        // A few seconds at most, on quitting: a backup of a small file takes milliseconds.
        if (backup is not null && !backup.Wait(ClosingLockWait)) Log.Error("A backup of the save was still being made when the game closed it");
        if (reopen is not null && reopen.Wait(ClosingLockWait) && reopen.Result is { } unused) unused.Dispose();
        backingUp = null;
        reopening = null;
    }

    // What is still pending when the store goes away gets one longer try; what does not land then is lost, and said so.
    void LandBeforeLeaving()
    {
        if (Pending.IsEmpty) return;
        if (store is null || !TryLand(ClosingLockWait, reopen: true))
            Log.Error($"{Pending.Count} unsaved preference {(Pending.Count == 1 ? "change is" : "changes are")} lost ({failure ?? "the store was closed"})");
        Pending.Clear();
    }

    // A folder that cannot hold the file must not stop the game: it plays on without saving, and says so once.
    PreferenceStore OpenStore(string folder, out string? unsaved)
    {
        unsaved = null;
        try
        {
            return PreferenceStore.Open(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            Log.Error($"Preference store could not be opened in {folder} ({e.Message}); progress will not be saved this session");
            unsaved = "the preference store could not be opened";
            return PreferenceStore.InMemory();
        }
    }

    string ReadOnlyFailure(PreferenceStore readOnly) =>
        $"{readOnly.FilePath} can be read but not written: {readOnly.ReadOnlyReason}";

    public bool HasKey(string key)
    {
        var s = Store;
        if (!Pending.IsEmpty && TryPending(key, out var row)) return row.Exists;
        return s.HasKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        var s = Store;
        if (!Pending.IsEmpty && TryPending(key, out var row)) return row.IntOr(defaultValue);
        return s.GetInt(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, PreferenceRow.Of(value));
    }

    public string GetString(string key, string defaultValue = "")
    {
        var s = Store;
        if (!Pending.IsEmpty && TryPending(key, out var row)) return row.TextOr(defaultValue);
        return s.GetString(key, defaultValue);
    }

    /// <summary>Stores text; text the file cannot hold as given (an unpaired surrogate) is kept, and read back, as the file has it.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        string stored = StoredText.AsStored(value);
        if (Write(key, PreferenceRow.Of(stored)) && !ReferenceEquals(stored, value)) StoredText.ReportReplaced(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Write(key, PreferenceRow.Absent);
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            var s = Store;
            if (Pending.IsEmpty)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    s.DeleteAll();
                    return;
                }
                catch (SqliteException e)
                {
                    Pending.DeleteAll();
                    Failed(e.Message);
                    return;
                }
                finally
                {
                    NoteWait(start);
                }
            }
            Pending.DeleteAll();
        }
    }

    /// <summary>True while the last write of this key has not reached the file.</summary>
    public bool IsPending(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Pending.IsEmpty) return false;
        lock (Gate) return Pending.Covers(StoredText.AsStored(key));
    }

    /// <summary>
    /// Once per frame: retries what is pending when its turn has come, tries a save opened read-only for writing
    /// again (on a worker) and starts the next backup when it is due. Costs nothing when all is saved.
    /// </summary>
    public void Update()
    {
        long now = Stopwatch.GetTimestamp();
        if (nextReopen != 0 && (now >= nextReopen || reopening is { IsCompleted: true })) UpdateReopen(now);
        if (nextBackup != 0 && now >= nextBackup && store is { FilePath: { } path, IsReadOnly: false }) StartBackup(path);
        if (Pending.IsEmpty || now < Interlocked.Read(ref nextRetry)) return;
        lock (Gate)
        {
            long start = Stopwatch.GetTimestamp();
            TryLand(FrameLockWait, reopen: false);
            NoteWait(start);
        }
    }

    // Opening never waits for a lock, but it reads the file and may copy it: a worker does it, the frame only swaps.
    void UpdateReopen(long now)
    {
        lock (Gate)
        {
            if (store is not { IsReadOnly: true, FilePath: { } path } || !owned)
            {
                nextReopen = 0;
                return;
            }
            if (reopening is null)
            {
                string folder = Path.GetDirectoryName(path)!;
                reopening = Task.Run(() => TryOpenWritable(folder));
                return;
            }
            if (!reopening.IsCompleted) return;
            var fresh = reopening.Result;
            reopening = null;
            nextReopen = now + Ticks(ReopenEvery);
            if (fresh is not null) TakeOverWritable(fresh);
        }
    }

    static PreferenceStore? TryOpenWritable(string folder)
    {
        try
        {
            var fresh = PreferenceStore.Open(folder);
            if (!fresh.IsReadOnly) return fresh;
            fresh.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
        }
        return null;
    }

    // The save opened for writing at last: what was kept lands on top of what the file holds (it is the player's
    // latest), and the log and the screen say so once.
    void TakeOverWritable(PreferenceStore fresh)
    {
        var readOnly = store!;
        int waiting = Pending.Count;
        double seconds = Stopwatch.GetElapsedTime(readOnlySince).TotalSeconds;
        store = fresh;
        fresh.LockWait = FrameLockWait;
        readOnly.Dispose();
        nextReopen = 0;
        // Said in the one line below, not as "being saved again" as well.
        quiet = true;
        bool landed;
        try
        {
            landed = TryLand(FrameLockWait, reopen: false);
            if (Pending.IsEmpty) SetFailure(null, logged: false);
        }
        finally
        {
            quiet = false;
        }
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Save {fresh.FilePath} opened for writing {seconds:F1} s after the game started without it; {waiting} waiting {(waiting == 1 ? "change" : "changes")} {(landed ? "saved" : "still waiting")}"));
        Post(new StoreNotice(StoreNoticeKind.SavingAgain, null));
        if (fresh.RestoredFrom is { } restored) Post(new StoreNotice(StoreNoticeKind.Restored, restored.Time));
        if (MakesBackups && fresh.FilePath is not null) StartBackup(fresh.FilePath);
    }

    /// <summary>Tries at once, without waiting for the retry's turn, to save what is pending; true when nothing is left unsaved.</summary>
    public bool TrySaveNow()
    {
        if (Pending.IsEmpty) return true;
        lock (Gate)
        {
            long start = Stopwatch.GetTimestamp();
            bool saved = TryLand(FrameLockWait, reopen: true);
            NoteWait(start);
            return saved;
        }
    }

    bool TryPending(string key, out PreferenceRow row)
    {
        lock (Gate) return Pending.TryGet(StoredText.AsStored(key), out row);
    }

    // True when the write changed anything: it landed, or it is pending with a value not pending before.
    bool Write(string key, PreferenceRow row)
    {
        key = StoredText.AsStored(key);
        lock (Gate)
        {
            var s = Store;
            if (Pending.IsEmpty)
            {
                long start = Stopwatch.GetTimestamp();
                try
                {
                    return s.Put(key, row);
                }
                catch (SqliteException e)
                {
                    Pending.Set(key, row);
                    Failed(e.Message);
                    return true;
                }
                finally
                {
                    NoteWait(start);
                }
            }
            // Something is waiting already: this joins it without a try of its own (the next retry takes all), unless
            // the file holds this very value and nothing pending says otherwise.
            if (Pending.TryGet(key, out var waiting) ? waiting == row : s.Holds(key, row)) return false;
            Pending.Set(key, row);
            return true;
        }
    }

    // Everything pending in one transaction: all of it lands, or none and it waits for the next try.
    bool TryLand(TimeSpan wait, bool reopen)
    {
        if (Pending.IsEmpty) return true;
        var s = store;
        if (s is null) return false;
        // In the frame a worker opens it (UpdateReopen); asked to save now, or closing, it is tried here.
        if (s.IsReadOnly && owned)
        {
            if (!reopen) return false;
            s = ReopenWritable(s);
        }
        try
        {
            s.LockWait = wait;
            s.PutAll(Pending.DeleteAllFirst, Pending.Rows);
            Pending.Clear();
            retryDelay = FirstRetry;
            SetFailure(null, logged: true);
            return true;
        }
        catch (SqliteException)
        {
            retryDelay = TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, LongestRetry.Ticks));
            ScheduleRetry();
            return false;
        }
        catch (ObjectDisposedException)
        {
            return false;
        }
        finally
        {
            if (wait != FrameLockWait) TryRestoreWait(s);
        }
    }

    void TryRestoreWait(PreferenceStore s)
    {
        try
        {
            s.LockWait = FrameLockWait;
        }
        catch (ObjectDisposedException)
        {
        }
    }

    // A read-only save may become writable (the folder's permissions fixed): then the writable store takes over.
    PreferenceStore ReopenWritable(PreferenceStore readOnly)
    {
        string? folder = Path.GetDirectoryName(readOnly.FilePath);
        if (folder is null) return readOnly;
        PreferenceStore fresh;
        try
        {
            fresh = PreferenceStore.Open(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            return readOnly;
        }
        if (fresh.IsReadOnly)
        {
            fresh.Dispose();
            return readOnly;
        }
        store = fresh;
        readOnly.Dispose();
        nextReopen = 0;
        return fresh;
    }

    void Failed(string reason)
    {
        retryDelay = FirstRetry;
        ScheduleRetry();
        SetFailure(reason, logged: true);
    }

    void ScheduleRetry() =>
        Interlocked.Exchange(ref nextRetry, Stopwatch.GetTimestamp() + (long)(retryDelay.TotalSeconds * Stopwatch.Frequency));

    void SetFailure(string? reason, bool logged)
    {
        // A read-only store keeps failing while nothing is pending.
        if (reason is null && store is { IsReadOnly: true } readOnly) reason = failure ?? ReadOnlyFailure(readOnly);
        bool was = failure is not null;
        bool now = reason is not null;
        if (now && was) return;
        failure = reason;
        if (was == now) return;
        if (logged && !quiet)
        {
            if (now) Log.Error($"Progress is not being saved ({reason}); the game keeps it and tries again");
            else Log.Info("Progress is being saved again");
        }
        Prefs.savingFailingChanged.HandlersIn(context)?.Invoke(now);
    }

    void NoteWait(long start)
    {
        long elapsed = Stopwatch.GetTimestamp() - start;
        long seen;
        while (elapsed > (seen = Interlocked.Read(ref longestWaitTicks)))
            if (Interlocked.CompareExchange(ref longestWaitTicks, elapsed, seen) == seen) break;
    }
}
