namespace Rampwreck.Engine.Hosting;

/// <summary>
/// The one shared random generator. Seeded, it repeats exactly across runs and processes. Its state is its seed and
/// the number of draws taken since, so a moment of it can be written down and returned to.
/// </summary>
public static class GameRandom
{
    const int Steps = 1 << 24;
    static Random rng = null!;

    static GameRandom() => Seed(Environment.TickCount);

    /// <summary>The seed of the current sequence: the one given, or the clock's when nobody gave one.</summary>
    public static int CurrentSeed { get; private set; }

    /// <summary>Draws taken since the generator was seeded.</summary>
    public static long Draws { get; private set; }

    public static void Seed(int seed)
    {
        rng = new Random(seed);
        CurrentSeed = seed;
        Draws = 0;
    }

    /// <summary>Seeds and takes the given number of draws: the generator is where it was at that moment.</summary>
    public static void Restore(int seed, long draws)
    {
        Seed(seed);
        // Every draw below takes exactly one sample of the seeded generator, as Next() does.
        for (long i = 0; i < draws; i++) rng.Next();
        Draws = Math.Max(0, draws);
    }

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value
    {
        get
        {
            Draws++;
            return rng.Next(0, Steps + 1) / (float)Steps;
        }
    }

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer from min up to but not including max (min when max is not above it).</summary>
    public static int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return rng.Next(min, max);
    }
}
