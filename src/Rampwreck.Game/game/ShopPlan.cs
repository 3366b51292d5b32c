using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>What the shopper does next in the garage.</summary>
public enum ShopMove
{
    /// <summary>Pay for the next car in the garage's order and select it.</summary>
    BuyNextCar,

    /// <summary>Select the next car, owned already.</summary>
    SelectNextCar,

    /// <summary>Buy one level of <see cref="ShopDecision.Upgrade"/> for the car in use.</summary>
    Upgrade,

    /// <summary>Keep the cash for the next car, which is worth more than what its price buys in upgrades.</summary>
    SaveForNextCar,

    /// <summary>Nothing more the cash buys.</summary>
    Leave,
}

/// <summary>A move, with the upgrade it buys when it buys one.</summary>
public readonly record struct ShopDecision(ShopMove Move, Upgrades.Kind Upgrade = Upgrades.Kind.Engine);

/// <summary>The car after the one in use in the garage's order: its design, price, whether it is owned, its levels.</summary>
public sealed record NextCar(CarDesign Design, int Price, bool Owned, UpgradeLevels Levels);

/// <summary>
/// How a sensible player spends the cash in the garage, one move at a time. Cars are compared by their estimated
/// score on the level being played (<see cref="CarStrength"/>), each at the levels it would be driven with (upgrades
/// belong to their car, so a new one starts at its own stored levels, normally none).
/// <list type="number">
/// <item>The next car in the garage's order, owned or affordable, when it beats the car in use or is worth its price
/// (below): buy it (or only select it) and drive it.</item>
/// <item>The next car, not affordable yet, when it is worth its price: keep the cash for it, so the upgrades of a car
/// about to be left do not eat it.</item>
/// <item>Else the cheapest upgrade of the car in use that the cash pays for (a tie goes to engine, then boost, then
/// bonus), or nothing.</item>
/// </list>
/// A car is worth its price when, with as much again spent on its upgrades, it beats the car in use with both sums
/// spent on that car's upgrades. Looking that far ahead counts what a new car is for: its first levels are the cheap
/// ones. Comparing at once instead, the car in use is ahead of the next after a level or two and is never left;
/// comparing at equal levels, a car is bought that stays weaker than the one left for a long while.
/// </summary>
public static class ShopPlan
{
    public static ShopDecision Decide(int cash, CarDesign car, UpgradeLevels levels, NextCar? next, LevelLayout track)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(track);
        if (next != null)
        {
            int price = next.Owned ? 0 : Math.Max(0, next.Price);
            float theirs = Score(next.Design, next.Levels, track);
            bool worth = Score(next.Design, Spend(next.Levels, price), track) > Score(car, Spend(levels, 2L * price), track);
            if (price <= cash && (worth || theirs > Score(car, levels, track)))
                return new(next.Owned ? ShopMove.SelectNextCar : ShopMove.BuyNextCar);
            if (price > cash && worth) return new(ShopMove.SaveForNextCar);
        }
        return Cheapest(levels, cash) is { } kind ? new(ShopMove.Upgrade, kind) : new(ShopMove.Leave);
    }

    static float Score(CarDesign car, UpgradeLevels levels, LevelLayout track) => CarStrength.Of(car, levels, track).Score;

    /// <summary>The cheapest upgrade the cash pays for, leaving out one kind when asked; null when there is none.</summary>
    public static Upgrades.Kind? Cheapest(UpgradeLevels levels, long cash, Upgrades.Kind? except = null)
    {
        Upgrades.Kind? best = null;
        int bestPrice = int.MaxValue;
        foreach (var kind in UpgradeLevels.Kinds)
        {
            if (kind == except) continue;
            if (levels.NextPrice(kind) is int price && price <= cash && price < bestPrice) (best, bestPrice) = (kind, price);
        }
        return best;
    }

    /// <summary>The levels that buying the cheapest upgrade again and again while the cash lasts ends at.</summary>
    public static UpgradeLevels Spend(UpgradeLevels levels, long cash)
    {
        while (Cheapest(levels, cash) is { } kind)
        {
            cash -= levels.NextPrice(kind)!.Value;
            levels = levels.Raised(kind);
        }
        return levels;
    }
}
