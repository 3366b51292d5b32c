namespace Rampwreck.Engine.Storage;

/// <summary>
/// Writes the file has not taken yet: the newest row of each key, and whether the whole table was cleared before
/// them. They are read before the file, so the game sees what it wrote, and land together in one transaction.
/// </summary>
internal sealed class PendingWrites
{
    readonly Dictionary<string, PreferenceRow> rows = new(StringComparer.Ordinal);
    volatile int count;

    /// <summary>True when the table is to be cleared before the rows are written (a delete-all that has not landed).</summary>
    public bool DeleteAllFirst { get; private set; }

    /// <summary>Cheap to ask every frame: no lookup, no lock.</summary>
    public bool IsEmpty => count == 0;

    /// <summary>Changes waiting: the rows, and the clearing of the table as one more.</summary>
    public int Count => count;

    public IReadOnlyCollection<KeyValuePair<string, PreferenceRow>> Rows => rows;

    public void Set(string key, PreferenceRow row)
    {
        rows[key] = row;
        Recount();
    }

    public void DeleteAll()
    {
        rows.Clear();
        DeleteAllFirst = true;
        Recount();
    }

    /// <summary>True when this key's answer comes from here and not from the file.</summary>
    public bool Covers(string key) => !IsEmpty && (DeleteAllFirst || rows.ContainsKey(key));

    /// <summary>The pending row of a key; after a pending delete-all, every other key is absent.</summary>
    public bool TryGet(string key, out PreferenceRow row)
    {
        if (rows.TryGetValue(key, out row)) return true;
        row = PreferenceRow.Absent;
        return DeleteAllFirst;
    }

    public void Clear()
    {
        rows.Clear();
        DeleteAllFirst = false;
        Recount();
    }

    void Recount() => count = rows.Count + (DeleteAllFirst ? 1 : 0);
}
