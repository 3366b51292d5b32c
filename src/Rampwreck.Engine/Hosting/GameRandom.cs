namespace Rampwreck.Engine.Hosting;

/// <summary>The one shared random generator. Seeded, it repeats exactly across runs and processes.</summary>
public static class GameRandom
{
    const int Steps = 1 << 24;
    static Random rng = new(Environment.TickCount);

    public static void Seed(int seed) => rng = new Random(seed);

    /// <summary>Uniform in [0, 1], both ends included.</summary>
    public static float Value => rng.Next(0, Steps + 1) / (float)Steps;

    /// <summary>Uniform float in [min, max], both ends included.</summary>
    public static float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>Uniform integer from min up to but not including max (min when max is not above it).</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);
}
