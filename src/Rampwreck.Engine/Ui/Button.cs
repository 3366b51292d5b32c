using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// A pressable control. A press and release over it fires <see cref="OnClick"/> while it is interactable; pointer
/// down and up reach the behaviours on its object either way, so they can check <see cref="Interactable"/>
/// themselves. Its state tints the image on the same object (or <see cref="TargetImage"/>).
/// </summary>
public sealed class Button : Component
{
    Image? targetImage;

    /// <summary>The pressable flag: false means no clicks and the disabled tint.</summary>
    public bool Interactable { get; set; } = true;

    public Color NormalColor { get; set; } = Color.White;

    public Color HoverColor { get; set; } = new(0.961f, 0.961f, 0.961f, 1f);

    public Color PressedColor { get; set; } = new(0.784f, 0.784f, 0.784f, 1f);

    public Color DisabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.502f);

    public UiEvent OnClick { get; private set; } = new();

    /// <summary>The image that shows the state; the image on the same object unless set.</summary>
    public Image? TargetImage
    {
        get => targetImage.Exists() ? targetImage : Object?.GetComponent<Image>();
        set
        {
            if (targetImage != null && targetImage.tintSource == this) targetImage.tintSource = null;
            targetImage = value;
            if (value != null) value.tintSource = this;
        }
    }

    /// <summary>Pressable itself and under no input group that says otherwise.</summary>
    public bool IsInteractable() => Interactable && GroupState.Of(Object).Interactable;

    /// <summary>Whether a pointer is held down on this button now.</summary>
    public bool IsPressed => PointerRouter.IsPressing(Object);

    internal Color TintFor(bool groupsInteractable)
    {
        if (!Interactable || !groupsInteractable) return DisabledColor;
        if (PointerRouter.IsPressing(Object)) return PressedColor;
        if (PointerRouter.IsHovering(Object)) return HoverColor;
        return NormalColor;
    }

    internal void Click()
    {
        if (IsActiveAndEnabled && IsInteractable()) OnClick.Invoke(this, "OnClick");
    }
}
