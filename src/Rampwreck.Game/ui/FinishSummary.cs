using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>The finish panel's head lines: the cash the run paid, and a mark when it beat a record.</summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class FinishSummary : Behaviour
{
    public TextLabel? earned;
    public TextLabel? record;

    protected override void OnEnabled()
    {
        var gm = Q_GameManager.Instance;
        if (gm == null) return;
        if (earned != null) earned.Text = "+" + Numbers.F0(gm.score) + " CASH";
        if (record == null) return;
        var beat = gm.Session.LastRecords;
        record.Text = beat.NewBestScore ? "NEW RECORD SCORE!" : beat.NewLongestDistance ? "NEW RECORD DISTANCE!" : "";
    }
}
#pragma warning restore CA1051
