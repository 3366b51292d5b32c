namespace Rampwreck.Desktop;

/// <summary>
/// One game per data folder: a lock file held open, shared with nobody, for the game's life. The operating system lets
/// go of it when the process ends however it ends, so a killed game never leaves the folder locked. Two games on one
/// save would each keep their own cash and the last to write would win.
/// </summary>
internal sealed class SaveFolderLock : IDisposable
{
    public const string FileName = "rampwreck.lock";

    readonly FileStream stream;

    SaveFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>The lock on the folder, or null and the one line that says why there is none.</summary>
    public static SaveFolderLock? TryTake(string folder, out string? problem)
    {
        problem = null;
        string path = Path.Combine(folder, FileName);
        try
        {
            return new SaveFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            problem = $"Rampwreck: another Rampwreck is playing on the save in {folder}; quit that one first, or give this one a --data-dir of its own.";
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            // A folder the game may read but not write is the store's to report; the lock only keeps two games apart.
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
