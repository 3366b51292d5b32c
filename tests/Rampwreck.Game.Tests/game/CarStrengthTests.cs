using Rampwreck.Game.Content;
using Xunit;

namespace Rampwreck.Game.Tests.Game;

/// <summary>The estimate of a car's strength follows its design, its upgrade levels and the track the way the physics does.</summary>
public sealed class CarStrengthTests
{
    /// <summary>One side of a comparison: a design at upgrade levels on a track.</summary>
    public sealed record Setup(CarDesign Car, UpgradeLevels Levels, LevelLayout Track)
    {
        public CarStrength.Estimate Estimate => CarStrength.Of(Car, Levels, Track);

        public override string ToString() => Car.Name;
    }

    static readonly LevelLayout Track = Levels.FirstJump.Track;
    // Pinned numbers, so the orderings do not move with the roster's tuning: power-limited from 55 km/h, tyres that
    // carry the torque.
    static readonly CarDesign Car = Cars.Hatchback with { MotorTorque = 660f, PowerFromKmh = 55f, Grip = 2.4f, SpinningGrip = 0.5f };
    // A car whose torque its tyres cannot carry: the grip, not the engine, decides its run-up.
    static readonly CarDesign Slippery = Car with { Grip = 0.3f, MotorTorque = 2000f };

    static Setup At(CarDesign car, UpgradeLevels levels = default, LevelLayout? track = null) => new(car, levels, track ?? Track);

    /// <summary>
    /// Per figure (launch speed, flight speed, energy, score): '+' where the stronger side is above the weaker, '=' where
    /// both are the same, '?' where either may lead.
    /// </summary>
    public static TheoryData<string, Setup, Setup, string> Orderings => new()
    {
        { "engine level", At(Car), At(Car, new(50, 0, 0)), "++++" },
        { "boost level", At(Car), At(Car, new(0, 50, 0)), "=+++" },
        { "bonus level", At(Car), At(Car, new(0, 0, 50)), "===+" },
        { "the top boost level over the one below", At(Car, new(100, 99, 100)), At(Car, new(100, 100, 100)), "=+++" },
        { "more motor torque", At(Car), At(Car with { MotorTorque = 2f * Car.MotorTorque }), "++++" },
        { "more boost torque", At(Car), At(Car with { BoostTorque = 2f * Car.BoostTorque }), "=+++" },
        { "a lighter body, same torques", At(Car with { Mass = Car.Mass + 500f }), At(Car), "++??" },
        { "power kept to a higher speed", At(Car), At(Car with { PowerFromKmh = 90f }), "++++" },
        { "a rev limit above the launch speed", At(Car with { RevLimitKmh = 60f }), At(Car), "++++" },
        { "all four wheels driven", At(Car), At(Car with { Drive = CarDrive.All }), "++++" },
        { "a longer runway", At(Car), At(Car, track: Track with { RunwayLength = Track.RunwayLength + 100f }), "++++" },
        { "more grip, when the tyres are the limit", At(Slippery), At(Slippery with { Grip = 0.6f }), "++++" },
        { "rear drive, which the push loads, when the tyres are the limit", At(Slippery), At(Slippery with { Drive = CarDrive.Rear }), "++++" },
        { "torque the tyres cannot carry adds nothing", At(Slippery), At(Slippery with { MotorTorque = 2f * Slippery.MotorTorque }), "====" },
    };

    [Theory]
    [MemberData(nameof(Orderings))]
    public void A_stronger_design_or_level_shows_in_the_figures_it_should_and_no_others(string change, Setup weaker, Setup stronger, string figures)
    {
        var (a, b) = (weaker.Estimate, stronger.Estimate);
        float[] low = [a.LaunchSpeed, a.FlightSpeed, a.Energy, a.Score];
        float[] high = [b.LaunchSpeed, b.FlightSpeed, b.Energy, b.Score];
        string[] names = ["launch speed", "flight speed", "energy", "score"];
        for (int i = 0; i < figures.Length; i++)
        {
            if (figures[i] == '+') Assert.True(high[i] > low[i] * 1.001f, $"{change}: {names[i]} {high[i]} is not above {low[i]}");
            else if (figures[i] == '=') Assert.Equal(low[i], high[i], 3);
        }
    }

    [Fact]
    public void A_lighter_car_launches_faster_but_carries_less_energy_at_the_same_speed()
    {
        // The energy counts the mass: a heavier car at the same speed ploughs further through the field.
        var light = At(Car with { Mass = 800f, MotorTorque = 400f }).Estimate;
        var heavy = At(Car with { Mass = 1600f, MotorTorque = 800f }).Estimate;
        Assert.Equal(light.LaunchSpeed, heavy.LaunchSpeed, 0.5f);
        Assert.True(heavy.Energy > 1.5f * light.Energy, $"{heavy.Energy} kJ against {light.Energy} kJ");
    }

    [Fact]
    public void The_launch_speed_stays_under_the_rev_limit_and_the_score_is_the_energy_times_the_bonus_multiplier()
    {
        var capped = At(Car with { RevLimitKmh = 60f }, new(100, 0, 0)).Estimate;
        Assert.InRange(capped.LaunchSpeed * 3.6f, 0f, 60.5f);
        var bonus = At(Car, new(10, 20, 100)).Estimate;
        Assert.Equal(10f * bonus.Energy, bonus.Score, 2);
    }
}
