using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>On the finish panel's save button: says whether the replay was saved, and stops offering it once it was.</summary>
public sealed class ReplaySaveButton : Behaviour
{
    protected override void OnEnabled() => Replays.Saved += Saved;

    protected override void OnDisabled() => Replays.Saved -= Saved;

    void Saved(Q_GameManager gm, string? path)
    {
        if (!ReferenceEquals(gm.finishMenu, Object.Transform.Parent?.Object)) return;
        var caption = GetComponentInChildren<TextLabel>();
        if (caption != null) caption.Text = path != null ? "REPLAY SAVED" : "NOT SAVED";
        var button = GetComponent<Button>();
        if (button != null && path != null) button.Interactable = false;
    }
}
