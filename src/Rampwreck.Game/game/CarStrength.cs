using Rampwreck.Game.Content;

namespace Rampwreck.Game;

/// <summary>
/// How strong a car is at given upgrade levels, worked out on paper from its design and a level's track, without
/// running the physics: what the garage's shopper compares cars by.
/// <list type="bullet">
/// <item>Launch speed: the run-up along the runway and the ramp's bend with the throttle held, 1 m at a time. The push
/// is the driven wheels' torque (times the engine's multiplier) over the wheel radius, falling as
/// <see cref="CarDesign.PowerFromKmh"/> over the speed above it and gone at the rev limit, and never more than the
/// driven tyres' grip at their peak (traction control holds them there) carries under the load on their axle, with
/// the load the push shifts to the rear axle. The climb to the lip is then paid for out of the speed.</item>
/// <item>Flight speed: the launch speed plus the whole push of the boost (fading over its time, times the boost's
/// multiplier) over the car's mass, as if it all came at the lip.</item>
/// <item>Energy: the car's kinetic energy at the flight speed. A run's distance is the flight and then the slide and
/// tumble through the obstacles, which stop a light car sooner: measured on level 1 at equal levels the heavier cars
/// went 1.5 to 2.5 times as far as the hatchback, where their speed alone says 1.2. Energy ranks them that way.</item>
/// <item>Score: the energy times the bonus multiplier, as the score multiplies distance and destruction.</item>
/// </list>
/// Measured on level 1 with today's cars, the launch speed reads 5 to 12 % above the real one (the wheels' own spin
/// and the suspension take their share), across all four cars and engine levels 0 to 100 alike, so cars compare as
/// they drive. Energy and score only rank cars; the obstacles decide a real run.
/// </summary>
public static class CarStrength
{
    /// <summary>One car's figures on one track: speeds in m/s, energy in kJ, score in the energy's units.</summary>
    public readonly record struct Estimate(float LaunchSpeed, float FlightSpeed, float Energy, float Score);

    const float Gravity = 9.81f;
    const float Step = 1f;

    public static Estimate Of(CarDesign car, UpgradeLevels levels, LevelLayout track)
    {
        ArgumentNullException.ThrowIfNull(car);
        ArgumentNullException.ThrowIfNull(track);
        float mass = car.Mass + car.Parts.Sum(p => p.Mass);
        float launch = LaunchSpeed(car, mass, Q_CarController.UpgradeMultiplier(levels.Engine), track);
        // The push fades linearly from full over the boost's time: its impulse is half the full push for that long.
        float boostImpulse = car.BoostTorque * Q_CarController.UpgradeMultiplier(levels.Boost) * CarBuilder.BoostSeconds * 0.5f * CarBuilder.BoostSeconds;
        float flight = launch + boostImpulse / mass;
        float energy = 0.5f * mass * flight * flight / 1000f;
        return new Estimate(launch, flight, energy, energy * Q_CarController.UpgradeMultiplier(levels.Bonus));
    }

    static float LaunchSpeed(CarDesign car, float mass, float engine, LevelLayout track)
    {
        int driven = car.Drive == CarDrive.All ? 4 : 2;
        float torquePush = driven * car.MotorTorque * engine / car.WheelRadius;
        float gripPush = GripPush(car, mass);
        float powerFrom = car.PowerFromKmh / 3.6f;
        float revLimit = car.RevLimitKmh / 3.6f;
        float run = track.RunwayLength + track.RampRadius * track.RampAngle * MathF.PI / 180f;
        float v2 = 0f;
        for (float x = 0f; x < run; x += Step)
        {
            float v = MathF.Sqrt(v2);
            float push = v > powerFrom ? torquePush * powerFrom / v : torquePush;
            v2 = MathF.Min(v2 + 2f * MathF.Min(push, gripPush) / mass * MathF.Min(Step, run - x), revLimit * revLimit);
        }
        return MathF.Sqrt(MathF.Max(0f, v2 - 2f * Gravity * track.LipHeight));
    }

    /// <summary>
    /// The most the driven tyres carry. The centre of mass sits midway between the axles; pushing forward moves
    /// load from the front axle to the rear by mass x acceleration x its height over the wheelbase.
    /// </summary>
    static float GripPush(CarDesign car, float mass)
    {
        float weight = mass * Gravity, grip = car.Grip;
        if (car.Drive == CarDrive.All) return grip * weight;
        float shift = grip * car.CenterOfMassHeight / MathF.Max(0.1f, car.FrontAxleZ - car.RearAxleZ);
        // Rear drive: the more it pushes, the more it can, up to the whole weight on the rear axle.
        return car.Drive == CarDrive.Rear
            ? (shift < 1f ? MathF.Min(grip * weight, grip * weight * 0.5f / (1f - shift)) : grip * weight)
            : grip * weight * 0.5f / (1f + shift);
    }
}
