/*
 * Checks that the game's time scale is the product of factors held by separate owners, and how
 * frames behave under it. Owners are plain objects used as keys, so setting a factor again
 * replaces that owner's own and releasing it leaves the others. The factors are static, and a new
 * host clears them.
 */
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tests.Rendering;

namespace Rampwreck.Engine.Tests.Scenes;

public class TimeScaleTests
{
    [Fact]
    public void Owners_factors_multiply_and_releasing_one_gives_back_the_others()
    {
        using var h = new HeadlessHost();
        object pause = new(), slow = new();
        TimeScales.Set(slow, 0.25f);
        Assert.Equal(0.25f, Time.TimeScale);
        TimeScales.Set(pause, 0f);
        Assert.Equal(0f, Time.TimeScale);
        // The product without the asker's own factor: leaving out pause gives 0.25, leaving out
        // slow gives 0.
        Assert.Equal(0.25f, TimeScales.Others(pause));
        Assert.Equal(0f, TimeScales.Others(slow));
        // Resuming returns to the slow scale, not to 1.
        TimeScales.Release(pause);
        Assert.Equal(0.25f, Time.TimeScale);
        // A slow motion ending while paused leaves the game paused.
        TimeScales.Set(pause, 0f);
        TimeScales.Release(slow);
        Assert.Equal(0f, Time.TimeScale);
        TimeScales.Release(pause);
        Assert.Equal(1f, Time.TimeScale);
        // Releasing an owner that holds no factor changes nothing.
        TimeScales.Release(pause);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_new_host_starts_at_full_speed_whatever_the_last_one_held()
    {
        // The factor is never released, so it is still held when this host is disposed.
        using (new HeadlessHost()) TimeScales.Set(new object(), 0.25f);
        using var h = new HeadlessHost();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, TimeScales.Others(new object()));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    [InlineData(0.3127f)]
    public void A_frame_of_game_time_is_one_exact_physics_step_whatever_the_scale(float scale)
    {
        using var h = new HeadlessHost();
        var owner = new object();
        TimeScales.Set(owner, scale);
        for (int i = 0; i < 10; i++)
        {
            // The argument is game time, so the host works back to real time: at scale 0.25 one
            // step of game time takes four steps of real time.
            h.Host.RunFrameOfGameTime(Time.FixedDeltaTime);
            Assert.Equal(1, h.Host.PhysicsStepsLastFrame);
            Assert.Equal(Time.FixedDeltaTime, Time.DeltaTime);
            Assert.Equal(Time.FixedDeltaTime / scale, Time.UnscaledDeltaTime, 6);
        }
        Assert.Equal(10 * (double)Time.FixedDeltaTime, Time.TotalTime, 5);
    }

    [Fact]
    public void A_frame_of_game_time_while_paused_moves_real_time_only()
    {
        using var h = new HeadlessHost();
        TimeScales.Set(new object(), 0f);
        // No amount of real time yields game time at scale 0, so the host lets the given length
        // pass as real time instead.
        h.Host.RunFrameOfGameTime(Time.FixedDeltaTime);
        Assert.Equal(0, h.Host.PhysicsStepsLastFrame);
        Assert.Equal(0f, Time.TotalTime);
        Assert.Equal(Time.FixedDeltaTime, Time.UnscaledTime);
    }
}
