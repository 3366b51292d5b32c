using Rampwreck.Engine.Audio;
using static Rampwreck.Game.Content.SoundsSynth;

namespace Rampwreck.Game.Content;

/// <summary>The menus' sounds, synthesized like the others: a quiet ambience loop and the finish panel's sting.</summary>
public static class SoundsMenu
{
    const int Rate = Sounds.SampleRate;

    /// <summary>Loop length: every tone and wobble in it makes whole cycles, so it repeats without a seam.</summary>
    const float LoopSeconds = 8f;

    static readonly Lazy<AudioClip> AmbienceClip = new(BuildAmbience);
    static readonly Lazy<AudioClip> StingClip = new(BuildSting);

    /// <summary>Built once per process: a soft open-air wash and a slow, low chord.</summary>
    public static AudioClip Ambience() => AmbienceClip.Value;

    /// <summary>Built once per process: a short bright flourish.</summary>
    public static AudioClip FinishSting() => StingClip.Value;

    static AudioClip BuildAmbience()
    {
        int n = (int)(LoopSeconds * Rate);
        // Distant air: low noise, and a thinner breath above it.
        var air = LoopedNoise(n, 301, Biquad.LowPass(380f, 0.6f, Rate), Biquad.HighPass(60f, 0.7f, Rate));
        var breath = LoopedNoise(n, 302, Biquad.BandPass(1600f, 0.5f, Rate));
        Unit(air);
        Unit(breath);
        // A major-ninth pad on A2, every frequency a whole number of cycles in the loop (multiples of 1/8 Hz).
        float[] freqs = [110f, 164.75f, 220.125f, 277.25f, 329.625f, 493.875f];
        float[] amps = [1f, 0.7f, 0.55f, 0.4f, 0.35f, 0.18f];
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float pad = 0f;
            for (int k = 0; k < freqs.Length; k++)
            {
                // Each voice swells on its own slow cycle (1, 2 or 3 per loop).
                float swell = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * (1 + k % 3) * t / LoopSeconds + k);
                pad += amps[k] * swell * MathF.Sin(2f * MathF.PI * freqs[k] * t);
            }
            float gust = 0.7f + 0.3f * MathF.Sin(2f * MathF.PI * 2f * t / LoopSeconds);
            s[i] = 0.11f * pad + 0.55f * air[i] * gust + 0.12f * breath[i];
        }
        return new AudioClip("Menu Ambience", Normalize(s, 0.5f), Rate);
    }

    static AudioClip BuildSting()
    {
        const float length = 1.8f;
        int n = (int)(length * Rate);
        var s = new float[n];
        var noise = new Noise(311);
        var shimmer = Biquad.HighPass(5000f, 0.7f, Rate);
        // C major, rising: four bell notes 90 ms apart, then the chord held under a little shimmer.
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float x = 0f;
            for (int k = 0; k < notes.Length; k++)
            {
                float tk = t - 0.09f * k;
                if (tk < 0f) continue;
                float env = (1f - MathF.Exp(-tk / 0.004f)) * MathF.Exp(-tk / (0.35f + 0.15f * k));
                float f = notes[k];
                x += env * (MathF.Sin(2f * MathF.PI * f * tk) + 0.35f * MathF.Sin(2f * MathF.PI * 2.76f * f * tk) * MathF.Exp(-tk / 0.08f));
            }
            float hold = t < 0.27f ? 0f : MathF.Exp(-(t - 0.27f) / 0.6f) * (1f - MathF.Exp(-(t - 0.27f) / 0.05f));
            x += 0.25f * hold * (MathF.Sin(2f * MathF.PI * 261.63f * t) + MathF.Sin(2f * MathF.PI * 392f * t));
            x += 0.12f * shimmer.Process(noise.Next()) * MathF.Exp(-t / 0.25f);
            s[i] = x;
        }
        FadeEnds(s, (int)(0.002f * Rate), (int)(0.15f * Rate));
        return new AudioClip("Finish Sting", Normalize(s, 0.8f), Rate);
    }

    /// <summary>Scales to unit RMS, so the layers mix by their weights rather than by their filters' gain.</summary>
    static void Unit(float[] s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        float rms = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        if (rms > 0f)
            for (int i = 0; i < s.Length; i++) s[i] /= rms;
    }
}
