using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// One real run of the first level in a window, on a save where one challenge was met and the car has a 40 m record:
/// the run-up shows the challenges, the flag stands at 40 m and the display pops as the run passes it, the finish
/// panel lists what the run met, and the level card fills its stars in gold. Set RAMPWRECK_KEEP_SCREENSHOTS to a folder
/// to keep the pictures.
/// </summary>
public sealed class ChallengeWindowTests
{
    const int RecordBefore = 40;

    [WindowFact]
    public void A_run_shows_its_challenges_from_the_run_up_to_the_level_card_and_passes_the_record_flag()
    {
        WindowFactAttribute.EnsureDisplay();
        var data = Levels.FirstJump;
        using var level = new WindowedLevel(() =>
        {
            Q_PrefsX.SetBool(SaveKeys.Challenge(GameContent.FirstLevel, data.Challenges[1].Id), true);
            Prefs.SetInt(SaveKeys.LongestDistance(GameContent.FirstLevel, Cars.HatchbackName), RecordBefore);
        });
        var tmp = level.Folder;
        string Frames(int n, string? name = null)
        {
            string? png = name == null ? null : tmp.File($"rampwreck-stars-{name}.png");
            level.Frames(n, 1f / 50f, png);
            if (png != null) AdOverlayWindowTests.Keep(png);
            return png ?? "";
        }
        bool Until(Func<bool> done, int frames, string? name = null)
        {
            for (int i = 0; i < frames && !done(); i++) Frames(1);
            if (name != null) Frames(1, name);
            return done();
        }
        Frames(5);
        var gm = Q_GameManager.Instance!;
        var flag = SceneObject.FindFirst<RecordFlag>()!;
        Assert.Equal(RecordBefore, flag.Metres);
        Assert.Equal(LevelInfo.Of(gm)!.launchZ + RecordBefore, flag.Transform.Position.Z, 3);

        var pilot = Autopilot.Start();
        var hint = gm.gameMenu!.Transform.Find(ChallengeWidgets.RunUpHintName)!.Object.GetComponent<ChallengeHint>()!;
        Assert.True(Until(() => gm.gameStarted, 200), "the autopilot never started the run");
        Frames(20, "run-up");
        Assert.Equal(1f, hint.Alpha);
        var pop = gm.gameMenu.Transform.Find(ChallengeWidgets.RecordPopName)!.Object.GetComponent<HudRecordPop>()!;
        Assert.True(Until(() => pop.IsShown, 1500), "the run never passed the record flag");
        Frames(6, "record-pop");
        Assert.Equal(0f, hint.Alpha);

        Assert.True(Until(() => gm.Session.Phase == RunPhase.Finished, 6000), "the run never finished");
        // Before it restarts the level.
        SceneObject.Destroy(pilot.Object);
        var list = gm.finishMenu!.Transform.Find(ChallengeWidgets.FinishListName)!.Object;
        var listSlide = list.GetComponent<QX_ButtonSlideAnimation>()!;
        Assert.True(Until(() => listSlide.endedAnimation, 900), "the challenge list never slid in");
        Frames(10, "finish-1280x720");
        var results = gm.Session.LastChallenges;
        Assert.Equal(data.Challenges.Select(c => c.Id), results.Select(r => r.Challenge.Id));
        Assert.True(results[1].Met && !results[1].New, "the challenge met before shows as met, not new");
        var notes = list.GetComponent<ChallengeList>()!.notes;
        for (int i = 0; i < results.Count; i++) Assert.Equal(ChallengeList.Note(results[i]), notes[i]!.Text);
        var record = gm.Session.LastRecords;
        Assert.Equal((int)gm.distance - RecordBefore, record.MetresGained);
        Assert.Equal(FinishSummary.RecordLine(record), gm.finishMenu.Transform.Find("Record")!.Object.GetComponent<Rampwreck.Engine.Ui.TextLabel>()!.Text);
        Display.WindowSize = (800, 600);
        Frames(6, "finish-800x600");
        Display.WindowSize = (1280, 720);
        Frames(6);

        gm.OpenMenu(gm.sceneSelectMenu);
        string cards = Frames(6, "level-cards");
        var stars = gm.sceneSelectMenu!.GetComponentsInChildren<ChallengeStars>().Single(s => s.buildIndex == GameContent.FirstLevel);
        int met = results.Count(r => r.Met);
        Assert.Equal(met, stars.Filled);
        using var image = new ScreenshotImage(cards);
        for (int i = 0; i < stars.stars.Length; i++)
        {
            var centre = stars.stars[i]!.GetComponent<Rampwreck.Engine.Ui.LayoutRect>()!.GetScreenRect().Center;
            // Gold is bright red and green over little blue; the outline's middle is the card's blue.
            var c = image.At(centre);
            bool gold = c.R > 180 && c.G > 150 && c.B < 120;
            Assert.True(gold == i < met, $"star {i} at {centre} is {c}, {(i < met ? "filled" : "open")} expected");
        }
    }
}
