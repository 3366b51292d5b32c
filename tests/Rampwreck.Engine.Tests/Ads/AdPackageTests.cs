/*
 * AdPackage is static, so AdKit swaps in test settings, loads a UI scene, initialises the package
 * and restores the settings when disposed. The tests move time in frames of 1/64 s and look at the
 * package one frame before a change is due and again on the frame itself. Ad callbacks are written
 * to Events as text, and clicks on the game's button land in the UI kit's journal. Since settings,
 * audio pause and time scale are static too, one kit must be disposed before the next is made.
 */
using System.Numerics;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tests.Ui;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ads;

/// <summary>A UI test scene with a full-screen game button under the ad package, and settings put back afterwards.</summary>
internal sealed class AdKit : IDisposable
{
    // 1/64 s is exact in binary, so that 2 s of loading is exactly 128 frames.
    public const float Dt = 1f / 64f;
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the settings as they
    /// were before the kit replaced them.
    /// </summary>
    readonly AdSettings before = AdPackage.Settings;

    public AdKit(AdSettings settings)
    {
        AdPackage.Settings = settings;
        AudioListener.Pause = false;
        // Assigned before Load, because the callback below uses the property itself.
        Ui = new UiTestKit();
        Ui.Load(canvas =>
        {
            // A high order for the game's canvas, so the overlay test proves that an ad is drawn
            // above even this.
            canvas.GetComponent<Canvas>()!.SortOrder = 1000;
            Ui.AddButton(canvas, "Game Button", Vector2.Zero, new Vector2(1920, 1080));
        });
        // Loading starts here, after the scene is up, so the frame counts in the tests are
        // measured from the end of this constructor.
        AdPackage.Initialize();
    }

    public UiTestKit Ui { get; }

    public List<string> Events { get; } = [];

    public void Frames(int n) => Ui.Host.RunFrames(n, Dt);

    /// <summary>
    /// The result only says whether a video started. The outcome arrives later as text, for example
    /// "rewarded True Simulated Network".
    /// </summary>
    public bool ShowRewarded() => AdPackage.ShowRewardedVideo((done, network) => Events.Add($"rewarded {done} {network}"));

    public bool ShowInterstitial() => AdPackage.ShowInterstitial(network => Events.Add($"closed {network}"));

    /// <summary>Frames until a rewarded video is ready; -1 when none came within the budget.</summary>
    public int FramesUntilRewarded(int budget = 5000)
    {
        // The check comes before the step, so a video that is already loaded gives 0.
        for (int i = 0; i < budget; i++)
        {
            if (AdPackage.IsRewardedVideoAvailable()) return i;
            Frames(1);
        }
        return -1;
    }

    public void Dispose()
    {
        Ui.Dispose();
        AdPackage.Settings = before;
        // A test may end while an ad still has the audio paused.
        AudioListener.Pause = false;
    }
}

public class AdPackageTests
{
    /// <summary>
    /// At 64 frames a second these are 128 frames to load, 320 for a rewarded video and 192 for an
    /// interstitial.
    /// </summary>
    static readonly AdSettings Quick = new() { LoadSeconds = 2f, RewardedSeconds = 5f, InterstitialSeconds = 3f };

    [Fact]
    public void Both_kinds_become_available_a_short_while_after_initialising_and_not_before()
    {
        using var kit = new AdKit(Quick);
        // One frame short of the two seconds of loading.
        kit.Frames(127);
        Assert.False(AdPackage.IsRewardedVideoAvailable());
        Assert.False(AdPackage.IsInterstitialAvailable());
        Assert.False(kit.ShowRewarded());
        kit.Frames(1);
        Assert.True(AdPackage.IsRewardedVideoAvailable());
        Assert.True(AdPackage.IsInterstitialAvailable());
        // Asking again does no harm and loads nothing anew.
        AdPackage.Initialize();
        Assert.True(AdPackage.IsRewardedVideoAvailable());
        // Inactive objects are included, so a hidden second overlay from the repeated call would
        // be found as well.
        Assert.Single(SceneObject.FindAll<AdOverlay>(includeInactive: true));
    }

    [Fact]
    public void A_rewarded_video_calls_back_from_the_frame_loop_after_its_duration_and_a_new_one_follows_a_while_later()
    {
        using var kit = new AdKit(Quick);
        kit.Frames(128);

        Assert.True(kit.ShowRewarded());
        Assert.Empty(kit.Events);
        Assert.Equal(AdKind.Rewarded, AdPackage.Showing);
        // Nothing else can be shown while it is on screen.
        Assert.False(AdPackage.IsRewardedVideoAvailable());
        Assert.False(AdPackage.IsInterstitialAvailable());
        Assert.False(kit.ShowInterstitial());

        // 319 of the video's 320 frames, which leaves one frame of 1/64 s.
        kit.Frames(319);
        Assert.Empty(kit.Events);
        Assert.Equal(1f / 64f, AdPackage.SecondsLeft, 1e-4f);
        kit.Frames(1);
        Assert.Equal(["rewarded True Simulated Network"], kit.Events);
        Assert.False(AdPackage.IsShowing);
        Assert.True(AdPackage.IsInterstitialAvailable());

        // The next video starts loading when this one ends, so it takes another 128 frames.
        kit.Frames(127);
        Assert.False(AdPackage.IsRewardedVideoAvailable());
        kit.Frames(1);
        Assert.True(AdPackage.IsRewardedVideoAvailable());
        // Longer than a whole video, to catch a second callback for the same show.
        kit.Frames(400);
        Assert.Single(kit.Events);
    }

    [Fact]
    public void An_interstitial_reports_its_closing_with_the_network_name()
    {
        // The with expression makes a copy, so the shared Quick settings keep their own
        // advertiser.
        using var kit = new AdKit(Quick with { Advertiser = "Test Net" });
        kit.Frames(128);
        Assert.True(kit.ShowInterstitial());
        kit.Frames(191);
        Assert.Empty(kit.Events);
        kit.Frames(1);
        Assert.Equal(["closed Test Net"], kit.Events);
    }

    [Fact]
    public void With_never_fill_nothing_is_ever_available_and_a_show_returns_without_calling_back()
    {
        using var kit = new AdKit(Quick with { Fill = AdFill.Never });
        // Thirty seconds, fifteen times the loading time.
        kit.Frames(64 * 30);
        Assert.False(AdPackage.IsRewardedVideoAvailable());
        Assert.False(AdPackage.IsInterstitialAvailable());
        Assert.False(kit.ShowRewarded());
        Assert.False(kit.ShowInterstitial());
        kit.Frames(64 * 10);
        Assert.Empty(kit.Events);
        Assert.False(AdPackage.IsShowing);
    }

    [Fact]
    public void Before_initialising_nothing_is_available()
    {
        var before = AdPackage.Settings;
        // Uses the bare UI kit, because AdKit would initialise the package in its constructor.
        using var ui = new UiTestKit();
        ui.Load(_ => { });
        ui.Host.RunFrames(600, AdKit.Dt);
        Assert.False(AdPackage.IsInitialized);
        Assert.False(AdPackage.IsRewardedVideoAvailable());
        Assert.False(AdPackage.ShowRewardedVideo((_, _) => Assert.Fail("no callback")));
        Assert.Same(before, AdPackage.Settings);
    }

    /// <summary>
    /// Plays videos as soon as they are ready and logs each event with its frame number, so two
    /// runs compare equal only if their timing agrees too. A load takes 16 frames and a full video
    /// 32. The loop stops after 60 callbacks or 38,400 frames, so a package that never fills cannot
    /// hang the test.
    /// </summary>
    static List<string> FlakyTimeline()
    {
        using var kit = new AdKit(new AdSettings { Fill = AdFill.Flaky, LoadSeconds = 0.25f, RewardedSeconds = 0.5f });
        var timeline = new List<string>();
        int frame = 0;
        while (kit.Events.Count < 60 && frame < 64 * 600)
        {
            if (AdPackage.IsRewardedVideoAvailable())
            {
                timeline.Add($"{frame} ready");
                kit.ShowRewarded();
            }
            // Read after the show and before the step, so only a callback from this one frame is
            // logged below.
            int seen = kit.Events.Count;
            kit.Frames(1);
            frame++;
            if (kit.Events.Count > seen) timeline.Add($"{frame} {kit.Events[^1]}");
        }
        return timeline;
    }

    [Fact]
    public void Flaky_fill_fails_some_requests_and_closes_some_videos_early_the_same_way_on_every_seeded_run()
    {
        var first = FlakyTimeline();
        var second = FlakyTimeline();
        Assert.Equal(first, second);

        var outcomes = first.Where(l => l.Contains("rewarded", StringComparison.Ordinal)).ToList();
        Assert.Equal(60, outcomes.Count);
        Assert.Contains(outcomes, l => l.EndsWith("rewarded True Simulated Network", StringComparison.Ordinal));
        Assert.Contains(outcomes, l => l.EndsWith("rewarded False Simulated Network", StringComparison.Ordinal));

        // A fill that failed shows as a longer wait than one load (16 frames) between a video's end and the next one.
        var frames = first.Select(l => int.Parse(l.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // A "ready" line follows the end of the previous video, so the difference between
        // neighbours is the wait for a fill. Starting at 1 leaves out the first load, which has no
        // video before it.
        int longWaits = 0;
        for (int i = 1; i < first.Count; i++)
            if (first[i].EndsWith("ready", StringComparison.Ordinal) && frames[i] - frames[i - 1] > 16) longWaits++;
        Assert.True(longWaits > 0, "no request failed to fill");
    }

    [Fact]
    public void While_an_ad_shows_its_overlay_takes_every_press_and_only_its_close_button_answers()
    {
        using var kit = new AdKit(Quick);
        kit.Frames(128);
        Assert.True(UiDriver.Click("Game Button"));
        Assert.Contains("Game Button.click", kit.Ui.Journal);
        kit.Ui.Journal.Clear();

        kit.ShowRewarded();
        kit.Frames(1);
        Assert.False(UiDriver.Click("Game Button"));
        // Both points lie on the full-screen game button, so an empty journal means the overlay
        // took the presses.
        kit.Ui.Tap(UiTestKit.Screen(0, 0));
        kit.Ui.Tap(UiTestKit.Screen(-900, -500));
        Assert.Empty(kit.Ui.Journal);
        // Drawn over the game's canvas, though that one sorts high.
        var commands = new List<UiDrawCommand>();
        UiFrame.Build(commands, 1920, 1080, new EstimatedTextMeasurer());
        Assert.Equal("CLOSE", commands.Last(c => c.Kind == UiDrawKind.Text).Text);

        // Closing a rewarded video early means it was not watched; the callback comes at once.
        Assert.True(UiDriver.Click(AdOverlay.CloseButtonName));
        Assert.Equal(["rewarded False Simulated Network"], kit.Events);
        Assert.False(AdPackage.IsShowing);
        kit.Frames(1);
        Assert.True(UiDriver.Click("Game Button"));
        Assert.Contains("Game Button.click", kit.Ui.Journal);
    }

    [Fact]
    public void The_game_stands_still_and_goes_quiet_under_an_ad_and_carries_on_with_its_own_time_scale_after()
    {
        using var kit = new AdKit(Quick with { InterstitialSeconds = 1f });
        kit.Frames(128);
        // The game's own slow-down, held under this key. After the ad the scale must return to 0.5
        // and not to 1.
        var slow = new object();
        TimeScales.Set(slow, 0.5f);
        float gameTime = Time.TotalTime;
        kit.ShowInterstitial();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(AudioListener.Pause);
        // 63 of the ad's 64 frames. The ad counts down although the time scale is 0, while game
        // time does not move.
        kit.Frames(63);
        Assert.Equal(gameTime, Time.TotalTime);

        kit.Frames(1);
        Assert.Single(kit.Events);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.False(AudioListener.Pause);
        TimeScales.Release(slow);
    }

    [Fact]
    public void A_new_host_starts_the_package_afresh_with_nothing_on_screen()
    {
        using (var kit = new AdKit(Quick))
        {
            kit.Frames(128);
            kit.ShowRewarded();
            // The kit is disposed in the middle of the video, so the package gets no chance to
            // finish it.
            Assert.True(AudioListener.Pause);
        }
        using var ui = new UiTestKit();
        ui.Load(_ => { });
        Assert.False(AdPackage.IsInitialized);
        Assert.False(AdPackage.IsShowing);
        Assert.False(AudioListener.Pause);
        // The ad had stopped time; a scale of 1 shows that its hold did not carry over to the new
        // host.
        Assert.Equal(1f, Time.TimeScale);
    }
}
