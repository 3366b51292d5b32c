namespace Rampwreck.Game;

/// <summary>The car's upgrade prices: every level costs 250 more than the one before, from 500 for the first.</summary>
#pragma warning disable CA1707 // members named as the game's other code knows them
public sealed partial class Q_CarController
{
    /// <summary>The highest level an upgrade can be bought to.</summary>
    public const int MaxUpgradeLevel = 100;

    internal static int GetPrice(int level) => 500 + 250 * level;

    public int nextPriceForEngineUpgrade => GetPrice(currentEngineLevel);

    public int nextPriceForBoostUpgrade => GetPrice(currentBoostLevel);

    public int nextPriceForBonusUpgrade => GetPrice(currentBonusLevel);
}
#pragma warning restore CA1707
