using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Tests.Storage;
using Rampwreck.Game.Content;
using Xunit.Abstractions;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>Whole autopiloted runs of level 1 on a real prefs.db that another process locks, or that cannot be written.</summary>
[Collection(nameof(SaveFaultRunTests))]
public sealed class SaveFaultRunTests(ITestOutputHelper output) : IDisposable
{
    const string NotSaved = "Progress is not being saved (";

    readonly string folder = Path.Combine(Path.GetTempPath(), "rampwreck-savefault-" + Guid.NewGuid().ToString("N"));

    string DbPath => Path.Combine(folder, PreferenceStore.FileName);

    public void Dispose()
    {
        Prefs.Close();
        DataFolder.Reset();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    static long? CurrencyInFile(string path)
    {
        using var reader = new SqliteConnection($"Data Source={path};Mode=ReadOnly;Pooling=False");
        reader.Open();
        using var command = reader.CreateCommand();
        command.CommandText = "SELECT int_value FROM prefs WHERE key = 'Currency'";
        return command.ExecuteScalar() as long?;
    }

    // The level's own notice once its canvas builds one; until then, one put on the canvas here.
    static SaveNotice ShowNotice()
    {
        var canvas = SceneObject.Find(Menus.CanvasName)!;
        return canvas.GetComponentInChildren<SaveNotice>() ?? SaveNotice.AddTo(canvas);
    }

    [Fact]
    public void Three_runs_on_a_locked_save_never_hold_a_frame_and_their_payouts_land_when_the_lock_goes()
    {
        Directory.CreateDirectory(folder);
        using (var seed = PreferenceStore.Open(folder)) seed.SetInt("Currency", 1000);
        using var run = new RunFixture(seedStore: () => Prefs.Store = PreferenceStore.Open(folder));
        SaveNotice notice = null!;
        // Until the level's canvas builds it, the notice is put on each loaded level here.
        Q_GameManager? shownOn = null;
        void OnLoads()
        {
            if (ReferenceEquals(Q_GameManager.Instance, shownOn)) return;
            shownOn = Q_GameManager.Instance;
            notice = ShowNotice();
        }
        using (var locker = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            locker.Open();
            using (var begin = locker.CreateCommand())
            {
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();
            }
            Prefs.ResetLongestWait();
            var pilot = Autopilot.Start(3);
            double slowestFrame = 0;
            for (int frame = 0; frame < 15000 && !pilot.IsDone; frame++)
            {
                long start = Stopwatch.GetTimestamp();
                run.Frames(1);
                OnLoads();
                slowestFrame = Math.Max(slowestFrame, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            Assert.True(pilot.IsDone, "three runs did not finish within 300 s of game time");
            // The scores, and the bonuses of the challenges the runs met for the first time.
            int payouts = pilot.Reports.Sum(r => r.Score) + Game.ChallengeTests.BonusesOf(pilot.Reports);
            Assert.Equal(3, pilot.Reports.Count);
            Assert.True(payouts > 0);
            // No write or retry held the game's thread anywhere near the old two-second busy wait.
            output.WriteLine($"under the lock: longest wait on the store {Prefs.LongestWait.TotalMilliseconds:F1} ms, slowest frame {slowestFrame:F1} ms");
            Assert.InRange(Prefs.LongestWait, TimeSpan.Zero, TimeSpan.FromMilliseconds(50));
            // The player sees every payout; the file has none of them yet.
            string shown = (1000 + payouts).ToString("F0", System.Globalization.CultureInfo.CurrentCulture);
            Assert.Equal(1000 + payouts, Q_API.GetCurrency());
            Assert.All(Q_GameManager.Instance!.cashText, l => Assert.Equal(shown, l!.Text));
            Assert.Equal(1000L, CurrencyInFile(DbPath));
            Assert.True(Prefs.SavingFailing);
            Assert.True(notice.IsShown);
            string error = Assert.Single(run.Log.Errors);
            Assert.StartsWith(NotSaved, error, StringComparison.Ordinal);
        }

        // The lock is gone: the frame loop's next retry saves everything.
        var clock = Stopwatch.StartNew();
        while (Prefs.SavingFailing && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            run.Frames(1);
            Thread.Sleep(5);
        }
        Assert.False(Prefs.SavingFailing);
        Assert.False(notice.IsShown);
        Assert.Equal(Q_API.GetCurrency(), CurrencyInFile(DbPath));
        Assert.Single(run.Log.Errors);
        Assert.Contains("Progress is being saved again", run.Log.Infos);
    }

    [WriteProtectedFact]
    public void A_read_only_save_shows_the_progress_gives_the_notice_and_writes_nothing()
    {
        Directory.CreateDirectory(folder);
        string secondCar = Cars.Lineup[1].Design.Name;
        using (var seed = PreferenceStore.Open(folder))
        {
            seed.SetInt("Currency", 4321);
            seed.SetInt("UnlockedLevel2", 1);
            seed.SetInt(secondCar, 1);
        }
        var before = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        using (WriteProtection.Of(folder))
        {
            using var run = new RunFixture(setUp: () => DataFolder.Current = folder, seedStore: () => Prefs.OpenDefault());
            var notice = ShowNotice();
            run.Frames(2);

            var gm = Q_GameManager.Instance!;
            Assert.All(gm.cashText, l => Assert.Equal(4321.ToString("F0", System.Globalization.CultureInfo.CurrentCulture), l!.Text));
            Assert.True(Q_API.CheckLevel(2));
            Assert.True(Q_PrefsX.GetBool(secondCar));
            Assert.True(Prefs.SavingFailing);
            Assert.True(notice.IsShown);
            string error = Assert.Single(run.Log.Errors);
            Assert.StartsWith(NotSaved + DbPath + " can be read but not written", error, StringComparison.Ordinal);

            var pilot = Autopilot.Start(1);
            Assert.True(run.RunUntil(() => pilot.IsDone, 90f));
            var report = Assert.Single(pilot.Reports);
            run.Frames(2);
            Assert.Equal(4321 + report.Score + Game.ChallengeTests.BonusesOf([report]), Q_API.GetCurrency());
            Assert.True(ShowNotice().IsShown, "a reloaded level shows the notice again");
            Assert.Single(run.Log.Errors);
        }

        var after = Directory.GetFiles(folder).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, bytes) in before) Assert.Equal(bytes, after[name]);
    }
}

/// <summary>
/// The save-fault runs time how long a frame waits on the store, so they run with nothing beside them: a busy test
/// process delays a thread by more than a held lock would.
/// </summary>
[CollectionDefinition(nameof(SaveFaultRunTests), DisableParallelization = true)]
public sealed class SaveFaultRunCollection;
