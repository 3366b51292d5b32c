using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>Whole runs played by script for the replay tests: what the menus do first, then play with the throttle held.</summary>
internal static class ReplayFixture
{
    /// <summary>Frames of a window at about 60 fps, never quite the same length, as a real one gives them.</summary>
    public static float Jittery(int frame) => 1f / 60f + 0.0031f * MathF.Sin(frame * 1.7f);

    /// <summary>Plays the level from the menus to the finish panel; the recorder's run afterwards.</summary>
    public static ReplayRun PlayToFinish(RunFixture run, Action<RunFixture> menus, Func<int, float> frameTime, bool pedal = false)
    {
        menus(run);
        Assert.True(UiDriver.Click(Menus.PlayButton), "the play button could be pressed");
        if (pedal) run.Host.RunFrame(Time.FixedDeltaTime);
        Assert.True(!pedal || UiDriver.PressDown(Hud.PedalName), "the pedal could be held");
        if (!pedal) ((ScriptedInput)GameInput.Source!).HoldKey(Key.W);
        ReplayRun? recorded = null;
        var recorder = ReplayRecorder.Instance!;
        void Got(ReplayRun r) => recorded = r;
        recorder.RunRecorded += Got;
        try
        {
            for (int i = 0; i < 8000 && recorded == null; i++) run.Host.RunFrame(frameTime(i));
        }
        finally
        {
            recorder.RunRecorded -= Got;
        }
        ((ScriptedInput)GameInput.Source!).ReleaseKey(Key.W);
        if (UiDriver.IsPressing) UiDriver.Release();
        var g = Q_GameManager.Instance;
        Assert.True(recorded != null, $"no run recorded: started {g?.gameStarted}, speed {g?.playerVehicle?.speed}, crashed {g?.playerVehicle?.isCrashed}, scale {Time.TimeScale}, frames {Time.FrameCount}, throttle {Q_InputManager.Instance?.motorInput}");
        return recorded!;
    }

    public static void Frames(RunFixture run, int n, float dt)
    {
        for (int i = 0; i < n; i++) run.Host.RunFrame(dt);
    }

    /// <summary>Runs frames until the finish panel's replay button has slid in (the panel's animations are done by then).</summary>
    public static void UntilReplayOffered(RunFixture run)
    {
        var gm = Q_GameManager.Instance!;
        var slide = gm.finishMenu!.Transform.Find(FinishPanel.ReplayButton)!.Object.GetComponent<QX_ButtonSlideAnimation>()!;
        Assert.True(run.RunUntil(() => slide.endedAnimation, 20f), "the replay button slid in");
        // A few frames more: the count-ups finish with the slide that brings the button.
        Frames(run, 60, Time.FixedDeltaTime);
    }

    /// <summary>Every body's pose, bit for bit.</summary>
    public static string PoseBits(PhysicsWorld world)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var rb in world.Bodies)
        {
            var t = rb.Transform;
            Append(sb, t.LocalPosition, t.LocalRotation);
        }
        return sb.ToString();
    }

    static void Append(System.Text.StringBuilder sb, Vector3 p, Quaternion q)
    {
        foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W }) sb.Append(BitConverter.SingleToInt32Bits(f)).Append(',');
        sb.Append(';');
    }
}
