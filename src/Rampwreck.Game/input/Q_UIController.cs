using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>The on-screen gas pedal: a held press ramps the throttle up to 1 in a third of a second, and back down.</summary>
#pragma warning disable CA1051, CA1707
public sealed class Q_UIController : Behaviour
{
    [RuntimeOnly] Button? button;
    internal float input;
    public bool pressing;

    /// <summary>The pedal's throttle, always in [0, 1].</summary>
    public float Input => input;

    protected override void OnCreated() => button = GetComponent<Button>();

    protected override void OnPointerDown(PointerEvent pointer) => pressing = true;

    protected override void OnPointerUp(PointerEvent pointer) => pressing = false;

    protected override void OnDisabled()
    {
        input = 0f;
        pressing = false;
    }

    protected override void OnUpdate()
    {
        if (button != null && !button.Interactable)
        {
            pressing = false;
            input = 0f;
            return;
        }
        float dt = Time.DeltaTime;
        input += pressing ? 3f * dt : -3f * dt;
        if (input < 0f) input = 0f;
        if (input > 1f) input = 1f;
    }
}
#pragma warning restore CA1051, CA1707
