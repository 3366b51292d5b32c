using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>What a run that reaches the finish line shows: the banner, the panel's head lines, and the ending after the last level.</summary>
[Collection(nameof(FinishCelebrationTests))]
public sealed class FinishCelebrationTests
{
    static Q_GameManager Level(RunFixture run, int level)
    {
        run.Host.Scenes.LoadNow(level);
        run.Frames(2);
        return Q_GameManager.Instance!;
    }

    static void Finish(Q_GameManager gm, bool completed)
    {
        gm.StartGame();
        if (completed) gm.Session.Complete();
        gm.FinishGame();
    }

    static string Text(Q_GameManager gm, string name) =>
        gm.finishMenu!.Transform.Find(name)!.Object.GetComponent<TextLabel>()!.Text;

    [Fact]
    public void The_banner_comes_up_once_when_the_car_first_enters_the_finish_line_during_the_run_and_never_in_the_menu()
    {
        using var run = new RunFixture();
        var gm = Q_GameManager.Instance!;
        run.Frames(2);
        int crossed = 0;
        gm.Session.CrossedFinish += _ => crossed++;
        var banner = gm.gameMenu!.Transform.Find(Hud.FinishBannerName)!.Object.GetComponent<HudFinishBanner>()!;
        var group = banner.GetComponent<InputGroup>()!;

        // A car nudged into the line before play is no finish of a run.
        gm.Session.Complete();
        gm.Session.Override(gm.Session.Numbers with { Completed = false });
        gm.StartGame();
        run.Frames(2);
        Assert.Equal(0, crossed);
        Assert.Equal(0f, group.Alpha);

        gm.Session.Complete();
        run.Frames(2);
        // The tumbling car leaves and enters the trigger again: still the one crossing.
        gm.Session.Complete();
        run.Frames(2);
        Assert.Equal(1, crossed);
        Assert.Equal(1, banner.TimesShown);
        Assert.True(banner.IsShown);
        Assert.Equal(1f, group.Alpha);
        Assert.Single(run.Log.Infos, l => l == "Slow motion: the finish line.");

        // Real time, not game time: the finish's slow motion does not hold it up.
        for (int i = 0; i < (int)((HudFinishBanner.Hold + HudFinishBanner.FadeOut) / 0.02f) + 2; i++) run.Host.RunFrame(0.02f);
        Assert.False(banner.IsShown);
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void A_fully_upgraded_run_shows_the_banner_and_slows_down_once_as_it_crosses_the_line()
    {
        using var run = new RunFixture(3, () => LevelFinishTests.Upgraded(Cars.MuscleName, 100));
        var pilot = Autopilot.Start(1);
        var gm = Q_GameManager.Instance!;
        var banner = gm.gameMenu!.GetComponentInChildren<HudFinishBanner>(includeInactive: true)!;
        var slow = SceneObject.FindFirst<SlowMotion>()!;
        float? scaleAfter = null;
        Assert.True(run.RunUntil(() =>
        {
            if (gm.gameCompleted && scaleAfter == null)
            {
                // The frame after the crossing is already slowed and shows the banner.
                run.Host.RunFrame(0.02f);
                scaleAfter = Time.TimeScale;
                Assert.True(banner.IsShown, "no banner at the crossing");
            }
            return pilot.IsDone;
        }, 150f));
        Assert.True(Assert.Single(pilot.Reports).Completed);
        Assert.True(slow.HasSlowedAtFinishLine);
        Assert.InRange(scaleAfter!.Value, SlowMotionCurve.FinishLine.Scale, 0.99f);
        Assert.Equal(1, banner.TimesShown);
        Assert.Single(run.Log.Infos, l => l == "Slow motion: the finish line.");
    }

    public static TheoryData<int, bool, int?, string, string> HeadLines => new()
    {
        // level played, reached the line, the level after it already unlocked before (null: none), title, unlock line
        { 1, false, null, "WRECKED!", "" },
        { 1, true, null, "LEVEL COMPLETE", "LEVEL 2 UNLOCKED" },
        { 1, true, 2, "LEVEL COMPLETE", "" },
        { 3, true, null, "LEVEL COMPLETE", "LEVEL 4 UNLOCKED" },
        { 3, false, null, "WRECKED!", "" },
        { 5, true, null, "LEVEL COMPLETE", "" },      // nothing after the last level to unlock
    };

    [Theory]
    [MemberData(nameof(HeadLines))]
    public void The_finish_panel_says_whether_the_level_was_completed_and_which_level_a_first_finish_unlocked(int level, bool reached,
        int? unlockedBefore, string title, string unlockLine)
    {
        using var run = new RunFixture(seedStore: () =>
        {
            Prefs.SetInt(SaveKeys.UnlockedLevel(level), 1);
            if (unlockedBefore is int u) Prefs.SetInt(SaveKeys.UnlockedLevel(u), 1);
        });
        var gm = Level(run, level);
        Finish(gm, reached);
        Assert.Equal(title, Text(gm, FinishPanel.TitleName));
        Assert.Equal(title, Text(gm, FinishPanel.TitleName + " Shadow"));
        Assert.Equal(unlockLine, Text(gm, FinishPanel.UnlockedName));

        // The same level finished again: the level after it is open now, so nothing more is unlocked.
        gm.Restart();
        run.Frames(3);
        gm = Q_GameManager.Instance!;
        Finish(gm, reached);
        Assert.Equal(title, Text(gm, FinishPanel.TitleName));
        Assert.Equal("", Text(gm, FinishPanel.UnlockedName));
    }

    [Fact]
    public void The_record_line_tells_the_records_of_the_run_just_finished_not_those_of_the_run_before()
    {
        using var run = new RunFixture();
        var gm = Q_GameManager.Instance!;
        run.Frames(2);
        gm.StartGame();
        gm.Session.Override(gm.Session.Numbers with { Score = 500, Distance = 40f });
        gm.FinishGame();
        Assert.Equal("NEW RECORD SCORE!", Text(gm, "Record"));

        gm.Restart();
        run.Frames(3);
        gm = Q_GameManager.Instance!;
        gm.StartGame();
        gm.Session.Override(gm.Session.Numbers with { Score = 100, Distance = 10f });
        gm.FinishGame();
        Assert.Equal("", Text(gm, "Record"));
    }

    public static TheoryData<int, bool, bool, bool> Endings => new()
    {
        // level, reached the line, the level was completed before, the ending shows
        { 5, true, false, true },
        { 5, true, true, false },
        { 5, false, false, false },
        { 4, true, false, false },
        { 1, true, false, false },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void The_ending_shows_only_on_the_first_finish_of_the_last_level(int level, bool reached, bool before, bool shows)
    {
        using var run = new RunFixture(seedStore: () =>
        {
            Prefs.SetInt(SaveKeys.UnlockedLevel(level), 1);
            if (before) Q_PrefsX.SetBool(SaveKeys.Completed(level), true);
        });
        var gm = Level(run, level);
        Finish(gm, reached);
        Assert.Equal(shows, gm.endingMenu!.ActiveSelf);
        Assert.True(gm.finishMenu!.ActiveSelf, "the finish panel lies under the ending");
        Assert.Equal(shows ? 1 : 0, SceneObject.FindAll<GameEnding>().Count());
    }

    [Fact]
    public void The_ending_tells_what_the_save_holds_and_closes_to_the_finish_panel_by_keys_or_to_the_levels()
    {
        using var run = new RunFixture(seedStore: () =>
        {
            Prefs.SetInt(SaveKeys.UnlockedLevel(5), 1);
            Prefs.SetInt(SaveKeys.BestScore(2, Cars.CoupeName), 4321);
            Prefs.SetInt(SaveKeys.TotalRuns, 41);
            Prefs.SetInt(SaveKeys.TotalDistance, 9000);
            Q_PrefsX.SetBool(Cars.CoupeName, true);
        });
        var gm = Level(run, 5);
        gm.StartGame();
        gm.Session.Override(gm.Session.Numbers with { Score = 700, Distance = 420.6f, CrashScore = 150 });
        gm.Session.Complete();
        gm.FinishGame();
        var ending = gm.endingMenu!.GetComponent<GameEnding>()!;
        Assert.True(ending.IsOpen);
        string[] scores = [.. ending.levelScores.Select(l => l!.Text)];
        Assert.Equal(["-", Numbers.F0(4321), "-", "-", Numbers.F0(700)], scores);
        // This run is counted in: the 42nd, 420 more metres, its destruction and its pay.
        Assert.Equal(["42", Numbers.F0(9420) + " M", "150 PTS", "700", "2 OF 4"], ending.totals.Select(l => l!.Text));

        // Keys: the focus starts on CONTINUE; Enter closes the ending over the finish panel, which takes the focus back.
        var keys = (ScriptedInput)GameInput.Source!;
        keys.TapKey(Key.Down);
        run.Frames(2);
        Assert.Equal(EndingPanel.ContinueButton, UiNavigation.Focused?.Name);
        keys.TapKey(Key.Enter);
        run.Frames(2);
        Assert.False(ending.IsOpen);
        Assert.True(gm.finishMenu!.ActiveSelf);

        // Open again: Esc goes back from it without pausing, LEVELS opens the level list.
        gm.ShowEnding();
        run.Frames(1);
        keys.TapKey(Key.Escape);
        run.Frames(2);
        Assert.False(ending.IsOpen);
        Assert.False(SceneObject.FindFirst<PauseMenu>()!.IsPaused);
        gm.ShowEnding();
        run.Frames(1);
        Assert.True(UiDriver.Click(EndingPanel.LevelsButton));
        run.Frames(1);
        Assert.False(ending.IsOpen);
        Assert.True(gm.sceneSelectMenu!.ActiveSelf);
    }
}
