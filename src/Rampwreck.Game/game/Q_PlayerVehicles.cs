using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>The vehicle roster: the cars the player can own and drive, in garage order, each with its price.</summary>
#pragma warning disable CA1051, CA1707, CA1034 // asset fields and the nested record named as the content authors know them
public sealed class Q_PlayerVehicles
{
    // Per host: two games in one process each find their own.
    static readonly HostLocal<Q_PlayerVehicles?> instance = new();

    public Vehicles[] vehicles = [];

    /// <summary>One roster entry: the car template and its price (0 or less: free).</summary>
    [CopyByValue]
    public sealed class Vehicles
    {
        public Q_CarController? carController;
        public int price;
    }

    public static Q_PlayerVehicles? Instance
    {
        get
        {
            instance.Value ??= Resources.Load<Q_PlayerVehicles>(nameof(Q_PlayerVehicles));
            return instance.Value;
        }
    }

    internal static void ResetCache() => instance.Value = null;
}
#pragma warning restore CA1051, CA1707, CA1034
