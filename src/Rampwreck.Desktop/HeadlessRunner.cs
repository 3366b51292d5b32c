using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Game;

namespace Rampwreck.Desktop;

/// <summary>
/// The game without a window: the simulation only, as fast as it goes, one physics step of game time per frame. Stops after
/// --frames frames, or when the autopilot has played its --runs, or when the game asks to quit.
/// </summary>
public static class HeadlessRunner
{
    /// <summary>Runs the loaded scene; the exit code is 0, or 1 when the autopilot had to end or abandon a run.</summary>
    public static int Run(Host host, LaunchOptions options, Autopilot? pilot)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(options);
        Application.IsHeadless = true;
        if (options.Screenshot != null) Log.Error("--screenshot needs a window; no screenshot is taken in a headless run.");
        // Nobody is at the keyboard.
        GameInput.Source = new ScriptedInput();

        long frames = options.Frames ?? (pilot != null ? long.MaxValue : GameApp.DefaultHeadlessFrames);
        // Each frame is one physics step of game time, slowed or not: slow motion then only changes how much real time
        // the frames stand for, and the run's results stay those of the same run without it.
        float dt = Time.FixedDeltaTime;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        double gameStart = Time.TotalTimeD;
        long played = 0;
        for (; played < frames && !Application.QuitRequested; played++) host.RunFrameOfGameTime(dt);
        var wall = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        double game = Time.TotalTimeD - gameStart;
        Log.Info(FormattableString.Invariant($"Headless: {played} frames, {game:F1} game seconds in {wall:F2} s ({(wall > 0 ? game / wall : 0):F0}x real time)"));

        if (pilot == null) return 0;
        if (pilot.GaveUp || pilot.TimedOutRuns > 0) return 1;
        return 0;
    }
}
