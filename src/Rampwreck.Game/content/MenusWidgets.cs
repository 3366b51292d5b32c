using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>The colours of the menus and the heads-up display.</summary>
internal static class Theme
{
    public static readonly Color Ink = new(0.05f, 0.06f, 0.1f, 1f);
    public static readonly Color Card = new(0.07f, 0.09f, 0.15f, 0.9f);
    public static readonly Color CardEdge = new(1f, 0.55f, 0.12f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.5f);
    public static readonly Color Text = new(0.97f, 0.97f, 1f, 1f);
    public static readonly Color Muted = new(0.68f, 0.72f, 0.82f, 1f);
    public static readonly Color Accent = new(1f, 0.55f, 0.12f, 1f);
    public static readonly Color Gold = new(1f, 0.84f, 0.22f, 1f);
    public static readonly Color Danger = new(0.93f, 0.22f, 0.2f, 1f);
    public static readonly Color Go = new(0.2f, 0.78f, 0.35f, 1f);
    public static readonly Color Secondary = new(0.2f, 0.42f, 0.78f, 1f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Track = new(0f, 0f, 0f, 0.45f);
}

/// <summary>
/// Builders for user-interface elements in layout units of the 1920x1080 reference canvas, y up. Anchors are
/// fractions of the parent: (0, 0) bottom left, (0.5, 0.5) centre, (1, 1) top right.
/// </summary>
internal static class Widgets
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);
    public static readonly Vector2 BottomLeft = new(0f, 0f);
    public static readonly Vector2 BottomRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);

    /// <summary>An element of fixed size placed at an offset from an anchor point of its parent.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().Set(anchor, anchor, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return obj;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static SceneObject Fill(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<LayoutRect>().FillParent();
        return obj;
    }

    /// <summary>A darkening sheet over the whole parent that catches the pointer, so nothing below can be pressed.</summary>
    public static Image Dim(SceneObject parent)
    {
        var image = Fill(parent, "Dim").AddComponent<Image>();
        image.Color = Theme.Dim;
        image.RaycastTarget = true;
        return image;
    }

    public static Image Box(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius = 0f, bool catchesPointer = false)
    {
        var image = Node(parent, name, anchor, position, size).AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        image.RaycastTarget = catchesPointer;
        return image;
    }

    /// <summary>A card with a thin accent rim: a larger rounded box behind the card's own.</summary>
    public static SceneObject Card(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? rim = null)
    {
        var holder = Node(parent, name, anchor, position, size);
        var edge = Box(holder, "Rim", Center, Vector2.Zero, size + new Vector2(8f, 8f), rim ?? Theme.CardEdge, 30f);
        edge.RaycastTarget = true;
        var face = Box(holder, "Face", Center, Vector2.Zero, size, Theme.Card, 26f);
        face.RaycastTarget = true;
        return holder;
    }

    public static TextLabel Label(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position,
        Vector2 size, TextAlign align = TextAlign.MiddleCenter, Color? color = null)
    {
        var label = Node(parent, name, anchor, position, size).AddComponent<TextLabel>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = align;
        label.Color = color ?? Theme.Text;
        return label;
    }

    /// <summary>A label with a soft drop shadow behind it, for titles over the 3D view.</summary>
    public static TextLabel Title(SceneObject parent, string name, string text, float fontSize, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, TextAlign align = TextAlign.MiddleCenter)
    {
        float drop = MathF.Max(3f, fontSize * 0.05f);
        Label(parent, name + " Shadow", text, fontSize, anchor, position + new Vector2(drop, -drop), size, align, Theme.Shadow);
        return Label(parent, name, text, fontSize, anchor, position, size, align, color);
    }

    /// <summary>A rounded button with a caption; the click runs the action.</summary>
    public static Button Button(SceneObject parent, string name, string caption, float fontSize, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, Action? onClick)
    {
        var obj = Node(parent, name, anchor, position, size);
        // A darker lip under the face makes it read as pressable; children draw in order, so the lip goes first.
        Box(obj, "Lip", Center, new Vector2(0f, -8f), size, Scenery.Shade(color, -0.45f), 22f);
        var face = Box(obj, "Face", Center, Vector2.Zero, size, color, 22f, catchesPointer: true);
        var button = obj.AddComponent<Button>();
        button.TargetImage = face;
        Label(obj, "Label", caption, fontSize, Center, Vector2.Zero, size - new Vector2(24f, 12f), TextAlign.MiddleCenter, Theme.Text);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A display bar: a track with a fill that follows the value from min to max (not draggable).</summary>
    public static Slider Bar(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill, float max,
        SliderDirection direction = SliderDirection.LeftToRight)
    {
        var obj = Node(parent, name, anchor, position, size);
        var track = obj.AddComponent<Image>();
        track.Color = Theme.Track;
        track.CornerRadius = MathF.Min(size.X, size.Y) * 0.5f;
        track.RaycastTarget = false;
        var area = Fill(obj, "Fill Area");
        area.GetComponent<LayoutRect>()!.SizeDelta = new Vector2(-8f, -8f);
        var fillObj = Fill(area, "Fill");
        var fillImage = fillObj.AddComponent<Image>();
        fillImage.Color = fill;
        fillImage.CornerRadius = MathF.Max(0f, MathF.Min(size.X, size.Y) * 0.5f - 4f);
        fillImage.RaycastTarget = false;
        var slider = obj.AddComponent<Slider>();
        slider.Interactable = false;
        slider.Direction = direction;
        slider.MinValue = 0f;
        slider.MaxValue = max;
        slider.FillRect = fillObj.GetComponent<LayoutRect>();
        slider.Value = 0f;
        return slider;
    }
}
