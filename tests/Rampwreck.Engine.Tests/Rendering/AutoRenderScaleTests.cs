using Rampwreck.Engine.Rendering;

namespace Rampwreck.Engine.Tests.Rendering;

/// <summary>The automatic render scale's decisions, fed sequences of frame times.</summary>
public class AutoRenderScaleTests
{
    /// <summary>A stretch of frames of one work time, at a frame rate, for so many seconds; a spike is one slow frame every half second.</summary>
    public readonly record struct Stretch(float WorkMs, float Fps, float Seconds, float SpikeMs = 0f);

    sealed record Trace(float FinalScale, float LowestScale, IReadOnlyList<float> ChangeTimes);

    static Trace Play(params Stretch[] stretches)
    {
        var state = new AutoRenderScale();
        float clock = 0f, lowest = state.Scale;
        var changes = new List<float>();
        foreach (var s in stretches)
        {
            int frames = (int)MathF.Round(s.Fps * s.Seconds);
            int spikeEvery = (int)MathF.Round(s.Fps * 0.5f);
            for (int i = 0; i < frames; i++)
            {
                float ms = s.SpikeMs > 0f && i % spikeEvery == spikeEvery / 2 ? s.SpikeMs : s.WorkMs;
                float before = state.Scale;
                state = state.Next(ms, 1f / s.Fps);
                clock += 1f / s.Fps;
                if (state.Scale != before) changes.Add(clock);
                lowest = MathF.Min(lowest, state.Scale);
            }
        }
        return new Trace(state.Scale, lowest, changes);
    }

    public static TheoryData<string, Stretch[], float, float> Sequences() => new()
    {
        // what, the frames, the scale at the end, the lowest on the way
        { "light frames keep the full resolution", [new(5f, 120f, 10f)], 1f, 1f },
        { "frames between the room and the budget hold the scale", [new(9f, 100f, 10f)], 1f, 1f },
        { "a lone hiccup each half second is not a trend", [new(5f, 120f, 10f, SpikeMs: 40f)], 1f, 1f },
        { "frames over the budget step it down", [new(12f, 80f, 1.6f)], 0.9f, 0.9f },
        { "frames far over the budget for long go no lower than half", [new(40f, 25f, 30f)], 0.5f, 0.5f },
        { "room again after an overload steps back up to the full resolution", [new(12f, 80f, 4.2f), new(5f, 120f, 15f)], 1f, 0.6f },
        { "room for less than two seconds is not enough to step up", [new(12f, 80f, 1.5f), new(5f, 120f, 1.9f)], 0.9f, 0.9f },
        { "at the capped 60 fps, frames over the budget step down all the same", [new(11f, 60f, 3.2f)], 0.7f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_scale_follows_the_frames_it_is_fed(string what, Stretch[] frames, float final, float lowest)
    {
        var trace = Play(frames);
        Assert.True(Math.Abs(final - trace.FinalScale) < 1e-4f, $"{what}: ended at {trace.FinalScale}");
        Assert.True(Math.Abs(lowest - trace.LowestScale) < 1e-4f, $"{what}: went down to {trace.LowestScale}");
        AssertHeld(trace.ChangeTimes);
    }

    [Fact]
    public void A_scale_is_held_at_least_a_second_however_the_frames_swing()
    {
        // Overload and room in turn, faster than the scale may follow.
        var swings = Enumerable.Range(0, 20).SelectMany(_ => new Stretch[] { new(30f, 30f, 0.6f), new(3f, 200f, 0.6f) }).ToArray();
        var trace = Play(swings);
        Assert.NotEmpty(trace.ChangeTimes);
        AssertHeld(trace.ChangeTimes);
        Assert.True(trace.LowestScale >= AutoRenderScale.Steps[^1]);
    }

    static void AssertHeld(IReadOnlyList<float> changes)
    {
        // Each change comes at least a second after the one before it, and the first a second after the start.
        float last = 0f;
        foreach (float t in changes)
        {
            Assert.True(t - last >= AutoRenderScale.HoldSeconds - 1e-3f, $"changed after {t - last:F3} s");
            last = t;
        }
    }

    [Fact]
    public void A_frame_of_no_length_or_of_an_unknown_length_moves_no_clock()
    {
        var state = new AutoRenderScale();
        for (int i = 0; i < 1000; i++) state = state.Next(50f, i % 2 == 0 ? 0f : float.NaN);
        Assert.Equal(1f, state.Scale);
        Assert.Equal(0f, state.HeldSeconds);
    }
}
