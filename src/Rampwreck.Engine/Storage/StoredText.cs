using System.Text;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Storage;

/// <summary>
/// Text as the file keeps it. SQLite holds text as UTF-8, where an unpaired UTF-16 surrogate cannot exist: the
/// driver writes U+FFFD in its place. Keys and values take that form before they are cached, so a key gives the
/// same answer while the game runs as after a restart.
/// </summary>
internal static class StoredText
{
    /// <summary>The text as it will read back from the file; the same instance when nothing changes.</summary>
    public static string AsStored(string text)
    {
        // Nearly every text has no surrogate at all. Keys and short values take a plain loop: the vectorised span
        // search boxed 96 bytes a call until the JIT optimised it, and a game may read keys every frame. Long
        // values (Base64 records) keep the vectorised search.
        if (text.Length <= ShortText ? !HasSurrogate(text) : text.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') < 0) return text;
        // The driver's own conversion, so the replacement is exactly what lands in the file.
        string stored = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
        return string.Equals(stored, text, StringComparison.Ordinal) ? text : stored;
    }

    const int ShortText = 64;

    static bool HasSurrogate(string text)
    {
        foreach (char c in text)
            if (char.IsSurrogate(c)) return true;
        return false;
    }

    /// <summary>The one line a write of text the file cannot hold as given is worth.</summary>
    public static void ReportReplaced(string key) =>
        Log.Error($"Preference '{key}': text with an unpaired surrogate cannot be stored as given; it is kept with U+FFFD in its place");
}
