/*
 * Feeds synthetic interleaved stereo through a Limiter, which changes the buffer in place, then
 * checks samples and Gain. The cases are a mix under the ceiling, a decaying burst far above it,
 * and a tiny buffer with non-finite samples.
 */
using Rampwreck.Engine.Audio;

namespace Rampwreck.Engine.Tests.Audio;

public class LimiterTests
{
    const int Rate = 48000;

    static float[] Stereo(int frames, Func<int, float> wave)
    {
        var s = new float[frames * 2];
        // Frame i occupies slots 2i and 2i + 1, with the same value in both channels.
        for (int i = 0; i < frames; i++) s[2 * i] = s[2 * i + 1] = wave(i);
        return s;
    }

    static float Sine(int i, float freq, float amp) => amp * MathF.Sin(2f * MathF.PI * freq * i / Rate);

    [Fact]
    public void A_mix_below_the_ceiling_passes_untouched()
    {
        var limiter = new Limiter(Rate);
        var s = Stereo(Rate / 2, i => Sine(i, 440f, 0.85f));
        var before = (float[])s.Clone();
        limiter.Process(s, 2);
        Assert.Equal(before, s);
        Assert.Equal(1f, limiter.Gain);
    }

    [Theory]
    [InlineData(1.5f, 60f)]
    [InlineData(4f, 440f)]
    [InlineData(12f, 3000f)]
    public void A_burst_far_past_full_scale_never_leaves_the_ceiling(float amp, float freq)
    {
        var limiter = new Limiter(Rate);
        // Quiet, then a crash pile-up that dies away within the second, then quiet again; in device-sized buffers.
        var s = Stereo(2 * Rate, i => i < Rate / 4 || i >= Rate ? Sine(i, freq, 0.3f) : Sine(i, freq, amp) * MathF.Exp(-(i - Rate / 4) / (0.15f * Rate)));
        // Each call gets 441 frames, the last one only the remaining 303. One limiter serves the
        // whole run because its gain has to carry over from buffer to buffer.
        for (int start = 0; start < s.Length; start += 2 * 441)
            limiter.Process(s.AsSpan(start, Math.Min(2 * 441, s.Length - start)), 2);
        Assert.All(s, v => Assert.InRange(v, -limiter.Ceiling, limiter.Ceiling));
        // The quiet start was left alone, and a second later the gain is back.
        Assert.Equal(Sine(1000, freq, 0.3f), s[2000], 6);
        Assert.Equal(1f, limiter.Gain, 3);
    }

    [Fact]
    public void One_loud_channel_turns_both_down_alike_and_broken_samples_become_silence()
    {
        var limiter = new Limiter(Rate);
        float[] s = [1.8f, 0.5f, float.NaN, 0.2f, float.PositiveInfinity, 0.1f];
        limiter.Process(s, 2);
        Assert.Equal(limiter.Ceiling, s[0], 5);
        // The quiet channel is scaled by the same ratio as the loud one, Ceiling / 1.8, which
        // keeps the stereo balance.
        Assert.Equal(0.5f * limiter.Ceiling / 1.8f, s[1], 5);
        Assert.Equal(0f, s[2]);
        Assert.Equal(0f, s[4]);
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
    }
}
