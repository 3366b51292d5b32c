using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// One level on the level-select panel: its lock state, whether it was completed and its best score, read again each
/// time the panel opens.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class LevelButton : Behaviour
{
    public int buildIndex;
    public SceneObject? lockedLook;
    public SceneObject? unlockedLook;
    public SceneObject? completedLook;
    public TextLabel? stateLabel;
    public TextLabel? bestLabel;

    protected override void OnEnabled() => Refresh();

    public void Refresh()
    {
        bool open = Q_API.CheckLevel(buildIndex);
        lockedLook?.SetActive(!open);
        unlockedLook?.SetActive(open);
        completedLook?.SetActive(LevelCompletion.IsCompleted(buildIndex));
        if (stateLabel != null) stateLabel.Text = open ? "PLAY" : "LOCKED";
        if (bestLabel != null)
        {
            int? best = Records.BestScore(buildIndex);
            bestLabel.Text = best is { } b ? "BEST " + Numbers.F0(b) : open ? "NOT PLAYED YET" : "";
        }
    }
}
#pragma warning restore CA1051
