using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Hosting;
using Xunit;

namespace Rampwreck.Game.Tests.Runs;

/// <summary>The whole run's mix, worked out offline as raylib would sum it, before and after the mix limiter.</summary>
[Collection(nameof(CrashMixTests))]
public sealed class CrashMixTests
{
    /// <summary>Remembers when each voice started and stopped and every gain, pitch and pan it was given, in real time.</summary>
    sealed class RecordingDevice : IAudioDevice
    {
        public sealed class Voice(AudioClip clip, bool loop, float start)
        {
            public AudioClip Clip { get; } = clip;
            public bool Loop { get; } = loop;
            public float Start { get; } = start;
            public float Stop { get; set; } = float.PositiveInfinity;
            public List<(float Time, float Gain, float Pitch, float Pan)> Mix { get; } = [];
        }

        readonly Dictionary<int, Voice> live = [];

        public List<Voice> Voices { get; } = [];

        public bool IsAudible => false;

        public void Start(int voice, AudioClip clip, bool loop)
        {
            Stop(voice);
            var v = new Voice(clip, loop, Time.UnscaledTime);
            live[voice] = v;
            Voices.Add(v);
        }

        public void Stop(int voice)
        {
            if (live.Remove(voice, out var v)) v.Stop = Time.UnscaledTime;
        }

        public void Pause(int voice)
        {
        }

        public void Resume(int voice)
        {
        }

        public void Set(int voice, float gain, float pitch, float pan)
        {
            if (live.TryGetValue(voice, out var v)) v.Mix.Add((Time.UnscaledTime, Math.Clamp(gain, 0f, 1f), pitch, pan));
        }

        public void Update()
        {
        }

        public void Dispose() => live.Clear();
    }

    /// <summary>Stereo frames at the clips' rate: every voice at its latest gain, pitch and pan, with raylib's pan law.</summary>
    static float[] Render(RecordingDevice device, float seconds, int rate)
    {
        int frames = (int)(seconds * rate);
        var mix = new float[frames * 2];
        foreach (var v in device.Voices)
        {
            if (v.Mix.Count == 0) continue;
            int k = 0;
            double head = 0;
            int first = (int)(v.Start * rate), last = (int)Math.Min(frames, Math.Min(v.Stop, seconds) * rate);
            for (int f = Math.Max(0, first); f < last; f++)
            {
                float t = f / (float)rate;
                while (k + 1 < v.Mix.Count && v.Mix[k + 1].Time <= t) k++;
                var (_, gain, pitch, pan) = v.Mix[k];
                int i = (int)head;
                if (i >= v.Clip.Frames)
                {
                    if (!v.Loop) break;
                    head -= v.Clip.Frames;
                    i = (int)head;
                }
                float x = v.Clip.Samples[i * v.Clip.Channels] * gain;
                head += pitch * v.Clip.SampleRate / rate;
                // raylib: pan 1 is left, 0.5 the centre; each side gets 0.5 p (3 - p²).
                float l = 0.5f - 0.5f * Math.Clamp(pan, -1f, 1f), r = 1f - l;
                mix[2 * f] += x * 0.5f * l * (3f - l * l);
                mix[2 * f + 1] += x * 0.5f * r * (3f - r * r);
            }
        }
        return mix;
    }

    [Fact]
    public void The_limiter_keeps_every_sample_of_the_loudest_crash_inside_full_scale()
    {
        var device = new RecordingDevice();
        // The muscle car crashes hardest; in the brick yard with twenty levels of upgrades its wall hits clip the raw mix.
        using var run = new RunFixture(vehicle: 3, seedStore: () => LevelFinishTests.Upgraded("Muscle", 20), scene: 3, setUp: () => AudioSystem.Device = device);
        var pilot = Autopilot.Start(1);
        Assert.True(run.RunUntil(() => pilot.IsDone, 90f));
        int rate = Content.Sounds.SampleRate;
        var mix = Render(device, Time.UnscaledTime, rate);

        // The loudest moment of the run is a crash: a wall hit starts a crash voice for every brick it meets.
        int loudest = 0;
        for (int i = 1; i < mix.Length; i++)
            if (MathF.Abs(mix[i]) > MathF.Abs(mix[loudest])) loudest = i;
        float at = loudest / 2 / (float)rate;
        var crashNames = Content.Sounds.CrashNames;
        int crashesThen = device.Voices.Count(v => crashNames.Contains(v.Clip.Name) && v.Start <= at && at < v.Stop);
        Assert.True(crashesThen >= 3, $"{crashesThen} crash voices at the loudest moment ({at:F2} s)");
        int over = mix.Count(v => MathF.Abs(v) >= 1f);
        Assert.True(over > 0, $"the raw mix peaks at {MathF.Abs(mix[loudest]):F2}: the test needs a crash that clips without the limiter");

        var limiter = new Limiter(rate);
        for (int start = 0; start < mix.Length; start += 2 * 512)
            limiter.Process(mix.AsSpan(start, Math.Min(2 * 512, mix.Length - start)), 2);
        Assert.All(mix, v => Assert.InRange(v, -limiter.Ceiling, limiter.Ceiling));
    }
}
