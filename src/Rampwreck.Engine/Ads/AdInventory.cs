using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Ads;

/// <summary>
/// The ad of one kind that the package holds: requested, loading for a while, then ready or failed to fill (and asked
/// again). Fill draws use the host's random generator, so seeded runs repeat.
/// </summary>
internal sealed class AdInventory
{
    bool loading;
    bool ready;
    double doneAt;

    public bool IsReady => ready;

    /// <summary>Starts loading a new ad, ready after the load time if it fills.</summary>
    public void Request(double now, AdSettings settings)
    {
        ready = false;
        loading = true;
        doneAt = now + Math.Max(0f, settings.LoadSeconds);
    }

    /// <summary>The ad leaves the inventory to be shown; nothing loads until the next request.</summary>
    public void Take()
    {
        ready = false;
        loading = false;
    }

    public void Step(double now, AdSettings settings)
    {
        if (!loading || now < doneAt) return;
        loading = false;
        bool fills = settings.Fill switch
        {
            AdFill.Always => true,
            AdFill.Flaky => GameRandom.Value >= settings.FlakyNoFillChance,
            _ => false,
        };
        if (fills) ready = true;
        else Request(now, settings);
    }
}
