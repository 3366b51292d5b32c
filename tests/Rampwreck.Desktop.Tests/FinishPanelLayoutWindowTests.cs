using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// The real finish panel of the first level in one window resized through the shapes players have, from 4:3 to 32:9
/// and down to 800x600: no button on another or on the results or the challenges' slot, none cut by the window's edge,
/// and the middle of the view left to the wreck. Set RAMPWRECK_KEEP_SCREENSHOTS to a folder to keep a picture per size.
/// </summary>
public sealed class FinishPanelLayoutWindowTests
{
    static readonly (int Width, int Height, string Shape)[] Sizes =
    [
        (1024, 768, "4:3"),
        (800, 600, "4:3 small"),
        (1280, 800, "16:10"),
        (1280, 720, "16:9"),
        (1920, 810, "21:9"),
        (1920, 540, "32:9"),
        (800, 600, "4:3 small"),
    ];

    static readonly string[] Buttons =
    [
        Menus.RestartButton, Menus.NextLevelButton, FinishPanel.PlayAgainButton, FinishPanel.GarageButton, FinishPanel.ReplayButton,
        FinishPanel.SaveReplayButton, FinishPanel.MultiplyButton,
    ];

    // What the buttons must stay off, and stay off each other: the gauge's card, the result rows and the challenge
    // list.
    static readonly string[] Results =
    [
        FinishWidgets.GaugeName, "LAUNCH SPEED Row", "DISTANCE Row", "DESTRUCTION Row", "BONUS Row", "SCORE Row", "Level Length Band",
        ChallengeWidgets.FinishListName,
    ];

    [WindowFact]
    public void The_finish_panels_buttons_stay_apart_inside_the_window_with_the_middle_free_at_every_shape()
    {
        WindowFactAttribute.EnsureDisplay();
        using var level = new WindowedLevel();
        var tmp = level.Folder;
        void Frames(int n, string? shot = null) => level.Frames(n, 1f / 30f, shot);
        Frames(3);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        Frames(2);
        gm.FinishGame();
        var panel = gm.finishMenu!;
        var replaySlide = Find(panel, FinishPanel.ReplayButton).GetComponent<QX_ButtonSlideAnimation>()!;
        for (int i = 0; i < 900 && !replaySlide.endedAnimation; i++) Frames(1);
        Assert.True(replaySlide.endedAnimation, "the finish panel's buttons never slid in");
        Frames(10);

        var failures = new List<string>();
        foreach (var (width, height, shape) in Sizes)
        {
            Display.WindowSize = (width, height);
            string png = tmp.File($"rampwreck-finish-layout-{width}x{height}.png");
            Frames(4, png);
            Assert.Equal((width, height), (level.Session.Window.Width, level.Session.Window.Height));
            AdOverlayWindowTests.Keep(png);
            failures.AddRange(Check(panel, width, height, shape));
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    static IEnumerable<string> Check(SceneObject panel, int width, int height, string shape)
    {
        var buttons = Buttons.Select(n => (Name: n, Rect: RectOf(panel, n))).ToArray();
        var results = Results.Select(n => (Name: n, Rect: RectOf(panel, n))).ToArray();
        foreach (var (name, r) in buttons)
        {
            if (r.X < -0.5f || r.Y < -0.5f || r.Max.X > width + 0.5f || r.Max.Y > height + 0.5f)
                yield return $"{shape}: {name} {r} is cut by the {width}x{height} window's edge";
            foreach (var (other, o) in results)
                if (Overlap(r, o)) yield return $"{shape}: {name} {r} covers {other} {o}";
        }
        // The challenges stand inside the window.
        var list = results.Single(r => r.Name == ChallengeWidgets.FinishListName).Rect;
        if (list.X < -0.5f || list.Y < -0.5f || list.Max.X > width + 0.5f || list.Max.Y > height + 0.5f)
            yield return $"{shape}: the challenges {list} are cut by the {width}x{height} window's edge";
        for (int i = 0; i < results.Length; i++)
            for (int j = i + 1; j < results.Length; j++)
                if (Overlap(results[i].Rect, results[j].Rect))
                    yield return $"{shape}: {results[i].Name} {results[i].Rect} overlaps {results[j].Name} {results[j].Rect}";
        for (int i = 0; i < buttons.Length; i++)
            for (int j = i + 1; j < buttons.Length; j++)
            {
                var (a, ra) = buttons[i];
                var (b, rb) = buttons[j];
                // Restart and next level are one place: the panel shows one of them.
                if (a == Menus.RestartButton && b == Menus.NextLevelButton) continue;
                if (Overlap(ra, rb)) yield return $"{shape}: {a} {ra} overlaps {b} {rb}";
            }

        // The wreck is in the middle of the view: the panel keeps a band round the centre free.
        float leftEdge = buttons.Concat(results).Where(e => e.Rect.Center.X < width / 2f).Max(e => e.Rect.Max.X);
        float rightEdge = buttons.Concat(results).Where(e => e.Rect.Center.X > width / 2f).Min(e => e.Rect.X);
        if (leftEdge > width * 0.42f || rightEdge < width * 0.58f)
            yield return $"{shape}: the middle of the view is crowded: the panel reaches {leftEdge:F0} and {rightEdge:F0} of {width}";
    }

    static UiRect RectOf(SceneObject panel, string name) => Find(panel, name).GetComponent<LayoutRect>()!.GetScreenRect();

    static SceneObject Find(SceneObject panel, string name) =>
        panel.Transform.Find(name)?.Object ?? throw new InvalidOperationException($"no {name} on the finish panel");

    static bool Overlap(UiRect a, UiRect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;
}
