/*
 * Sets up an engine host with a captured log and a scripted pointer, and builds canvases, elements
 * and buttons for UI tests. A test creates the kit, builds its scene inside Load, feeds Input, and
 * runs host frames so that the input is handled. Log sinks, screen size and input source are
 * static, so two live kits would overwrite each other's setup, and Dispose has to run before the
 * next one is made.
 */
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ui;

/// <summary>Journals the pointer callbacks its object receives.</summary>
internal sealed class PointerProbe : Behaviour
{
    /// <summary>
    /// Replaceable so that AddButton can put in the kit's list, which keeps pointer events and
    /// clicks in one order.
    /// </summary>
    public List<string> Journal = [];

    protected override void OnPointerDown(PointerEvent pointer) => Journal.Add($"{Name}.down");

    protected override void OnPointerUp(PointerEvent pointer) => Journal.Add($"{Name}.up");
}

/// <summary>Builds UI test scenes through the engine and drives the device pointer.</summary>
internal sealed class UiTestKit : IDisposable
{
    public Host Host { get; }
    public CaptureLogSink Log { get; }
    public ScriptedInput Input { get; } = new();
    public List<string> Journal { get; } = [];

    public UiTestKit(int width = 1920, int height = 1080)
    {
        Hosting.Log.ClearSinks();
        Log = new CaptureLogSink();
        // Added before the host is created, so that anything logged during its construction is
        // captured too.
        Hosting.Log.AddSink(Log);
        Host = new Host(new HostOptions { Seed = 1 });
        UiScreen.Set(width, height);
        GameInput.Source = Input;
    }

    public void Load(Action<SceneObject> buildUnderCanvas, float match = 0.5f) =>
        Host.Scenes.LoadNew("ui", _ =>
        {
            // The canvas exists and has its match value before the callback adds elements below
            // it.
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>().MatchWidthOrHeight = match;
            buildUnderCanvas(canvas);
        });

    public static SceneObject Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent);
        // Both anchors are the same point, so the element keeps the given size whatever its parent
        // measures.
        obj.AddComponent<LayoutRect>().Set(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return obj;
    }

    /// <summary>A button with an image, a click journal entry and a pointer probe.</summary>
    public Button AddButton(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var obj = Element(parent, name, new Vector2(0.5f, 0.5f), position, size);
        obj.AddComponent<Image>();
        var button = obj.AddComponent<Button>();
        var journal = Journal;
        button.OnClick.AddListener(() => journal.Add($"{name}.click"));
        obj.AddComponent<PointerProbe>().Journal = journal;
        return button;
    }

    /// <summary>Window pixels of a layout point given from the canvas centre (1920x1080 reference, y up).</summary>
    public static Vector2 Screen(float x, float y)
    {
        // The scale comes from height alone, which at 16:9 equals the width ratio. At 1280x720 it
        // is 2/3, so (0, 300) becomes pixel (640, 160).
        float s = UiScreen.Height / 1080f;
        return new Vector2(UiScreen.Width / 2f + x * s, UiScreen.Height / 2f - y * s);
    }

    public void Tap(Vector2 at)
    {
        // Press and release fall in separate frames, so that each is seen as a change of its own.
        Input.PressPointer(at);
        Host.RunFrame(1f / 60f);
        Input.ReleasePointer();
        Host.RunFrame(1f / 60f);
    }

    public void Dispose()
    {
        GameInput.Source = null;
        UiScreen.Set(1280, 720);
        Host.Dispose();
        // Cleared last, so that messages from the host's disposal still reach the captured log.
        Hosting.Log.ClearSinks();
    }
}
