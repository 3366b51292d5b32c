using System.Numerics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// Presses controls by their object's name, for tests and the autopilot. It works like a finger at the centre of
/// the element: the press goes through the same hit test (an overlay or a group that lets nothing through stops it),
/// the object gets pointer down and up, and a release over it clicks. It has its own pointer, apart from the mouse.
/// </summary>
public static class UiDriver
{
    /// <summary>Press and release at the centre of the named element; true when both reached it.</summary>
    public static bool Click(string objectName) => PressDown(objectName) && Release(objectName);

    /// <summary>
    /// Puts the scripted pointer down at the centre of the first active object with that name. True when the press
    /// reached that object's control; false (and nothing pressed) when the name is unknown or something else is on top.
    /// </summary>
    public static bool PressDown(string objectName)
    {
        var obj = SceneObject.Find(objectName);
        if (obj == null || !TryCenter(obj, out var centre)) return false;
        var target = HandlerFor(obj);
        if (target == null || !ReferenceEquals(PointerRouter.HandlerAt(centre), target)) return false;
        PointerRouter.Down(PointerRouter.ScriptedPointer, centre);
        return ReferenceEquals(PointerRouter.PressedBy(PointerRouter.ScriptedPointer), target);
    }

    /// <summary>
    /// Lifts the scripted pointer at the centre of the named element. The object that got the down gets the up; true
    /// when the release is over it (so a button there clicks, when interactable).
    /// </summary>
    public static bool Release(string objectName)
    {
        var pressed = PointerRouter.PressedBy(PointerRouter.ScriptedPointer);
        if (pressed == null) return false;
        var obj = SceneObject.Find(objectName);
        Vector2 at = default;
        bool placed = obj != null && TryCenter(obj, out at);
        if (!placed) at = new Vector2(-1f, -1f);
        bool over = placed && ReferenceEquals(PointerRouter.HandlerAt(at), pressed);
        PointerRouter.Up(PointerRouter.ScriptedPointer, at);
        return over;
    }

    /// <summary>Lifts the scripted pointer where it went down.</summary>
    public static void Release()
    {
        var pressed = PointerRouter.PressedBy(PointerRouter.ScriptedPointer);
        if (pressed == null) return;
        TryCenter(pressed, out var at);
        PointerRouter.Up(PointerRouter.ScriptedPointer, at);
    }

    /// <summary>Whether the scripted pointer is down on something.</summary>
    public static bool IsPressing => PointerRouter.PressedBy(PointerRouter.ScriptedPointer) != null;

    /// <summary>Press and release at a window point; what is under it decides, as for a real tap.</summary>
    public static void TapAt(Vector2 screenPoint)
    {
        PointerRouter.Down(PointerRouter.ScriptedPointer, screenPoint);
        PointerRouter.Up(PointerRouter.ScriptedPointer, screenPoint);
    }

    /// <summary>The centre of the named element in window pixels, or null.</summary>
    public static Vector2? ScreenCenterOf(string objectName)
    {
        var obj = SceneObject.Find(objectName);
        return obj != null && TryCenter(obj, out var c) ? c : null;
    }

    static bool TryCenter(SceneObject obj, out Vector2 centre)
    {
        centre = default;
        if (!UiLayout.TryGetFrame(obj, UiScreen.Size, out var frame)) return false;
        centre = frame.ToScreen(frame.Min + frame.Size * 0.5f);
        return true;
    }

    // The named object's own control, or the nearest one above it (a label inside a button names the button).
    static SceneObject? HandlerFor(SceneObject obj)
    {
        var canvasObj = UiLayout.FindCanvas(obj)?.Object;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            if (PointerRouter.IsHandlerObject(t.Object)) return t.Object;
            if (t.Object == canvasObj) break;
        }
        return null;
    }
}
