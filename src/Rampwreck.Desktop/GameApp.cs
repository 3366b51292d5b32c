using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop;

/// <summary>Starts the engine with the game's content and runs it in a window, or headless.</summary>
public static class GameApp
{
    /// <summary>Frames a headless run takes when nothing else says when to stop.</summary>
    public const int DefaultHeadlessFrames = 10;

    public static int Run(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.ExportLevels != null) return LevelFiles.Export(options.ExportLevels);
        // Read before anything opens: a file that is no level is refused at once, like a command line that does not parse.
        LevelFiles.Played? played = null;
        if (options.LevelFile != null)
        {
            played = LevelFiles.Read(options.LevelFile);
            if (played == null) return 2;
        }
        if (options.DataDir != null)
        {
            // Asked for by name: a folder that cannot hold the save is an error, not a game that silently saves nothing.
            if (!DataFolder.TryPrepare(options.DataDir, out string? problem))
            {
                Console.Error.WriteLine($"Rampwreck: --data-dir {problem}; saves, logs and screenshots need a folder that can be written to.");
                return 2;
            }
            DataFolder.Current = DataFolder.Resolve(options.DataDir);
        }
        if (options.Parallel != null)
        {
            Sounds.StartPreparing();
            return ParallelGames.Run(options, DataFolder.Current);
        }
        // A replay and the bench keep their saves in memory: only a game that plays on the save holds the folder.
        bool onTheSave = options.Replay == null && !options.Bench;
        string? locked = null;
        using var folderLock = onTheSave ? SaveFolderLock.TryTake(DataFolder.Current, out locked) : null;
        if (locked != null)
        {
            Console.Error.WriteLine(locked);
            if (!options.Headless && options.Replay == null && DisplayCheck.CanOpenWindow()) FolderInUseWindow.Show(locked, options.Frames, options.Screenshot);
            return 2;
        }
        // Backups are made by the one game that holds the folder.
        Prefs.MakesBackups = folderLock != null;
        using var log = new GameLog(new ConsoleLogSink());
        try
        {
            // Synthesized on a worker while the save and the window open; the loading screen's first step then finds them.
            Sounds.StartPreparing();
            if (options.Bench) return BenchRun.Run(options);

            bool windowed = !options.Headless;
            if (windowed && !DisplayCheck.CanOpenWindow())
            {
                Console.Error.WriteLine(DisplayCheck.NoDisplayMessage());
                // Asked for a window and cannot have one: that is a failure. Otherwise carry on without.
                if (options.Windowed || options.Fullscreen) return 1;
                windowed = false;
            }

            // The save and the window open side by side; the window stays hidden until the settings say how big it is.
            using var opening = windowed && options.Replay == null ? OpenWindowWithTheSave() : null;

            AdPackage.Settings = AdPackage.Settings with { Fill = options.Ads };
            SlowMotion.ForcedOff = options.NoSlowMotion;
            // Play uses the reproducible setting too: it holds the frame budget (bench: steps), and so every run can
            // be saved as a replay file that re-creates it.
            using var host = new Host(new HostOptions { Seed = options.Seed, ReproduciblePhysics = true });
            int? firstLevel = LevelFiles.Register(host, DataFolder.Current, played);
            GameSettings.Apply();
            // What the command line asks for wins over what the settings remember, for this run.
            if (options.Fullscreen) Display.Fullscreen = true;
            if (options.Size is { } asked) Display.WindowSize = asked;
            if (options.RenderScale is int percent) Rampwreck.Engine.Rendering.RenderQuality.ScenePercent = percent;
            if (options.Replay != null) return ReplayApp.Run(host, options, windowed);
            if (firstLevel is int index) host.Scenes.LoadNow(index);
            else if (!LoadFirstScene(host, options)) return 2;
            // Standard output carries only the autopilot's run reports; the log goes to standard error.
            var pilot = options.Autopilot ? Autopilot.Start(options.Runs ?? 0, Console.Out, options.AutopilotUpgrades, takeOffers: options.Ads != Rampwreck.Engine.Ads.AdFill.Never, style: options.AutopilotStyle) : null;
            if (pilot != null && options.SaveReplays != null) Replays.SaveEveryRun(pilot, Path.GetFullPath(options.SaveReplays));
            return windowed ? RunWindowed(host, options, opening: opening) : HeadlessRunner.Run(host, options, pilot);
        }
        finally
        {
            Prefs.Close();
        }
    }

    static SessionOpening OpenWindowWithTheSave()
    {
        // The store opens under its own lock: whoever asks for it meanwhile waits for this open.
        var store = Task.Run(() => _ = Prefs.Store);
        try
        {
            return SessionOpening.Begin(new WindowSettings { Hidden = true });
        }
        finally
        {
            store.GetAwaiter().GetResult();
        }
    }

    static bool MainMenuShown => Q_GameManager.Instance?.mainMenu is { ActiveInHierarchy: true };

    /// <summary>When the first frame (the loading bar) and the first frame of the main menu were on screen.</summary>
    sealed class StartupReport
    {
        readonly DateTime started = StartTime();

        static DateTime StartTime()
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return self.StartTime;
        }
        double firstFrame = -1;
        bool done;

        public void AfterFrame(int frame)
        {
            if (done) return;
            double now = (DateTime.Now - started).TotalSeconds;
            if (frame == 1) firstFrame = now;
            if (!MainMenuShown) return;
            done = true;
            Console.Error.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Rampwreck: first frame {firstFrame:F2} s, main menu {now:F2} s after the process started"));
        }
    }

    internal static bool LoadFirstScene(Host host, LaunchOptions options)
    {
        if (options.TestScene)
        {
            host.Scenes.LoadNew(ShowcaseScene.Name, ShowcaseScene.Build);
            return true;
        }
        if (options.Level is int level)
        {
            if (level >= host.Scenes.SceneCount)
            {
                Console.Error.WriteLine($"Rampwreck: --level {level} does not exist; the build has scenes 0 to {host.Scenes.SceneCount - 1}.");
                return false;
            }
            host.Scenes.LoadNow(level);
            return true;
        }
        host.Scenes.LoadNow(0);
        return true;
    }

    internal static int RunWindowed(Host host, LaunchOptions options, Action<DesktopSession>? beforeFirstFrame = null, SessionOpening? opening = null)
    {
        var settings = new WindowSettings
        {
            Width = Display.WindowSize?.Width ?? 1280,
            Height = Display.WindowSize?.Height ?? 720,
            Fullscreen = Display.Fullscreen,
        };
        string? shot = options.Screenshot == null ? null : Path.GetFullPath(options.Screenshot);
        using var session = opening != null ? opening.Start(host, settings, options.Mute) : DesktopSession.Open(host, settings, options.Mute);
        beforeFirstFrame?.Invoke(session);
        int frames = 0;
        var startup = options.ReportStartup ? new StartupReport() : null;
        while (true)
        {
            bool closing = session.Window.CloseRequested || Application.QuitRequested;
            // A screenshot asked for at quitting time needs one more frame drawn.
            if (closing && shot == null) break;
            if (!closing) session.Tick();
            frames++;
            bool last = closing || (options.Frames is int n && frames >= n);
            session.Render(last ? shot : null);
            startup?.AfterFrame(frames);
            // Once the menu is up (started earlier it slowed the start by a tenth of a second): the first crash then
            // finds Jitter2's code compiled. Headless runs have nobody to see that one slow step.
            if (MainMenuShown) PhysicsWarmUp.Start(reproducible: true);
            if (last) break;
        }
        return 0;
    }
}
