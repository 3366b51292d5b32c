namespace Rampwreck.Desktop.Tests;

/// <summary>A replay file opened in a real window: the run shown with the replay's strips, timeline and buttons.</summary>
public class ReplayWindowTests
{
    [WindowFact]
    public void A_replay_file_opens_in_a_window_with_its_timeline_over_the_run()
    {
        WindowFactAttribute.EnsureDisplay();
        using var tmp = new TempFolder();
        string folder = tmp.File("replays");
        var game = GameProcess.Run(["--headless", "--autopilot", "--runs", "1", "--ads", "never", "--save-replays", folder, "--data-dir", tmp.File("played")]);
        Assert.True(game.ExitCode == 0, game.StdErr);
        string file = Assert.Single(Directory.GetFiles(folder, "*.rwreplay"));
        string png = tmp.File("replay.png");

        var shown = GameProcess.Run(["--replay", file, "--windowed", "--mute", "--frames", "20", "--screenshot", png, "--data-dir", tmp.File("watched")]);

        Assert.True(shown.ExitCode == 0, shown.StdErr);
        using var img = new ScreenshotImage(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        // The top strip darkens the sky it lies on; on the bottom one the timeline's orange fill starts at the left of the bar.
        var strip = img.At(640, 12);
        var sky = img.At(640, 110);
        Assert.True(ScreenshotImage.Brightness(strip) < ScreenshotImage.Brightness(sky) - 60, $"the top strip {strip} darkens the sky {sky}");
        float barStart = (1920f - Game.Content.ReplayPanel.TimelineWidth) * 0.5f * 720f / 1080f;
        int orange = img.Count(new System.Numerics.Vector2(barStart + 8f, 601), 4, c => c.R > 200 && c.G is > 90 and < 190 && c.B < 90);
        Assert.True(orange > 10, "the timeline's fill shows at the start of the bar");
        // The green camera button at the bottom right.
        int green = img.Count(new System.Numerics.Vector2(860, 680), 6, c => c.G > 150 && c.R < 120 && c.B < 140);
        Assert.True(green > 30, "the camera button shows");
    }
}
