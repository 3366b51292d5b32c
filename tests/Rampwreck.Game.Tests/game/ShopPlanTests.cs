using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Game;

/// <summary>What the shopping autopilot does with its cash: a better car, keeping the cash for one, or upgrades.</summary>
public sealed class ShopPlanTests
{
    static readonly LevelLayout Track = Levels.FirstJump.Track;
    static readonly CarDesign Car = Cars.Hatchback;

    /// <summary>Next cars made from the one in use, so the rows hold whatever the roster's tuning is.</summary>
    public enum Next
    {
        None,
        // Three times the torques: far ahead of the car in use.
        Strong,
        // A tenth more torque: ahead of the car in use as it is, behind it once its price is spent on upgrades.
        Slightly,
        // Half the torques: never worth it.
        Weak,
    }

    static NextCar? Make(Next next, int price, bool owned, UpgradeLevels levels) => next switch
    {
        Next.Strong => new(Car with { Name = "Strong", MotorTorque = 3f * Car.MotorTorque, BoostTorque = 3f * Car.BoostTorque }, price, owned, levels),
        Next.Slightly => new(Car with { Name = "Slightly", MotorTorque = 1.1f * Car.MotorTorque }, price, owned, levels),
        Next.Weak => new(Car with { Name = "Weak", MotorTorque = 0.5f * Car.MotorTorque, BoostTorque = 0.5f * Car.BoostTorque }, price, owned, levels),
        _ => null,
    };

    [Theory]
    // A better car the cash pays for is bought; one owned already is only selected.
    [InlineData(1500, 0, 0, 0, Next.Strong, 1500, false, 0, ShopMove.BuyNextCar, null)]
    [InlineData(0, 0, 0, 0, Next.Strong, 1500, true, 0, ShopMove.SelectNextCar, null)]
    // One it cannot pay for yet is saved for, to the last coin, rather than spent on upgrades of the car in use.
    [InlineData(1499, 0, 0, 0, Next.Strong, 1500, false, 0, ShopMove.SaveForNextCar, null)]
    [InlineData(0, 0, 0, 0, Next.Strong, 1500, false, 0, ShopMove.SaveForNextCar, null)]
    // Ahead of the car in use but not worth its price: bought when the cash is there, else not saved for.
    [InlineData(1500, 0, 0, 0, Next.Slightly, 1500, false, 0, ShopMove.BuyNextCar, null)]
    [InlineData(1000, 0, 0, 0, Next.Slightly, 1500, false, 0, ShopMove.Upgrade, Upgrades.Kind.Engine)]
    // A car far upgraded is kept: a new one starts from its own levels.
    [InlineData(1_000_000, 30, 30, 30, Next.Strong, 1500, false, 0, ShopMove.Upgrade, Upgrades.Kind.Engine)]
    [InlineData(1_000_000, 100, 100, 100, Next.Strong, 1500, false, 0, ShopMove.Leave, null)]
    // ... unless the next car has levels of its own stored.
    [InlineData(1_000_000, 30, 30, 30, Next.Strong, 1500, false, 30, ShopMove.BuyNextCar, null)]
    // A worse car is never bought; the cash goes to the cheapest upgrade, a tie to engine, then boost, then bonus.
    [InlineData(1_000_000, 0, 0, 0, Next.Weak, 1500, false, 0, ShopMove.Upgrade, Upgrades.Kind.Engine)]
    [InlineData(600, 1, 0, 0, Next.Weak, 1500, false, 0, ShopMove.Upgrade, Upgrades.Kind.Boost)]
    [InlineData(600, 1, 1, 0, Next.Weak, 1500, false, 0, ShopMove.Upgrade, Upgrades.Kind.Bonus)]
    [InlineData(800, 2, 1, 1, Next.Weak, 1500, false, 0, ShopMove.Upgrade, Upgrades.Kind.Boost)]
    [InlineData(499, 0, 0, 0, Next.Weak, 1500, false, 0, ShopMove.Leave, null)]
    // The last car of the garage: upgrades only, none past the top level.
    [InlineData(600, 0, 0, 0, Next.None, 0, false, 0, ShopMove.Upgrade, Upgrades.Kind.Engine)]
    [InlineData(1_000_000, 100, 99, 100, Next.None, 0, false, 0, ShopMove.Upgrade, Upgrades.Kind.Boost)]
    [InlineData(1_000_000, 100, 100, 100, Next.None, 0, false, 0, ShopMove.Leave, null)]
    public void The_cash_goes_to_a_better_car_or_is_kept_for_one_or_buys_the_cheapest_upgrade(
        int cash, int engine, int boost, int bonus, Next next, int price, bool owned, int nextLevels, ShopMove move, Upgrades.Kind? upgrade)
    {
        var decision = ShopPlan.Decide(cash, Car, new(engine, boost, bonus), Make(next, price, owned, new(nextLevels, nextLevels, nextLevels)), Track);
        Assert.Equal(move, decision.Move);
        if (upgrade is { } kind) Assert.Equal(kind, decision.Upgrade);
    }

    [Theory]
    [InlineData(0, 0, 0, 1499, 1, 1, 0)]
    [InlineData(0, 0, 0, 1500, 1, 1, 1)]
    [InlineData(0, 0, 0, 3250, 2, 2, 1)]
    [InlineData(99, 100, 100, 1_000_000_000, 100, 100, 100)]
    public void Spending_buys_the_cheapest_level_again_and_again_while_the_cash_lasts(int engine, int boost, int bonus, long cash, int e, int b, int n) =>
        Assert.Equal(new UpgradeLevels(e, b, n), ShopPlan.Spend(new(engine, boost, bonus), cash));
}
