using System.Text;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Editor;

/// <summary>
/// A level being edited, with no scene: each operation makes a new <see cref="LevelData"/> and keeps the one before
/// for undo. What may be saved is decided by reading the level back as a file would be read, so the editor never
/// writes a file the level select would refuse. Placements have no turn in the level format, so neither does the editor.
/// </summary>
public sealed class LevelEditor
{
    /// <summary>Undo reaches this many edits back.</summary>
    public const int UndoSteps = 200;

    /// <summary>How far a duplicate stands past its original, so both can be seen and picked.</summary>
    public const float DuplicateOffset = 4f;

    readonly EditHistory<LevelData> history = new(UndoSteps);
    LevelData? dragStart;
    // The last answer of Problem: reading the level back is a few kilobytes of work, asked every frame by the panel.
    (LevelData Level, string Name, string? Problem)? lastProblem;

    public LevelEditor(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Level = level;
    }

    public LevelData Level { get; private set; }

    /// <summary>Counts every change, undo and redo too, for whoever redraws the level.</summary>
    public int Version { get; private set; }

    public bool CanUndo => history.UndoCount > 0;

    public bool CanRedo => history.RedoCount > 0;

    /// <summary>Puts a catalogue layout in the field at its default size; its index.</summary>
    public int Place(LayoutKind kind, float along, float across)
    {
        var (mw, md, mh) = LevelFileLimits.MaxSize(kind);
        var d = new Placement(kind, 0f);
        var p = new Placement(kind, along, across, Math.Min(d.Width, mw), Math.Min(d.Depth, md), Math.Min(d.Height, mh));
        Apply(Level with { Field = [.. Level.Field, p] });
        return Level.Field.Count - 1;
    }

    public void Move(int index, float along, float across)
    {
        var p = At(index);
        if (p.Along == along && p.Across == across) return;
        Apply(WithField(index, p with { Along = along, Across = across }));
    }

    /// <summary>A drag moves a layout many times and is undone as one edit.</summary>
    public void BeginDrag(int index)
    {
        At(index);
        dragStart = Level;
    }

    public void DragTo(int index, float along, float across)
    {
        if (dragStart == null) throw new InvalidOperationException("No drag is under way.");
        var p = At(index);
        Level = WithField(index, p with { Along = along, Across = across });
        Version++;
    }

    public void EndDrag()
    {
        if (dragStart == null) return;
        if (!ReferenceEquals(dragStart, Level)) history.Push(dragStart);
        dragStart = null;
    }

    public void Delete(int index)
    {
        At(index);
        var field = Level.Field.ToList();
        field.RemoveAt(index);
        Apply(Level with { Field = field });
    }

    /// <summary>A copy of a layout a little further down the field; the copy's index.</summary>
    public int Duplicate(int index)
    {
        var p = At(index);
        Apply(Level with { Field = [.. Level.Field, p with { Along = p.Along + DuplicateOffset }] });
        return Level.Field.Count - 1;
    }

    public void SetRunUp(float metres) => SetTrack(Level.Track with { RunwayLength = metres });

    public void SetRampAngle(float degrees) => SetTrack(Level.Track with { RampAngle = degrees });

    /// <summary>The finish line in metres from the start, as the level file gives it.</summary>
    public void SetFinish(float metres) => SetTrack(Level.Track with { FinishDistance = metres });

    public void SetLook(LevelLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (look != Level.Look) Apply(Level with { Look = look });
    }

    public bool Undo()
    {
        EndDrag();
        if (history.Undo(Level) is not { } before) return false;
        Level = before;
        Version++;
        return true;
    }

    public bool Redo()
    {
        EndDrag();
        if (history.Redo(Level) is not { } after) return false;
        Level = after;
        Version++;
        return true;
    }

    /// <summary>The level as it would be saved under a name: the name is its name and its title.</summary>
    public LevelData Named(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        name = name.Trim();
        return Level with { Name = name, Title = name, UnlockedAsDefault = false };
    }

    /// <summary>Why the level cannot be saved under the name, in the reader's own words, or null when it can.</summary>
    public string? Problem(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (lastProblem is { } last && ReferenceEquals(last.Level, Level) && last.Name == name) return last.Problem;
        var read = LevelFile.Parse(Encoding.UTF8.GetBytes(LevelFileWriter.ToText(Named(name))), LevelFileName.For(name) + LevelFile.Extension);
        lastProblem = (Level, name, read.Problem);
        return read.Problem;
    }

    public bool CanSave(string name) => Problem(name) == null;

    /// <summary>Writes the level into the folder as its name's file; the path written, or the problem and no file.</summary>
    public (string? Path, string? Problem) Save(string folder, string name)
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (Problem(name) is string problem) return (null, problem);
        string path = System.IO.Path.Combine(folder, LevelFileName.For(name) + LevelFile.Extension);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"cannot make the folder '{ReplayText.Shown(folder)}': {ex.Message}");
        }
        return LevelFile.Save(Named(name), path) is string failed ? (null, failed) : (path, null);
    }

    Placement At(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, Level.Field.Count);
        return Level.Field[index];
    }

    LevelData WithField(int index, Placement p)
    {
        var field = Level.Field.ToArray();
        field[index] = p;
        return Level with { Field = field };
    }

    void SetTrack(LevelLayout track)
    {
        if (track != Level.Track) Apply(Level with { Track = track });
    }

    void Apply(LevelData next)
    {
        EndDrag();
        history.Push(Level);
        Level = next;
        Version++;
    }
}
