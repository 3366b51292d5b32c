using Rampwreck.Engine.Audio;
using static Rampwreck.Game.Content.SoundsSynth;

namespace Rampwreck.Game.Content;

/// <summary>
/// The game's sounds, synthesized from code: mono clips at 22050 Hz, the same samples on every build. Loops are made
/// of whole periods of everything in them (tones, wobbles and noise filtered around the loop), so they repeat without
/// a click; one-shots start and end at silence.
/// </summary>
public static class Sounds
{
    /// <summary>Sample rate of every clip; plenty for engine rumble and noise, and half the memory of 44.1 kHz.</summary>
    public const int SampleRate = 22050;

    /// <summary>Samples per engine firing cycle: 110.25 Hz, so pitch 0.25..1.25 spans a deep idle to a busy rev.</summary>
    internal const int EnginePeriod = 200;

    /// <summary>Names of the three crash clips, in the order <see cref="Crash"/> makes them.</summary>
    public static readonly IReadOnlyList<string> CrashNames = ["Crash Heavy", "Crash Crunch", "Crash Tin"];

    /// <summary>The engine at a steady rev (see <see cref="MakeEngineLoop"/>).</summary>
    public static AudioClip EngineLoop() => From(MakeEngineLoop);

    public static AudioClip EngineStart() => From(MakeEngineStart);

    public static AudioClip BoostLoop() => From(MakeBoostLoop);

    public static AudioClip SkidLoop() => From(MakeSkidLoop);

    public static AudioClip WindLoop() => From(MakeWindLoop);

    /// <summary>Three different crashes: 0 a heavy low one, 1 a mid crunch, 2 a short tinny one.</summary>
    public static AudioClip Crash(int variant) => variant switch
    {
        0 => From(MakeCrashHeavy),
        1 => From(MakeCrashCrunch),
        2 => From(MakeCrashTin),
        _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, "There are three crash sounds: 0, 1 and 2."),
    };

    public static AudioClip Click() => From(MakeClick);

    public static AudioClip CountingTick() => From(MakeCountingTick);

    public static AudioClip SlideWhoosh() => From(MakeSlideWhoosh);

    static AudioClip MakeCrashHeavy() => MakeCrash(0);

    static AudioClip MakeCrashCrunch() => MakeCrash(1);

    static AudioClip MakeCrashTin() => MakeCrash(2);

    // Synthesis is pure and took the loading screen some 50 ms: StartPreparing runs it on a worker while the window
    // opens, and each clip asked for afterwards is a copy of the prepared one (callers may rewrite their samples).
    internal static readonly Func<AudioClip>[] Everything =
    [
        MakeEngineLoop, MakeEngineStart, MakeBoostLoop, MakeSkidLoop, MakeWindLoop,
        MakeCrashHeavy, MakeCrashCrunch, MakeCrashTin, MakeClick, MakeCountingTick, MakeSlideWhoosh,
    ];

    static readonly object Gate = new();
    static Task<Dictionary<Func<AudioClip>, AudioClip>>? prepared;

    /// <summary>Starts synthesizing every clip, and the menus' sounds, on a worker; once per process.</summary>
    public static void StartPreparing()
    {
        lock (Gate)
            prepared ??= Task.Run(() =>
            {
                var clips = new Dictionary<Func<AudioClip>, AudioClip>(Everything.Length);
                foreach (var make in Everything) clips[make] = make();
                _ = SoundsMenu.Ambience();
                _ = SoundsMenu.FinishSting();
                return clips;
            });
    }

    static AudioClip From(Func<AudioClip> make)
    {
        var task = prepared;
        if (task == null || !task.GetAwaiter().GetResult().TryGetValue(make, out var clip)) return make();
        return new AudioClip(clip.Name, (float[])clip.Samples.Clone(), clip.SampleRate, clip.Channels);
    }

    static float T(int i) => i / (float)SampleRate;

    static int Samples(float seconds) => (int)(seconds * SampleRate);

    /// <summary>The engine at a steady rev: a few harmonics of 110 Hz with a rumbling half-order, uneven firing and combustion noise.</summary>
    static AudioClip MakeEngineLoop()
    {
        const int cycles = 110; // one second, and an even count so the half-order tone loops too
        int n = EnginePeriod * cycles;
        var noise = new Noise(11);
        float[] amp = [1f, 0.55f, 0.42f, 0.3f, 0.18f, 0.12f, 0.08f, 0.06f];
        var phase = new float[amp.Length];
        for (int k = 0; k < phase.Length; k++) phase[k] = noise.Next01() * 2f * MathF.PI;
        // Each firing is a little stronger or weaker than the last: the roughness of a real engine.
        var firing = new float[cycles];
        for (int c = 0; c < cycles; c++) firing[c] = 1f + 0.14f * noise.Next();
        var combustion = Unit(LoopedNoise(n, 12, Biquad.BandPass(900f, 0.8f, SampleRate), Biquad.LowPass(2500f, 0.7f, SampleRate)));

        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float cyc = i / (float)EnginePeriod;
            float w = 2f * MathF.PI * cyc;
            float tone = 0.35f * MathF.Sin(0.5f * w + 0.7f);
            for (int k = 0; k < amp.Length; k++) tone += amp[k] * MathF.Sin((k + 1) * w + phase[k]);
            float pulse = MathF.Max(0f, MathF.Cos(w));
            float x = tone * CyclicSmooth(firing, cyc) + 0.35f * combustion[i] * pulse * pulse;
            s[i] = MathF.Tanh(0.6f * x);
        }
        return Clip("Engine", Normalize(s, 0.7f));
    }

    /// <summary>The starter cranking against compression, the engine catching with a short rev, then settling.</summary>
    static AudioClip MakeEngineStart()
    {
        int n = Samples(1.3f);
        var s = new float[n];
        var noise = new Noise(21);
        var chugFilter = Biquad.LowPass(220f, 0.9f, SampleRate);
        var catchFilter = Biquad.BandPass(700f, 0.9f, SampleRate);
        float whine = 0f, comp = 0f, engine = 0f;
        float[] amp = [1f, 0.5f, 0.38f, 0.25f, 0.15f, 0.1f];
        for (int i = 0; i < n; i++)
        {
            float t = T(i), dt = 1f / SampleRate;
            float x = 0f;

            // Crank: a whining starter motor, slowed at every compression stroke.
            float crankEnv = 1f - Smooth(0.62f, 0.8f, t);
            if (crankEnv > 0f)
            {
                float rate = 7f + 5f * t / 0.7f;
                comp += 2f * MathF.PI * rate * dt;
                float pulse = MathF.Pow(0.5f + 0.5f * MathF.Sin(comp), 3f);
                whine += 2f * MathF.PI * (140f + 70f * t - 25f * pulse) * dt;
                float saw = MathF.Sin(whine) + 0.5f * MathF.Sin(2f * whine) + 0.33f * MathF.Sin(3f * whine);
                float chug = chugFilter.Process(noise.Next()) * 4f + 0.6f * MathF.Sin(2f * MathF.PI * 65f * t);
                x += crankEnv * (0.18f * saw * (0.6f + 0.4f * pulse) + 0.8f * chug * pulse);
            }

            // Catch: the engine fires, revs past idle and settles at its loop's pitch.
            if (t > 0.6f)
            {
                float f = t < 0.82f ? 35f + (160f - 35f) * Smooth(0.6f, 0.82f, t) : 110f + 50f * MathF.Exp(-(t - 0.82f) / 0.12f);
                engine += 2f * MathF.PI * f * dt;
                float tone = 0f;
                for (int k = 0; k < amp.Length; k++) tone += amp[k] * MathF.Sin((k + 1) * engine);
                float env = Smooth(0.6f, 0.75f, t) * (1f - Smooth(1.05f, 1.3f, t));
                float bang = catchFilter.Process(noise.Next()) * 3f * MathF.Exp(-MathF.Max(0f, t - 0.62f) / 0.06f) * Smooth(0.6f, 0.62f, t);
                x += 0.5f * env * MathF.Tanh(0.8f * tone) + bang;
            }
            s[i] = x;
        }
        FadeEnds(s, Samples(0.005f), Samples(0.05f));
        return Clip("Engine Start", Normalize(s, 0.8f));
    }

    /// <summary>The boost: a roaring whoosh of filtered noise with a fast flutter, two seconds round.</summary>
    static AudioClip MakeBoostLoop()
    {
        int n = Samples(2f);
        var roar = Unit(LoopedNoise(n, 31, Biquad.BandPass(700f, 0.6f, SampleRate), Biquad.LowPass(2500f, 0.7f, SampleRate)));
        var rumble = Unit(LoopedNoise(n, 32, Biquad.LowPass(180f, 0.9f, SampleRate)));
        var hiss = Unit(LoopedNoise(n, 33, Biquad.HighPass(3000f, 0.7f, SampleRate)));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            // 6 Hz and 1.5 Hz both fit the two seconds a whole number of times.
            float flutter = 1f + 0.15f * MathF.Sin(2f * MathF.PI * 6f * t) + 0.1f * MathF.Sin(2f * MathF.PI * 1.5f * t);
            s[i] = (roar[i] + 0.8f * rumble[i] + 0.2f * hiss[i]) * flutter;
        }
        return Clip("Boost", Normalize(s, 0.75f));
    }

    /// <summary>Tyres sliding: narrow band-passed noise that squeals, over a broader scrub.</summary>
    static AudioClip MakeSkidLoop()
    {
        int n = Samples(1f);
        var squeal = Unit(LoopedNoise(n, 41, Biquad.BandPass(1900f, 6f, SampleRate), Biquad.BandPass(1900f, 6f, SampleRate)));
        var scrub = Unit(LoopedNoise(n, 42, Biquad.BandPass(800f, 1.2f, SampleRate)));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float wobble = 1f + 0.2f * MathF.Sin(2f * MathF.PI * 4f * T(i));
            s[i] = (0.8f * squeal[i] + 0.5f * scrub[i]) * wobble;
        }
        return Clip("Skid", Normalize(s, 0.6f));
    }

    /// <summary>Wind in the ears: low-passed noise in slow gusts with a faint whistle, three seconds round.</summary>
    static AudioClip MakeWindLoop()
    {
        const float length = 3f;
        int n = Samples(length);
        var rush = Unit(LoopedNoise(n, 51, Biquad.LowPass(350f, 0.7f, SampleRate), Biquad.LowPass(350f, 0.7f, SampleRate)));
        var whistle = Unit(LoopedNoise(n, 52, Biquad.BandPass(650f, 5f, SampleRate)));
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float u = 2f * MathF.PI * T(i) / length;
            float gust = 1f + 0.35f * MathF.Sin(u) + 0.2f * MathF.Sin(2f * u + 1.3f);
            float whistleAmp = 0.15f * (0.5f + 0.5f * MathF.Sin(u + 2f));
            s[i] = rush[i] * gust + whistle[i] * whistleAmp;
        }
        return Clip("Wind", Normalize(s, 0.6f));
    }

    /// <summary>Three different crashes: a heavy low one, a mid crunch and a short tinny one.</summary>
    static AudioClip MakeCrash(int variant)
    {
        var v = variant switch
        {
            0 => new CrashVoice(1.5f, 290f, 55f, 61, 0.14f, 2200f, 7),
            1 => new CrashVoice(1.2f, 420f, 70f, 62, 0.09f, 3500f, 9),
            2 => new CrashVoice(1.0f, 610f, 85f, 63, 0.06f, 5000f, 5),
            _ => throw new ArgumentOutOfRangeException(nameof(variant), variant, "There are three crash sounds: 0, 1 and 2."),
        };
        int n = Samples(v.Length);
        var s = new float[n];
        var noise = new Noise(v.Seed);

        // Struck sheet metal: inharmonic partials, each with a slightly detuned twin that beats against it.
        float[] ratios = [1f, 2.32f, 4.25f, 6.63f, 9.38f, 12.1f];
        var partialAmp = new float[ratios.Length];
        var partialTau = new float[ratios.Length];
        for (int k = 0; k < ratios.Length; k++)
        {
            partialAmp[k] = (0.7f + 0.6f * noise.Next01()) / (1f + 0.6f * k);
            partialTau[k] = 0.5f * v.Length / (1f + 0.5f * k);
        }

        var impact = Biquad.LowPass(v.Cutoff, 0.7f, SampleRate);
        float thumpPhase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            float attack = 1f - MathF.Exp(-t / 0.002f);
            float metal = 0f;
            for (int k = 0; k < ratios.Length; k++)
            {
                float f = v.Metal * ratios[k];
                float env = partialAmp[k] * MathF.Exp(-t / partialTau[k]);
                metal += env * (MathF.Sin(2f * MathF.PI * f * t) + 0.6f * MathF.Sin(2f * MathF.PI * f * 1.003f * t + k));
            }
            float burst = impact.Process(noise.Next()) * MathF.Exp(-t / v.NoiseDecay);
            thumpPhase += 2f * MathF.PI * v.Thump * (1f + 1.5f * MathF.Exp(-t / 0.03f)) / SampleRate;
            float thump = MathF.Sin(thumpPhase) * MathF.Exp(-t / 0.18f);
            s[i] = attack * (1.2f * burst + 0.35f * metal + 0.8f * thump);
        }

        // Debris: short bright grains scattered over the first part of the crash.
        var grain = Biquad.BandPass(3000f, 1.5f, SampleRate);
        for (int g = 0; g < v.Debris; g++)
        {
            int start = Samples(0.05f + noise.Next01() * 0.55f * v.Length);
            float a = 0.3f + 0.4f * noise.Next01();
            int len = Samples(0.015f);
            for (int j = 0; j < len && start + j < n; j++)
                s[start + j] += a * grain.Process(noise.Next()) * 3f * MathF.Exp(-j / (0.004f * SampleRate));
        }

        FadeEnds(s, Samples(0.002f), Samples(0.06f));
        return Clip(CrashNames[variant], Normalize(s, 0.9f));
    }

    /// <summary>A bright two-note blip for pressed buttons and purchases.</summary>
    static AudioClip MakeClick()
    {
        int n = Samples(0.16f);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = T(i);
            float first = MathF.Sin(2f * MathF.PI * 1320f * t) * MathF.Exp(-t / 0.02f);
            float t2 = t - 0.05f;
            float second = t2 > 0f ? MathF.Sin(2f * MathF.PI * 1980f * t2) * MathF.Exp(-t2 / 0.035f) * (1f - MathF.Exp(-t2 / 0.001f)) : 0f;
            s[i] = 0.7f * first + 0.6f * second + 0.15f * MathF.Sin(2f * MathF.PI * 3960f * t) * MathF.Exp(-t / 0.006f);
        }
        FadeEnds(s, Samples(0.001f), Samples(0.02f));
        return Clip("Click", Normalize(s, 0.7f));
    }

    /// <summary>
    /// Counting ticks with a little change of pitch so a long count does not drone. A counter's sound is removed after
    /// one length of its clip, looping or not, so the clip runs 2.24 s: long enough to tick through a count of 6700.
    /// </summary>
    static AudioClip MakeCountingTick()
    {
        int tick = Samples(0.07f);
        float[] pitch = [2400f, 2200f, 2500f, 2300f];
        const int rounds = 8;
        var s = new float[tick * pitch.Length * rounds];
        for (int k = 0; k < pitch.Length * rounds; k++)
            for (int j = 0; j < tick; j++)
            {
                float t = j / (float)SampleRate;
                float f = pitch[k % pitch.Length];
                float env = (1f - MathF.Exp(-t / 0.0006f)) * MathF.Exp(-t / 0.006f);
                s[k * tick + j] = env * (MathF.Sin(2f * MathF.PI * f * t) + 0.3f * MathF.Sin(2f * MathF.PI * f * 2.01f * t));
            }
        return Clip("Counting Tick", Normalize(s, 0.5f));
    }

    /// <summary>A quick airy swish for panels and labels sliding in: noise through a band that sweeps up and back.</summary>
    static AudioClip MakeSlideWhoosh()
    {
        const float length = 0.5f;
        int n = Samples(length);
        var s = new float[n];
        var noise = new Noise(81);
        var band = Biquad.BandPass(400f, 1.2f, SampleRate);
        for (int i = 0; i < n; i++)
        {
            float u = T(i) / length;
            float centre = 400f + 2100f * MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.4f)) * (1f - 0.4f * u);
            band.SetBandPass(MathF.Max(300f, centre), 1.2f, SampleRate);
            // Swells quickly and trails off.
            float env = MathF.Pow(MathF.Sin(MathF.PI * MathF.Pow(u, 0.6f)), 2f);
            s[i] = band.Process(noise.Next()) * env;
        }
        FadeEnds(s, Samples(0.002f), Samples(0.01f));
        return Clip("Slide Whoosh", Normalize(s, 0.6f));
    }

    static AudioClip Clip(string name, float[] samples) => new(name, samples, SampleRate);

    /// <summary>Scales to unit RMS, so layered noises are mixed by their weights rather than by their filters' gain.</summary>
    static float[] Unit(float[] s)
    {
        double sum = 0;
        foreach (float x in s) sum += x * x;
        float rms = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
        if (rms > 0f)
            for (int i = 0; i < s.Length; i++) s[i] /= rms;
        return s;
    }

    /// <summary>0 before a, 1 after b, a smooth step between.</summary>
    static float Smooth(float a, float b, float t)
    {
        float x = Math.Clamp((t - a) / (b - a), 0f, 1f);
        return x * x * (3f - 2f * x);
    }

    readonly record struct CrashVoice(float Length, float Metal, float Thump, uint Seed, float NoiseDecay, float Cutoff, int Debris);
}
