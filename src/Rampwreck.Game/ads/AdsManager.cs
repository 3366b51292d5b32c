using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The game's one doorway to the advertising package: a singleton that survives scene loads, keeps the pending
/// requester's callback of each kind while an ad shows and hands the outcome on. It also carries the interstitial the
/// game owes the player at the next level start.
/// </summary>
public sealed class AdsManager : Behaviour
{
    // Per host: two games in one process each find their own.
    static readonly HostLocal<AdsManager?> instance = new();

    [RuntimeOnly] Action<bool, string>? completeHandler;
    [RuntimeOnly] Action<string>? closedHandler;
    [RuntimeOnly] bool duplicate;
    [RuntimeOnly] bool videoOnScreen;

    /// <summary>The live service; empty before the first one is created and once its object is destroyed.</summary>
    public static AdsManager? Instance => instance.Value.Exists() ? instance.Value : null;

    /// <summary>The callback of the pending rewarded-video request.</summary>
    public Action<bool>? OnRewardedComplete { get; set; }

    /// <summary>The callback of the pending interstitial request; may stay empty.</summary>
    public Action? OnInterstitialClosed { get; set; }

    /// <summary>True while an interstitial is owed at the next level start.</summary>
    public bool WaitForInterstitial { get; set; }

    /// <summary>Asked anew at every read.</summary>
    public bool IsRewardVideoAvailable => AdPackage.IsRewardedVideoAvailable();

    public bool IsInterstitialAvailable => AdPackage.IsInterstitialAvailable();

    protected override void OnCreated()
    {
        if (instance.Value.Exists() && !ReferenceEquals(instance.Value, this))
        {
            duplicate = true;
            SceneObject.Destroy(Object);
            return;
        }
        instance.Value = this;
        SceneObject.DontDestroyOnLoad(Object);
    }

    protected override void OnStart()
    {
        if (duplicate) return;
        AdPackage.Initialize();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance.Value, this)) instance.Value = null;
    }

    public void ShowRewardedAd(Action<bool>? completeMethod)
    {
        OnRewardedComplete = completeMethod;
        Log.Info("ShowRewardedAd");
        if (AdPackage.ShowRewardedVideo(completeHandler ??= CompleteMethod))
        {
            videoOnScreen = true;
            return;
        }
        // A video of ours already on screen will report to this newest request.
        if (videoOnScreen && AdPackage.Showing == AdKind.Rewarded) return;
        // Nothing to show (the video went between the check and the show): the requester hears "not watched" at once
        // instead of waiting for ever.
        CompleteMethod(false, "");
    }

    /// <summary>Shows an interstitial when one is ready; otherwise nothing, and the owed one stays owed.</summary>
    public void TryShowInterstitial()
    {
        if (IsInterstitialAvailable) ShowInterstitialAd();
    }

    /// <summary>The owed interstitial counts as served from here, whether or not the package has one to show.</summary>
    public void ShowInterstitialAd(Action? completeMethod = null)
    {
        WaitForInterstitial = false;
        OnInterstitialClosed = completeMethod;
        Log.Info("ShowInterstitialAd");
        AdPackage.ShowInterstitial(closedHandler ??= InterstitialClosed);
    }

    /// <summary>The package's completion callback for rewarded videos: hands the watched flag to the pending requester.</summary>
    public void CompleteMethod(bool completed, string advertiser)
    {
        videoOnScreen = false;
        // Cleared before the call, so that a requester may ask for another video from its callback.
        var callback = OnRewardedComplete;
        OnRewardedComplete = null;
        callback?.Invoke(completed);
    }

    /// <summary>The package's closed callback for interstitials.</summary>
    public void InterstitialClosed(string advertiser)
    {
        Log.Info("Interstitial closed from: " + advertiser + " -> Resume Game ");
        var callback = OnInterstitialClosed;
        OnInterstitialClosed = null;
        callback?.Invoke();
    }
}
