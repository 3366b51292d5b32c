/*
 * Builds the level editor's objects in one pass around a single EditorControl, which receives the
 * session, the preview and the camera first and then the labels and buttons it has to update.
 * Button clicks go back to that control, so it must exist before any widget is made. The
 * right-hand panel is laid out by a running height that each block lowers for the next. The focus
 * panel comes last, as it needs the first palette button and the back button.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Editor;

namespace Rampwreck.Game.Content;

/// <summary>
/// The level editor's scene: a camera looking down on the field, a light preview of the track and the layouts
/// (<see cref="EditorPreview"/>), a palette of the catalogue's kinds on the left and the track's settings on the right.
/// </summary>
public static class EditorScene
{
    public const string Name = "Level Editor";
    public const string CanvasName = "Editor Canvas";
    public const string SaveName = "Editor Save";
    public const string BackName = "Editor Back";

    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var session = EditorSession.Current;
        // Without a current session the scene stays empty: no camera, no canvas, and the fog left
        // as it was.
        if (session == null) return;
        // The camera's far clip of 5000 lies only 1000 past the start of the fog, so nearly the
        // whole view range stays clear of it.
        scene.Lighting.FogStart = 4000f;
        scene.Lighting.FogEnd = 8000f;

        var eye = new SceneObject("Main Camera") { Tag = ViewCamera.MainCameraTag };
        var camera = eye.AddComponent<ViewCamera>();
        camera.FieldOfView = 55f;
        camera.FarClip = 5000f;
        eye.AddComponent<AudioListener>();

        var preview = new SceneObject("Editor Preview").AddComponent<EditorPreview>();
        preview.session = session;

        var root = new SceneObject(CanvasName);
        root.AddComponent<Canvas>().ReferenceResolution = new Vector2(1920f, 1080f);
        var control = root.AddComponent<EditorControl>();
        control.session = session;
        control.preview = preview;
        control.eye = camera;

        // The palette: a click on the field places the kind chosen here.
        Widgets.Box(root, "Palette Band", Widgets.Left, new Vector2(130f, 0f), new Vector2(260f, 1400f), Theme.Card, 0f);
        Widgets.Label(root, "Palette Title", "PLACE", 40f, Widgets.TopLeft, new Vector2(130f, -60f), new Vector2(240f, 50f), TextAlign.MiddleCenter, Theme.Gold);
        var first = new List<Button>();
        int row = 0;
        foreach (var (kind, word) in LevelFileNames.Layouts)
        {
            // The click handler captures k, and each pass of the loop has its own, so every button
            // keeps choosing its own kind.
            var k = kind;
            // Rows are 96 apart and buttons 80 high, which leaves a gap of 16: row 0 sits at -140,
            // row 1 at -236.
            var b = Widgets.Button(root, "Palette " + word, word.ToUpperInvariant(), 32f, Widgets.TopLeft, new Vector2(130f, -140f - row * 96f),
                new Vector2(220f, 80f), Theme.Secondary, () => control.Choose(k));
            control.palette.Add((k, b));
            if (row == 0) first.Add(b);
            row++;
        }
        Widgets.Label(root, "Keys", "CLICK PLACE  DRAG MOVE\nCTRL+D COPY  BACKSPACE DELETE\nCTRL+Z UNDO  CTRL+Y REDO\nWHEEL ZOOM  W/S PAN", 16f,
            Widgets.BottomLeft, new Vector2(130f, 90f), new Vector2(250f, 130f), TextAlign.MiddleCenter, Theme.Muted);

        // The panel: the track, the look, the name and the file.
        Widgets.Box(root, "Panel Band", Widgets.Right, new Vector2(-190f, 0f), new Vector2(380f, 1400f), Theme.Card, 0f);
        // The running height of the panel. Four settings take it from -60 to -540, the name title
        // then lands at -660 and the save button at -800, so a fifth setting would push everything
        // below it down by 120.
        float y = -60f;
        // The sign of the step gives the direction. The returned label starts empty and is kept on
        // the control, which has the value to show.
        control.runUp = Setting(root, "RUN-UP", ref y, () => control.Step(EditorStep.RunUp, -10f), () => control.Step(EditorStep.RunUp, 10f));
        control.ramp = Setting(root, "RAMP", ref y, () => control.Step(EditorStep.Ramp, -1f), () => control.Step(EditorStep.Ramp, 1f));
        control.finish = Setting(root, "FINISH", ref y, () => control.Step(EditorStep.Finish, -10f), () => control.Step(EditorStep.Finish, 10f));
        control.look = Setting(root, "LOOK", ref y, () => control.CycleLook(-1), () => control.CycleLook(1));
        Widgets.Button(root, "Editor Undo", "UNDO", 30f, Widgets.TopRight, new Vector2(-280f, y - 40f), new Vector2(160f, 70f), Theme.Secondary, control.Undo);
        Widgets.Button(root, "Editor Redo", "REDO", 30f, Widgets.TopRight, new Vector2(-100f, y - 40f), new Vector2(160f, 70f), Theme.Secondary, control.Redo);
        y -= 120f;
        Widgets.Label(root, "Name Title", "NAME", 26f, Widgets.TopRight, new Vector2(-190f, y), new Vector2(340f, 34f), TextAlign.MiddleCenter, Theme.Muted);
        control.nameButton = Widgets.Button(root, "Editor Name", "", 30f, Widgets.TopRight, new Vector2(-190f, y - 50f), new Vector2(340f, 70f),
            Theme.Ink, control.ToggleTyping);
        // Depends on Widgets.Button naming its text child "Label"; under another name the lookup
        // would fail here while the scene is being built.
        control.nameLabel = control.nameButton.Object.Transform.Find("Label")!.Object.GetComponent<TextLabel>();
        y -= 140f;
        Widgets.Button(root, SaveName, "SAVE", 36f, Widgets.TopRight, new Vector2(-190f, y), new Vector2(340f, 80f), Theme.Go, control.Save);
        control.status = Widgets.Label(root, "Status", "", 20f, Widgets.TopRight, new Vector2(-190f, y - 80f), new Vector2(350f, 70f),
            TextAlign.MiddleCenter, Theme.Text);
        var back = Widgets.Button(root, BackName, "BACK", 36f, Widgets.BottomRight, new Vector2(-190f, 70f), new Vector2(340f, 80f), Theme.Danger, control.Back);

        var focus = root.AddComponent<FocusPanel>();
        focus.FirstButtons = first;
        focus.BackButton = back;
    }

    /// <summary>
    /// Makes one row, a title above a minus button, a value and a plus button, and returns the
    /// value's label. The buttons stand 130 to either side of the value at -190. What a click does
    /// is left to the two actions, and y is passed by reference so that the next row starts 120
    /// lower.
    /// </summary>
    static TextLabel Setting(SceneObject root, string title, ref float y, Action less, Action more)
    {
        Widgets.Label(root, title + " Title", title, 26f, Widgets.TopRight, new Vector2(-190f, y), new Vector2(340f, 34f), TextAlign.MiddleCenter, Theme.Muted);
        Widgets.Button(root, title + " Less", "-", 40f, Widgets.TopRight, new Vector2(-320f, y - 50f), new Vector2(80f, 64f), Theme.Secondary, less);
        var value = Widgets.Label(root, title + " Value", "", 30f, Widgets.TopRight, new Vector2(-190f, y - 50f), new Vector2(170f, 50f), TextAlign.MiddleCenter, Theme.Text);
        Widgets.Button(root, title + " More", "+", 40f, Widgets.TopRight, new Vector2(-60f, y - 50f), new Vector2(80f, 64f), Theme.Secondary, more);
        y -= 120f;
        return value;
    }
}
