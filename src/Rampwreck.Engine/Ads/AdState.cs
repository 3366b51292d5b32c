using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ads;

/// <summary>One host's simulated advertising package; <see cref="AdPackage"/> forwards here and says how it behaves.</summary>
internal sealed class AdState
{
    readonly AdInventory Rewarded = new();
    readonly AdInventory Interstitial = new();
    AdSettings settings = new();
    Host? owner;
    AdOverlay? overlay;
    double clock;

    AdKind? showing;
    float shownFor;
    float duration;
    float closesAt;
    Action<bool, string>? onRewardedComplete;
    Action<string>? onInterstitialClosed;
    bool froze;
    // The ad's own share of game time's scale while it freezes the game.
    readonly object FreezeOwner = new();
    bool audioPauseBefore;

    /// <summary>How the package fills; a launch setting, kept across ordinary hosts (the primary context keeps it). Set it before or after initialising.</summary>
    public AdSettings Settings
    {
        get => settings;
        set => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    public bool IsInitialized
    {
        get
        {
            Sync();
            return overlay.Exists();
        }
    }

    /// <summary>The kind on screen, or null.</summary>
    public AdKind? Showing
    {
        get
        {
            Sync();
            return showing;
        }
    }

    public bool IsShowing => Showing != null;

    /// <summary>Real seconds until the ad on screen ends by itself; 0 when none shows.</summary>
    public float SecondsLeft => IsShowing ? MathF.Max(0f, duration - shownFor) : 0f;

    /// <summary>Prepares the package in the current host and starts loading both kinds; a repeated call does nothing.</summary>
    public void Initialize()
    {
        Sync();
        if (overlay.Exists()) return;
        if (Host.Current == null)
        {
            Log.Error("The advertising package cannot initialise without a running host.");
            return;
        }
        overlay = AdOverlay.Create();
        Rewarded.Request(clock, settings);
        Interstitial.Request(clock, settings);
    }

    public bool IsRewardedVideoAvailable() => IsAvailable(Rewarded);

    public bool IsInterstitialAvailable() => IsAvailable(Interstitial);

    /// <summary>
    /// Shows a rewarded video; the callback gets whether it was watched to its end and the network's name. False, and
    /// no callback ever, when there is nothing to show.
    /// </summary>
    public bool ShowRewardedVideo(Action<bool, string>? onComplete)
    {
        if (!IsAvailable(Rewarded)) return false;
        Rewarded.Take();
        onRewardedComplete = onComplete;
        // A flaky fill sometimes loses the viewer part way through.
        closesAt = float.PositiveInfinity;
        float length = MathF.Max(0f, settings.RewardedSeconds);
        if (settings.Fill == AdFill.Flaky && GameRandom.Value < settings.FlakyEarlyCloseChance)
            closesAt = length * GameRandom.Range(0.2f, 0.8f);
        Open(AdKind.Rewarded, length);
        return true;
    }

    /// <summary>Shows an interstitial; the callback gets the network's name once it has closed. False, and no callback ever, when there is nothing to show.</summary>
    public bool ShowInterstitial(Action<string>? onClosed)
    {
        if (!IsAvailable(Interstitial)) return false;
        Interstitial.Take();
        onInterstitialClosed = onClosed;
        closesAt = float.PositiveInfinity;
        Open(AdKind.Interstitial, MathF.Max(0f, settings.InterstitialSeconds));
        return true;
    }

    /// <summary>The viewer closes the ad on screen now (its close button): a rewarded video closed early is not watched.</summary>
    public void Close()
    {
        if (IsShowing) Finish(completed: false);
    }

    /// <summary>Advances the package by real seconds; the overlay calls it once per frame.</summary>
    internal void Step(float realSeconds)
    {
        Sync();
        clock += Math.Max(0f, realSeconds);
        Rewarded.Step(clock, settings);
        Interstitial.Step(clock, settings);
        if (showing == null) return;
        shownFor += Math.Max(0f, realSeconds);
        if (shownFor >= closesAt) Finish(completed: false);
        else if (shownFor >= duration) Finish(completed: true);
    }

    /// <summary>How far the ad on screen has played, 0..1.</summary>
    internal float Progress => showing == null || duration <= 0f ? 1f : Math.Clamp(shownFor / duration, 0f, 1f);

    bool IsAvailable(AdInventory inventory)
    {
        Sync();
        return overlay.Exists() && showing == null && settings.Fill != AdFill.Never && inventory.IsReady;
    }

    void Open(AdKind kind, float length)
    {
        showing = kind;
        shownFor = 0f;
        duration = length;
        if (settings.FreezesGame)
        {
            froze = true;
            audioPauseBefore = AudioListener.Pause;
            // One factor among the others (a pause, a slow motion), so each gives back only its own share.
            TimeScales.Set(FreezeOwner, 0f);
            AudioListener.Pause = true;
        }
        overlay!.Show(kind, settings.Advertiser);
    }

    void Finish(bool completed)
    {
        var kind = showing!.Value;
        showing = null;
        Unfreeze();
        if (overlay.Exists()) overlay.Hide();
        // A fresh ad of the same kind is ready a short while after this one.
        (kind == AdKind.Rewarded ? Rewarded : Interstitial).Request(clock, settings);

        // Cleared before the call, so a requester may ask for the next ad from inside its callback.
        string advertiser = settings.Advertiser;
        if (kind == AdKind.Rewarded)
        {
            var callback = onRewardedComplete;
            onRewardedComplete = null;
            if (callback != null) Deliver(() => callback(completed, advertiser));
        }
        else
        {
            var callback = onInterstitialClosed;
            onInterstitialClosed = null;
            if (callback != null) Deliver(() => callback(advertiser));
        }
    }

    void Deliver(Action call)
    {
        if (overlay.Exists()) Dispatch.Guarded(overlay, "the ad callback", call);
        else call();
    }

    /// <summary>The overlay object is gone: nothing shows any more and nothing will call back.</summary>
    internal void OverlayDestroyed(AdOverlay gone)
    {
        if (!ReferenceEquals(gone, overlay)) return;
        overlay = null;
        if (showing == null) return;
        showing = null;
        onRewardedComplete = null;
        onInterstitialClosed = null;
        Unfreeze();
    }

    void Unfreeze()
    {
        if (!froze) return;
        froze = false;
        TimeScales.Release(FreezeOwner);
        AudioListener.Pause = audioPauseBefore;
    }

    // The package belongs to one host: a new host (a test, a fresh start) starts it uninitialised, nothing on screen.
    void Sync()
    {
        if (owner == Host.Current) return;
        if (froze) AudioListener.Pause = audioPauseBefore;
        owner = Host.Current;
        overlay = null;
        clock = 0;
        showing = null;
        froze = false;
        onRewardedComplete = null;
        onInterstitialClosed = null;
        Rewarded.Take();
        Interstitial.Take();
    }
}
