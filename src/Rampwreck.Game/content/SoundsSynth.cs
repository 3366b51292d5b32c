namespace Rampwreck.Game.Content;

/// <summary>Small building blocks for the synthesized clips: a seeded noise source, biquad filters and envelopes.</summary>
internal static class SoundsSynth
{
    /// <summary>Seeded xorshift noise, so every build of a clip is the same sample for sample.</summary>
    internal struct Noise
    {
        uint state;

        public Noise(uint seed) => state = seed == 0 ? 0x9E3779B9u : seed;

        /// <summary>Uniform in [0, 1).</summary>
        public float Next01()
        {
            uint x = state;
            x ^= x << 13;
            x ^= x >> 17;
            x ^= x << 5;
            state = x;
            return (x >> 8) * (1f / 16777216f);
        }

        /// <summary>Uniform in [-1, 1).</summary>
        public float Next() => Next01() * 2f - 1f;
    }

    /// <summary>A second-order filter (the usual cookbook forms), transposed direct form II.</summary>
    internal struct Biquad
    {
        float b0, b1, b2, a1, a2;
        float z1, z2;

        public static Biquad LowPass(float freq, float q, int rate)
        {
            var f = default(Biquad);
            f.SetLowPass(freq, q, rate);
            return f;
        }

        public static Biquad BandPass(float freq, float q, int rate)
        {
            var f = default(Biquad);
            f.SetBandPass(freq, q, rate);
            return f;
        }

        public static Biquad HighPass(float freq, float q, int rate)
        {
            float w = 2f * MathF.PI * freq / rate, cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            var f = default(Biquad);
            f.Set((1f + cs) / 2f, -(1f + cs), (1f + cs) / 2f, 1f + alpha, -2f * cs, 1f - alpha);
            return f;
        }

        public void SetLowPass(float freq, float q, int rate)
        {
            float w = 2f * MathF.PI * freq / rate, cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            Set((1f - cs) / 2f, 1f - cs, (1f - cs) / 2f, 1f + alpha, -2f * cs, 1f - alpha);
        }

        /// <summary>Band pass with 0 dB at the centre, so sweeping the centre keeps the level.</summary>
        public void SetBandPass(float freq, float q, int rate)
        {
            float w = 2f * MathF.PI * freq / rate, cs = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * q);
            Set(alpha, 0f, -alpha, 1f + alpha, -2f * cs, 1f - alpha);
        }

        void Set(float nb0, float nb1, float nb2, float na0, float na1, float na2)
        {
            b0 = nb0 / na0; b1 = nb1 / na0; b2 = nb2 / na0;
            a1 = na1 / na0; a2 = na2 / na0;
        }

        public float Process(float x)
        {
            float y = b0 * x + z1;
            z1 = b1 * x - a1 * y + z2;
            z2 = b2 * x - a2 * y;
            return y;
        }
    }

    /// <summary>
    /// Filters a loop as if it repeated forever: one pass to settle the filter on the loop itself, then the pass that
    /// is kept, so the sample after the last one continues smoothly into the first.
    /// </summary>
    public static void FilterLoop(float[] samples, ref Biquad filter)
    {
        foreach (float x in samples) filter.Process(x);
        for (int i = 0; i < samples.Length; i++) samples[i] = filter.Process(samples[i]);
    }

    /// <summary>A loop of white noise sent through a chain of filters, each applied around the loop.</summary>
    public static float[] LoopedNoise(int length, uint seed, params Biquad[] chain)
    {
        var noise = new Noise(seed);
        var s = new float[length];
        for (int i = 0; i < length; i++) s[i] = noise.Next();
        for (int k = 0; k < chain.Length; k++) FilterLoop(s, ref chain[k]);
        return s;
    }

    /// <summary>Scales the clip so its loudest sample is <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (float x in s) max = MathF.Max(max, MathF.Abs(x));
        if (max <= 0f) return s;
        float g = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] = Math.Clamp(s[i] * g, -1f, 1f);
        return s;
    }

    /// <summary>Short linear fades at both ends of a one-shot, so it starts and stops at silence.</summary>
    public static void FadeEnds(float[] s, int fadeIn, int fadeOut)
    {
        fadeIn = Math.Min(fadeIn, s.Length);
        fadeOut = Math.Min(fadeOut, s.Length);
        for (int i = 0; i < fadeIn; i++) s[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= i / (float)fadeOut;
    }

    /// <summary>Smooth (raised-cosine) interpolation of a cyclic table, for slow random wobbles that loop.</summary>
    public static float CyclicSmooth(float[] table, float position)
    {
        int n = table.Length;
        float p = position - MathF.Floor(position / n) * n;
        int i = (int)p;
        float t = p - i;
        float a = table[i % n], b = table[(i + 1) % n];
        float w = (1f - MathF.Cos(MathF.PI * t)) * 0.5f;
        return a + (b - a) * w;
    }
}
