/*
 * Runs the ad service inside the real game, with frames stepped by hand. The first test boots from
 * scene 0 to the first level, watches a rewarded video to its end, then restarts the level to see
 * that the same service survives and shows its owed interstitial. The second presses the pause key
 * during an ad and again after it. Both replace the static AdPackage.Settings and put it back in a
 * finally block.
 */
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Ads;

/// <summary>The ad service in the real game: from the boot scene through level loads, headless, and under the pause key.</summary>
public sealed class AdsInGameTests
{
    [Fact]
    public void The_boot_scene_starts_one_service_that_outlives_level_loads_and_plays_a_headless_video_for_its_duration()
    {
        var before = AdPackage.Settings;
        AdPackage.Settings = new AdSettings();
        Log.ClearSinks();
        var log = new CaptureLogSink();
        Log.AddSink(log);
        Prefs.Store = PreferenceStore.InMemory();
        using var host = new Host(new HostOptions { ReproduciblePhysics = true, Seed = 5 });
        try
        {
            GameContent.Register(host.Scenes);
            host.Scenes.LoadNow(0);
            GameInput.Source = new ScriptedInput();
            // The boot scene moves on by itself, so the test steps frames until the first level is
            // active, for at most 300.
            Assert.True(host.RunUntil(() => host.Scenes.ActiveBuildIndex == GameContent.FirstLevel, 300, Time.FixedDeltaTime));
            var service = AdsManager.Instance;
            Assert.NotNull(service);
            // Being in the survivors' scene is what keeps the service alive when a level is
            // unloaded.
            Assert.Same(host.Scenes.Survivors, service.Object.Scene);
            Assert.True(AdPackage.IsInitialized);

            Assert.True(host.RunUntil(() => service.IsRewardVideoAvailable, 200, Time.FixedDeltaTime));
            var heard = new List<bool>();
            service.ShowRewardedAd(heard.Add);
            int frames = 0;
            // The frame cap turns a callback that never comes into a failed range check instead of
            // an endless loop.
            while (heard.Count == 0 && frames < 1000)
            {
                host.RunFrame(Time.FixedDeltaTime);
                frames++;
            }
            // Five seconds of fixed 0.02 s frames, and watched to its end.
            Assert.InRange(frames, 249, 251);
            Assert.Equal([true], heard);

            service.WaitForInterstitial = true;
            Q_GameManager.Instance!.Restart();
            host.RunFrames(3, Time.FixedDeltaTime);
            Assert.Same(service, AdsManager.Instance);
            // The restarted level's start serves the interstitial it was owed.
            Assert.False(service.WaitForInterstitial);
            // The boot and the restart together must leave one service, not one for each load.
            Assert.Single(SceneObject.FindAll<AdsManager>());
        }
        finally
        {
            GameInput.Source = null;
            AdPackage.Settings = before;
            Log.ClearSinks();
        }
    }

    [Fact]
    public void The_pause_key_does_nothing_under_an_ad_so_the_game_runs_on_once_it_closes()
    {
        var before = AdPackage.Settings;
        try
        {
            // Disposed at the end of the try block, so the run is gone before the old settings
            // return.
            using var run = new RunFixture(setUp: () => AdPackage.Settings = new AdSettings { LoadSeconds = 0.5f, InterstitialSeconds = 1f });
            var keys = (ScriptedInput)GameInput.Source!;
            var service = AdsContent.CreateService();
            Assert.True(run.RunUntil(() => service.IsInterstitialAvailable, 2f));
            var pause = SceneObject.FindFirst<PauseMenu>()!;

            service.ShowInterstitialAd();
            keys.TapKey(Key.Escape);
            run.Frames(2);
            Assert.False(pause.IsPaused);
            // The ad itself holds time at zero here, since the pause menu is not open. The ad must
            // still count down its second while time is stopped.
            Assert.Equal(0f, Time.TimeScale);
            Assert.True(run.RunUntil(() => !AdPackage.IsShowing, 2f));
            Assert.Equal(1f, Time.TimeScale);

            // The same key now pauses, which proves that the earlier press was ignored because of
            // the ad and not lost by the input script.
            keys.TapKey(Key.Escape);
            run.Frames(2);
            Assert.True(pause.IsPaused);
            pause.Resume();
        }
        finally
        {
            AdPackage.Settings = before;
        }
    }
}
