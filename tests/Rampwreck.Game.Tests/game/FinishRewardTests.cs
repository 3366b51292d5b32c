/*
 * Follows the money from the end of a run to the reloaded level: the base payout, the multiplier
 * offer with its video, and the restart. Most tests start from Finished, which leaves a paid run
 * on the finish panel, and then either call the manager's methods or click through UiDriver as a
 * player would. A reload is recognised by Q_GameManager.Instance becoming another object, so the
 * tests keep the old manager to compare with and to read its multiplier. The last test breaks the
 * ad callback in three ways and expects a playable level each time.
 */
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Runs;
using Ui.Components;

namespace Rampwreck.Game.Tests.Game;

/// <summary>The finish panel's offer: the gauge, the video, and what a run pays in the end.</summary>
[Collection(nameof(FinishRewardTests))]
public sealed class FinishRewardTests
{
    /// <summary>A level on its finish panel after a run that scored the given points (paid once already).</summary>
    static Q_GameManager Finished(RunFixture run, int score)
    {
        // The order matters: the score is overridden after the start and before FinishGame, which
        // pays it out. Changing it later would leave the currency at the old score.
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        gm.Session.Override(gm.Session.Numbers with { Score = score });
        gm.FinishGame();
        return gm;
    }

    /// <summary>
    /// A video has to be loaded before the offer can be taken, so tests that need one wait here and
    /// fail with a clear message if none arrives.
    /// </summary>
    static void WaitForVideo(RunFixture run) =>
        Assert.True(run.RunUntil(() => AdsManager.Instance!.IsRewardVideoAvailable, 10f), "no video loaded");

    [Theory]
    [InlineData(500, 3, 1500)]
    [InlineData(500, 1, 500)]      // a x1 stop still raises the event (with 0) and reloads
    [InlineData(0, 5, 0)]          // nothing to multiply, but the video and the reload still happen
    public void A_watched_video_pays_the_score_times_the_multiplier_in_all_and_reloads(int score, int multiplier, int total)
    {
        using var run = new RunFixture();
        var gm = Finished(run, score);
        Assert.Equal(score, Q_API.GetCurrency());
        Assert.Equal(score, gm.tapZone!.Reward);
        var changes = new List<int>();
        // Subscribing after Finished keeps the base payout out of the list, so it holds only what
        // the multiplier adds.
        Q_API.OnPlayerCoinsChanged += changes.Add;
        try
        {
            // Setting the multiplier and calling Multiply directly skips the gauge and the video,
            // which makes the payout exact.
            gm._multiplier = multiplier;
            gm.Multiply();
        }
        finally
        {
            // This removes the handler although it is a new delegate, because delegates with the
            // same target and method compare equal.
            Q_API.OnPlayerCoinsChanged -= changes.Add;
        }
        // The base is already paid, so only the rest is added: 500 at x3 raises one change of
        // 1000. A second event, even of 0, would fail this comparison.
        Assert.Equal([score * multiplier - score], changes);
        Assert.Equal(total, Q_API.GetCurrency());
        run.Frames(1);
        Assert.NotSame(gm, Q_GameManager.Instance);
        Assert.False(AdsManager.Instance!.WaitForInterstitial, "a watched video owes no interstitial");
    }

    [Fact]
    public void Pressing_multiply_blacks_out_the_canvas_stops_the_gauge_and_shows_the_video_a_second_later()
    {
        using var run = new RunFixture();
        var gm = Finished(run, 200);
        WaitForVideo(run);
        run.Frames(60);
        Assert.True(UiDriver.Click(FinishPanel.MultiplyButton));

        // Zero means that no stop has been taken, so any other value shows that the press read the
        // gauge.
        Assert.NotEqual(0, gm.Multiplier);
        // The pointer stopped where it was.
        var pointer = gm.tapZone!.pointer!.Transform;
        // The angle is read right after the press and compared again 55 frames later, when a gauge
        // still swinging would have moved on.
        var stopped = pointer.LocalEulerAngles;
        Assert.False(gm.canvasGroup!.Interactable);
        Assert.False(UiDriver.Click(FinishPanel.MultiplyButton), "nothing on the canvas answers while it waits");
        // The log is checked on both sides of the wait: no request right after the press, one
        // after 55 more frames.
        Assert.DoesNotContain("ShowRewardedAd", run.Log.Infos);
        run.Frames(55);
        Assert.Contains("ShowRewardedAd", run.Log.Infos);
        Assert.Equal(stopped, pointer.LocalEulerAngles);

        Assert.True(run.RunUntil(() => !ReferenceEquals(gm, Q_GameManager.Instance), 20f), "the level reloads after the video");
        // The multiplier comes from the old manager, as the reloaded level has one of its own that
        // has not taken an offer.
        Assert.Equal(200 * gm.Multiplier, Q_API.GetCurrency());
    }

    [Fact]
    public void A_video_closed_early_keeps_the_base_payout_and_restarts_owing_an_interstitial()
    {
        using var run = new RunFixture();
        var gm = Finished(run, 300);
        WaitForVideo(run);
        gm.TryMultiply();
        // These frames cover the pause between taking the offer and the video appearing; the close
        // button cannot be clicked before that.
        run.Frames(60);
        Assert.True(AdPackage.IsShowing);
        Assert.True(UiDriver.Click(AdOverlay.CloseButtonName));
        run.Frames(3);
        Assert.Equal(300, Q_API.GetCurrency());
        Assert.Single(run.Log.Infos, l => l == "ShowInterstitialAd");
    }

    [Fact]
    public void Without_a_video_the_multiply_button_does_nothing_and_the_gauge_keeps_swinging()
    {
        {
            // With a fill of Never no video loads, so the offer is refused without any change to
            // the game's own code path.
            using var run = new RunFixture(setUp: () => AdPackage.Settings = AdPackage.Settings with { Fill = AdFill.Never });
            var gm = Finished(run, 400);
            run.Frames(60);
            gm.TryMultiply();
            // The button says why nothing happens, for a moment.
            var label = gm.finishMenu!.Transform.Find(FinishPanel.MultiplyButton)!.Object.GetComponentInChildren<Engine.Ui.TextLabel>()!;
            Assert.Equal(FinishRewards.NoVideoText, label.Text);
            run.Frames(60);
            Assert.Equal(0, gm.Multiplier);
            var pointer = gm.tapZone!.pointer!.Transform;
            // The mirror image of the stopped pointer: ten frames must change the angle, since a
            // refused press may not halt the gauge.
            var angle = pointer.LocalEulerAngles;
            run.Frames(10);
            Assert.NotEqual(angle, pointer.LocalEulerAngles);
            Assert.True(gm.canvasGroup!.Interactable);
            Assert.Same(gm, Q_GameManager.Instance);
            run.Frames(60);
            Assert.NotEqual(FinishRewards.NoVideoText, label.Text);
        }
    }

    [Fact]
    public void The_count_up_labels_count_to_the_last_frame_s_numbers()
    {
        using var run = new RunFixture();
        run.Frames(2);
        var gm = Q_GameManager.Instance!;
        gm.StartGame();
        run.Frames(30);
        // The text is taken from the display before the run ends, and the label must show the same
        // text once the counting is over.
        string score = gm.scoreText[0]!.Text;
        gm.FinishGame();
        var counters = gm.finishMenu!.GetComponentsInChildren<QX_CountAnimation>();
        Assert.NotEmpty(counters);
        Assert.Contains(counters, c => c.originalValue == gm.score);
        Assert.True(run.RunUntil(() => counters.All(c => c.endedAnimation), 30f), "the counters never finished");
        Assert.Equal(score, gm.scoreText[0]!.Text);
    }

    [Fact]
    public void An_autopilot_taking_every_offer_reports_a_payout_of_score_times_multiplier()
    {
        using var run = new RunFixture();
        var pilot = Autopilot.Start(3, takeOffers: true);
        Assert.True(run.RunUntil(() => pilot.IsDone, 300f), "three runs with offers did not finish");
        Assert.Equal(3, pilot.Reports.Count);
        Assert.All(pilot.Reports, r => Assert.Equal(r.Score * r.Multiplier, r.Paid));
        // Without a multiplier above 1 the check before this one would hold even if no offer ever
        // paid anything extra.
        Assert.Contains(pilot.Reports, r => r.Multiplier > 1);
        // The challenges met for the first time paid their bonuses on top.
        Assert.Equal(pilot.Reports.Sum(r => r.Paid) + ChallengeTests.BonusesOf(pilot.Reports), Q_API.GetCurrency());
        Assert.Empty(run.Log.Errors);
    }

    /// <summary>
    /// Public because the public theory below takes it as a parameter, and C# rejects a less
    /// accessible type there.
    /// </summary>
    public enum Fault { NeverCallsBack, CallsBackTwice, CallsBackAfterTheSceneChanged }

    [Theory]
    [InlineData(Fault.NeverCallsBack)]
    [InlineData(Fault.CallsBackTwice)]
    [InlineData(Fault.CallsBackAfterTheSceneChanged)]
    public void A_misbehaving_ad_package_leaves_the_game_usable_and_pays_no_more_than_once(Fault fault)
    {
        using var run = new RunFixture();
        var gm = Finished(run, 100);
        WaitForVideo(run);
        gm.TryMultiply();
        run.Frames(60);
        var ads = AdsManager.Instance!;
        Assert.True(AdPackage.IsShowing);
        // Read now, while the manager that took the offer is still current, for the sum expected
        // after the reload.
        int multiplier = gm.Multiplier;
        switch (fault)
        {
            case Fault.NeverCallsBack:
                // The callback is lost (a later request took its place): nothing will ever report this video.
                ads.OnRewardedComplete = null;
                break;
            case Fault.CallsBackTwice:
                // The second report must add nothing: at x3 the total stays 300, where paying the
                // extra 200 twice would give 500.
                ads.CompleteMethod(true, "Test");
                ads.CompleteMethod(true, "Test");
                break;
            case Fault.CallsBackAfterTheSceneChanged:
                // The callback is held in a local so that it can still be called after the reload,
                // whatever the ads manager keeps by then.
                var stale = ads.OnRewardedComplete!;
                ads.CompleteMethod(true, "Test");
                run.Frames(2);
                stale(true);
                break;
        }
        AdPackage.Close();
        // Both conditions are needed: during a reload the instance can be null, which already
        // differs from the old manager but is not yet a level to play.
        Assert.True(run.RunUntil(() => !ReferenceEquals(gm, Q_GameManager.Instance) && Q_GameManager.Instance != null, 15f),
            "the level never came back from the finish panel");
        run.Frames(5);

        var next = Q_GameManager.Instance!;
        Assert.True(next.mainMenu!.ActiveSelf);
        Assert.True(next.canvasGroup!.Interactable, "the new level's canvas answers");
        // A lost callback leaves the base payout of 100; the other two faults do deliver the
        // video's result, so the multiplied sum is due once.
        int expected = fault == Fault.NeverCallsBack ? 100 : 100 * multiplier;
        Assert.Equal(expected, Q_API.GetCurrency());
        // A restart owes an interstitial; once it is over the level plays on.
        Assert.True(run.RunUntil(() => !AdPackage.IsShowing, 10f));
        Assert.True(UiDriver.Click(Menus.PlayButton), "the game plays on");
    }
}
