namespace Rampwreck.Engine.Hosting;

/// <summary>
/// Game time's scale as the product of several owners' factors (a pause, a slow motion), so that one owner lifting
/// its factor never undoes another's: resuming from a pause taken in slow motion goes back to the slow scale, and a
/// slow motion that ends while paused leaves the game paused.
/// </summary>
public static class TimeScales
{
    static List<(object Owner, float Factor)> Parts => HostContext.Current.Time.ScaleParts;

    /// <summary>Sets this owner's factor (0 pauses) and applies the product to <see cref="Time.TimeScale"/>.</summary>
    public static void Set(object owner, float factor)
    {
        ArgumentNullException.ThrowIfNull(owner);
        factor = MathF.Max(0f, factor);
        int i = IndexOf(owner);
        if (i >= 0) Parts[i] = (owner, factor);
        else Parts.Add((owner, factor));
        Apply();
    }

    /// <summary>Drops this owner's factor; with no factors left game time runs at 1.</summary>
    public static void Release(object owner)
    {
        int i = IndexOf(owner);
        if (i < 0) return;
        Parts.RemoveAt(i);
        Apply();
    }

    /// <summary>The product of every factor but this owner's: 0 while someone else holds the game paused.</summary>
    public static float Others(object owner)
    {
        float p = 1f;
        foreach (var (o, f) in Parts)
            if (!ReferenceEquals(o, owner)) p *= f;
        return p;
    }

    static int IndexOf(object owner)
    {
        for (int i = 0; i < Parts.Count; i++)
            if (ReferenceEquals(Parts[i].Owner, owner)) return i;
        return -1;
    }

    static void Apply()
    {
        float p = 1f;
        foreach (var (_, f) in Parts) p *= f;
        Time.TimeScale = p;
    }
}
