using System.Diagnostics;

namespace Rampwreck.Engine.Tests.Storage;

/// <summary>
/// Makes files and folders unwritable for this process, root included. Root ignores permission bits, so as root the
/// immutable attribute (chattr +i) is used, which binds root too; it needs a file system that has it (ext4, xfs,
/// btrfs) and the CAP_LINUX_IMMUTABLE capability. Any other user gets read-only permission bits.
/// </summary>
internal sealed class WriteProtection : IDisposable
{
    static readonly Lazy<string?> WhyUnavailable = new(Probe);
    readonly List<(string Path, UnixFileMode Mode)> done = [];

    /// <summary>Why nothing can be write-protected here; null when it can.</summary>
    public static string? Unavailable => WhyUnavailable.Value;

    WriteProtection()
    {
    }

    /// <summary>Write-protects the paths, in order (a folder's files before the folder, when both are given).</summary>
    public static WriteProtection Of(params string[] paths)
    {
        if (Unavailable is { } why || OperatingSystem.IsWindows()) throw new InvalidOperationException(Unavailable);
        var protection = new WriteProtection();
        try
        {
            foreach (string path in paths)
            {
                var mode = File.GetUnixFileMode(path);
                if (Environment.IsPrivilegedProcess) Chattr("+i", path);
                else File.SetUnixFileMode(path, mode & ~(UnixFileMode.UserWrite | UnixFileMode.GroupWrite | UnixFileMode.OtherWrite));
                protection.done.Add((path, mode));
            }
            return protection;
        }
        catch
        {
            protection.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        if (OperatingSystem.IsWindows()) return;
        for (int i = done.Count - 1; i >= 0; i--)
        {
            var (path, mode) = done[i];
            if (Environment.IsPrivilegedProcess) Chattr("-i", path);
            else File.SetUnixFileMode(path, mode);
        }
        done.Clear();
    }

    static bool Chattr(string flag, string path, bool throwOnFailure = true)
    {
        var start = new ProcessStartInfo("chattr") { RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(flag);
        start.ArgumentList.Add(path);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("chattr did not start");
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode == 0) return true;
        if (throwOnFailure) throw new InvalidOperationException($"chattr {flag} {path} failed: {error.Trim()}");
        return false;
    }

    static string? Probe()
    {
        if (OperatingSystem.IsWindows()) return "write protection for these tests is done with Unix file modes or chattr";
        if (!Environment.IsPrivilegedProcess) return null;
        string probe = Path.Combine(Path.GetTempPath(), "rampwreck-immutable-probe-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(probe, "");
        try
        {
            if (!Chattr("+i", probe, throwOnFailure: false))
                return "running as root, where file modes do not bind, and chattr +i is not available here (file system or CAP_LINUX_IMMUTABLE)";
            try
            {
                File.AppendAllText(probe, "x");
                return "running as root and chattr +i does not stop root's writes here";
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            catch (IOException)
            {
                return null;
            }
            finally
            {
                Chattr("-i", probe, throwOnFailure: false);
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return "running as root, where file modes do not bind, and there is no chattr";
        }
        finally
        {
            File.Delete(probe);
        }
    }
}

/// <summary>A test that needs a write-protected file or folder; skipped, with the reason, where none can be made.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WriteProtectedFactAttribute : FactAttribute
{
    public WriteProtectedFactAttribute()
    {
        if (WriteProtection.Unavailable is { } why) Skip = "Cannot write-protect a folder: " + why;
    }
}

/// <summary>A theory that needs a write-protected file or folder; skipped, with the reason, where none can be made.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WriteProtectedTheoryAttribute : TheoryAttribute
{
    public WriteProtectedTheoryAttribute()
    {
        if (WriteProtection.Unavailable is { } why) Skip = "Cannot write-protect a folder: " + why;
    }
}
