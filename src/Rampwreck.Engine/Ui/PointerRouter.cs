using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// Turns pointer input into pointer-down, pointer-up and click callbacks. The topmost graphic under the pointer
/// that catches it decides; the receiver is the nearest object at or above it with a control (button, slider) or
/// a behaviour that handles pointer events. Pointer up goes to the object that got the down; the click only when
/// the release is over it too. Three pointers: the device's (mouse or touch), the scripted one of
/// <see cref="UiDriver"/>, and the one <see cref="UiNavigation"/> presses the focused button with.
/// </summary>
internal static class PointerRouter
{
    internal const int DevicePointer = 0;
    internal const int ScriptedPointer = 1;
    internal const int NavigationPointer = 2;

    internal sealed class Slot
    {
        public SceneObject? Pressed;
        public Slider? Dragging;
        public Vector2 Position;
    }

    // Which handler each type is, for every host: types do not change.
    static readonly ConcurrentDictionary<Type, bool> HandlerTypes = new();
    [ThreadStatic] static List<Canvas>? canvasScratch;
    static List<Canvas> CanvasScratch => canvasScratch ??= [];
    static PointerRouterState S => HostContext.Current.Pointer;

    /// <summary>Runs once per frame right after input is read.</summary>
    internal static void Process()
    {
        SyncHost();
        var pos = GameInput.PointerPosition;
        var device = S.Slots[DevicePointer];
        // Hover only tints buttons: found when something is drawn, not every frame of a headless run.
        S.hoverPosition = pos;
        S.hoverFrame = -1;
        if (GameInput.PointerDown) Down(DevicePointer, pos);
        if (device.Pressed != null && device.Dragging != null && GameInput.PointerHeld) Drag(device, pos);
        if (GameInput.PointerUp) Up(DevicePointer, pos);
    }

    internal static bool IsPressing(SceneObject obj)
    {
        SyncHost();
        foreach (var s in S.Slots)
            if (ReferenceEquals(s.Pressed, obj)) return true;
        return false;
    }

    internal static bool IsHovering(SceneObject obj)
    {
        if (S.owner != Host.Current) return false;
        if (S.hoverFrame != Time.FrameCount)
        {
            S.hovered = HandlerAt(S.hoverPosition);
            S.hoverFrame = Time.FrameCount;
        }
        return ReferenceEquals(S.hovered, obj);
    }

    internal static SceneObject? PressedBy(int pointerId) => S.Slots[pointerId].Pressed;

    /// <summary>A pointer goes down at a window point.</summary>
    internal static void Down(int pointerId, Vector2 pos)
    {
        SyncHost();
        var slot = S.Slots[pointerId];
        if (slot.Pressed != null) Up(pointerId, slot.Position);
        slot.Position = pos;
        var target = HandlerAt(pos);
        slot.Pressed = target;
        slot.Dragging = null;
        if (target == null) return;

        var e = new PointerEvent { Position = pos, PointerId = pointerId };
        foreach (var c in target.Components.ToArray())
            if (!c.IsDestroyed) Dispatch.PointerDown(c, e);

        var slider = target.GetComponent<Slider>();
        if (slider != null && slider.IsActiveAndEnabled && slider.IsInteractable())
        {
            slot.Dragging = slider;
            slider.DragTo(pos);
        }
    }

    /// <summary>A pointer comes up at a window point.</summary>
    internal static void Up(int pointerId, Vector2 pos)
    {
        SyncHost();
        var slot = S.Slots[pointerId];
        var pressed = slot.Pressed;
        slot.Pressed = null;
        slot.Dragging = null;
        slot.Position = pos;
        if (pressed == null || pressed.IsDestroyed) return;

        var e = new PointerEvent { Position = pos, PointerId = pointerId };
        foreach (var c in pressed.Components.ToArray())
            if (!c.IsDestroyed) Dispatch.PointerUp(c, e);

        if (pressed.IsDestroyed || !pressed.ActiveInHierarchy || !ReferenceEquals(HandlerAt(pos), pressed)) return;
        foreach (var c in pressed.Components.ToArray())
            if (c is Button b && !b.IsDestroyed) b.Click();
    }

    static void Drag(Slot slot, Vector2 pos)
    {
        slot.Position = pos;
        var slider = slot.Dragging!;
        if (slider.IsDestroyed || !slider.IsActiveAndEnabled || !slider.IsInteractable()) return;
        slider.DragTo(pos);
    }

    /// <summary>The object that a press at this window point reaches, or null when nothing (or a bare graphic) catches it.</summary>
    internal static SceneObject? HandlerAt(Vector2 pos)
    {
        var hit = GraphicAt(pos);
        if (hit == null) return null;
        var canvasObj = UiLayout.FindCanvas(hit.Object)?.Object;
        for (var t = hit.Object.Transform; t != null; t = t.Parent)
        {
            if (IsHandler(t.Object)) return t.Object;
            if (t.Object == canvasObj) break;
        }
        return null;
    }

    /// <summary>The topmost graphic that catches the pointer at this window point.</summary>
    internal static UiGraphic? GraphicAt(Vector2 pos)
    {
        Canvas.CollectInDrawOrder(CanvasScratch);
        UiGraphic? top = null;
        var screen = UiScreen.Size;
        foreach (var canvas in CanvasScratch)
        {
            var frame = ElementFrame.OfCanvas(canvas, screen);
            Walk(canvas.Object, frame, GroupState.Open.Apply(canvas.Object), pos, ref top);
        }
        CanvasScratch.Clear();
        return top;
    }

    // Draw order is hierarchy order, so the last graphic hit in the walk is the topmost.
    static void Walk(SceneObject obj, in ElementFrame frame, GroupState groups, Vector2 pos, ref UiGraphic? top)
    {
        if (groups.BlocksPointer)
        {
            var comps = obj.Components;
            bool inside = false, tested = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not UiGraphic g || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (!tested) { inside = frame.Contains(pos); tested = true; }
                if (inside) top = g;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            Walk(child, frame.Child(child), groups.Apply(child), pos, ref top);
        }
    }

    internal static bool IsHandlerObject(SceneObject obj) => IsHandler(obj);

    static bool IsHandler(SceneObject obj)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Button or Slider || HandlerTypes.GetOrAdd(c.GetType(), HandlesPointer)) return true;
        }
        return false;
    }

    static bool HandlesPointer(Type t) => Overrides(t, "OnPointerDown") || Overrides(t, "OnPointerUp");

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [typeof(PointerEvent)]);
        return m != null && m.DeclaringType != typeof(Component);
    }

    // Presses belong to one host; a new host starts with every pointer up.
    static void SyncHost()
    {
        if (S.owner == Host.Current) return;
        S.owner = Host.Current;
        foreach (var s in S.Slots)
        {
            s.Pressed = null;
            s.Dragging = null;
        }
        S.hovered = null;
        S.hoverFrame = -1;
    }
}

/// <summary>One host's pointers: what each one pressed and drags, and the hover found for the last drawn frame.</summary>
internal sealed class PointerRouterState
{
    internal readonly PointerRouter.Slot[] Slots = [new(), new(), new()];
    internal Host? owner;
    internal SceneObject? hovered;
    internal Vector2 hoverPosition;
    internal int hoverFrame = -1;
}
