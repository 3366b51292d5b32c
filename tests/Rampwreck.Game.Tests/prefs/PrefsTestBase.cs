using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;

namespace Rampwreck.Game.Tests.TypedPrefs;

/// <summary>A fresh in-memory store and a captured log for every test.</summary>
public abstract class PrefsTestBase : IDisposable
{
    protected readonly PreferenceStore Store = PreferenceStore.InMemory();
    protected readonly CaptureLogSink Captured = new();

    protected PrefsTestBase()
    {
        Prefs.Store = Store;
        Log.AddSink(Captured);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(Captured);
        Store.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>The record bytes under a key, in hexadecimal; for a string array, its header.</summary>
    protected string StoredRecordHex(string key)
    {
        string text = Store.GetString(key);
        int bar = text.IndexOf('|', StringComparison.Ordinal);
        return Convert.ToHexString(Convert.FromBase64String(bar < 0 ? text : text[..bar]));
    }

    protected void StoreRecord(string key, params byte[] record) => Store.SetString(key, Convert.ToBase64String(record));
}
