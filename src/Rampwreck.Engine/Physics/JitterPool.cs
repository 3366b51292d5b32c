namespace Rampwreck.Engine.Physics;

/// <summary>
/// Jitter2's worker threads are one pool per process, and a multi-threaded step hands it a single task list and
/// waits for all of it: two worlds stepping on it at once (two hosts on two threads, the warm-up) would mix their
/// tasks. A multi-threaded step holds this gate; a single-threaded one needs nothing.
/// </summary>
internal static class JitterPool
{
    internal static readonly Lock Gate = new();
}
