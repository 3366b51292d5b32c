using System.Globalization;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop;

/// <summary>
/// `--parallel N`: N headless autopilot games side by side in one process, each on an isolated host of its own with
/// its own data folder (DIR/session1 ... DIR/sessionN) and its own seed (--seed + k - 1). Each report line carries its
/// session. The games share nothing mutable, so each prints what the same game would print in a process of its own.
/// </summary>
public static class ParallelGames
{
    public static int Run(LaunchOptions options, string dataRoot)
    {
        ArgumentNullException.ThrowIfNull(options);
        int n = options.Parallel ?? 1;
        var folders = new string[n];
        for (int k = 1; k <= n; k++)
        {
            string folder = Path.Combine(dataRoot, string.Create(CultureInfo.InvariantCulture, $"session{k}"));
            if (!DataFolder.TryPrepare(folder, out string? problem))
            {
                Console.Error.WriteLine($"Rampwreck: --parallel needs a data folder per session; {folder}: {problem}.");
                return 2;
            }
            folders[k - 1] = DataFolder.Resolve(folder);
        }
        var output = new LineWriter(Console.Out);
        var codes = new int[n];
        var threads = new Thread[n];
        for (int i = 0; i < n; i++)
        {
            int k = i + 1;
            // The main thread's stack size: a game's code was only ever run on that one.
            threads[i] = new Thread(() => codes[k - 1] = RunSession(options, k, folders[k - 1], output), 8 * 1024 * 1024)
            {
                Name = string.Create(CultureInfo.InvariantCulture, $"Game session {k}"),
            };
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        return codes.Max();
    }

    static int RunSession(LaunchOptions options, int k, string folder, LineWriter output)
    {
        int? seed = options.Seed is int s ? unchecked(s + k - 1) : null;
        using var host = new Host(new HostOptions { Seed = seed, ReproduciblePhysics = true, Isolated = true });
        using var entered = host.Enter();
        using var folderLock = SaveFolderLock.TryTake(folder, out string? locked);
        if (locked != null)
        {
            Console.Error.WriteLine(locked);
            return 2;
        }
        DataFolder.Current = folder;
        using var log = new GameLog(new SessionConsoleSink(k));
        try
        {
            // An isolated host keeps its save in memory unless given one: this game's is the file in its own folder.
            Prefs.OpenDefault();
            AdPackage.Settings = AdPackage.Settings with { Fill = options.Ads };
            SlowMotion.ForcedOff = options.NoSlowMotion;
            GameContent.Register(host.Scenes);
            GameSettings.Apply();
            if (!GameApp.LoadFirstScene(host, options)) return 2;
            var pilot = Autopilot.Start(options.Runs ?? 0, output.For(k), options.AutopilotUpgrades,
                takeOffers: options.Ads != AdFill.Never, style: options.AutopilotStyle);
            pilot.Session = k;
            if (options.SaveReplays != null)
                Replays.SaveEveryRun(pilot, Path.Combine(Path.GetFullPath(options.SaveReplays), string.Create(CultureInfo.InvariantCulture, $"session{k}")));
            return HeadlessRunner.Run(host, options, pilot);
        }
        finally
        {
            Prefs.Close();
        }
    }

    /// <summary>Standard output shared by the sessions: every line goes out whole.</summary>
    sealed class LineWriter(TextWriter inner)
    {
        readonly Lock gate = new();

        public TextWriter For(int session) => new SessionWriter(this, session);

        void WriteLine(string line)
        {
            lock (gate)
            {
                inner.WriteLine(line);
                inner.Flush();
            }
        }

        sealed class SessionWriter(LineWriter shared, int session) : StringWriter(CultureInfo.InvariantCulture)
        {
            public int Session => session;

            public override void WriteLine(string? value) => shared.WriteLine(value ?? "");

            public override void Flush()
            {
            }
        }
    }

    /// <summary>The log on standard error, each line marked with its session.</summary>
    sealed class SessionConsoleSink(int session) : ILogSink
    {
        public void Write(LogLevel level, string message) =>
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[{(level == LogLevel.Error ? "error" : "info")}] session {session}: {message}"));
    }
}
