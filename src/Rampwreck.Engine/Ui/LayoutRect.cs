using System.Numerics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// Places a user-interface element inside its parent's rectangle, in layout units with y up. The anchors are
/// fractions of the parent's rectangle; when they coincide the element has the fixed size <see cref="SizeDelta"/>,
/// when they differ it stretches with the parent and <see cref="SizeDelta"/> is added to the stretched size.
/// <see cref="AnchoredPosition"/> moves the pivot away from the anchors' reference point. The transform's local
/// rotation about z (counter-clockwise, degrees) and its local scale turn and scale the element about its pivot.
/// An object under a canvas without a layout rectangle fills its parent.
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the element, as a fraction of its size, that it is placed and turned by.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>
    /// The least size, in its own units, the element keeps: where its rectangle comes out smaller on either axis, the
    /// element scales itself down uniformly until that size fits, still covering the same window rectangle (so
    /// children anchored to its edges stay at them). Zero on an axis leaves that axis free.
    /// </summary>
    public Vector2 MinimumSize { get; set; }

    /// <summary>Anchors, pivot and offsets in one call.</summary>
    public LayoutRect Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        Pivot = pivot;
        AnchoredPosition = anchoredPosition;
        SizeDelta = sizeDelta;
        return this;
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public LayoutRect FillParent() =>
        Set(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);

    /// <summary>The canvas this element is laid out by, or null outside every canvas.</summary>
    public Canvas? Canvas => UiLayout.FindCanvas(Object);

    /// <summary>The element's own rectangle in layout units, relative to its pivot (unturned, unscaled).</summary>
    public UiRect GetLocalRect() =>
        UiLayout.TryGetFrame(Object, UiScreen.Size, out var frame) ? new UiRect(frame.Min.X, frame.Min.Y, frame.Size.X, frame.Size.Y) : default;

    /// <summary>The smallest window rectangle (pixels, y down) holding the element; empty outside a canvas.</summary>
    public UiRect GetScreenRect() => GetScreenRect(UiScreen.Size);

    public UiRect GetScreenRect(Vector2 screenSize) =>
        UiLayout.TryGetFrame(Object, screenSize, out var frame) ? frame.ScreenBounds() : default;

    /// <summary>The centre of the element's rectangle in window pixels.</summary>
    public Vector2 GetScreenCenter() =>
        UiLayout.TryGetFrame(Object, UiScreen.Size, out var frame) ? frame.ToScreen(frame.Min + frame.Size * 0.5f) : default;

    /// <summary>Whether a window point lies on the element, its rotation included.</summary>
    public bool ContainsScreenPoint(Vector2 point) =>
        UiLayout.TryGetFrame(Object, UiScreen.Size, out var frame) && frame.Contains(point);
}
