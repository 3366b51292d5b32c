/*
 * Plays the first level twice through a window, once with the on-screen pedal and once with keys,
 * and proves each recording can be simulated again with the same result. PlayInWindow drives the
 * session and returns the run that ReplayRecorder raises. The test passes that run through its
 * text form and simulates it in a new host without a window. The playing host and session are
 * disposed before the second host is created.
 */
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop.Tests;

/// <summary>Runs driven in a real window with the pedal on screen and with air control, saved and re-simulated.</summary>
public sealed class DriverReplayWindowTests
{
    // A window's frames: never quite the same length.
    static float Frame(int i) => 1f / 60f + 0.003f * MathF.Sin(i * 1.3f);

    [WindowFact]
    public void A_pedal_run_and_an_air_control_run_played_in_a_window_re_simulate_byte_for_byte()
    {
        WindowFactAttribute.EnsureDisplay();
        foreach (bool pedal in new[] { true, false })
        {
            var saved = PlayInWindow(pedal);
            // Going through text and back means the simulation runs on what a replay file holds,
            // not on the recorder's own objects.
            var read = ReplayFile.Parse(ReplayFile.ToText(saved), pedal ? "pedal" : "air");
            Assert.True(read.Ok, read.Problem);
            Log.ClearSinks();
            using var host = new Host(new HostOptions { ReproduciblePhysics = true });
            GameContent.Register(host.Scenes);
            var outcome = ReplaySimulation.Run(host, read.Run!, pedal ? "pedal" : "air");
            Assert.True(outcome.Matches, outcome.Problem);
            Assert.Equal(saved.Result, outcome.ResultLine);
        }
    }

    static ReplayRun PlayInWindow(bool pedal)
    {
        Prefs.Store = PreferenceStore.InMemory();
        var keys = new ScriptedInput();
        ReplayRun? recorded = null;
        try
        {
            using var host = new Host(new HostOptions { Seed = 3, ReproduciblePhysics = true });
            GameContent.Register(host.Scenes);
            host.Scenes.LoadNow(GameContent.FirstLevel);
            using var session = DesktopSession.Open(host, new WindowSettings { Width = 1280, Height = 720, Hidden = true, VSync = false }, mute: true);
            GameInput.Source = keys;
            int frame = 0;
            // The frame counter runs on from the warm-up into the drive, so frame lengths keep
            // varying between about 13.7 and 19.7 ms.
            void Step()
            {
                session.Tick(Frame(frame));
                // Drawn now and then: what the window shows does not steer the run.
                if (frame % 12 == 0) session.Render();
                frame++;
            }
            for (int i = 0; i < 30; i++) Step();
            GameSettings.PedalThrottle = pedal;
            Assert.True(UiDriver.Click(Menus.PlayButton), "play could be pressed");
            Step();
            if (pedal) Assert.True(UiDriver.PressDown(Hud.PedalName), "the pedal shows and can be held");
            else keys.HoldKey(Key.W);
            ReplayRecorder.Instance!.RunRecorded += r => recorded = r;
            // Ends when the handler above stores a run; 6000 frames, about 100 seconds of game
            // time, bound a run that never ends, and the null check below then fails.
            for (int i = 0; i < 6000 && recorded == null; i++)
            {
                // Lets the pedal go for 15 frames in the middle of the drive, then holds it again.
                if (pedal && i == 45) UiDriver.Release();
                if (pedal && i == 60) UiDriver.PressDown(Hud.PedalName);
                // A launch position other than zero marks the car as launched, so the air keys are
                // held only from then on, with W still down.
                if (!pedal && Q_GameManager.Instance!.LaunchPosition != System.Numerics.Vector3.Zero)
                {
                    keys.HoldKey(Key.A);
                    keys.HoldKey(Key.E);
                }
                Step();
            }
            if (UiDriver.IsPressing) UiDriver.Release();
        }
        finally
        {
            // Both are static, so they are reset even when an assertion throws.
            GameSettings.PedalThrottle = false;
            GameInput.Source = null;
        }
        Assert.NotNull(recorded);
        // Shows the intended input was really recorded: partial throttle for the pedal, full roll
        // and pitch from A and E for the keys.
        if (pedal) Assert.Contains(recorded!.Frames, f => f.Throttle is > 0f and < 1f);
        else Assert.Contains(recorded!.Frames, f => f.Roll == -1f && f.Pitch == 1f);
        return recorded!;
    }
}
