namespace Rampwreck.Engine.Hosting;

/// <summary>
/// The current host's random generator. Seeded, it repeats exactly across runs and processes. Its state is its seed
/// and the number of draws taken since, so a moment of it can be written down and returned to.
/// </summary>
public static class GameRandom
{
    static RandomState S => HostContext.Current.Random;

    /// <summary>The seed of the current sequence: the one given, or the clock's when nobody gave one.</summary>
    public static int CurrentSeed => S.CurrentSeed;

    /// <summary>Draws taken since the generator was seeded.</summary>
    public static long Draws => S.Draws;

    public static void Seed(int seed) => S.Seed(seed);

    /// <summary>Seeds and takes the given number of draws: the generator is where it was at that moment.</summary>
    public static void Restore(int seed, long draws) => S.Restore(seed, draws);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => S.Value;

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * S.Value;

    /// <summary>Uniform integer from min up to but not including max (min when max is not above it).</summary>
    public static int Range(int min, int max) => S.Range(min, max);
}
