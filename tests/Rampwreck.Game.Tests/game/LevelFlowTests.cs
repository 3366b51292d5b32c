/*
 * Follows the way from one level to another: finishing, restarting, going on to the next and
 * picking from the level list, along with the stored values and the interstitial that go with it.
 * Tests load a level by build index or use the one the run opens on, act through the controller or
 * its buttons, then run a few frames so the load can take place. Each load replaces
 * Q_GameManager.Instance, so it has to be read again afterwards. Preferences and the log carry
 * over between levels, which lets the tests compare them across a reload.
 */
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>Picking levels, playing one again, going on to the next, and what the level's buttons are bound to.</summary>
[Collection(nameof(LevelFlowTests))]
public sealed class LevelFlowTests
{
    /// <summary>
    /// Counts over the whole run, reloads included, so a test compares running totals: a second
    /// reload without an ad leaves the count at 1.
    /// </summary>
    static int Interstitials(RunFixture run) => run.Log.Infos.Count(l => l == "ShowInterstitialAd");

    /// <summary>
    /// Ends a run without driving it. The completed flag is set between start and finish because
    /// FinishGame has to find it there; the other run numbers keep their values. The returned
    /// controller is the one of the level just finished.
    /// </summary>
    static Q_GameManager Finish(RunFixture run, bool completed)
    {
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        gm.Session.Override(gm.Session.Numbers with { Completed = completed });
        gm.FinishGame();
        return gm;
    }

    [Theory]
    [InlineData(null, 1, 2)]   // nothing stored: the level after the one played, not level 1 again
    [InlineData(3, 1, 2)]      // a level selected once before does not make the next level skip ahead
    [InlineData(null, 3, 4)]
    public void Next_level_goes_to_the_level_after_the_one_played_and_stores_it(int? stored, int playing, int expected)
    {
        using var run = new RunFixture(seedStore: () =>
        {
            // Null leaves the key unset. With 3 stored while level 1 is played, the answer must
            // still be 2; counting on from the stored value would give 4.
            if (stored is { } s) Prefs.SetInt("SelectedScene", s);
        });
        // Loads by index without asking for an unlock, so level 3 can be played in a store where
        // it was never opened.
        run.Host.Scenes.LoadNow(playing);
        run.Frames(2);
        var gm = Finish(run, completed: true);
        Assert.True(gm.nextSceneButton!.Object.ActiveSelf);

        Assert.True(UiDriver.Click(Menus.NextLevelButton));
        run.Frames(2);

        Assert.Equal(expected, SceneLoader.ActiveBuildIndex);
        Assert.Equal(expected, Prefs.GetInt("SelectedScene"));
        Assert.True(Q_API.CheckLevel(expected), "finishing a level opens the next");
    }

    [Fact]
    public void On_the_last_level_a_finish_offers_restart_instead_of_a_next_level_that_is_not_there()
    {
        using var run = new RunFixture();
        // Build indexes of the levels run from 1, so the number of levels is also the index of the
        // last one.
        run.Host.Scenes.LoadNow(Levels.All.Count);
        run.Frames(2);
        var gm = Finish(run, completed: true);
        Assert.False(gm.nextSceneButton!.Object.ActiveSelf);
        Assert.True(gm.restartSceneButton!.Object.ActiveSelf);
    }

    [Fact]
    public void A_restart_owes_one_interstitial_at_the_next_start_and_a_plain_reload_none()
    {
        using var run = new RunFixture();
        run.Frames(2);
        Assert.Equal(0, Interstitials(run));

        Q_GameManager.Instance!.Restart();
        run.Frames(3);
        Assert.Equal(1, Interstitials(run));
        // The debt is cleared once it has been paid; left set, the plain reload below would show a
        // second ad.
        Assert.False(AdsManager.Instance!.WaitForInterstitial);

        // The next start, without a restart, shows none.
        LevelFlow.ReloadScene();
        run.Frames(3);
        Assert.Equal(1, Interstitials(run));
    }

    public static TheoryData<string, bool> RestartButtons => new()
    {
        // the finish panel's button, whether the level comes back straight into the run-up (else into its garage)
        { FinishPanel.PlayAgainButton, true },
        { FinishPanel.GarageButton, false },
    };

    [Theory]
    [MemberData(nameof(RestartButtons))]
    public void Play_again_and_garage_set_the_level_up_afresh_owing_the_interstitial_and_skip_its_main_menu(string button, bool runUp)
    {
        using var run = new RunFixture();
        run.Frames(2);
        // Kept so the wait below can tell the old level's controller from the new one.
        var before = Finish(run, completed: false);
        Assert.True(UiDriver.Click(button));
        bool menuShown = false, playedUnderAd = false;
        Q_GameManager Now() => Q_GameManager.Instance!;
        Assert.True(run.RunUntil(() =>
        {
            // Read anew on each pass, because the instance changes while waiting. Passes that
            // still see the old controller are skipped, or its state would be taken for the new
            // level's.
            var gm = Now();
            if (ReferenceEquals(gm, before)) return false;
            // Both flags gather over all passes: a menu shown for a single frame, or a run begun
            // under the ad, would no longer be visible at the end.
            menuShown |= gm.mainMenu!.ActiveSelf;
            playedUnderAd |= Rampwreck.Engine.Ads.AdPackage.IsShowing && gm.Session.IsOn;
            // Play again is done when the run-up begins. The garage is done when its panel is open
            // and the ad has gone, so the checks below see a settled level.
            return runUp ? gm.Session.Phase == RunPhase.RunUp : gm.vehicleSelectMenu!.ActiveSelf && !Rampwreck.Engine.Ads.AdPackage.IsShowing;
        }, 20f), "the level never came back as asked");

        var now = Now();
        Assert.Equal(1, Interstitials(run));
        Assert.False(menuShown, "the main menu showed between the levels");
        Assert.False(playedUnderAd, "the run started under the interstitial");
        Assert.Equal(runUp, now.gameMenu!.ActiveSelf);
        Assert.Equal(!runUp, now.vehicleSelectMenu!.ActiveSelf);
        Assert.Equal(runUp, now.gameStarted);

        // Asked for once: the next plain reload opens on the main menu again.
        LevelFlow.ReloadScene();
        run.Frames(3);
        Assert.True(Now().mainMenu!.ActiveSelf);
        Assert.False(Now().gameStarted);
    }

    [Fact]
    public void Selecting_a_level_loads_it_when_unlocked_and_otherwise_lays_the_lock_panel_over_the_open_panel()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.OpenMenu(gm.sceneSelectMenu);

        // Level 3 is still locked in this new store, so the press must leave level 1 loaded and
        // only add the lock panel.
        Assert.True(UiDriver.Click(LevelSelect.ButtonName(3)));
        run.Frames(1);
        Assert.Equal(1, SceneLoader.ActiveBuildIndex);
        Assert.True(gm.sceneSelectMenu!.ActiveSelf, "the level list stays under the lock panel");
        Assert.True(gm.lockedSceneMenu!.ActiveSelf);
        Assert.Contains(SceneObject.FindAll<TextLabel>(), l => l.Text == "LEVEL 3 IS LOCKED");

        Q_API.UnlockLevel(3);
        gm.OpenMenu(gm.sceneSelectMenu);
        Assert.True(UiDriver.Click(LevelSelect.ButtonName(3)));
        run.Frames(2);
        Assert.Equal(3, SceneLoader.ActiveBuildIndex);
        Assert.Equal(3, Prefs.GetInt("SelectedScene"));
    }

    [Theory]
    [InlineData(0)]     // one past the last level
    [InlineData(93)]
    [InlineData(-1)]
    public void An_unlocked_level_outside_the_build_is_refused_before_it_is_stored(int pastLast)
    {
        // Counts from just past the end for values of zero and up: with five levels, 0 gives 6 and
        // 93 gives 99. A negative value is used as the index itself.
        int index = pastLast >= 0 ? Levels.All.Count + 1 + pastLast : pastLast;
        using var run = new RunFixture(seedStore: () =>
        {
            // The unlock flag is set on purpose, so the lock cannot be what refuses the level and
            // the range check has to do it.
            Prefs.SetInt(SaveKeys.UnlockedLevel(index), 1);     // an edited save
            Prefs.SetInt("SelectedScene", 2);
        });
        run.Frames(2);

        Q_GameManager.Instance!.SelectScene(index);
        run.Frames(2);

        // The earlier selection of 2 must survive, which shows that the refusal comes before the
        // store is written.
        Assert.Equal(2, Prefs.GetInt("SelectedScene"));
        Assert.Equal(GameContent.FirstLevel, SceneLoader.ActiveBuildIndex);
        Assert.Single(run.Log.Errors, e => e.Contains($"Level {index} is not in the build", StringComparison.Ordinal));
    }

    [Fact]
    public void Unlock_levels_opens_every_scene_of_the_build()
    {
        using var run = new RunFixture();
        run.Frames(1);
        // Wipes what the level start and the fixture stored, so every unlock found below comes
        // from UnlockLevels.
        Prefs.DeleteAll();
        Q_GameManager.Instance!.UnlockLevels();
        for (int i = 0; i < SceneLoader.SceneCount; i++) Assert.True(Q_API.CheckLevel(i), $"level {i}");
        // The loop ends at the last build index; this checks that no key was written one past it.
        Assert.False(Prefs.HasKey($"UnlockedLevel{SceneLoader.SceneCount}"));
    }

    [Fact]
    public void The_level_cards_show_lock_state_and_best_score()
    {
        using var run = new RunFixture(seedStore: () =>
        {
            Prefs.SetInt(SaveKeys.UnlockedLevel(2), 1);
            // Two cars have a score on level 1. The card must show the higher, 1500, and not the
            // 420 of the hatchback.
            Prefs.SetInt(SaveKeys.BestScore(1, Cars.HatchbackName), 420);
            Prefs.SetInt(SaveKeys.BestScore(1, Cars.CoupeName), 1500);
        });
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.OpenMenu(gm.sceneSelectMenu);
        // Sorted by build index, so that cards[0] is level 1 whatever order the search returns.
        var cards = gm.sceneSelectMenu!.GetComponentsInChildren<LevelButton>().OrderBy(b => b.buildIndex).ToArray();

        Assert.Equal(Enumerable.Range(1, Levels.All.Count), cards.Select(c => c.buildIndex));
        Assert.Equal(["PLAY", "PLAY", "LOCKED", "LOCKED", "LOCKED"], cards.Select(c => c.stateLabel!.Text));
        // Skips the first five characters of the label and compares only the formatted number.
        Assert.Equal(Numbers.F0(1500), cards[0].bestLabel!.Text[5..]);
        Assert.Equal("NOT PLAYED YET", cards[1].bestLabel!.Text);
        Assert.All(cards.Skip(2), c => Assert.True(c.lockedLook!.ActiveSelf));
    }

    /// <summary>
    /// Built from the level list, so a level added there is tested without a change here.
    /// </summary>
    public static TheoryData<int> EveryLevel => new(Enumerable.Range(1, Levels.All.Count));

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Every_level_starts_on_its_main_menu_alone_with_every_button_bound(int level)
    {
        using var run = new RunFixture();
        run.Host.Scenes.LoadNow(level);
        // Searches the scene, inactive objects included, because no frame has run since the load
        // and the panels are to be judged in exactly that state.
        var gm = SceneObject.FindFirst<Q_GameManager>(includeInactive: true)!;
        SceneObject?[] panels = [gm.mainMenu, gm.vehicleSelectMenu, gm.sceneSelectMenu, gm.lockedSceneMenu, gm.gameMenu, gm.finishMenu];

        // Before its first frame, as the first frame will draw it.
        Assert.Equal([gm.mainMenu], panels.Where(p => p!.ActiveSelf));

        // Most panels are closed at this point, so inactive buttons have to be included or only
        // the main menu's would be checked.
        var buttons = SceneObject.FindAll<Button>(includeInactive: true);
        // The pedal is held, not clicked: the input manager reads it.
        var unbound = buttons.Where(b => b.OnClick.ListenerCount == 0 && b.Object.Name != Hud.PedalName).Select(b => b.Object.Name);
        Assert.Empty(unbound);
        run.Frames(2);
        Assert.Empty(run.Log.Errors);
    }
}
