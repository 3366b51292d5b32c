/*
 * Flattens the canvas trees into one list of draw commands, where a later command draws over an
 * earlier one. Build gives each canvas a root frame, and Walk goes down from there, deriving each
 * child's frame and group state from its parent's. AddImage and AddText turn a graphic into at
 * most one command, in window pixels, and drop what would be invisible. The focus outline goes in
 * after all canvases.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>Turns the loaded scenes' canvases into draw commands for the backend, once per frame.</summary>
public static class UiFrame
{
    // Scratch space, one per thread: two hosts may use it at once.
    [ThreadStatic] static List<Canvas>? canvases;
    /// <summary>
    /// Created on first use, because an initializer on a thread-static field would run for one
    /// thread only.
    /// </summary>
    static List<Canvas> Canvases => canvases ??= [];

    /// <summary>
    /// Replaces the list's contents with the commands for every active element of every live canvas, in draw order
    /// (canvas sort order, then hierarchy order), laid out for a window of the given size.
    /// </summary>
    public static void Build(List<UiDrawCommand> into, int screenWidth, int screenHeight, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(measurer);
        into.Clear();
        // A window of 0 by 0 is laid out as 1 by 1, so canvas scales never come from a zero size.
        var screen = new Vector2(Math.Max(1, screenWidth), Math.Max(1, screenHeight));
        Canvas.CollectInDrawOrder(Canvases);
        foreach (var canvas in Canvases)
        {
            var frame = ElementFrame.OfCanvas(canvas, screen);
            Walk(canvas.Object, frame, GroupState.Open.Apply(canvas.Object), into, measurer);
        }
        // The list outlives the call, so it is emptied to keep no destroyed canvas alive.
        Canvases.Clear();
        UiNavigation.AddOutline(into, screen);
    }

    /// <summary>
    /// An object's own graphics come before its children's, so children draw on top. Skipping an
    /// inactive child skips its whole subtree.
    /// </summary>
    static void Walk(SceneObject obj, in ElementFrame frame, GroupState groups, List<UiDrawCommand> into, ITextMeasurer measurer)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Image image when image.IsActiveAndEnabled:
                    AddImage(image, frame, groups, into);
                    break;
                case TextLabel label when label.IsActiveAndEnabled:
                    AddText(label, frame, groups, into, measurer);
                    break;
            }
        }
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (!child.ActiveSelf || child.IsDestroyed) continue;
            Walk(child, frame.Child(child), groups.Apply(child), into, measurer);
        }
    }

    static void AddImage(Image image, in ElementFrame frame, GroupState groups, List<UiDrawCommand> into)
    {
        var color = image.Color * TintOf(image, groups);
        color.a *= groups.Alpha;
        if (color.a <= 0f) return;
        frame.ToDrawBox(out var pos, out var size, out var pivot, out float rotation);
        if (size.X <= 0f || size.Y <= 0f) return;
        // Layout units to pixels: radius 8 at scale 1.5 gives 12.
        float radius = image.CornerRadius * frame.VerticalScale;
        into.Add(image.Sprite is { Length: > 0 } sprite
            ? new UiDrawCommand(UiDrawKind.Sprite, pos, size, pivot, rotation, color, radius, Sprite: sprite)
            : new UiDrawCommand(UiDrawKind.Rect, pos, size, pivot, rotation, color, radius));
    }

    static void AddText(TextLabel label, in ElementFrame frame, GroupState groups, List<UiDrawCommand> into, ITextMeasurer measurer)
    {
        string text = string.IsNullOrEmpty(label.Text) ? label.Placeholder : label.Text;
        if (string.IsNullOrEmpty(text)) return;
        var color = label.Color;
        color.a *= groups.Alpha;
        if (color.a <= 0f) return;
        frame.ToDrawBox(out var pos, out var size, out var pivot, out float rotation);
        float pxPerUnit = frame.VerticalScale;
        // The box goes in as pixels but the font size comes back in layout units, hence the second
        // scaling: 36 at scale 1.5 draws at 54 pixels.
        float fontPx = label.ResolveFontSize(measurer, size.X, size.Y, pxPerUnit) * pxPerUnit;
        if (fontPx <= 0f) return;
        var outline = label.OutlineColor;
        outline.a *= groups.Alpha;
        // A visible rim is at least one pixel wide: width 3 at scale 0.25 would be 0.75 and
        // becomes 1.
        float rim = outline.a > 0f ? MathF.Max(1f, label.OutlineWidth * pxPerUnit) : 0f;
        into.Add(new UiDrawCommand(UiDrawKind.Text, pos, size, pivot, rotation, color,
            Text: text, FontSize: fontPx, Align: label.Alignment, LineWidth: rim, OutlineColor: rim > 0f ? outline : default));
    }

    /// <summary>
    /// The linked button counts only while it exists and still targets this image; otherwise a
    /// button on the image's own object may tint it, under the same condition. White leaves the
    /// colour unchanged when multiplied.
    /// </summary>
    static Color TintOf(Image image, GroupState groups)
    {
        var source = image.tintSource;
        if (source == null || !source.Exists() || !ReferenceEquals(source.TargetImage, image))
        {
            source = image.GetComponent<Button>();
            if (source != null && !ReferenceEquals(source.TargetImage, image)) source = null;
        }
        return source != null && source.IsActiveAndEnabled ? source.TintFor(groups.Interactable) : Color.White;
    }
}
