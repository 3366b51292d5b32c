/*
 * Steps a run in fixed slices of real time, so that points on the slow-motion clock are reached by
 * counting frames. RunToTheImpact starts an autopilot and returns at the trigger, and the waits
 * after it are measured from there. The comparison of scores steps game time instead, so that both
 * of its runs go through the same simulation steps whatever the time scale is.
 */
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

/// <summary>Slow motion at the first hard impact: its real-time profile, the pause, a reload, the off switch, unchanged results.</summary>
[Collection(nameof(SlowMotionTests))]
public sealed class SlowMotionTests
{
    const float RealStep = 0.02f;

    // The muscle car: with no upgrades it is the one that hits the first wall hard on the first level.
    const int Fast = 3;

    /// <summary>
    /// Turns seconds into whole frames, 0.6 s being 30 of them. The rounding matters because a
    /// float quotient just below 30 would otherwise be cut to 29.
    /// </summary>
    static void RealSeconds(RunFixture run, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / RealStep); i++) run.Host.RunFrame(RealStep);
    }

    /// <summary>Plays until the slow motion starts; the autopilot holds the throttle.</summary>
    static SlowMotion RunToTheImpact(RunFixture run)
    {
        Autopilot.Start(1);
        var slow = SceneObject.FindFirst<SlowMotion>()!;
        Assert.True(run.RunUntil(() => slow.HasTriggered, 40f), "no hard impact set the slow motion off");
        return slow;
    }

    /// <summary>
    /// Full speed gives way to a quarter by 0.15 s, and the hold lasts until 1.5 s. At 1.75 s the
    /// way back is half done: (0.25 + 1) / 2 = 0.625. Times before the start or after 2 s give full
    /// speed.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 1f)]
    [InlineData(0.15f, 0.25f)]
    [InlineData(0.8f, 0.25f)]
    [InlineData(1.49f, 0.25f)]
    [InlineData(1.75f, 0.625f)]
    [InlineData(2f, 1f)]
    [InlineData(5f, 1f)]
    public void Game_time_eases_to_a_quarter_holds_for_a_second_and_a_half_of_real_time_and_eases_back(float seconds, float scale)
    {
        Assert.Equal(scale, SlowMotion.ScaleAt(seconds), 3);
    }

    [Fact]
    public void The_first_hard_impact_after_the_launch_slows_the_game_once_and_only_for_a_while()
    {
        using var run = new RunFixture(vehicle: Fast);
        var slow = RunToTheImpact(run);
        var car = Q_GameManager.Instance!.playerVehicle!;
        Assert.False(car.isControllable);
        Assert.Contains(run.Log.Infos, l => l.StartsWith("Slow motion: a hard impact at", StringComparison.Ordinal));

        // 0.6 s after the trigger is well inside the hold, past the easing at its start.
        RealSeconds(run, 0.6f);
        Assert.True(slow.IsActive);
        Assert.Equal(SlowMotion.SlowScale, Time.TimeScale);
        // The display says so while it lasts.
        var mark = SceneObject.Find("Slow Motion Mark")!.GetComponent<Rampwreck.Engine.Ui.InputGroup>()!;
        Assert.Equal(1f, mark.Alpha, 3);
        float game = Time.TotalTime;
        // 0.4 s of real time at a quarter speed is 0.1 s of game time.
        RealSeconds(run, 0.4f);
        // A quarter of the real time went by in the game.
        Assert.Equal(0.1f, Time.TotalTime - game, 3);

        // This brings the clock to about 2.2 s, past the end of the profile at 2 s.
        RealSeconds(run, 1.2f);
        Assert.False(slow.IsActive);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0f, mark.Alpha);
        // Later, harder hits leave it alone: one slow motion a run.
        RealSeconds(run, 3f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Single(run.Log.Infos, l => l.StartsWith("Slow motion:", StringComparison.Ordinal));
    }

    [Fact]
    public void Pausing_in_slow_motion_freezes_it_and_resuming_gives_back_the_slow_scale_not_full_speed()
    {
        using var run = new RunFixture(vehicle: Fast);
        var slow = RunToTheImpact(run);
        RealSeconds(run, 0.5f);
        var pause = SceneObject.FindFirst<PauseMenu>()!;
        // The slow motion keeps its own clock in real time, so a pause has to stop it explicitly;
        // three seconds would otherwise outlast the whole effect.
        float clock = slow.Clock;
        pause.Pause();
        RealSeconds(run, 3f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(clock, slow.Clock);

        pause.Resume();
        Assert.Equal(SlowMotion.SlowScale, Time.TimeScale);
        // About 0.7 s of the effect has passed by now, so the slow scale must still hold. The 2 s
        // further down carry it past the end.
        RealSeconds(run, 0.2f);
        Assert.True(slow.IsActive);
        Assert.Equal(SlowMotion.SlowScale, Time.TimeScale);
        RealSeconds(run, 2f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_reload_in_slow_motion_or_while_paused_in_it_leaves_the_next_level_at_full_speed()
    {
        using var run = new RunFixture(vehicle: Fast);
        RunToTheImpact(run);
        RealSeconds(run, 0.5f);
        SceneObject.FindFirst<PauseMenu>()!.Pause();
        Q_GameManager.Instance!.Restart();
        RealSeconds(run, 0.1f);
        // The restart owes an interstitial, which holds the game still while it shows.
        run.RunUntil(() => !Rampwreck.Engine.Ads.AdPackage.IsShowing, 20f);
        RealSeconds(run, 0.1f);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(SceneObject.FindFirst<SlowMotion>()!.HasTriggered);

        // The autopilot object is still there after the reload, so it is removed before
        // RunToTheImpact starts another.
        SceneObject.Destroy(SceneObject.Find(Autopilot.ObjectName)!);
        RealSeconds(run, 0.1f);
        RunToTheImpact(run);
        RealSeconds(run, 0.5f);
        Q_GameManager.Instance!.Restart();
        RealSeconds(run, 0.1f);
        run.RunUntil(() => !Rampwreck.Engine.Ads.AdPackage.IsShowing, 20f);
        RealSeconds(run, 0.1f);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Switched_off_no_impact_slows_the_game()
    {
        using var run = new RunFixture(vehicle: Fast, setUp: () => SlowMotion.Allowed = false);
        var pilot = Autopilot.Start(1);
        float lowest = 1f;
        Assert.True(run.RunUntil(() =>
        {
            // Sampled inside the condition, which is checked again and again during the run, so a
            // brief slowdown is caught and not only the scale at the end.
            lowest = MathF.Min(lowest, Time.TimeScale);
            return pilot.IsDone;
        }, 90f));
        Assert.Equal(1f, lowest);
        Assert.False(SceneObject.FindFirst<SlowMotion>()!.HasTriggered);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void A_seeded_run_scores_the_same_with_and_without_slow_motion(int vehicle)
    {
        // Plays one autopilot run and returns its single report as JSON, so that the two runs can
        // be compared field by field as text. The 5000 steps are a ceiling; a run that has not
        // finished by then has no report and fails at Assert.Single.
        string Play(bool allowed, out bool slowed)
        {
            using var run = new RunFixture(vehicle, setUp: () => SlowMotion.Allowed = allowed);
            var pilot = Autopilot.Start(1);
            // Frames of game time, as a run without a window steps them.
            for (int i = 0; i < 5000 && !pilot.IsDone; i++) run.Host.RunFrameOfGameTime(Time.FixedDeltaTime);
            slowed = SceneObject.FindFirst<SlowMotion>()!.HasTriggered;
            return Assert.Single(pilot.Reports).ToJson();
        }

        string with = Play(true, out bool slowed);
        string without = Play(false, out bool slowedOff);
        // Without this check the comparison would prove nothing for a car that never hits hard
        // enough to start the slow motion.
        Assert.True(slowed);
        Assert.False(slowedOff);
        Assert.Equal(without, with);
    }
}
