using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>The click of a button, made as the pointer goes down on it; a button that cannot be pressed stays silent.</summary>
#pragma warning disable CA1051, CA1707 // configuration fields named as the scene authors know them
public sealed class Q_ButtonSound : Behaviour
{
    public Button? button;

    protected override void OnCreated() => button = GetComponent<Button>();

    protected override void OnPointerDown(PointerEvent pointer)
    {
        if (button == null)
        {
            Log.Error($"Q_ButtonSound on '{Name}' has no button to sound for.");
            return;
        }
        // A button greyed out by its panel's input group does not click either, so it makes no sound.
        if (!button.IsInteractable()) return;
        var clip = Q_Settings.Instance?.purchaseClip;
        if (clip == null)
        {
            Log.Error($"Q_ButtonSound on '{Name}': the settings have no purchaseClip.");
            return;
        }
        // Each click its own source, so quick clicks overlap instead of cutting each other off.
        Q_AudioSource.NewAudioSource(null, clip.Name, 0f, 0f, 1f, clip, false, true, true).Bus = GameSettings.Interface;
    }
}
#pragma warning restore CA1051, CA1707
