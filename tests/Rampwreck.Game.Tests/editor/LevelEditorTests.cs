/*
 * Drives the LevelEditor model without a scene: edits go in through its methods, and the resulting
 * Level is compared by reference or through the level file. Undo and redo are checked for each
 * kind of edit and over a long session. Saving is checked by loading the file back, and refusals
 * by the field named in the problem text. The last table fixes how a typed name becomes a file
 * name.
 */
using Rampwreck.Game.Content;
using Rampwreck.Game.Editor;
using Rampwreck.Game.Tests.LevelFiles;

namespace Rampwreck.Game.Tests.Editing;

/// <summary>The level editor's model: every edit undone and redone, saving through the level file, and what it refuses to save.</summary>
[Collection(nameof(LevelEditorTests))]
public sealed class LevelEditorTests
{
    /// <summary>
    /// The tests apply these to Levels.FirstJump. Each must really change that level, and the
    /// indices need it to have at least three obstacles.
    /// </summary>
    static readonly Dictionary<string, Action<LevelEditor>> Edits = new()
    {
        ["place"] = e => e.Place(LayoutKind.PinRack, 30f, -5f),
        ["move"] = e => e.Move(0, 12.5f, 3f),
        ["drag"] = e =>
        {
            // Ten moves between BeginDrag and EndDrag must count as one undo step; recorded
            // singly, they would leave CanUndo true after the first Undo.
            e.BeginDrag(1);
            for (int i = 1; i <= 10; i++) e.DragTo(1, 20f + i, -i);
            e.EndDrag();
        },
        ["delete"] = e => e.Delete(2),
        ["duplicate"] = e => e.Duplicate(0),
        ["run-up"] = e => e.SetRunUp(180f),
        ["ramp angle"] = e => e.SetRampAngle(24f),
        ["finish"] = e => e.SetFinish(900f),
        ["look"] = e => e.SetLook(LevelLook.Night),
    };

    /// <summary>
    /// Only the key travels as test data, which gives each case a readable name; the test looks the
    /// action up again.
    /// </summary>
    public static TheoryData<string> EditNames() => [.. Edits.Keys];

    [Theory]
    [MemberData(nameof(EditNames))]
    public void Every_edit_is_undone_in_one_step_and_redone_to_the_same_level(string edit)
    {
        var start = Levels.FirstJump;
        var editor = new LevelEditor(start);
        Edits[edit](editor);
        var after = editor.Level;
        // Guards against an edit that does nothing, for which the undo checks below would prove
        // little.
        Assert.NotEqual(LevelFileWriter.ToText(start), LevelFileWriter.ToText(after));

        Assert.True(editor.Undo());
        // Same, not Equal: undo hands back the very level object held before, so an edit must
        // build a new level and leave the old one unchanged.
        Assert.Same(start, editor.Level);
        Assert.False(editor.CanUndo);
        Assert.True(editor.Redo());
        Assert.Same(after, editor.Level);
        Assert.False(editor.CanRedo);
    }

    [Fact]
    public void Undo_reaches_back_every_edit_of_a_long_session_and_a_new_edit_forgets_the_redo()
    {
        var editor = new LevelEditor(Levels.Canyon);
        // seen[0] is the starting level and seen[i + 1] the level after edit i, so undoing edit i
        // must give seen[i].
        var seen = new List<LevelData> { editor.Level };
        for (int i = 0; i < 150; i++)
        {
            // Each round of five adds two obstacles and deletes one, so the field grows by one and
            // the fixed indices stay valid.
            switch (i % 5)
            {
                case 0: editor.Place(LayoutKind.BarrelStack, i * 0.5f, 2f); break;
                case 1: editor.Move(0, i * 0.25f, -3f); break;
                case 2: editor.Duplicate(editor.Level.Field.Count - 1); break;
                case 3: editor.Delete(1); break;
                default: editor.SetRunUp(100f + i); break;
            }
            seen.Add(editor.Level);
        }
        for (int i = 149; i >= 0; i--)
        {
            Assert.True(editor.Undo());
            Assert.Same(seen[i], editor.Level);
        }
        Assert.False(editor.Undo());
        // One step is redone, which leaves 149 still to redo; the new edit must drop them all.
        editor.Redo();
        editor.SetRunUp(300f);
        Assert.False(editor.CanRedo);

        // Fifty more edits than the history holds. The oldest steps fall away, so exactly
        // UndoSteps can be undone.
        for (int i = 0; i < LevelEditor.UndoSteps + 50; i++) editor.Place(LayoutKind.CrateStack, i % 50, 0f);
        int undone = 0;
        while (editor.Undo()) undone++;
        Assert.Equal(LevelEditor.UndoSteps, undone);
    }

    [Fact]
    public void A_saved_level_reads_back_as_the_level_edited_under_its_name()
    {
        var editor = new LevelEditor(Levels.Strike);
        editor.Place(LayoutKind.FragmentTower, 40.25f, 7.5f);
        editor.Duplicate(0);
        editor.Delete(1);
        editor.SetRampAngle(19.5f);
        editor.SetFinish(Levels.Strike.Track.FinishDistance + 40f);
        editor.SetLook(LevelLook.Winter);
        // A fresh name under the temp folder keeps parallel runs apart. The folder is not created
        // here, so Save has to make it.
        string folder = Path.Combine(Path.GetTempPath(), "rampwreck-editor-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (path, problem) = editor.Save(folder, "  My Pins / Night?  ");
            Assert.True(problem == null, problem);
            Assert.Equal(Path.Combine(folder, "my-pins-night.rwlevel"), path);
            var loaded = LevelFile.Load(path!);
            Assert.True(loaded.Ok, loaded.Problem);
            // The title is compared as well: outer spaces are trimmed, but the slash and question
            // mark stay in it, though the file name loses them.
            LevelFileTests.AssertSame(editor.Named("  My Pins / Night?  "), loaded.Level!);
            Assert.Equal("My Pins / Night?", loaded.Level!.Title);
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Each row pairs a case in the switch below with a piece of text that the problem must
    /// contain.
    /// </summary>
    public static TheoryData<string, string> Refused() => new()
    {
        { "obstacle past the line", "obstacles[" },
        { "finish at the lip", "track.finish" },
        { "run-up too short", "track.runUp" },
        { "ramp too steep", "track.ramp.angle" },
        { "no name", "name" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_level_the_reader_would_refuse_is_not_saved_and_says_why_as_the_reader_does(string what, string field)
    {
        var editor = new LevelEditor(Levels.FirstJump);
        string name = "Broken";
        switch (what)
        {
            case "obstacle past the line": editor.Place(LayoutKind.BrickWall, Levels.FirstJump.Track.FinishDistance, 0f); break;
            case "finish at the lip": editor.SetFinish(Levels.FirstJump.Track.LipZ + 2f); break;
            case "run-up too short": editor.SetRunUp(5f); break;
            case "ramp too steep": editor.SetRampAngle(60f); break;
            case "no name": name = "   "; break;
        }
        string folder = Path.Combine(Path.GetTempPath(), "rampwreck-editor-" + Guid.NewGuid().ToString("N"));
        // CanSave and Save have to agree on the same level and name.
        Assert.False(editor.CanSave(name));
        var (path, problem) = editor.Save(folder, name);
        Assert.Null(path);
        Assert.Contains(field, problem, StringComparison.Ordinal);
        // The check comes before any writing, so a refusal leaves not even an empty folder.
        Assert.False(Directory.Exists(folder));
        // Undo runs in every case and is what mends the level for the next check. The case without
        // a name made no edit, so there Undo returns false.
        Assert.True(editor.Undo() || what == "no name");
        Assert.True(editor.CanSave("Mended"));
    }

    /// <summary>
    /// Letters are lowered, and each run of other characters becomes one hyphen, with none left at
    /// the ends. Accented letters count as other characters, so "Ünïcode" gives "n-code". A name
    /// with nothing left becomes "level", the reserved Windows device name "nul" gets a suffix, and
    /// the long name is cut at 32 characters.
    /// </summary>
    [Theory]
    [InlineData("First Jump copy", "first-jump-copy")]
    [InlineData("../../etc/passwd", "etc-passwd")]
    [InlineData("C:\\Windows\\x", "c-windows-x")]
    [InlineData("nul", "nul-level")]
    [InlineData("***", "level")]
    [InlineData("Ünïcode ramp", "n-code-ramp")]
    [InlineData("a very long name that goes on and on past the limit", "a-very-long-name-that-goes-on-an")]
    public void A_typed_name_becomes_a_safe_file_name(string name, string stem) => Assert.Equal(stem, LevelFileName.For(name));
}
