/*
 * Checks what Q_AudioSource.NewAudioSource builds: where the new source sits, whether it plays,
 * and when it removes itself. Each test creates a host through GameTestScene, makes sources
 * directly and either reads them at once or steps the host in fixed 0.02 s frames to reach the end
 * of a clip.
 */
using System.Numerics;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Tests.Game;

public class AudioSourceFactoryTests
{
    /// <summary>
    /// The buffer holds 1000 samples for each second at a rate of 1000, so Clip(2) has 2000 samples
    /// and lasts 2 s.
    /// </summary>
    static AudioClip Clip(float seconds) => new("tone", new float[(int)(seconds * 1000)], 1000);

    [Fact]
    public void Sources_of_one_owner_share_one_holder_and_ownerless_ones_sit_at_the_origin()
    {
        var (host, _, _) = GameTestScene.Create();
        using var _h = host;
        var car = new SceneObject("car");
        car.Transform.Position = new Vector3(3, 0, 7);
        var a = Q_AudioSource.NewAudioSource(car, "a", 5, 50, 1, Clip(1), false, true, false);
        var b = Q_AudioSource.NewAudioSource(car, "b", 5, 50, 0, Clip(1), true, false, false);
        var holder = car.Transform.Find("All Audio Sources")!;
        Assert.Equal(1, car.Transform.ChildCount);
        Assert.Same(holder, a.Transform.Parent);
        Assert.Same(holder, b.Transform.Parent);
        Assert.Equal(car.Transform.Position, a.Transform.Position);
        Assert.Equal((1f, true, true), (a.SpatialBlend, a.IsPlaying, a.PlayOnAwake));
        Assert.Equal((false, false), (b.IsPlaying, b.PlayOnAwake));
        Assert.Equal(0.5f, a.DopplerLevel);

        // A spatial blend of 1 is asked for here, yet a source without an owner must come out with
        // 0.
        var ui = Q_AudioSource.NewAudioSource(null, "click", 0, 0, 1, Clip(1), false, true, false);
        Assert.Null(ui.Transform.Parent);
        Assert.Equal(Vector3.Zero, ui.Transform.Position);
        Assert.Equal(0f, ui.SpatialBlend);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_two_second_clip_is_gone_two_seconds_later_whether_or_not_it_loops(bool loop)
    {
        var (host, _, _) = GameTestScene.Create();
        using var _h = host;
        var source = Q_AudioSource.NewAudioSource(null, "crash", 5, 50, 1, Clip(2), loop, true, true);
        // 99 steps of 0.02 s reach 1.98 s, just short of the clip's end; two more reach 2.02 s,
        // just past it.
        host.RunFrames(99, 0.02f);
        Assert.True(source.Exists());
        host.RunFrames(2, 0.02f);
        Assert.False(source.Exists());

        var silent = Q_AudioSource.NewAudioSource(null, "none", 5, 50, 1, null, false, true, true);
        host.RunFrame(0.02f);
        Assert.False(silent.Exists());
    }
}
