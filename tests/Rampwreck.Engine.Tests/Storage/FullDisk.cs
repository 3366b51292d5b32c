using System.Diagnostics;

namespace Rampwreck.Engine.Tests.Storage;

/// <summary>
/// A small memory file system mounted on a folder and filled to the last byte: a disk with no room left. Mounting
/// needs root and the mount command, so elsewhere the tests that need it are skipped, with the reason.
/// </summary>
internal sealed class FullDisk : IDisposable
{
    static readonly Lazy<string?> WhyUnavailable = new(Probe);
    readonly string folder;

    /// <summary>Why no full disk can be made here; null when it can.</summary>
    public static string? Unavailable => WhyUnavailable.Value;

    FullDisk(string folder) => this.folder = folder;

    string Filler => Path.Combine(folder, "filler");

    /// <summary>Mounts a 1 MB file system on the (empty) folder.</summary>
    public static FullDisk MountOn(string folder)
    {
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", folder);
        return new FullDisk(folder);
    }

    /// <summary>Takes every byte that is left.</summary>
    public void Fill()
    {
        using var filler = new FileStream(Filler, FileMode.Create, FileAccess.Write);
        var block = new byte[4096];
        try
        {
            while (true) filler.Write(block);
        }
        catch (IOException)
        {
            // Full.
        }
    }

    /// <summary>Gives the room back.</summary>
    public void Free() => File.Delete(Filler);

    public void Dispose() => Run("umount", "-l", folder);

    static void Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(command + " did not start");
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"{command} {string.Join(' ', args)} failed: {error.Trim()}");
    }

    static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a full disk is made with a Linux tmpfs mount";
        if (!Environment.IsPrivilegedProcess) return "mounting a small file system needs root";
        string probe = Path.Combine(Path.GetTempPath(), "rampwreck-full-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (MountOn(probe))
            {
            }
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return "cannot mount a tmpfs here: " + e.Message;
        }
        finally
        {
            try
            {
                Directory.Delete(probe);
            }
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>A test that needs a full disk; skipped, with the reason, where none can be made.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class FullDiskFactAttribute : FactAttribute
{
    public FullDiskFactAttribute()
    {
        if (FullDisk.Unavailable is { } why) Skip = "Cannot make a full disk: " + why;
    }
}
