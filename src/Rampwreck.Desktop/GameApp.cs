using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop;

/// <summary>Starts the engine with the game's content and runs it headless or in a window.</summary>
public static class GameApp
{
    /// <summary>Frames a headless run takes when nothing else says when to stop.</summary>
    public const int DefaultHeadlessFrames = 10;

    public static int Run(LaunchOptions options)
    {
        if (options.DataDir != null) DataFolder.Current = DataFolder.Resolve(options.DataDir);
        var console = new ConsoleLogSink();
        Log.AddSink(console);
        FileLogSink? file = null;
        try
        {
            try
            {
                file = new FileLogSink(Path.Combine(DataFolder.LogsFolder, "rampwreck.log"));
                Log.AddSink(file);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Cannot write the log file in {DataFolder.LogsFolder}: {ex.Message}");
            }

            using var host = new Host(new HostOptions { Seed = options.Seed, ReproduciblePhysics = options.Seed.HasValue });
            GameContent.Register(host.Scenes);
            host.Scenes.LoadNow(0);
            int frames = options.Frames ?? DefaultHeadlessFrames;
            host.RunFrames(frames, Time.FixedDeltaTime);
            return 0;
        }
        finally
        {
            Prefs.Close();
            Log.RemoveSink(console);
            if (file != null)
            {
                Log.RemoveSink(file);
                file.Dispose();
            }
        }
    }
}
