/*
 * Drives the static GameInput through the fake input of a HeadlessHost and checks what game code
 * reads. Changes to keys, triggers or pointer are queued on h.Input and become visible once a
 * frame has run, so each test alternates a change, a frame and a read. Axis tests depend on the
 * frame time, while press tests record one short text per frame.
 */
using System.Numerics;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Tests.Rendering;

namespace Rampwreck.Engine.Tests.Input;

public class GameInputTests
{
    [Theory]
    // key held for the first frames, then released; dt 0.1 s; sensitivity and gravity 3 per second
    [InlineData(Key.W, new[] { 0.3f, 0.6f, 0.9f, 1f, 1f }, new[] { 0.7f, 0.4f, 0.1f, 0f, 0f })]
    [InlineData(Key.Up, new[] { 0.3f, 0.6f, 0.9f, 1f, 1f }, new[] { 0.7f, 0.4f, 0.1f, 0f, 0f })]
    [InlineData(Key.S, new[] { -0.3f, -0.6f, -0.9f, -1f, -1f }, new[] { -0.7f, -0.4f, -0.1f, 0f, 0f })]
    [InlineData(Key.Down, new[] { -0.3f, -0.6f }, new[] { -0.3f, 0f })]
    public void The_vertical_axis_ramps_up_while_held_and_falls_back_when_released(Key key, float[] held, float[] released)
    {
        using var h = new HeadlessHost();
        h.Input.HoldKey(key);
        foreach (float expected in held)
        {
            h.Frames(1, 0.1f);
            Assert.Equal(expected, GameInput.GetAxis("Vertical"), 4);
            // The raw axis has no ramp: it reads -1 or 1 from the first held frame, while the
            // smoothed one is still at 0.3.
            Assert.Equal(MathF.Sign(expected), GameInput.GetAxisRaw("Vertical"));
        }
        h.Input.ReleaseKey(key);
        foreach (float expected in released)
        {
            h.Frames(1, 0.1f);
            Assert.Equal(expected, GameInput.GetAxis("Vertical"), 4);
        }
    }

    [Fact]
    public void Reversing_snaps_through_zero_instead_of_gliding_back()
    {
        using var h = new HeadlessHost();
        h.Input.HoldKey(Key.W);
        h.Frames(5, 0.1f);
        h.Input.ReleaseKey(Key.W);
        h.Input.HoldKey(Key.S);
        h.Frames(1, 0.1f);
        // The value drops from 1 to 0 and takes one step of 3 * 0.1 in the same frame, giving
        // -0.3. Without the snap it would still read 0.7.
        Assert.Equal(-0.3f, GameInput.GetAxis("Vertical"), 4);
    }

    [Theory]
    [InlineData(0f, 0.6f, 0.6f)]
    [InlineData(1f, 0f, -1f)]
    [InlineData(0.5f, 0.75f, 0.25f)]
    [InlineData(0f, 0.03f, 0f)]
    public void Gamepad_triggers_drive_the_vertical_axis_directly(float left, float right, float expected)
    {
        using var h = new HeadlessHost();
        h.Input.SetTriggers(left, right);
        h.Frames(1, 0.02f);
        // The axis is right minus left, so 0.75 against 0.5 gives 0.25. The full value arrives in
        // one 0.02 s frame, without the key ramp, and 0.03 falls in a dead zone that reads 0.
        Assert.Equal(expected, GameInput.GetAxis("Vertical"), 4);
    }

    [Fact]
    public void Key_down_and_up_are_true_only_in_the_frame_of_the_change()
    {
        using var h = new HeadlessHost();
        var seen = new List<string>();
        void Frame()
        {
            h.Frames(1, 0.02f);
            seen.Add($"{(GameInput.GetKeyDown(Key.Space) ? "D" : "-")}{(GameInput.GetKey(Key.Space) ? "H" : "-")}{(GameInput.GetKeyUp(Key.Space) ? "U" : "-")}");
        }
        h.Input.HoldKey(Key.Space); Frame(); Frame();
        h.Input.ReleaseKey(Key.Space); Frame(); Frame();
        // The tap is pressed and released before a frame runs, yet it must read as down and held
        // for one frame and up in the next.
        h.Input.TapKey(Key.Space); Frame(); Frame();

        Assert.Equal(["DH-", "-H-", "--U", "---", "DH-", "--U"], seen);
    }

    [Fact]
    public void The_pointer_goes_down_is_held_and_comes_up_where_it_was_moved()
    {
        using var h = new HeadlessHost();
        var seen = new List<string>();
        void Frame()
        {
            h.Frames(1, 0.02f);
            seen.Add($"{(GameInput.PointerDown ? "D" : "-")}{(GameInput.PointerHeld ? "H" : "-")}{(GameInput.PointerUp ? "U" : "-")}");
        }
        h.Input.PressPointer(new Vector2(100, 200)); Frame();
        h.Input.MovePointer(new Vector2(150, 220)); Frame();
        h.Input.ReleasePointer(); Frame();
        h.Input.TapPointer(new Vector2(5, 6)); Frame(); Frame();

        Assert.Equal(["DH-", "-H-", "--U", "DH-", "--U"], seen);
        // The position stays where the last tap was, even after the pointer is up.
        Assert.Equal(new Vector2(5, 6), GameInput.PointerPosition);
    }

    [Fact]
    public void Escape_asks_for_a_pause_in_the_frame_it_goes_down()
    {
        using var h = new HeadlessHost();
        h.Input.HoldKey(Key.Escape);
        h.Frames(1, 0.02f);
        Assert.True(GameInput.PauseRequested);
        // Escape is still held here, so the request must come from the press and not repeat while
        // the key stays down.
        h.Frames(1, 0.02f);
        Assert.False(GameInput.PauseRequested);
        // A request made in code between frames shows up in the next frame, like a key press.
        GameInput.RequestPause();
        h.Frames(1, 0.02f);
        Assert.True(GameInput.PauseRequested);
    }

    [Fact]
    public void An_unknown_axis_reads_zero_and_says_so_once()
    {
        using var h = new HeadlessHost();
        // The random suffix makes a name that no earlier test has used, so a record of names
        // already reported cannot hide the error.
        Assert.Equal(0f, GameInput.GetAxis("Throttle-" + Guid.NewGuid()));
        Assert.Single(h.LogLines.Errors);
    }
}
