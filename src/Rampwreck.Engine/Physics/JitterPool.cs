using Jitter2;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// Jitter2's worker threads are one pool per process, and a multi-threaded step hands it a single task list and
/// waits for all of it: two worlds stepping on it at once (two hosts on two threads, the warm-up) would mix their
/// tasks. A multi-threaded step holds this gate; a single-threaded one needs nothing.
/// </summary>
internal static class JitterPool
{
    static readonly Lock Gate = new();

    /// <summary>One multi-threaded step, alone on the pool.</summary>
    public static void Step(World world, float dt)
    {
        lock (Gate)
        {
            // The pool's threads start on the first such step and live on: they must not carry the entered host
            // (and its whole context) along with them.
            if (ExecutionContext.IsFlowSuppressed())
            {
                world.Step(dt, multiThread: true);
                return;
            }
            using (ExecutionContext.SuppressFlow()) world.Step(dt, multiThread: true);
        }
    }
}
