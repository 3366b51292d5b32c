using Rampwreck.Engine.Hosting;

namespace Rampwreck.Game;

/// <summary>The one source of driver intent of this session: the devices unless a replay is playing.</summary>
public static class DriverInput
{
    static readonly HostLocal<IDriverSource?> source = new();

    /// <summary>Null goes back to the devices.</summary>
    public static IDriverSource Source
    {
        get => source.Value ?? DeviceDriver.Shared;
        set => source.Value = value;
    }
}
