namespace Rampwreck.Game.Editor;

/// <summary>
/// The levels before and after each edit, for undo and redo. Records are immutable, so a step is one reference; the
/// oldest steps fall off past <see cref="Capacity"/>.
/// </summary>
public sealed class EditHistory<T> where T : class
{
    readonly LinkedList<T> undo = new();
    readonly Stack<T> redo = new();

    public EditHistory(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    public int Capacity { get; }

    public int UndoCount => undo.Count;

    public int RedoCount => redo.Count;

    /// <summary>Keeps the state an edit is about to replace; a new edit forgets what could be redone.</summary>
    public void Push(T before)
    {
        ArgumentNullException.ThrowIfNull(before);
        undo.AddLast(before);
        if (undo.Count > Capacity) undo.RemoveFirst();
        redo.Clear();
    }

    /// <summary>The state before the last edit, given the current one to redo to; null when there is none.</summary>
    public T? Undo(T current)
    {
        if (undo.Last is not { } last) return null;
        undo.RemoveLast();
        redo.Push(current);
        return last.Value;
    }

    public T? Redo(T current)
    {
        if (!redo.TryPop(out var next)) return null;
        undo.AddLast(current);
        if (undo.Count > Capacity) undo.RemoveFirst();
        return next;
    }
}
