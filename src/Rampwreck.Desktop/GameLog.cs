using Rampwreck.Engine.Hosting;

namespace Rampwreck.Desktop;

/// <summary>
/// A game's log for as long as it runs: the console sink given, and the data folder's logs/rampwreck.log when it can be
/// written (one error line when it cannot); disposing takes both away and closes the file.
/// </summary>
internal sealed class GameLog : IDisposable
{
    readonly ILogSink console;
    readonly FileLogSink? file;

    public GameLog(ILogSink console)
    {
        this.console = console;
        Log.AddSink(console);
        try
        {
            file = new FileLogSink(Path.Combine(DataFolder.LogsFolder, "rampwreck.log"));
            Log.AddSink(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot write the log file in {DataFolder.LogsFolder}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(console);
        if (file == null) return;
        Log.RemoveSink(file);
        file.Dispose();
    }
}
