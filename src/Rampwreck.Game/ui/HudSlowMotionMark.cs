using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// Shows the display's slow-motion mark while the slow motion runs, fading with it as it eases in and out: the game
/// slowing down by itself read as a stall without it.
/// </summary>
public sealed class HudSlowMotionMark : Behaviour
{
    [RuntimeOnly] InputGroup? group;
    [RuntimeOnly] SlowMotion? slowMotion;

    protected override void OnEnabled()
    {
        group = GetComponent<InputGroup>();
        // The level builds its slow motion before the display opens; looked up once, not every frame.
        slowMotion = SceneObject.FindFirst<SlowMotion>();
        Show();
    }

    protected override void OnUpdate() => Show();

    void Show()
    {
        if (group == null) return;
        group.Alpha = slowMotion.Exists() ? Strength(slowMotion!) : 0f;
    }

    /// <summary>0 at full speed, 1 at the slowest, in between while it eases.</summary>
    public static float Strength(SlowMotion slowMotion)
    {
        ArgumentNullException.ThrowIfNull(slowMotion);
        return slowMotion.IsActive ? slowMotion.Curve.StrengthAt(slowMotion.Clock) : 0f;
    }
}
