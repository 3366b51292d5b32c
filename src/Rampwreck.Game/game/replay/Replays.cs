using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>The finish panel's replay buttons: watch the run again, or keep it as a replay file in the data folder's replays/.</summary>
public sealed class Replays(Q_GameManager gm)
{
    static readonly HostEvent<Action<Q_GameManager, string?>> saved = new();
    /// <summary>Raised after the save button was pressed, with the controller and the file written (null when none was).</summary>
    internal static event Action<Q_GameManager, string?>? Saved { add => saved.Add(value); remove => saved.Remove(value); }

    /// <summary>The file the last press of the save button wrote on this level, if any.</summary>
    public string? SavedPath { get; private set; }

    /// <summary>The replay of the run that just finished, over the finish panel.</summary>
    public ReplayPlayer? Show()
    {
        var recorder = ReplayRecorder.Instance;
        if (recorder == null)
        {
            Log.Error("No replay recorder runs in this game; there is nothing to replay.");
            return null;
        }
        return ReplayPlayer.Show(gm, recorder);
    }

    /// <summary>Saves the run that just finished (once per run; pressing again keeps the file already written).</summary>
    public string? Save()
    {
        if (SavedPath != null) return SavedPath;
        var run = RunOfThisLevel();
        string? path = run == null ? null : ReplayFile.Save(run, DataFolder.ReplaysFolder);
        if (path != null)
        {
            SavedPath = path;
            Log.Info($"Replay saved: {path}");
        }
        saved.Handlers?.Invoke(gm, path);
        return path;
    }

    ReplayRun? RunOfThisLevel()
    {
        var recorder = ReplayRecorder.Instance;
        if (recorder?.LastRun == null || !ReferenceEquals(recorder.LastRunOf, gm))
        {
            Log.Error("There is no finished run of this level to save as a replay.");
            return null;
        }
        // The play setting's solver differs from process to process: such a run could not be re-created from a file.
        if (Host.Current?.Options.ReproduciblePhysics != true)
        {
            Log.Error("This run was played with the play physics setting, which does not repeat; it cannot be saved as a replay.");
            return null;
        }
        return recorder.LastRun;
    }

    /// <summary>
    /// Saves every run the autopilot finishes into a folder, with the autopilot's own report line (its multiplier
    /// and what was paid) as the run's result.
    /// </summary>
    public static void SaveEveryRun(Autopilot pilot, string folder)
    {
        ArgumentNullException.ThrowIfNull(pilot);
        ArgumentNullException.ThrowIfNull(folder);
        pilot.RunFinished += report =>
        {
            var recorder = ReplayRecorder.Instance;
            if (recorder == null)
            {
                Log.Error("The autopilot finished a run that was not recorded; no replay is saved for it.");
                return;
            }
            if (!recorder.IsRecording)
            {
                SaveWithReport(recorder.LastRun, report, folder);
                return;
            }
            // Reported from inside the finish, before the recorder had its turn: saved as soon as it has the run.
            void Recorded(ReplayRun run)
            {
                recorder.RunRecorded -= Recorded;
                SaveWithReport(run, report, folder);
            }
            recorder.RunRecorded += Recorded;
        };
    }

    static void SaveWithReport(ReplayRun? run, RunReport report, string folder)
    {
        // The recorder's own line is the autopilot's before the finish panel's offer: anything else is another run.
        // The recorder read the cash before the video's share came in: that share is what was paid beyond the score.
        var atFinish = report with { Multiplier = 1, Paid = report.Score, Cash = report.Cash - (report.Paid - report.Score) };
        if (run == null || run.Result != atFinish.ToJson())
        {
            Log.Error("The autopilot's run and the recorded one are not the same; no replay is saved for it.");
            return;
        }
        if (Host.Current?.Options.ReproduciblePhysics != true)
        {
            Log.Error("The game runs with the play physics setting, which does not repeat; no replay is saved.");
            return;
        }
        var path = ReplayFile.Save(run.WithReport(report), folder);
        if (path != null) Log.Info($"Replay saved: {path}");
    }
}
