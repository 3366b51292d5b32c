using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// The finish panel's head lines: whether the run completed the level, the cash it paid, a mark when it beat a record (by how far, for the distance),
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
        var outcome = gm.Session.LastFinish;
        bool completed = gm.gameCompleted;
        string head = TitleOf(completed);
        if (title != null)
        {
            title.Text = head;
            title.Color = completed ? Theme.Go : Theme.Accent;
        }
        if (titleShadow != null) titleShadow.Text = head;
        // The run's challenges met for the first time have paid their bonuses by now.
        int paid = gm.score + ChallengeProgress.BonusPaid(gm.Session.LastChallenges);
        if (earned != null) earned.Text = "+" + Numbers.F0(paid) + " CASH";
        if (unlocked != null) unlocked.Text = UnlockedText(outcome);
        if (record != null) record.Text = RecordLine(gm.Session.LastRecords);
    }

    /// <summary>What the run beat, with how many metres further it flew than the distance record it beat.</summary>
    public static string RecordLine(Records.Result beat)
    {
        string further = beat.MetresGained is int m ? "+" + Numbers.F0(m) + " M" : "";
        if (beat.NewBestScore) return further.Length > 0 ? "NEW RECORD SCORE!  DISTANCE " + further : "NEW RECORD SCORE!";
        if (beat.NewLongestDistance) return further.Length > 0 ? "NEW RECORD DISTANCE!  " + further : "NEW RECORD DISTANCE!";
        return "";
    }

    /// <summary>The panel's title: a run that reached the finish line completed the level, any other only wrecked the car.</summary>
    public static string TitleOf(bool completed) => completed ? FinishPanel.CompleteTitle : FinishPanel.WreckedTitle;

    /// <summary>"LEVEL n UNLOCKED" when the run opened a level for the first time, else nothing.</summary>
    public static string UnlockedText(FinishOutcome outcome) =>
        outcome.UnlockedLevel is int next ? "LEVEL " + Numbers.Decimal(LevelCompletion.Number(next)) + " UNLOCKED" : "";
}
#pragma warning restore CA1051
