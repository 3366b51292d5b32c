using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Storage;

/// <summary>
/// The current host's preference store, which the game reads and writes. When nothing has been set, the first use
/// opens prefs.db in <see cref="DataFolder.Current"/>.
/// </summary>
/// <remarks>
/// A write never stalls a frame: it waits at most <see cref="FrameLockWait"/> for another process's lock (a second
/// copy of the game, a backup tool). A write the file does not take (locked, disk full, read-only) stays pending:
/// reads return it, the frame loop retries it every so often (<see cref="Update"/>), and closing the store tries
/// once more with a longer wait. Until it lands, <see cref="SavingFailing"/> is true, said once in the log, and
/// once more when everything is saved after all. Nothing is reported as saved before it is in the file.
///
/// A save that cannot be opened for writing when the game starts (read-only, full disk, held by another program) is
/// read as it is, and a worker tries it again every few seconds; once it opens, what was kept lands on top of it.
/// </remarks>
public static class Prefs
{
    static PrefsState S => HostContext.Current.Prefs;

    /// <summary>How long a write on the game's thread waits for another process to let go of the file.</summary>
    public static readonly TimeSpan FrameLockWait = PrefsState.FrameLockWait;

    /// <summary>How long the last try, when the store is closed (the game quitting), waits.</summary>
    public static readonly TimeSpan ClosingLockWait = PrefsState.ClosingLockWait;

    /// <summary>True while some of the player's progress is not in the file (the game should say so on screen).</summary>
    public static bool SavingFailing => S.SavingFailing;

    /// <summary>Raised on the game's thread when <see cref="SavingFailing"/> changes, with its new value.</summary>
    public static event Action<bool>? SavingFailingChanged { add => savingFailingChanged.Add(value); remove => savingFailingChanged.Remove(value); }

    internal static readonly HostEvent<Action<bool>> savingFailingChanged = new();

    /// <summary>The longest a write or a retry held the calling thread since the last <see cref="ResetLongestWait"/> (tests).</summary>
    internal static TimeSpan LongestWait => S.LongestWait;

    internal static void ResetLongestWait() => S.ResetLongestWait();

    /// <summary>How often a save opened read-only is tried for writing again (tests shorten it).</summary>
    internal static TimeSpan ReopenEvery { get => S.ReopenEvery; set => S.ReopenEvery = value; }

    /// <summary>The current store. A store set from outside stays its setter's to dispose.</summary>
    public static PreferenceStore Store { get => S.Store; set => S.Store = value; }

    /// <summary>Opens the store in <see cref="DataFolder.Current"/> and makes it current.</summary>
    public static PreferenceStore OpenDefault() => S.OpenDefault();

    /// <summary>
    /// Tries once more to save what is pending, then closes the current store if it was opened here (flushing its
    /// journal into prefs.db), and forgets it.
    /// </summary>
    public static void Close() => S.Close();

    public static bool HasKey(string key) => S.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    /// <summary>Stores text; text the file cannot hold as given (an unpaired surrogate) is kept, and read back, as the file has it.</summary>
    public static void SetString(string key, string value) => S.SetString(key, value);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>True while the last write of this key has not reached the file.</summary>
    public static bool IsPending(string key) => S.IsPending(key);

    /// <summary>Once per frame: retries what is pending when its turn has come. Costs nothing when all is saved.</summary>
    public static void Update() => S.Update();

    /// <summary>Tries at once, without waiting for the retry's turn, to save what is pending; true when nothing is left unsaved.</summary>
    public static bool TrySaveNow() => S.TrySaveNow();

    /// <summary>
    /// True when the game holds this host's data folder (no other game plays on it): then the store opened here is
    /// backed up into backups/ when it opens for writing and every few minutes (<see cref="SaveBackups"/>).
    /// </summary>
    public static bool MakesBackups { get => S.MakesBackups; set => S.MakesBackups = value; }

    /// <summary>The oldest notice about the save not yet shown (opened for writing late, restored from a backup), or null.</summary>
    public static StoreNotice? TakeNotice() => S.TakeNotice();
}
