namespace Rampwreck.Engine.Hosting;

/// <summary>One host's random generator: the seed and the draws taken since, so a moment of it can be returned to.</summary>
internal sealed class RandomState
{
    const int Steps = 1 << 24;
    Random rng = null!;

    public RandomState() => Seed(Environment.TickCount);

    public int CurrentSeed { get; private set; }

    public long Draws { get; private set; }

    public void Seed(int seed)
    {
        rng = new Random(seed);
        CurrentSeed = seed;
        Draws = 0;
    }

    public void Restore(int seed, long draws)
    {
        Seed(seed);
        // Every draw below takes exactly one sample of the seeded generator, as Next() does.
        for (long i = 0; i < draws; i++) rng.Next();
        Draws = Math.Max(0, draws);
    }

    public float Value
    {
        get
        {
            Draws++;
            return rng.Next(0, Steps + 1) / (float)Steps;
        }
    }

    public int Range(int min, int max)
    {
        if (max <= min) return min;
        Draws++;
        return rng.Next(min, max);
    }
}
