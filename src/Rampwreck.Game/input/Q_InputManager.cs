using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Publishes the driver's intent of the scene, once per frame: read from the session's <see cref="DriverInput.Source"/>
/// (the pedal or the keys and gamepad, or a replay) after input and before physics, so the car, air control, the
/// display and the replay recorder all see the same intent in a frame.
/// </summary>
#pragma warning disable CA1051, CA1707
public sealed class Q_InputManager : Behaviour
{
    // Per host: two games in one process each find their own.
    static readonly HostLocal<Q_InputManager?> instance = new();
    public Q_UIController? gas;
    /// <summary>The current throttle: [0, 1] from the pedal, [-1, 1] from the axis.</summary>
    public float motorInput;

    [RuntimeOnly] Action? settingsChanged;

    public static Q_InputManager? Instance
    {
        get
        {
            if (!instance.Value.Exists()) instance.Value = SceneObject.FindFirst<Q_InputManager>();
            return instance.Value;
        }
    }

    /// <summary>The intent of this frame (the throttle of it is <see cref="motorInput"/>).</summary>
    public DriverIntent Intent { get; private set; }

    protected override void OnCreated()
    {
        // The pedal is shown only while the settings ask for it; the settings panel can change that mid-level.
        // Hidden rather than destroyed, so turning the pedal on later brings it back; a missing pedal is a set-up fault.
        bool pedal = Q_Settings.Instance!.isMobileController;
        if (!pedal) gas!.Object.SetActive(false);
        else ShowPedal(true);
    }

    protected override void OnEnabled()
    {
        GameSettings.Changed += settingsChanged ??= SettingsChanged;
    }

    protected override void OnDisabled()
    {
        if (settingsChanged != null) GameSettings.Changed -= settingsChanged;
        Intent = default;
        motorInput = 0f;
    }

    protected override void OnInputRead() => ThrottleStep();

    /// <summary>Reads the intent of this frame from the session's source; the settings' flag is read anew every time.</summary>
    public void ThrottleStep()
    {
        var intent = DriverInput.Source.Read(this);
        // What no device gives (a damaged file, a faulty source) drives nothing rather than the car into the sky.
        if (!intent.IsValid) intent = default;
        Intent = intent;
        motorInput = intent.Throttle;
    }

    void SettingsChanged() => ShowPedal(Q_Settings.Instance?.isMobileController == true);

    /// <summary>Shows or hides the on-screen pedal; a hidden pedal lets go of its press.</summary>
    public void ShowPedal(bool show)
    {
        if (gas.Exists()) gas.Object.SetActive(show);
    }
}
#pragma warning restore CA1051, CA1707
