using System.Diagnostics;

namespace Rampwreck.Desktop.Tests;

/// <summary>One game per save: a second game on the same data folder is turned away, and a killed game frees it.</summary>
public class SaveFolderLockTests
{
    [Fact]
    public void A_second_game_on_one_save_says_so_in_one_line_and_a_killed_first_game_leaves_the_save_free()
    {
        using var tmp = new TempFolder();
        string folder = tmp.File("save");
        using var first = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", folder]);
        try
        {
            GameProcess.Result? second = null;
            // Until the first game holds the folder, a second one still starts: ask again for a while.
            for (int i = 0; i < 100 && second is not { ExitCode: 2 }; i++)
            {
                Thread.Sleep(100);
                if (File.Exists(Path.Combine(folder, SaveFolderLock.FileName))) second = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", folder]);
            }
            Assert.NotNull(second);
            Assert.Equal(2, second!.ExitCode);
            Assert.Equal("", second.StdOut);
            var line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another Rampwreck is playing on the save in " + folder, line, StringComparison.Ordinal);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // Killed, not quit: the operating system let go of its lock with the process.
        var third = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", folder]);
        Assert.True(third.ExitCode == 0, third.StdErr);
    }

    [WindowFact]
    public void A_second_game_in_a_window_shows_the_notice_with_its_quit_button_and_leaves_the_save_alone()
    {
        using var tmp = new TempFolder();
        string folder = tmp.File("save");
        using var first = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", folder]);
        try
        {
            string lockFile = Path.Combine(folder, SaveFolderLock.FileName);
            for (int i = 0; i < 100 && !File.Exists(lockFile); i++) Thread.Sleep(100);
            // The first game backs its save up when it opens it; a game that opened the save would make another.
            string backups = Path.Combine(folder, "backups");
            for (int i = 0; i < 100 && !(Directory.Exists(backups) && Directory.GetFiles(backups, "*.db").Length == 1); i++) Thread.Sleep(100);
            Assert.Single(Directory.GetFiles(backups, "*.db"));
            string shot = tmp.File("notice.png");
            // The frame count stands for the player's press of the button.
            var second = GameProcess.Run(["--windowed", "--mute", "--frames", "5", "--screenshot", shot, "--data-dir", folder]);
            Assert.Equal(2, second.ExitCode);
            Assert.Equal("", second.StdOut);
            var line = Assert.Single(second.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("another Rampwreck is playing on the save in " + folder, line, StringComparison.Ordinal);
            using var image = new ScreenshotImage(shot);
            Assert.Equal((640, 220), (image.Width, image.Height));
            // The red quit button at the foot of the notice, and the notice's text above it.
            var button = image.At(252, 173);
            Assert.True(button.R > 150 && button.G < 120 && button.B < 100, $"quit button colour {button}");
            Assert.True(image.Count(new System.Numerics.Vector2(200, 90), 60, c => ScreenshotImage.Brightness(c) > 600) > 20, "the notice's text");
            Assert.Single(Directory.GetFiles(backups, "*.db"));
            Assert.False(Directory.Exists(Path.Combine(folder, "screenshots")));
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
    }
}
