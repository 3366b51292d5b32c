/*
 * Checks currency, level flags and payouts through Q_API and the game manager, and compares them
 * with what Prefs holds. Some tests use a bare host and others a full run whose store is seeded
 * before the scene starts. Prefs answers from the values of the running game while Prefs.Store
 * shows what the file has, and the tests with a refused write depend on that difference. The
 * currency event is static, so a test that subscribes also removes its handler.
 */
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>The currency, the level unlocks and the payout at the end of a run.</summary>
public sealed class ProgressTests
{
    /// <summary>
    /// Subscribes a new list to the static currency event and returns it. The caller must
    /// unsubscribe with changes.Add; that works although it makes a new delegate, because delegates
    /// with the same target and method compare equal.
    /// </summary>
    static List<int> Changes()
    {
        var changes = new List<int>();
        Q_API.OnPlayerCoinsChanged += changes.Add;
        return changes;
    }

    [Fact]
    public void Currency_changes_are_stored_announced_and_never_wrap()
    {
        var (host, _, _) = GameTestScene.Create();
        using (host)
        {
            var changes = Changes();
            try
            {
                Q_API.AddCurrency(300);
                Q_API.ConsumeCurrency(500);      // not checked here: the callers check the balance first
                Assert.Equal(-200, Q_API.GetCurrency());
                // Adding zero leaves the balance alone but is still announced, as the 0 in the
                // expected list shows.
                Q_API.AddCurrency(0);
                Assert.Equal([300, -500, 0], changes);

                Q_API.AddCurrency(int.MaxValue);
                // The balance is -200 + 2147483647 = 2147483447 after the first addition, so only
                // this second one runs into the limit and has to stop there.
                Q_API.AddCurrency(int.MaxValue);
                Assert.Equal(int.MaxValue, Q_API.GetCurrency());
                Assert.Equal(int.MaxValue, Prefs.GetInt("Currency"));
            }
            finally
            {
                Q_API.OnPlayerCoinsChanged -= changes.Add;
            }
        }
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]      // past the last scene of the build (the boot scene and five levels)
    [InlineData(-1, false)]
    public void Only_levels_of_the_build_can_be_unlocked(int index, bool unlocked)
    {
        using var run = new RunFixture();
        // Clears any flag stored during start-up, so that a level reads as unlocked only through
        // the call below.
        Prefs.DeleteAll();
        Q_API.UnlockLevel(index);
        Assert.Equal(unlocked, Q_API.CheckLevel(index));
        Assert.Equal(unlocked ? 1 : 0, Prefs.GetInt($"UnlockedLevel{index}"));
    }

    [Fact]
    public void A_level_counts_as_unlocked_only_when_its_flag_is_one()
    {
        var (host, _, _) = GameTestScene.Create();
        using (host)
        {
            Prefs.SetInt("UnlockedLevel2", 2);
            Assert.False(Q_API.CheckLevel(2));
            // A flag stored as text does not count, even when the text reads "1".
            Prefs.SetString("UnlockedLevel3", "1");
            Assert.False(Q_API.CheckLevel(3));
        }
    }

    [Fact]
    public void A_fresh_start_has_no_money_the_first_level_open_and_the_cash_label_at_zero()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        Assert.Equal(0, Q_API.GetCurrency());
        Assert.True(Q_API.CheckLevel(GameContent.FirstLevel));
        // Index 0 is the boot scene, which is not opened along with the first level.
        Assert.False(Q_API.CheckLevel(0));
        Assert.All(gm.cashText, l => Assert.Equal("0", l!.Text));
        Assert.Equal(0, gm.SelectedVehicle);
    }

    [Fact]
    public void A_finished_run_pays_its_score_before_the_finish_is_announced_and_a_completed_level_opens_the_next()
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 1000));
        run.Host.Scenes.Register("Level 2", _ => { });
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        Assert.All(gm.cashText, l => Assert.Equal("1000", l!.Text));
        // Subscribed after the start-up frames, so the list holds only what the run itself pays.
        var changes = Changes();
        string? cashWhenFinished = null;
        // Copies the label at the moment of the event. Reading it after FinishGame could not tell
        // whether the payout came before or after the announcement.
        void Finished() => cashWhenFinished = gm.cashText[0]!.Text;
        Q_GameManager.OnGameFinished += Finished;
        try
        {
            gm.StartGame();
            gm.Session.Override(gm.Session.Numbers with { Score = 1234 });
            // Starts from the numbers already overridden, so the score of 1234 is kept.
            gm.Session.Override(gm.Session.Numbers with { Completed = true });
            gm.FinishGame();
        }
        finally
        {
            Q_GameManager.OnGameFinished -= Finished;
            Q_API.OnPlayerCoinsChanged -= changes.Add;
        }

        Assert.Equal([1234], changes);
        // 1000 seeded + 1234 scored = 2234, already on the label when the finish is announced.
        Assert.Equal("2234", cashWhenFinished);
        Assert.Equal(2234, Q_API.GetCurrency());
        Assert.True(Q_API.CheckLevel(2));
    }

    [Fact]
    public void Next_level_selects_and_loads_a_level_of_the_build_and_ignores_any_other()
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("SelectedScene", 1));
        run.Frames(2);
        Q_API.NextLevel(6);
        Q_API.NextLevel(-1);
        run.Frames(1);
        Assert.Equal(GameContent.FirstLevel, SceneLoader.ActiveBuildIndex);
        // The stored selection matters as much as the active scene: a bad index written here would
        // be picked up by a later load.
        Assert.Equal(1, Prefs.GetInt("SelectedScene"));

        // Index 0 is a scene of the build, so it is accepted, unlike 6 and -1 above.
        Q_API.NextLevel(0);
        run.Frames(2);
        Assert.Equal(0, Prefs.GetInt("SelectedScene"));
        Assert.Equal(0, SceneLoader.ActiveBuildIndex);
    }

    [Fact]
    public void Reset_progress_forgets_everything_and_reloaded_levels_leave_one_listener()
    {
        using var run = new RunFixture();
        run.Frames(2);
        Q_GameManager.Instance!.AddMoney();
        Prefs.SetInt("SelectedVehicle", 2);
        Assert.Equal(10000, Q_API.GetCurrency());

        Q_GameManager.Instance!.ResetProgress();
        run.Frames(3);
        Q_GameManager.Instance!.Restart();
        run.Frames(3);

        // Both the reset and the restart replace the manager, so it is fetched again after the
        // last load.
        var gm = Q_GameManager.Instance!;
        Assert.Equal(0, Q_API.GetCurrency());
        Assert.Equal(0, Prefs.GetInt("SelectedVehicle"));
        Assert.True(Q_API.CheckLevel(GameContent.FirstLevel));     // the first level opens itself again
        var handlers = StaticEventHandlers.Of(typeof(Q_API), nameof(Q_API.OnPlayerCoinsChanged));
        // The level has been loaded three times by now. A manager that did not unsubscribe when
        // its scene went away would leave extra handlers here, and they would work on labels of a
        // scene that is gone.
        Assert.Single(handlers!.GetInvocationList());
        Q_API.AddCurrency(5);
        Assert.All(gm.cashText, l => Assert.Equal("5", l!.Text));
        Assert.Empty(run.Log.Errors);
    }

    [Fact]
    public void A_payout_the_disk_refuses_is_kept_said_once_and_saved_when_the_disk_takes_it()
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 70));
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        int finished = 0;
        void Finished() => finished++;
        Q_GameManager.OnGameFinished += Finished;
        // Refuses writes only after the start-up frames, so that the failure falls on the payout
        // and not on loading the level.
        Prefs.Store.SetQueryOnly(true);
        try
        {
            gm.StartGame();
            gm.Session.Override(gm.Session.Numbers with { Score = 500 });
            gm.FinishGame();
            // Attempts another save while writes are refused, which must not log a second error.
            gm.SelectVehicle();
        }
        finally
        {
            Prefs.Store.SetQueryOnly(false);
            Q_GameManager.OnGameFinished -= Finished;
        }

        Assert.Equal(1, finished);
        Assert.True(gm.finishMenu!.ActiveSelf);
        Assert.True(gm.restartSceneButton!.Object.ActiveSelf);
        // The player keeps the payout while the game runs; the file gets it on the next try.
        Assert.Equal(570, Q_API.GetCurrency());
        Assert.All(gm.cashText, l => Assert.Equal("570", l!.Text));
        // The file still has the seeded 70 while the game already counts 70 + 500 = 570.
        Assert.Equal(70, Prefs.Store.GetInt("Currency"));
        Assert.True(Prefs.SavingFailing);
        string error = Assert.Single(run.Log.Errors);
        Assert.StartsWith("Progress is not being saved (", error, StringComparison.Ordinal);

        Assert.True(Prefs.TrySaveNow());
        Assert.Equal(570, Prefs.Store.GetInt("Currency"));
        Assert.False(Prefs.SavingFailing);
        // Saving again after the failure adds no further error line.
        Assert.Single(run.Log.Errors);
    }

    /// <summary>
    /// The second case has room for only 10 of the 100 added, so 10 is announced. The third can
    /// fall by only 5 before the lower limit, so -5 is announced.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 50)]
    [InlineData(int.MaxValue - 10, 100, 10)]        // the balance stops at the limit: only what was added is told
    [InlineData(int.MinValue + 5, -100, -5)]
    public void The_currency_event_carries_what_the_balance_actually_moved_by(int balance, int add, int told)
    {
        var (host, _, _) = GameTestScene.Create();
        using (host)
        {
            Prefs.SetInt("Currency", balance);
            var changes = new List<int>();
            Q_API.OnPlayerCoinsChanged += changes.Add;
            try
            {
                Q_API.AddCurrency(add);
            }
            finally
            {
                Q_API.OnPlayerCoinsChanged -= changes.Add;
            }
            Assert.Equal([told], changes);
            // The sum is done in long and then clamped; in int it would wrap before the clamp
            // could see it.
            Assert.Equal((int)Math.Clamp((long)balance + add, int.MinValue, int.MaxValue), Q_API.GetCurrency());
        }
    }

    [Fact]
    public void A_currency_write_the_file_refuses_still_moves_the_balance_it_tells_and_lands_later()
    {
        var (host, _, _) = GameTestScene.Create();
        using (host)
        {
            Prefs.SetInt("Currency", 100);
            var changes = new List<int>();
            Q_API.OnPlayerCoinsChanged += changes.Add;
            Prefs.Store.SetQueryOnly(true);
            try
            {
                Q_API.AddCurrency(50);
            }
            finally
            {
                Prefs.Store.SetQueryOnly(false);
                Q_API.OnPlayerCoinsChanged -= changes.Add;
            }
            Assert.Equal([50], changes);
            Assert.Equal(150, Q_API.GetCurrency());
            Assert.True(Prefs.TrySaveNow());
            Assert.Equal(150, Prefs.Store.GetInt("Currency"));
        }
    }

    [Fact]
    public void Reset_progress_on_a_save_the_file_refuses_still_reloads_with_one_line()
    {
        using var run = new RunFixture(seedStore: () => Prefs.SetInt("Currency", 900));
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        Prefs.Store.SetQueryOnly(true);
        try
        {
            gm.ResetProgress();
            run.Frames(2);
            // A different manager proves that the reload happened although the deletion could not
            // be written.
            Assert.NotSame(gm, Q_GameManager.Instance);
            Assert.Equal(0, Q_API.GetCurrency());
            Assert.Single(run.Log.Errors);
        }
        finally
        {
            Prefs.Store.SetQueryOnly(false);
        }
        Assert.True(Prefs.TrySaveNow());
        // The pending deletion has to reach the file as a missing key; otherwise the old 900 would
        // return at the next start.
        Assert.False(Prefs.Store.HasKey("Currency"));
    }
}
