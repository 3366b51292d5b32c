using System.Collections;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The finish panel's offer: stop the gauge for its multiplier and watch a video to be paid the score that many times
/// in all; a declined video restarts the level with an interstitial owed.
/// </summary>
public sealed class FinishRewards(Q_GameManager gm)
{
    /// <summary>The message the finish panel's count-up labels answer to.</summary>
    public const string CountUpMessage = "GetNumber";

    /// <summary>Game seconds after the video has closed that the panel waits for its outcome before giving up on it.</summary>
    public const float ReplyGrace = 3f;

    /// <summary>What the multiply button says for a moment when pressed while no video can be had.</summary>
    public const string NoVideoText = "NO VIDEO RIGHT NOW";

    /// <summary>Game seconds the button says so before it reads as before.</summary>
    public const float NoVideoSeconds = 2f;

    bool answered;
    TextLabel? noVideoLabel;
    string? labelBefore;

    /// <summary>The gauge starts from the run's score; showing the panel sets it swinging.</summary>
    public void HandScoreToGauge() => gm.tapZone!.SetReward(gm.score);

    /// <summary>The count-up labels take the numbers the run's last frame wrote and count up to them.</summary>
    public void StartCountUps() => gm.finishMenu!.BroadcastMessage(CountUpMessage);

    public void TryMultiply()
    {
        if (AdsManager.Instance?.IsRewardVideoAvailable != true)
        {
            SayNoVideo();
            return;
        }
        gm.StartRoutine(WaitAndShow());
    }

    /// <summary>The press did nothing, and the button says why for a moment (the gauge swings on).</summary>
    void SayNoVideo()
    {
        var label = gm.finishMenu?.Transform.Find(Content.FinishPanel.MultiplyButton)?.Object.GetComponentInChildren<TextLabel>();
        if (label == null || label.Text == NoVideoText) return;
        noVideoLabel = label;
        labelBefore = label.Text;
        label.Text = NoVideoText;
        gm.StartRoutine(RestoreLabel());
    }

    IEnumerator RestoreLabel()
    {
        yield return new WaitForSeconds(NoVideoSeconds);
        if (noVideoLabel.Exists() && labelBefore != null) noVideoLabel!.Text = labelBefore;
        noVideoLabel = null;
    }

    /// <summary>The wait routine: blackout and input off at once, the gauge stopped, a second, then the video.</summary>
    public IEnumerator WaitAndShow()
    {
        gm.uiController!.Qq();
        gm.canvasGroup!.BlocksPointer = false;
        gm.canvasGroup.Interactable = false;
        gm._multiplier = gm.tapZone!.Use();
        yield return new WaitForSeconds(1f);
        answered = false;
        AdsManager.Instance!.ShowRewardedAd(gm.GetMultiplyReward);
        // The package promises an outcome once the video closes. One that never comes must not leave the panel blacked
        // out for good: after a grace period it counts as a video not watched.
        float quiet = 0f;
        while (!answered)
        {
            if (AdPackage.IsShowing) quiet = 0f;
            else quiet += Time.DeltaTime;
            if (quiet >= ReplyGrace)
            {
                Log.Error("The rewarded video never reported its outcome; the level restarts as if it was not watched.");
                GetMultiplyReward(false);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>The video's outcome. A second report, or one for a level already left, changes nothing.</summary>
    public void GetMultiplyReward(bool isSucceed)
    {
        if (answered || !gm.Exists()) return;
        answered = true;
        if (isSucceed) gm.Multiply();
        else gm.Restart();
    }

    /// <summary>The base payout already paid the score once: this adds the rest, so the run pays score x multiplier.</summary>
    public void Multiply()
    {
        int extra = unchecked(gm.score * gm._multiplier - gm.score);
        Q_API.AddCurrency(extra);
        PlayerTotals.AddCash(extra);
        LevelFlow.ReloadScene();
    }
}
