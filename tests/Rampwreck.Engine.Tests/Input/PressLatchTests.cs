using Rampwreck.Engine.Input;

namespace Rampwreck.Engine.Tests.Input;

public class PressLatchTests
{
    // Each step: the events between two frames (P press, R release) and the polled state at the frame (+ held, - up).
    [Theory]
    [InlineData(new[] { "PR-", "-" }, "10")]                // press and release between two frames: down once, then up
    [InlineData(new[] { "P+", "+", "R-", "-" }, "1100")]    // an ordinary hold
    [InlineData(new[] { "P+", "RP+", "+" }, "101")]         // released and pressed again between frames: up for a frame
    [InlineData(new[] { "PRPR-", "-", "-", "-" }, "1010")]  // two quick clicks in one gap are two clicks
    [InlineData(new[] { "+", "+", "-" }, "110")]            // a backend without events: the polled state
    [InlineData(new[] { "P+", "P+", "-", "-" }, "1100")]    // presses without their releases never replay later
    [InlineData(new[] { "R-", "-" }, "00")]                 // a stray release
    public void Every_press_is_held_for_at_least_one_frame_and_every_release_up_for_one(string[] steps, string expected)
    {
        var latch = new PressLatch();
        var seen = "";
        foreach (var step in steps)
        {
            foreach (char e in step[..^1])
            {
                if (e == 'P') latch.Press();
                else latch.Release();
            }
            seen += latch.Poll(step[^1] == '+') ? '1' : '0';
        }
        Assert.Equal(expected, seen);
    }
}
