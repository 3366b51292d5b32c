/*
 * Plays one autopilot run against an audio device that records its events, and checks when the
 * menu ambience and the finish sting start and stop. The phases build on each other: menu, run,
 * finish panel, then the ambience coming back. A second test reads the ambience samples directly
 * and needs no scene.
 */
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Game;

public sealed class MenuSoundsTests
{
    [Fact]
    public void The_menus_hum_quietly_a_run_fades_them_out_and_the_finish_panel_opens_with_a_sting()
    {
        var device = new SilentAudioDevice();
        try
        {
            // The run is disposed at the end of the try block, before the finally clears the
            // static device, so the teardown still has a device to work with.
            using var run = new RunFixture(setUp: () => AudioSystem.Device = device);
            run.Frames(100);
            var sounds = SceneObject.FindFirst<MenuSounds>()!;
            var ambience = sounds.Ambience!;
            Assert.True(ambience.IsPlaying);
            Assert.True(ambience.Loop);
            Assert.Equal(0f, ambience.SpatialBlend);
            Assert.InRange(ambience.Volume, 0.1f, sounds.ambienceVolume);
            Assert.Contains("start Menu Ambience", device.Events);

            var pilot = Autopilot.Start(1);
            Assert.True(run.RunUntil(() => Q_GameManager.Instance!.gameStarted, 5f));
            run.Frames(60);
            Assert.False(ambience.IsPlaying);
            Assert.Contains("stop Menu Ambience", device.Events);
            Assert.DoesNotContain("start Finish Sting", device.Events);

            Assert.True(run.RunUntil(() => pilot.IsDone, 90f));
            Assert.True(sounds.Sting!.IsPlaying);
            Assert.Contains("start Finish Sting", device.Events);
            Assert.InRange(SoundsMenu.FinishSting().Length, 1f, 2.5f);
            // The ambience comes back under the panel once the sting has had its moment.
            run.Frames(200);
            Assert.True(ambience.IsPlaying);
        }
        finally
        {
            AudioSystem.Device = null!;
        }
    }

    [Fact]
    public void The_ambience_loops_without_a_seam_and_stays_inside_full_scale()
    {
        var clip = SoundsMenu.Ambience();
        var s = clip.Samples;
        Assert.All(s, v => Assert.InRange(v, -1f, 1f));
        // The step from the last sample back to the first is no bigger than the steps inside the loop.
        float largest = 0f;
        // The largest step inside the loop is the yardstick for the seam: a wrap no bigger than a
        // step the clip already makes adds no new jump.
        for (int i = 1; i < s.Length; i++) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[0] - s[^1]) <= largest, $"seam {MathF.Abs(s[0] - s[^1])} against {largest}");
        // A second request has to return the same cached clip, not build the samples again.
        Assert.Same(clip, SoundsMenu.Ambience());
    }
}
