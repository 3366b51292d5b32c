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
        var psi = new ProcessStartInfo(GameProcess.DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rampwreck.dll"));
        foreach (var a in new[] { "--headless", "--frames", "100000000", "--data-dir", folder }) psi.ArgumentList.Add(a);
        using var first = Process.Start(psi)!;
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
}
