using System.Globalization;
using System.Runtime.InteropServices;
using Rampwreck.Engine.Hosting;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Window;

/// <summary>
/// Saves the frame being drawn as a PNG: read back before the buffers swap, written to a full path (raylib's own
/// screenshot call drops the folder).
/// </summary>
public static class Screenshot
{
    /// <summary>Call after everything is drawn and before EndDrawing. True when the file was written.</summary>
    public static bool Save(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        string? dir = System.IO.Path.GetDirectoryName(full);
        try
        {
            if (dir != null) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A screenshot folder that cannot be made must not end the game.
            Log.Error($"Cannot write the screenshot {full}: {ex.Message}");
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        Image img = LoadImageFromScreen();
        try
        {
            bool ok = ExportImage(img, full);
            if (ok) Log.Info($"Screenshot saved: {full}");
            else Log.Error($"Cannot write the screenshot {full}.");
            return ok;
        }
        finally
        {
            UnloadImage(img);
        }
    }

    /// <summary>A new, time-stamped file name in the data folder's screenshots/.</summary>
    public static string NextPathInDataFolder()
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        return System.IO.Path.Combine(DataFolder.ScreenshotsFolder, $"rampwreck-{stamp}.png");
    }
}

/// <summary>
/// raylib also saves "screenshotNNN.png" whenever F12 goes down (built in, cannot be turned off), into the working
/// folder it saw when the window opened. Opening the window and swapping buffers run with a private scratch folder
/// as the working folder, and whatever lands there is thrown away; F12 is handled by <see cref="Screenshot"/>.
/// </summary>
internal sealed unsafe partial class BuiltInCaptureTrap : IDisposable
{
    readonly string scratch = System.IO.Path.Combine(System.IO.Path.GetTempPath(), $"rampwreck-{Environment.ProcessId}");
    readonly byte[] scratchZ;
    readonly byte[] cwdZ = new byte[4096];

    public BuiltInCaptureTrap()
    {
        Directory.CreateDirectory(scratch);
        scratchZ = System.Text.Encoding.UTF8.GetBytes(scratch + "\0");
    }

    [LibraryImport("libc", EntryPoint = "getcwd")]
    private static partial byte* GetCwd(byte* buffer, nuint size);

    [LibraryImport("libc", EntryPoint = "chdir")]
    private static partial int ChDir(byte* path);

    /// <summary>Every frame, so on Unix the folder switch goes through libc with our own buffers: no garbage.</summary>
    public void EndDrawing()
    {
        if (OperatingSystem.IsWindows())
        {
            InScratch(Raylib.EndDrawing);
            return;
        }
        fixed (byte* cwd = cwdZ)
        fixed (byte* tmp = scratchZ)
        {
            if (GetCwd(cwd, (nuint)cwdZ.Length) == null || ChDir(tmp) != 0)
            {
                InScratch(Raylib.EndDrawing);
                return;
            }
            try
            {
                Raylib.EndDrawing();
            }
            finally
            {
                _ = ChDir(cwd);
            }
        }
    }

    public void InScratch(Action action)
    {
        string cwd = Directory.GetCurrentDirectory();
        Directory.SetCurrentDirectory(scratch);
        try
        {
            action();
        }
        finally
        {
            Directory.SetCurrentDirectory(cwd);
        }
    }

    /// <summary>After a frame in which F12 went down.</summary>
    public void Sweep()
    {
        foreach (var f in Directory.EnumerateFiles(scratch)) TryDelete(f);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(scratch, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
