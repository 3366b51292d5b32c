using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>The finish panel's head lines: the cash the run paid, and a mark when it beat a record (by how far, for the distance).</summary>
#pragma warning disable CA1051 // scene-set configuration fields
public sealed class FinishSummary : Behaviour
{
    public TextLabel? earned;
    public TextLabel? record;

    protected override void OnEnabled()
    {
        var gm = Q_GameManager.Instance;
        if (gm == null) return;
        // The run's challenges met for the first time have paid their bonuses by now.
        int paid = gm.score + ChallengeProgress.BonusPaid(gm.Session.LastChallenges);
        if (earned != null) earned.Text = "+" + Numbers.F0(paid) + " CASH";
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
}
#pragma warning restore CA1051
