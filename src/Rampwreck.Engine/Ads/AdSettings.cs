namespace Rampwreck.Engine.Ads;

/// <summary>
/// How the simulated package behaves. Every time is in real seconds (the game is frozen while an ad shows); a
/// headless run's frames are fixed steps, so its ads end after a fixed number of frames.
/// </summary>
public sealed record AdSettings
{
    public AdFill Fill { get; init; } = AdFill.Always;

    /// <summary>From a request (at initialising, after each show, after a failed fill) to its outcome.</summary>
    public float LoadSeconds { get; init; } = 2f;

    public float RewardedSeconds { get; init; } = 5f;

    public float InterstitialSeconds { get; init; } = 3f;

    /// <summary>Flaky fill: the chance that a request fails to fill.</summary>
    public float FlakyNoFillChance { get; init; } = 0.4f;

    /// <summary>Flaky fill: the chance that a rewarded video is closed before its end (not watched).</summary>
    public float FlakyEarlyCloseChance { get; init; } = 0.3f;

    /// <summary>The ad network named in the callbacks.</summary>
    public string Advertiser { get; init; } = "Simulated Network";

    /// <summary>While an ad shows, game time stands still and sounds pause, as on a phone.</summary>
    public bool FreezesGame { get; init; } = true;
}
