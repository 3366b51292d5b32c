using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Ads;

/// <summary>
/// The simulated advertising package, one per host. Rewarded videos and interstitials become available a short
/// while after initialising and after each show. Showing one puts a full-screen overlay over the game that takes all
/// pointer input and freezes game time; the completion or closed callback comes on the main thread from the frame loop,
/// after the ad has closed, never inside the show call. A show that the package cannot serve (not initialised,
/// nothing ready, another ad on screen) returns false without calling back. Headless, an ad ends after its duration
/// with the fill's outcome.
/// </summary>
public static class AdPackage
{
    static AdState S => HostContext.Current.Ads;

    /// <summary>How the package fills; a launch setting, kept across ordinary hosts (the primary context keeps it). Set it before or after initialising.</summary>
    public static AdSettings Settings { get => S.Settings; set => S.Settings = value; }

    public static bool IsInitialized => S.IsInitialized;

    /// <summary>The kind on screen, or null.</summary>
    public static AdKind? Showing => S.Showing;

    public static bool IsShowing => S.IsShowing;

    /// <summary>Real seconds until the ad on screen ends by itself; 0 when none shows.</summary>
    public static float SecondsLeft => S.SecondsLeft;

    /// <summary>Prepares the package in the current host and starts loading both kinds; a repeated call does nothing.</summary>
    public static void Initialize() => S.Initialize();

    public static bool IsRewardedVideoAvailable() => S.IsRewardedVideoAvailable();

    public static bool IsInterstitialAvailable() => S.IsInterstitialAvailable();

    /// <summary>
    /// Shows a rewarded video; the callback gets whether it was watched to its end and the network's name. False, and
    /// no callback ever, when there is nothing to show.
    /// </summary>
    public static bool ShowRewardedVideo(Action<bool, string>? onComplete) => S.ShowRewardedVideo(onComplete);

    /// <summary>Shows an interstitial; the callback gets the network's name once it has closed. False, and no callback ever, when there is nothing to show.</summary>
    public static bool ShowInterstitial(Action<string>? onClosed) => S.ShowInterstitial(onClosed);

    /// <summary>The viewer closes the ad on screen now (its close button): a rewarded video closed early is not watched.</summary>
    public static void Close() => S.Close();

    /// <summary>Advances the package by real seconds; the overlay calls it once per frame.</summary>
    internal static void Step(float realSeconds) => S.Step(realSeconds);

    /// <summary>How far the ad on screen has played, 0..1.</summary>
    internal static float Progress => S.Progress;

    /// <summary>The overlay object is gone: nothing shows any more and nothing will call back.</summary>
    internal static void OverlayDestroyed(AdOverlay gone) => S.OverlayDestroyed(gone);
}
