/*
 * Checks the rules of the ad service: a single live instance, one stored callback for each kind of
 * ad, and the flag for an owed interstitial. A request logs its name, stores its callback and asks
 * the package to show. The package's completion then takes the callback out and runs it. AdsScene
 * steps at 64 frames a second, with one second to load, two for a rewarded video and one for an
 * interstitial, so the frame counts here are chosen against those times.
 */
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Tests.Ads;

public sealed class AdsManagerTests
{
    [Fact]
    public void A_second_service_destroys_its_own_object_and_the_first_lives_on_through_scene_loads()
    {
        using var ads = new AdsScene();
        var first = ads.Service;
        Assert.Same(first, AdsManager.Instance);
        var second = Content.AdsContent.CreateService();
        // The duplicate is checked after a frame, which gives its destruction time to take effect.
        ads.Frames(1);
        Assert.True(second.Object.IsDestroyed);
        Assert.Same(first, AdsManager.Instance);

        first.WaitForInterstitial = true;
        // The new scene creates a service of its own, yet the first keeps both its place and its
        // owed flag.
        ads.Host.Scenes.LoadNew("next level", _ => Content.AdsContent.CreateService());
        ads.Frames(1);
        Assert.Same(first, AdsManager.Instance);
        Assert.True(first.WaitForInterstitial);
        Assert.Single(SceneObject.FindAll<AdsManager>());
        // Inactive overlays are counted too, so a hidden one left behind by a duplicate would be
        // found.
        Assert.Single(SceneObject.FindAll<AdOverlay>(includeInactive: true));

        // Once the live one is gone, the next one created takes its place, owing nothing.
        SceneObject.DestroyNow(first.Object);
        Assert.Null(AdsManager.Instance);
        var third = Content.AdsContent.CreateService();
        Assert.Same(third, AdsManager.Instance);
        Assert.False(third.WaitForInterstitial);
    }

    [Fact]
    public void Of_two_rewarded_requests_before_a_completion_only_the_second_hears_the_outcome_once()
    {
        using var ads = new AdsScene();
        ads.FramesUntil(() => ads.Service.IsRewardVideoAvailable);
        var heard = new List<string>();
        ads.Service.ShowRewardedAd(done => heard.Add($"first {done}"));
        // This comes while the first request's video is on screen. It is not refused but replaces
        // the stored callback, so the first requester hears nothing at all.
        ads.Service.ShowRewardedAd(done => heard.Add($"second {done}"));
        Assert.Empty(heard);

        ads.FramesUntil(() => heard.Count > 0);
        Assert.Equal(["second True"], heard);
        Assert.Null(ads.Service.OnRewardedComplete);
        // A second completion finds no stored callback and must not repeat the outcome. The 200
        // frames after it are over three seconds, longer than the video.
        ads.Service.CompleteMethod(true, "Late Network");
        ads.Frames(200);
        Assert.Equal(["second True"], heard);
        Assert.Equal(2, ads.InfoLines.Count(l => l == "ShowRewardedAd"));
    }

    public static TheoryData<string> UnservableCases => ["nothing loaded yet", "never fills", "an interstitial on screen"];

    [Theory]
    [MemberData(nameof(UnservableCases))]
    public void A_rewarded_video_the_package_cannot_show_completes_at_once_as_not_watched(string situation)
    {
        using var ads = new AdsScene();
        if (situation == "never fills") AdsScene.SetFill(AdFill.Never);
        // 100 frames are about 1.56 seconds, past the one-second load. Without them nothing is
        // ready, and with the fill turned off first, nothing ever will be.
        if (situation != "nothing loaded yet") ads.Frames(100);
        if (situation == "an interstitial on screen")
        {
            ads.Service.ShowInterstitialAd();
            Assert.Equal(AdKind.Interstitial, AdPackage.Showing);
        }

        var heard = new List<bool>();
        ads.Service.ShowRewardedAd(heard.Add);
        // No frame has run since the request, so the answer came from inside the call itself.
        Assert.Equal([false], heard);
        Assert.Null(ads.Service.OnRewardedComplete);
        Assert.Contains("ShowRewardedAd", ads.InfoLines);
        // Long enough for a video to load and an interstitial to close. Neither may bring a second
        // answer.
        ads.Frames(300);
        Assert.Equal([false], heard);
        Assert.Empty(ads.Log.Errors);
    }

    [Fact]
    public void Showing_an_interstitial_settles_the_owed_one_even_when_there_is_none_to_show()
    {
        using var ads = new AdsScene();
        AdsScene.SetFill(AdFill.Never);
        ads.Frames(100);
        ads.Service.WaitForInterstitial = true;
        int closed = 0;
        ads.Service.ShowInterstitialAd(() => closed++);

        // The request itself clears the flag, whether or not anything could be shown.
        Assert.False(ads.Service.WaitForInterstitial);
        Assert.Contains("ShowInterstitialAd", ads.InfoLines);
        ads.Frames(300);
        // Nothing showed, so nothing calls back; the callback waits to be replaced.
        Assert.Equal(0, closed);
        Assert.NotNull(ads.Service.OnInterstitialClosed);
    }

    [Fact]
    public void Trying_an_interstitial_with_none_available_changes_nothing_and_logs_nothing()
    {
        using var ads = new AdsScene();
        ads.Service.WaitForInterstitial = true;
        // A marker callback: finding the same reference afterwards shows it was neither taken out
        // nor replaced.
        Action pending = () => { };
        ads.Service.OnInterstitialClosed = pending;
        ads.Service.TryShowInterstitial();

        Assert.True(ads.Service.WaitForInterstitial);
        Assert.Same(pending, ads.Service.OnInterstitialClosed);
        Assert.Empty(ads.Log.Lines);
    }

    [Fact]
    public void An_available_interstitial_shows_and_its_closing_is_logged_with_the_network_then_the_callback_runs()
    {
        using var ads = new AdsScene();
        ads.FramesUntil(() => ads.Service.IsInterstitialAvailable);
        ads.Service.WaitForInterstitial = true;
        ads.Service.TryShowInterstitial();
        Assert.False(ads.Service.WaitForInterstitial);
        Assert.Equal(AdKind.Interstitial, AdPackage.Showing);
        ads.FramesUntil(() => !AdPackage.IsShowing);
        // The request is logged before the closing. The space at the end is part of the message
        // and must match.
        Assert.Equal(["ShowInterstitialAd", "Interstitial closed from: Simulated Network -> Resume Game "], ads.InfoLines);

        int closed = 0;
        // The one just shown is used up, so the next has to load before it can be requested.
        ads.FramesUntil(() => ads.Service.IsInterstitialAvailable);
        ads.Service.ShowInterstitialAd(() => closed++);
        ads.FramesUntil(() => closed > 0);
        // More than three further seconds, in which a repeated callback would raise the count.
        ads.Frames(200);
        Assert.Equal(1, closed);
        Assert.Null(ads.Service.OnInterstitialClosed);
    }

    [Fact]
    public void A_completion_with_no_callback_stored_is_ignored()
    {
        using var ads = new AdsScene();
        // The handlers are called directly with nothing stored. Neither may throw, and only the
        // interstitial one writes an info line.
        ads.Service.CompleteMethod(true, "Some Network");
        ads.Service.InterstitialClosed("Some Network");
        Assert.Empty(ads.Log.Errors);
        Assert.Equal(["Interstitial closed from: Some Network -> Resume Game "], ads.InfoLines);
    }

    [Fact]
    public void A_requester_may_ask_for_the_next_video_from_inside_its_callback()
    {
        using var ads = new AdsScene();
        ads.FramesUntil(() => ads.Service.IsRewardVideoAvailable);
        var heard = new List<string>();
        // The stored callback has to be taken out before it runs. Clearing it afterwards could
        // wipe the request made in here.
        ads.Service.ShowRewardedAd(done =>
        {
            heard.Add($"first {done}");
            ads.Service.ShowRewardedAd(again => heard.Add($"second {again}"));
        });
        ads.FramesUntil(() => heard.Count > 0);
        // The next video is not loaded yet, so the new request hears "not watched" at once, and it was not lost.
        Assert.Equal(["first True", "second False"], heard);
    }
}
