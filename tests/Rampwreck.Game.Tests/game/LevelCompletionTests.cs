using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>Which levels count as completed, how that is stored, and the marks the level cards show for it.</summary>
[Collection(nameof(LevelCompletionTests))]
public sealed class LevelCompletionTests
{
    static LevelButton[] Cards(RunFixture run)
    {
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.OpenMenu(gm.sceneSelectMenu);
        return [.. gm.sceneSelectMenu!.GetComponentsInChildren<LevelButton>().OrderBy(b => b.buildIndex)];
    }

    static bool[] Marks(LevelButton[] cards) => [.. cards.Select(c => c.completedLook!.ActiveSelf)];

    public static TheoryData<string[], bool[]> Saves => new()
    {
        // keys set to 1 in the save, and the cards marked completed
        { [], [false, false, false, false, false] },
        { ["Completed1"], [true, false, false, false, false] },
        // A save from before the flag: each unlocked level after the first was opened by a finish of the one before.
        { ["UnlockedLevel2", "UnlockedLevel3"], [true, true, false, false, false] },
        // The last level opens nothing: only its own flag tells.
        { ["UnlockedLevel5", "Completed5"], [false, false, false, true, true] },
        { ["Completed3", "UnlockedLevel3"], [false, true, true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_level_card_is_marked_completed_by_its_own_flag_or_in_an_older_save_by_the_next_level_being_open(string[] keys, bool[] marked)
    {
        using var run = new RunFixture(seedStore: () =>
        {
            foreach (var k in keys) Prefs.SetInt(k, 1);
        });
        var cards = Cards(run);
        Assert.Equal(marked, Marks(cards));
        Assert.Equal(marked, Enumerable.Range(GameContent.FirstLevel, Levels.All.Count).Select(LevelCompletion.IsCompleted));
        // The state line still says what pressing the card does.
        Assert.All(cards.Where((_, i) => marked[i] && Q_API.CheckLevel(i + 1)), c => Assert.Equal("PLAY", c.stateLabel!.Text));
    }

    [Fact]
    public void A_finished_run_that_reached_the_line_stores_the_levels_flag_as_a_typed_bool_and_marks_its_card()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        gm.FinishGame();
        Assert.False(Prefs.HasKey("Completed1"), "a run short of the line completes nothing");

        gm.Restart();
        run.Frames(3);
        gm = Q_GameManager.Instance!;
        gm.StartGame();
        gm.Session.Complete();
        gm.FinishGame();
        Assert.Equal(1, Prefs.GetInt("Completed1"));
        Assert.Equal([true, false, false, false, false], Marks(Cards(run)));
    }

    [Fact]
    public void Every_open_card_carries_its_stars_and_the_finish_panel_its_challenge_list()
    {
        using var run = new RunFixture();
        var cards = Cards(run);
        Assert.All(cards, c => Assert.NotNull(c.Transform.Find("Open")!.Find(ChallengeWidgets.CardStarsName)));
        Assert.NotNull(Q_GameManager.Instance!.finishMenu!.Transform.Find(ChallengeWidgets.FinishListName));
    }
}
