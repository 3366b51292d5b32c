namespace Rampwreck.Desktop.Tests;

public class LaunchTests
{
    static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Without_a_display_a_window_asked_for_fails_with_one_clear_line()
    {
        using var tmp = new TempFolder();
        var run = GameProcess.Run(["--windowed", "--frames", "2", "--data-dir", tmp.Path], NoDisplay);

        Assert.Equal(1, run.ExitCode);
        var line = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("no display", StringComparison.Ordinal));
        Assert.Contains("--headless", line, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", line, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_a_display_the_plain_play_command_says_so_and_runs_headless()
    {
        using var tmp = new TempFolder();
        var run = GameProcess.Run(["--frames", "3", "--data-dir", tmp.Path], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("no display", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Headless_never_looks_for_a_display()
    {
        using var tmp = new TempFolder();
        var run = GameProcess.Run(["--headless", "--frames", "3", "--data-dir", tmp.Path], NoDisplay);

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("no display", run.StdErr, StringComparison.Ordinal);
    }

    [WindowFact]
    public void The_play_command_with_frames_and_screenshot_writes_the_last_frame()
    {
        WindowFactAttribute.EnsureDisplay();
        using var tmp = new TempFolder();
        string png = tmp.File("shot.png");
        var run = GameProcess.Run(["--windowed", "--frames", "5", "--mute", "--screenshot", png, "--data-dir", tmp.Path]);

        Assert.True(run.ExitCode == 0, run.StdErr);
        using var img = new ScreenshotImage(png);
        Assert.Equal((1280, 720), (img.Width, img.Height));
    }
}
