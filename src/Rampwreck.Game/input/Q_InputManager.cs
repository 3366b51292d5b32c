using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>Publishes the throttle of the scene: the on-screen pedal, or the keyboard's "Vertical" axis.</summary>
#pragma warning disable CA1051, CA1707
public sealed class Q_InputManager : Behaviour
{
    // Per host: two games in one process each find their own.
    static readonly HostLocal<Q_InputManager?> instance = new();
    public Q_UIController? gas;
    /// <summary>The current throttle: [0, 1] from the pedal, [-1, 1] from the axis.</summary>
    public float motorInput;

    public static Q_InputManager? Instance
    {
        get
        {
            if (!instance.Value.Exists()) instance.Value = SceneObject.FindFirst<Q_InputManager>();
            return instance.Value;
        }
    }

    protected override void OnCreated()
    {
        // Without the touch controls the pedal is not shown at all.
        if (!Q_Settings.Instance!.isMobileController) SceneObject.Destroy(gas!.Object);
    }

    protected override void OnUpdate() => ThrottleStep();

    /// <summary>Reads the throttle for this frame; the settings' flag is read anew every time.</summary>
    public void ThrottleStep()
    {
        motorInput = Q_Settings.Instance!.isMobileController ? gas!.input : GameInput.GetAxis("Vertical");
    }
}
#pragma warning restore CA1051, CA1707
