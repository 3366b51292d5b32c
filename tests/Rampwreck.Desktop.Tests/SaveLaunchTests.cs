using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Tests.Storage;

namespace Rampwreck.Desktop.Tests;

/// <summary>The game started on a data folder it can read but not write, as a player with a read-only home would.</summary>
public class SaveLaunchTests
{
    [WriteProtectedFact]
    public void A_read_only_data_folder_plays_on_its_save_says_once_that_progress_is_not_saved_and_writes_nothing()
    {
        using var tmp = new TempFolder();
        using (var seed = PreferenceStore.Open(tmp.Path)) seed.SetInt("Currency", 2500);
        var before = Directory.GetFileSystemEntries(tmp.Path).Order().ToArray();
        byte[] bytes = File.ReadAllBytes(tmp.File(PreferenceStore.FileName));

        GameProcess.Result run;
        using (WriteProtection.Of(tmp.Path))
            run = GameProcess.Run(["--headless", "--autopilot", "--runs", "1", "--seed", "3", "--data-dir", tmp.Path]);

        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Single(run.StdOut.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("{\"level\":1", StringComparison.Ordinal));
        string[] errors = [.. run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l.StartsWith("[error]", StringComparison.Ordinal))];
        // The log file cannot be made either; that, the save, and what the last try at quitting could not save are
        // the three things said.
        Assert.True(errors.Length == 3, string.Join("\n", errors));
        Assert.Single(errors, e => e.StartsWith("[error] Cannot write the log file", StringComparison.Ordinal));
        string notSaved = Assert.Single(errors, e => e.StartsWith("[error] Progress is not being saved (", StringComparison.Ordinal));
        Assert.Contains("can be read but not written", notSaved, StringComparison.Ordinal);
        Assert.Single(errors, e => e.Contains(" unsaved preference change", StringComparison.Ordinal) && e.Contains(" lost (", StringComparison.Ordinal));
        Assert.DoesNotContain("Progress is being saved again", run.StdErr, StringComparison.Ordinal);

        Assert.Equal(before, Directory.GetFileSystemEntries(tmp.Path).Order().ToArray());
        Assert.Equal(bytes, File.ReadAllBytes(tmp.File(PreferenceStore.FileName)));
    }
}
