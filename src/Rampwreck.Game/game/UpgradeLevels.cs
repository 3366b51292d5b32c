using Rampwreck.Engine.Storage;

namespace Rampwreck.Game;

/// <summary>One car's three upgrade levels, as the garage stores them, and what the next level of each costs.</summary>
public readonly record struct UpgradeLevels(int Engine, int Boost, int Bonus)
{
    /// <summary>The kinds in the garage's order, which is also the order a tie between prices goes by.</summary>
    public static IReadOnlyList<Upgrades.Kind> Kinds { get; } = [Upgrades.Kind.Engine, Upgrades.Kind.Boost, Upgrades.Kind.Bonus];

    public int this[Upgrades.Kind kind] => kind switch
    {
        Upgrades.Kind.Engine => Engine,
        Upgrades.Kind.Boost => Boost,
        _ => Bonus,
    };

    /// <summary>The price of the next level, or null when this upgrade is at the top.</summary>
    public int? NextPrice(Upgrades.Kind kind) =>
        this[kind] >= Q_CarController.MaxUpgradeLevel ? null : Q_CarController.GetPrice(this[kind]);

    /// <summary>These levels with one kind a level higher.</summary>
    public UpgradeLevels Raised(Upgrades.Kind kind) => kind switch
    {
        Upgrades.Kind.Engine => this with { Engine = Engine + 1 },
        Upgrades.Kind.Boost => this with { Boost = Boost + 1 },
        _ => this with { Bonus = Bonus + 1 },
    };

    /// <summary>The stored levels of a car (its object's name keys them).</summary>
    public static UpgradeLevels Of(Q_CarController car) => new(car.currentEngineLevel, car.currentBoostLevel, car.currentBonusLevel);

    /// <summary>The stored levels of a roster car by its name, whether or not a copy of it is in the level.</summary>
    public static UpgradeLevels Stored(string carName) => new(
        Prefs.GetInt(SaveKeys.EngineLevel(carName)),
        Prefs.GetInt(SaveKeys.BoostLevel(carName)),
        Prefs.GetInt(SaveKeys.BonusLevel(carName)));
}
