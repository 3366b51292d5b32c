/*
 * Checks when the rewarded offer and the video upgrade look for a video, and what a poll does to
 * button, lock and pulse. Each test counts frames of 1/64 second from the scene's creation: polls
 * fall every 32 frames, and the video arrives at frame 122, so the poll at 128 is the first to see
 * it. The assertions depend on that sum, so adding or removing a frame step shifts the later
 * checks in the same test.
 */
using System.Numerics;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Tests.Ads;

/// <summary>The availability polls of the rewarded offer and of the video upgrade, and their pulse.</summary>
public sealed class RewardedButtonsTests
{
    // Videos come 1.9 s after the package starts (frame 122 at 64 frames a second), between two polls.
    static AdsScene Scene() => new(new AdSettings { LoadSeconds = 1.9f });

    /// <summary>
    /// Making the offer already runs its first poll, so its state can be checked before any frame.
    /// </summary>
    static RewardedAdsButton Offer(AdsScene ads)
    {
        var obj = Widgets.Node(ads.Canvas, "Offer", Widgets.Center, Vector2.Zero, new Vector2(300f, 120f));
        obj.AddComponent<Image>();
        return AdsContent.MakeRewardedOffer(obj.AddComponent<Button>());
    }

    static AnimatorStateInfo Pulse(RewardedAdsButton offer) => offer.animator!.GetCurrentStateInfo(0);

    [Fact]
    public void The_offer_polls_at_once_when_enabled_and_then_every_check_delay()
    {
        using var ads = Scene();
        var offer = Offer(ads);
        var button = offer.button!;
        Assert.False(button.Interactable);

        // Made pressable by hand after every frame, the button shows each poll as the frame it was made unpressable.
        var polls = new List<int>();
        // Stops one frame short of the poll at 128, the first that finds a video and so leaves the
        // button pressable.
        for (int frame = 1; frame <= 127; frame++)
        {
            button.Interactable = true;
            ads.Frames(1);
            if (!button.Interactable) polls.Add(frame);
        }
        Assert.Equal([32, 64, 96], polls);
        ads.Frames(1);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void The_pulse_stands_on_its_first_frame_without_a_video_runs_while_one_is_there_and_jumps_back_when_it_goes()
    {
        using var ads = Scene();
        var offer = Offer(ads);
        ads.Frames(100);
        Assert.True(Pulse(offer).IsName(AdsContent.PulseState));
        Assert.Equal(0f, Pulse(offer).NormalizedTime);
        Assert.Equal(0f, offer.animator!.Speed);

        // The video comes at frame 122; the poll at frame 128 sees it.
        ads.Frames(27);
        // Frame 127: the video has been there for five frames, but no poll has looked yet.
        Assert.False(offer.button!.Interactable);
        ads.Frames(1);
        Assert.True(offer.button.Interactable);
        Assert.Equal(1f, offer.animator.Speed);
        ads.Frames(20);
        Assert.True(Pulse(offer).NormalizedTime > 0f);

        // Turning the fill off makes the loaded video unavailable at once, but the button learns
        // of it only at its next poll.
        AdsScene.SetFill(AdFill.Never);
        // This reaches frame 160, which is the fifth poll after the one made on enabling.
        ads.Frames(12);
        Assert.False(offer.button.Interactable);
        Assert.Equal(0f, Pulse(offer).NormalizedTime);
        Assert.Equal(0f, offer.animator.Speed);
        // Passes the poll at 192 as well, so a further poll without a video leaves the pulse at
        // its start.
        ads.Frames(40);
        Assert.Equal(0f, Pulse(offer).NormalizedTime);
    }

    [Fact]
    public void An_offer_first_enabled_while_a_video_is_there_pulses_at_once_and_a_disabled_one_stops_polling()
    {
        using var ads = Scene();
        ads.Frames(122);
        Assert.True(ads.Service.IsRewardVideoAvailable);
        var offer = Offer(ads);
        Assert.True(offer.button!.Interactable);
        Assert.Equal(1f, offer.animator!.Speed);

        offer.Enabled = false;
        AdsScene.SetFill(AdFill.Never);
        // Three poll intervals go by. The button stays pressable with no video there, because
        // nothing polls while the offer is disabled.
        ads.Frames(100);
        Assert.True(offer.button.Interactable);
        offer.Enabled = true;
        // No frame has run since enabling, so the poll was made in the act of enabling.
        Assert.False(offer.button.Interactable);
    }

    [Fact]
    public void A_video_upgrade_unlocks_within_one_poll_of_a_video_coming_and_locks_again_when_it_goes()
    {
        using var ads = Scene();
        var parts = UpgradeButtons.Build(ads.Canvas, "Engine Upgrade", "ENGINE", Widgets.Center, Vector2.Zero);
        parts.Upgrade.CanUpgradeByVideo = true;
        // The poll made at once saw a currency upgrade; the next one, half a second on, locks the video offer.
        ads.Frames(31);
        Assert.False(parts.Upgrade.IsLocked);
        ads.Frames(1);
        Assert.True(parts.Upgrade.IsLocked);

        // 32 frames have already run, so they are added to make the count start at the scene's
        // creation. The unlock may come up to one poll interval after frame 122.
        int frames = 32 + ads.FramesUntil(() => !parts.Upgrade.IsLocked);
        Assert.InRange(frames, 122, 122 + 32);
        Assert.True(parts.Button.Interactable);

        AdsScene.SetFill(AdFill.Never);
        // At least one frame, since the lock changes only at a poll, and at most one full interval
        // of 32.
        Assert.InRange(ads.FramesUntil(() => parts.Upgrade.IsLocked), 1, 32);
        Assert.False(parts.Button.Interactable);
    }

    [Fact]
    public void A_currency_upgrade_keeps_the_lock_the_controller_gave_it_whatever_the_videos_do()
    {
        using var ads = Scene();
        var parts = UpgradeButtons.Build(ads.Canvas, "Boost Upgrade", "BOOST", Widgets.Center, Vector2.Zero);
        parts.Upgrade.CanUpgradeByVideo = false;
        parts.Upgrade.Lock();
        // About nine polls, with the video arriving on the way. None of them may lift the lock.
        ads.Frames(300);
        Assert.True(ads.Service.IsRewardVideoAvailable);
        Assert.True(parts.Upgrade.IsLocked);

        parts.Upgrade.Unlock();
        AdsScene.SetFill(AdFill.Never);
        // The reverse case: three polls without a video must not lock an upgrade that is paid for
        // with currency.
        ads.Frames(100);
        Assert.False(parts.Upgrade.IsLocked);
    }
}
