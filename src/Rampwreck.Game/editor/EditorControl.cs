/*
 * Turns each frame's keys and pointer, and the calls of the panel's buttons, into operations on
 * the session's LevelEditor, then brings the camera, preview and labels up to date. OnUpdate fixes
 * the order: typing or shortcuts, the pointer, the camera, a check of the selected index, the
 * preview's highlight, the panel. The selection is an index into Level.Field, a list that edits
 * replace, so it is tested again once input is handled. The level and its name live in the
 * session, while view, selection and drag state live here.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Editor;

/// <summary>
/// The editor's hands: clicks on the field place and drag layouts on a one-metre grid, the keys undo, redo, copy and
/// delete, the panel's buttons step the track and type the name, and the camera looks down on the field.
/// </summary>
#pragma warning disable CA1051 // wired by the scene's builder
public sealed class EditorControl : Behaviour
{
    /// <summary>A click this close to a layout's centre picks it rather than placing another.</summary>
    public const float PickMetres = 3f;

    public EditorSession? session;
    public EditorPreview? preview;
    public ViewCamera? eye;
    public TextLabel? runUp, ramp, finish, look, nameLabel, status;
    public Button? nameButton;
    public readonly List<(LayoutKind Kind, Button Button)> palette = [];

    LayoutKind? chosen = LayoutKind.CrateStack;
    int selected = -1;
    bool dragging, typing;
    /// <summary>
    /// A negative height marks a view not framed yet; centre is the world Z the camera stands over.
    /// </summary>
    float height = -1f, centre;
    int shownVersion = -1;
    string shownName = "";

    public void Choose(LayoutKind kind) => chosen = kind;

    public void Step(EditorStep what, float by)
    {
        if (session == null) return;
        var e = session.Editor;
        var t = e.Level.Track;
        // The setters ignore a track equal to the present one, so pressing on at a limit adds no
        // undo step: 44 degrees stepped by 2 stops at 45, and the next press changes nothing.
        switch (what)
        {
            case EditorStep.RunUp: e.SetRunUp(Math.Clamp(t.RunwayLength + by, 20f, LevelFileLimits.MaxRunUp)); break;
            case EditorStep.Ramp: e.SetRampAngle(Math.Clamp(t.RampAngle + by, 1f, 45f)); break;
            case EditorStep.Finish: e.SetFinish(Math.Clamp(t.FinishDistance + by, 30f, LevelFileLimits.MaxFinish)); break;
        }
    }

    public void CycleLook(int by)
    {
        if (session == null) return;
        var looks = LevelFileNames.Looks;
        // A look that matches no preset leaves this at 0, so a step of 1 takes it to the second
        // preset.
        int at = 0;
        for (int i = 0; i < looks.Count; i++) if (looks[i].Look == session.Editor.Level.Look) at = i;
        // The remainder keeps the sign of its left side, so the count is added before the second
        // one: among 4 looks, 0 stepped by -1 gives -1, then 3.
        session.Editor.SetLook(looks[((at + by) % looks.Count + looks.Count) % looks.Count].Look);
    }

    public void Undo() => session?.Editor.Undo();

    public void Redo() => session?.Editor.Redo();

    public void ToggleTyping() => typing = !typing;

    public void Save()
    {
        if (session == null) return;
        var (path, problem) = session.Editor.Save(Path.Combine(DataFolder.Current, CustomLevels.FolderName), session.Name);
        // Saving leaves the editor's Version alone, which is what lets this line outlast the next
        // Show.
        session.Status = path != null ? "SAVED AS " + Path.GetFileName(path) : ReplayText.Shown(problem ?? "", 90);
    }

    public void Back() => session?.Leave();

    protected override void OnUpdate()
    {
        if (session == null || eye == null) return;
        var e = session.Editor;
        var track = e.Level.Track;
        // Frames the stretch from lip to finish once: 200 m of field gives a height of 160 m and a
        // centre 100 m past the lip.
        if (height < 0f)
        {
            float field = track.FinishDistance - track.LipZ;
            height = Math.Clamp(field * 0.8f, 40f, 900f);
            centre = track.LipZ + field * 0.5f;
        }
        // The two modes exclude each other because they share keys: Backspace takes a letter off
        // the name in one and deletes the selected layout in the other.
        if (typing) Type();
        else Keys(e);
        Pointer(e);
        // This pitch turns +Z to point down and +Y to point along +Z. It comes after Pointer, so a
        // click is traced through the camera as the last update left it.
        eye.Transform.SetPositionAndRotation(new Vector3(0f, height, centre), Quaternion.CreateFromYawPitchRoll(0f, MathF.PI * 0.5f, 0f));
        // An undo or redo can leave a shorter field than the one the index was taken from.
        if (selected >= e.Level.Field.Count) selected = -1;
        if (preview != null) preview.selected = selected;
        Show(e);
    }

    void Type()
    {
        if (session == null) return;
        if (GameInput.GetKeyDown(Key.Enter) || GameInput.GetKeyDown(Key.Escape))
        {
            typing = false;
            return;
        }
        if (GameInput.GetKeyDown(Key.Backspace) && session.Name.Length > 0) session.Name = session.Name[..^1];
        // Tested after Backspace, so a name at full length can still be shortened.
        if (session.Name.Length >= LevelFileLimits.MaxName) return;
        // Relies on the letters being consecutive in Key, as the digits must be below: D is 3 past
        // A and gives 'D'.
        for (var k = Key.A; k <= Key.Z; k++)
            if (GameInput.GetKeyDown(k)) session.Name += (char)('A' + (k - Key.A));
        for (var k = Key.Digit0; k <= Key.Digit9; k++)
            if (GameInput.GetKeyDown(k)) session.Name += (char)('0' + (k - Key.Digit0));
        if (GameInput.GetKeyDown(Key.Space)) session.Name += ' ';
    }

    void Keys(LevelEditor e)
    {
        bool ctrl = GameInput.GetKey(Key.LeftControl) || GameInput.GetKey(Key.RightControl);
        if (ctrl && GameInput.GetKeyDown(Key.Z)) e.Undo();
        if (ctrl && GameInput.GetKeyDown(Key.Y)) e.Redo();
        // The selection moves to the copy, so repeated presses lay a row, each DuplicateOffset
        // past the last.
        if (ctrl && GameInput.GetKeyDown(Key.D) && selected >= 0) selected = e.Duplicate(selected);
        if (GameInput.GetKeyDown(Key.Backspace) && selected >= 0)
        {
            e.Delete(selected);
            selected = -1;
        }
        // Panning scales with height to feel alike at any zoom: 2 m a frame from 100 m up.
        if (!ctrl && GameInput.GetKey(Key.W)) centre += height * 0.02f;
        if (!ctrl && GameInput.GetKey(Key.S)) centre -= height * 0.02f;
        // Each wheel unit is a factor of 0.9, so from 100 m one unit up gives 90 m and two give 81
        // m.
        if (GameInput.PointerWheel != 0f) height = Math.Clamp(height * MathF.Pow(0.9f, GameInput.PointerWheel), 20f, 1500f);
    }

    void Pointer(LevelEditor e)
    {
        var screen = UiScreen.Size;
        var at = GameInput.PointerPosition;
        // Only the field between the palette and the panel takes clicks; the bands are 260 and 380 units of a canvas 1663 (4:3) to 2217 (21:9) wide.
        bool inField = screen.X > 0f && at.X > screen.X * 0.16f && at.X < screen.X * 0.77f;
        var ground = Ground(at, screen);
        if (GameInput.PointerDown && inField && ground is { } hit)
        {
            float lip = e.Level.Track.LipZ;
            int near = -1;
            // Squared, to compare with squared distances. The test below is strict, so a layout
            // exactly 3 m away is not picked, and of two equally near the lower index wins.
            float best = PickMetres * PickMetres;
            for (int i = 0; i < e.Level.Field.Count; i++)
            {
                var p = e.Level.Field[i];
                float d = Vector2.DistanceSquared(new Vector2(p.Across, lip + p.Along), new Vector2(hit.X, hit.Y));
                if (d < best)
                {
                    best = d;
                    near = i;
                }
            }
            if (near < 0 && chosen is { } kind) near = e.Place(kind, Snap(hit.Y - lip), Snap(hit.X));
            selected = near;
            if (near >= 0)
            {
                // A new layout can be dragged in the same press. Place has already recorded its
                // own undo step, and the drag adds another if the layout moves.
                e.BeginDrag(near);
                dragging = true;
            }
        }
        else if (dragging && GameInput.PointerHeld && ground is { } moved && selected >= 0)
        {
            // The centre goes to the pointer's grid point, with no offset kept from where it was
            // grabbed. inField is not asked here, so a drag carries on over the panels.
            float along = Snap(moved.Y - e.Level.Track.LipZ), across = Snap(moved.X);
            var p = e.Level.Field[selected];
            // A pointer resting within one grid cell makes no new level, which would raise Version
            // and have the preview rebuilt.
            if (p.Along != along || p.Across != across) e.DragTo(selected, along, across);
        }
        // Stands apart from the chain above so that a release ends the drag wherever the pointer
        // is, even off the ground.
        if (dragging && !GameInput.PointerHeld)
        {
            e.EndDrag();
            dragging = false;
        }
    }

    /// <summary>
    /// Halves go to the even metre: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    static float Snap(float metres) => MathF.Round(metres);

    /// <summary>Where the pointer's ray meets the ground: (across, metres from the start).</summary>
    Vector2? Ground(Vector2 pixel, Vector2 screen)
    {
        if (eye == null || screen.X <= 0f) return null;
        var (origin, direction) = eye.ScreenPointToRay(pixel, screen);
        // A ray that is level or rising has no ground point ahead, and the division below would
        // give a huge or negative distance.
        if (direction.Y > -1e-4f) return null;
        float t = -origin.Y / direction.Y;
        var p = origin + direction * t;
        return new Vector2(p.X, p.Z);
    }

    void Show(LevelEditor e)
    {
        if (session == null) return;
        foreach (var (kind, button) in palette)
            if (button.TargetImage is { } face) face.Color = kind == chosen ? Theme.Accent : Theme.Secondary;
        // A line about the last save stands until the level or its name changes.
        if (shownVersion != e.Version || shownName.TrimEnd('_') != session.Name) session.Status = "";
        string name = session.Name + (typing ? "_" : "");
        // StatusLine runs each frame even when nothing changed; LevelEditor.Problem keeps its last
        // answer, so that stays cheap.
        if (shownVersion == e.Version && shownName == name && status?.Text == StatusLine(e)) return;
        shownVersion = e.Version;
        shownName = name;
        var t = e.Level.Track;
        if (runUp != null) runUp.Text = Numbers.Decimal((int)MathF.Round(t.RunwayLength)) + " M";
        if (ramp != null) ramp.Text = Numbers.Decimal((int)MathF.Round(t.RampAngle)) + "°";
        if (finish != null) finish.Text = Numbers.Decimal((int)MathF.Round(t.FinishDistance)) + " M";
        if (look != null) look.Text = (LevelFileNames.Of(e.Level.Look) ?? "own").ToUpperInvariant();
        if (nameLabel != null) nameLabel.Text = name.Length == 0 ? "TYPE A NAME" : name;
        if (status != null) status.Text = StatusLine(e);
    }

    string StatusLine(LevelEditor e) =>
        session == null ? "" : session.Status.Length > 0 ? session.Status : ReplayText.Shown(e.Problem(session.Name) ?? "READY TO SAVE", 90);
}
