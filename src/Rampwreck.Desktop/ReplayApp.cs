using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game;

namespace Rampwreck.Desktop;

/// <summary>
/// --replay FILE: reads the file and re-simulates its run. Headless, standard output gets the run's report line when
/// it is the saved one, byte for byte; in a window the run is shown with the replay controls, and leaving them quits.
/// A file that is not a replay, is from another version, was edited, or does not re-create its run is said so on
/// standard error (and in the window's banner) with exit code 1.
/// </summary>
public static class ReplayApp
{
    public static int Run(Host host, LaunchOptions options, bool windowed)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        string path = options.Replay!;
        var loaded = ReplayFile.Load(path);
        if (!loaded.Ok) return Refuse(loaded.Problem!);
        if (!windowed)
        {
            Application.IsHeadless = true;
            GameInput.Source = new ScriptedInput();
            var outcome = ReplaySimulation.Run(host, loaded.Run!, path);
            if (!outcome.Matches) return Refuse(outcome.Problem!);
            Console.Out.WriteLine(outcome.ResultLine);
            Console.Out.Flush();
            return 0;
        }

        int code = 0;
        bool shown = false;
        int result = GameApp.RunWindowed(host, options, session =>
        {
            // Simulated ahead of the first frame drawn, silently: the run is heard again as it is shown.
            bool pause = AudioListener.Pause;
            AudioListener.Pause = true;
            var outcome = ReplaySimulation.Run(host, loaded.Run!, path);
            AudioListener.Pause = pause;
            if (!outcome.Matches) code = Refuse(outcome.Problem!);
            var gm = Q_GameManager.Instance;
            var recorder = ReplayRecorder.Instance;
            if (gm.Exists() && recorder?.LastRun != null)
                shown = ReplayPlayer.Show(gm, recorder, outcome.Matches ? null : "NOT THE SAVED RUN: " + outcome.Summary, quitOnLeave: true) != null;
            if (!shown) Application.Quit();
        });
        return code != 0 ? code : result;
    }

    // Once, plain: the console log sink would echo a logged line on standard error a second time.
    static int Refuse(string problem)
    {
        Console.Error.WriteLine("Rampwreck: " + problem);
        return 1;
    }
}
