namespace Rampwreck.Engine.Ads;

/// <summary>How the simulated package fills ad requests.</summary>
public enum AdFill
{
    /// <summary>Every request fills and every video plays to its end.</summary>
    Always,

    /// <summary>No request ever fills: nothing is ever available.</summary>
    Never,

    /// <summary>Some requests fail to fill (asked again after another load) and some videos are closed early.</summary>
    Flaky,
}

/// <summary>The two kinds of advertisement.</summary>
public enum AdKind
{
    /// <summary>A video whose outcome (watched to its end or not) is handed back.</summary>
    Rewarded,

    /// <summary>A full-screen advertisement between runs; only its closing is reported.</summary>
    Interstitial,
}
