using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// The finish panel's head lines: whether the run completed the level, the cash it paid, a mark when it beat a record,
/// and the level its first finish unlocked.
/// </summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class FinishSummary : Behaviour
{
    public TextLabel? title;
    public TextLabel? titleShadow;
    public TextLabel? earned;
    public TextLabel? record;
    public TextLabel? unlocked;

    protected override void OnEnabled()
    {
        var gm = Q_GameManager.Instance;
        if (gm == null) return;
        var outcome = gm.Session.LastOutcome;
        bool completed = gm.gameCompleted;
        string head = TitleOf(completed);
        if (title != null)
        {
            title.Text = head;
            title.Color = completed ? Theme.Go : Theme.Accent;
        }
        if (titleShadow != null) titleShadow.Text = head;
        if (earned != null) earned.Text = "+" + Numbers.F0(gm.score) + " CASH";
        if (unlocked != null) unlocked.Text = UnlockedText(outcome);
        if (record == null) return;
        var beat = gm.Session.LastRecords;
        record.Text = beat.NewBestScore ? "NEW RECORD SCORE!" : beat.NewLongestDistance ? "NEW RECORD DISTANCE!" : "";
    }

    /// <summary>The panel's title: a run that reached the finish line completed the level, any other only wrecked the car.</summary>
    public static string TitleOf(bool completed) => completed ? FinishPanel.CompleteTitle : FinishPanel.WreckedTitle;

    /// <summary>"LEVEL n UNLOCKED" when the run opened a level for the first time, else nothing.</summary>
    public static string UnlockedText(FinishOutcome outcome) =>
        outcome.UnlockedLevel is int next ? "LEVEL " + Numbers.Decimal(LevelCompletion.Number(next)) + " UNLOCKED" : "";
}
#pragma warning restore CA1051
