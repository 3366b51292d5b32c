using System.Numerics;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game;
using Rampwreck.Game.Content;
using RlColor = Raylib_cs.Color;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// A fully upgraded run to the finish line in a real window, and the screens that celebrate it, each drawn at 1280x720
/// and 800x600: the "FINISH!" banner as the car crosses, the LEVEL COMPLETE panel, the ending after the last level and
/// the level cards with their completed marks. Set RAMPWRECK_KEEP_SCREENSHOTS to a folder to keep the pictures.
/// </summary>
public sealed class CelebrationWindowTests
{
    static readonly (int Width, int Height)[] Sizes = [(1280, 720), (800, 600)];

    static bool Gold(RlColor c) => c.R > 200 && c.G > 150 && c.B < 120;

    static bool Green(RlColor c) => c.G > 150 && c.R < 120 && c.B < 140;

    /// <summary>Pixels of a colour inside an element's rectangle on screen.</summary>
    static int CountIn(ScreenshotImage image, SceneObject element, Func<RlColor, bool> test)
    {
        var r = element.GetComponent<LayoutRect>()!.GetScreenRect();
        int n = 0;
        for (int y = (int)MathF.Max(0f, r.Y); y < (int)MathF.Min(image.Height, r.Max.Y); y++)
            for (int x = (int)MathF.Max(0f, r.X); x < (int)MathF.Min(image.Width, r.Max.X); x++)
                if (test(image.At(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void The_finish_banner_the_completed_panel_the_ending_and_the_marked_cards_show_at_both_sizes()
    {
        WindowFactAttribute.EnsureDisplay();
        using var level = new WindowedLevel(() =>
        {
            Prefs.SetInt(SaveKeys.SelectedVehicle, 3);
            Q_PrefsX.SetBool(Cars.MuscleName, true);
            foreach (var key in new[] { SaveKeys.EngineLevel(Cars.MuscleName), SaveKeys.BoostLevel(Cars.MuscleName), SaveKeys.BonusLevel(Cars.MuscleName) })
                Prefs.SetInt(key, 100);
        });
        var tmp = level.Folder;
        void Frames(int n, string? shot = null) => level.Frames(n, 1f / 30f, shot);
        // Both sizes of what is on screen now; the checks run on each picture.
        void Shots(string name, Action<ScreenshotImage> check)
        {
            foreach (var (w, h) in Sizes)
            {
                Display.WindowSize = (w, h);
                string png = tmp.File($"rampwreck-{name}-{w}x{h}.png");
                Frames(3, png);
                Assert.Equal((w, h), (level.Session.Window.Width, level.Session.Window.Height));
                AdOverlayWindowTests.Keep(png);
                using var image = new ScreenshotImage(png);
                check(image);
            }
            Display.WindowSize = (1280, 720);
        }

        Frames(3);
        var gm = Q_GameManager.Instance!;
        var pilot = Autopilot.Start();
        for (int i = 0; i < 1200 && !gm.gameCompleted; i++) Frames(1);
        Assert.True(gm.gameCompleted, "the fully upgraded muscle car never reached the finish line");
        // The pilot's part is done at the launch; it would go on to the next level from the finish panel.
        SceneObject.Destroy(pilot.Object);
        Frames(6);
        var banner = gm.gameMenu!.Transform.Find(Hud.FinishBannerName)!.Object;
        Assert.True(banner.GetComponent<HudFinishBanner>()!.IsShown);
        var bannerText = banner.Transform.Find("Content")!.Find("Text")!.Object;
        Shots("finish-banner", image => Assert.True(CountIn(image, bannerText, Gold) > 400, "no gold FINISH! on the banner"));

        for (int i = 0; i < 900 && !gm.finishMenu!.ActiveSelf; i++) Frames(1);
        Assert.True(gm.finishMenu!.ActiveSelf, "the run never came to rest past the line");
        var replaySlide = gm.finishMenu.Transform.Find(FinishPanel.ReplayButton)!.Object.GetComponent<QX_ButtonSlideAnimation>()!;
        for (int i = 0; i < 900 && !replaySlide.endedAnimation; i++) Frames(1);
        var title = gm.finishMenu.Transform.Find(FinishPanel.TitleName)!.Object;
        Assert.Equal(FinishPanel.CompleteTitle, title.GetComponent<TextLabel>()!.Text);
        Assert.Equal("LEVEL 2 UNLOCKED", gm.finishMenu.Transform.Find(FinishPanel.UnlockedName)!.Object.GetComponent<TextLabel>()!.Text);
        Shots("level-complete", image => Assert.True(CountIn(image, title, Green) > 400, "the title is not the completed green"));

        // The last level, finished for the first time by a player who finished the others.
        for (int other = 2; other <= Levels.All.Count; other++)
        {
            Q_API.UnlockLevel(other);
            if (other < Levels.All.Count) Q_PrefsX.SetBool(SaveKeys.Completed(other), true);
        }
        level.Host.Scenes.LoadNow(Levels.All.Count);
        Frames(3);
        gm = Q_GameManager.Instance!;
        gm.StartGame();
        Frames(2);
        gm.Session.Override(gm.Session.Numbers with { Score = 5174, Distance = 457f, CrashScore = 930 });
        gm.Session.Complete();
        gm.FinishGame();
        Frames(10);
        Assert.True(gm.endingMenu!.ActiveSelf);
        var endingTitle = gm.endingMenu.Transform.Find("Card")!.Find("Title")!.Object;
        Shots("ending", image => Assert.True(CountIn(image, endingTitle, Gold) > 400, "no gold title on the ending"));

        Assert.True(UiDriver.Click(EndingPanel.LevelsButton));
        Frames(3);
        Assert.True(gm.sceneSelectMenu!.ActiveSelf);
        var marks = gm.sceneSelectMenu.GetComponentsInChildren<LevelButton>().OrderBy(b => b.buildIndex).Select(b => b.completedLook!).ToArray();
        Assert.All(marks, m => Assert.True(m.ActiveSelf));
        Shots("level-cards", image =>
        {
            foreach (var mark in marks)
                Assert.True(CountIn(image, mark.Transform.Find("Ribbon")!.Object, Green) > 100, $"no green ribbon on {mark.Transform.Parent!.Object.Name}");
        });
    }
}
