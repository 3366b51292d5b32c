using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Storage;

/// <summary>
/// The process-wide preference store the game reads and writes. When nothing has been set, the first use
/// opens prefs.db in <see cref="DataFolder.Current"/>.
/// </summary>
public static class Prefs
{
    static readonly object Gate = new();
    static PreferenceStore? store;
    // True when the current store was opened here rather than handed in; only then is it ours to close.
    static bool owned;

    /// <summary>The current store. A store set from outside stays its setter's to dispose.</summary>
    public static PreferenceStore Store
    {
        get
        {
            var current = store;
            if (current is not null) return current;
            lock (Gate)
            {
                if (store is null)
                {
                    store = OpenStore(DataFolder.Current);
                    owned = true;
                }
                return store;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Replace(value, ownedByPrefs: false);
        }
    }

    /// <summary>Opens the store in <see cref="DataFolder.Current"/> and makes it current.</summary>
    public static PreferenceStore OpenDefault()
    {
        var opened = OpenStore(DataFolder.Current);
        Replace(opened, ownedByPrefs: true);
        return opened;
    }

    /// <summary>Closes the current store if it was opened here (flushing its journal into prefs.db), and forgets it.</summary>
    public static void Close() => Replace(null, ownedByPrefs: false);

    static void Replace(PreferenceStore? next, bool ownedByPrefs)
    {
        PreferenceStore? previous;
        bool previousOwned;
        lock (Gate)
        {
            previous = store;
            previousOwned = owned;
            store = next;
            owned = next is not null && ownedByPrefs;
        }
        if (previousOwned && previous is not null && !ReferenceEquals(previous, next)) previous.Dispose();
    }

    // A folder that cannot hold the file must not stop the game: it plays on without saving, and says so once.
    static PreferenceStore OpenStore(string folder)
    {
        try
        {
            return PreferenceStore.Open(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
        {
            Log.Error($"Preference store could not be opened in {folder} ({e.Message}); progress will not be saved this session");
            return PreferenceStore.InMemory();
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();
}
