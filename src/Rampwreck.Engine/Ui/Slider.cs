using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, shown by a fill rectangle (and an optional
/// handle) whose anchors follow the value. An interactable slider can be dragged with the pointer.
/// </summary>
public sealed class Slider : Component
{
    float minValue;
    float maxValue = 1f;
    float value;
    bool wholeNumbers;
    LayoutRect? fillRect;
    LayoutRect? handleRect;
    SliderDirection direction;

    public float MinValue
    {
        get => minValue;
        set { minValue = value; Set(this.value, notify: true); }
    }

    public float MaxValue
    {
        get => maxValue;
        set { maxValue = value; Set(this.value, notify: true); }
    }

    /// <summary>The value, always kept inside the range (and whole when asked).</summary>
    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set { wholeNumbers = value; Set(this.value, notify: true); }
    }

    /// <summary>False: the pointer cannot drag it; it still shows its value.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The rectangle stretched from the start to the value; its parent is the track.</summary>
    public LayoutRect? FillRect
    {
        get => fillRect;
        set { fillRect = value; UpdateVisuals(); }
    }

    /// <summary>An optional knob placed at the value; its parent is the track.</summary>
    public LayoutRect? HandleRect
    {
        get => handleRect;
        set { handleRect = value; UpdateVisuals(); }
    }

    public SliderDirection Direction
    {
        get => direction;
        set { direction = value; UpdateVisuals(); }
    }

    public UiEvent<float> OnValueChanged { get; private set; } = new();

    /// <summary>The value as a fraction of the range, 0 when the range is empty.</summary>
    public float NormalizedValue
    {
        get => Mathx.InverseLerp(minValue, maxValue, value);
        set => Value = minValue + (maxValue - minValue) * Mathx.Clamp01(value);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, notify: false);

    public bool IsInteractable() => Interactable && GroupState.Of(Object).Interactable;

    protected override void OnCreated() => UpdateVisuals();

    void Set(float requested, bool notify)
    {
        float lo = MathF.Min(minValue, maxValue), hi = MathF.Max(minValue, maxValue);
        float v = float.IsNaN(requested) ? lo : Math.Clamp(requested, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify && Object != null) OnValueChanged.Invoke(v, this, "OnValueChanged");
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        bool reversed = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (fillRect.Exists())
        {
            Vector2 min = fillRect.AnchorMin, max = fillRect.AnchorMax;
            if (reversed) { SetAxis(ref min, axis, 1f - t); SetAxis(ref max, axis, 1f); }
            else { SetAxis(ref min, axis, 0f); SetAxis(ref max, axis, t); }
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect.Exists())
        {
            float at = reversed ? 1f - t : t;
            Vector2 min = handleRect.AnchorMin, max = handleRect.AnchorMax;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float x)
    {
        if (axis == 0) v.X = x;
        else v.Y = x;
    }

    /// <summary>Moves the value to where a window point lies along the track.</summary>
    internal void DragTo(Vector2 screen)
    {
        // The track is the fill's (or handle's) parent; without one, the slider's own rectangle.
        var trackObj = fillRect.Exists() ? fillRect.Transform.Parent?.Object
            : handleRect.Exists() ? handleRect.Transform.Parent?.Object : null;
        trackObj ??= Object;
        if (!UiLayout.TryGetFrame(trackObj, UiScreen.Size, out var frame) || !frame.TryToLocal(screen, out var p)) return;
        int axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        float along = axis == 0 ? (p.X - frame.Min.X) / frame.Size.X : (p.Y - frame.Min.Y) / frame.Size.Y;
        if (float.IsNaN(along) || float.IsInfinity(along)) return;
        along = Mathx.Clamp01(along);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) along = 1f - along;
        NormalizedValue = along;
    }
}
