namespace Rampwreck.Engine.Input;

/// <summary>
/// Turns a button's press and release events into the once-a-frame held state, so that no press is lost: a press and
/// release that both happen between two frames read as held for one frame and released in the next, and a release
/// and new press between two frames read as released for one frame, then held. Without events (a backend that only
/// polls) it reports the polled state as it is.
/// </summary>
public struct PressLatch
{
    // A player cannot click this often within one frame; more is a stuck device, not presses to replay.
    const int MaxPending = 4;

    int presses;
    int releases;
    bool reported;

    /// <summary>The button went down (call from the device's event, any time between frames).</summary>
    public void Press() => presses = Math.Min(presses + 1, MaxPending);

    /// <summary>The button came up.</summary>
    public void Release() => releases = Math.Min(releases + 1, MaxPending);

    /// <summary>Once a frame: the state to report, given the button's polled state now.</summary>
    public bool Poll(bool heldNow)
    {
        if (!reported && presses > 0)
        {
            presses--;
            reported = true;
        }
        else if (reported && releases > 0)
        {
            releases--;
            reported = false;
        }
        else
        {
            reported = heldNow;
            // Nothing more is owed once the device agrees: events seen without their pair must not replay later.
            presses = 0;
            releases = 0;
        }
        return reported;
    }

    public void Reset() => this = default;
}
