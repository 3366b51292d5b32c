/*
 * Checks that an upgrade button's two settings, paid by video or currency and locked or unlocked,
 * stay independent and drive its visuals and its clicks. Build makes the button with the content's
 * own builder under the AdsScene canvas. The tests then change the settings and read the child
 * objects' active state directly. Apart from the press test no frames are run, so no timed
 * availability poll gets in and what is seen comes from the setters alone.
 */
using System.Numerics;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Tests.Ads;

/// <summary>The four looks of an upgrade button and its press, on the content's own button.</summary>
public sealed class UpgradeButtonTests
{
    /// <summary>
    /// Without a callback the click event starts with no listener from the test.
    /// </summary>
    static UpgradeButtonParts Build(AdsScene ads, Action? onClick = null) =>
        UpgradeButtons.Build(ads.Canvas, "Bonus Upgrade", "BONUS", Widgets.Center, Vector2.Zero, onClick);

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Each_mode_and_lock_shows_its_own_container_and_background_and_is_pressable_only_unlocked(bool video, bool locked)
    {
        using var ads = new AdsScene();
        var parts = Build(ads);
        var upgrade = parts.Upgrade;
        // Set in both orders: neither setting disturbs the other.
        upgrade.CanUpgradeByVideo = video;
        if (locked) upgrade.Lock(); else upgrade.Unlock();
        // Repeated after the lock is set, so that a setter which reset the lock would be caught
        // below.
        upgrade.CanUpgradeByVideo = video;

        // In each pair exactly one object is active: video against price, and locked against
        // unlocked background.
        Assert.Equal(video, upgrade.adsContainer!.ActiveSelf);
        Assert.Equal(!video, upgrade.priceContainer!.ActiveSelf);
        Assert.Equal(locked, upgrade.lockedBackground!.ActiveSelf);
        Assert.Equal(!locked, upgrade.unlockedBackground!.ActiveSelf);
        Assert.Equal(!locked, parts.Button.Interactable);
        Assert.Equal(locked, upgrade.IsLocked);
        Assert.Equal(video, upgrade.CanUpgradeByVideo);
        // The names tie each field to its container. With the two swapped, the active checks alone
        // could not tell which object was shown.
        Assert.Equal(UpgradeButtons.AdsContainerName, upgrade.adsContainer.Name);
        Assert.Equal(UpgradeButtons.PriceContainerName, upgrade.priceContainer.Name);
    }

    [Fact]
    public void Locking_twice_leaves_it_locked_and_not_pressable()
    {
        using var ads = new AdsScene();
        var parts = Build(ads);
        parts.Upgrade.Lock();
        // Locking sets a state and does not toggle it, so the second call must change nothing.
        parts.Upgrade.Lock();
        Assert.True(parts.Upgrade.IsLocked);
        Assert.False(parts.Button.Interactable);
        Assert.True(parts.Upgrade.lockedBackground!.ActiveSelf);
        Assert.False(parts.Upgrade.unlockedBackground!.ActiveSelf);
    }

    [Fact]
    public void Offering_it_for_a_video_shows_the_badge_and_hides_the_price_without_touching_the_lock()
    {
        using var ads = new AdsScene();
        var parts = Build(ads);
        parts.Upgrade.Lock();
        parts.Upgrade.CanUpgradeByVideo = true;
        Assert.True(parts.Upgrade.adsContainer!.ActiveSelf);
        Assert.False(parts.Upgrade.priceContainer!.ActiveSelf);
        Assert.True(parts.Upgrade.IsLocked);
        Assert.False(parts.Button.Interactable);
    }

    [Fact]
    public void A_press_runs_every_click_callback_once_while_unlocked_and_none_while_locked()
    {
        using var ads = new AdsScene();
        var calls = new List<string>();
        var parts = Build(ads, () => calls.Add("upgrade"));
        // Added after the builder's own callback, and the expected order below shows that
        // listeners run in the order they were added.
        parts.Upgrade.click!.AddListener(() => calls.Add("sound"));
        parts.Upgrade.Unlock();
        ads.Frames(1);

        Assert.True(UiDriver.Click("Bonus Upgrade"));
        Assert.Equal(["upgrade", "sound"], calls);
        parts.Upgrade.Lock();
        // The press is attempted while locked. The count staying at 2 shows that neither callback
        // ran again.
        UiDriver.Click("Bonus Upgrade");
        Assert.Equal(2, calls.Count);
    }

    [Fact]
    public void Click_with_an_empty_or_missing_event_does_nothing()
    {
        using var ads = new AdsScene();
        var parts = Build(ads);
        parts.Upgrade.Click();
        // The event may be missing altogether, and Click must accept that as it accepts one
        // without listeners.
        parts.Upgrade.click = null;
        parts.Upgrade.Click();
        // Lines of all levels are captured, so not even a warning may be written.
        Assert.Empty(ads.Log.Lines);
    }
}
