using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Engine.Physics;

/// <summary>
/// The first big pile-up of a process stalled one physics step for 50-80 ms (later ones: under 10): Jitter2's
/// contact, island and multi-threaded solver code ran for the first time, compiled as it went, and its thread pool
/// started. A throwaway world, a wall of boxes hit by a heavy one on the solver settings of the game's worlds, stepped
/// on a background thread while nobody is playing yet, gets that done before it matters. It shares nothing with the
/// game's worlds but the thread pool, so a world about to step on several threads waits for it to end first.
/// </summary>
public static class PhysicsWarmUp
{
    const int Columns = 12, Rows = 8, Steps = 40;

    static readonly object Gate = new();
    static Task? running;

    /// <summary>Starts the warm-up once per process (later calls do nothing).</summary>
    public static void Start(bool reproducible)
    {
        if (running != null) return;
        // The log is the starting host's: the worker has no host of its own.
        var log = HostContext.Current.Log;
        lock (Gate) running ??= Task.Run(() => Run(reproducible, log));
    }

    /// <summary>Done, failed or never started.</summary>
    public static bool IsIdle => running is null or { IsCompleted: true };

    /// <summary>Waits for a warm-up still running (before the shared thread pool is used).</summary>
    internal static void Wait()
    {
        var task = running;
        if (task is { IsCompleted: false }) task.Wait();
    }

    /// <summary>The warm-up itself, on the calling thread; false when Jitter2 refused it (logged).</summary>
    internal static bool Run(bool reproducible) => Run(reproducible, HostContext.Current.Log);

    static bool Run(bool reproducible, LogSinks log)
    {
        try
        {
            using var world = new World
            {
                SubstepCount = PhysicsWorld.SubstepCount,
                SolveMode = reproducible ? SolveMode.Deterministic : SolveMode.Regular,
                Gravity = new JVector(0f, -9.81f, 0f),
            };
            var ground = world.CreateRigidBody();
            ground.AddShape(new BoxShape(60f, 1f, 60f));
            ground.Position = new JVector(0f, -0.5f, 0f);
            ground.MotionType = MotionType.Static;
            for (int row = 0; row < Rows; row++)
                for (int column = 0; column < Columns; column++)
                {
                    var box = world.CreateRigidBody();
                    box.AddShape(new BoxShape(0.5f, 0.25f, 0.25f));
                    box.Position = new JVector((column - Columns / 2) * 0.52f + (row & 1) * 0.26f, 0.13f + row * 0.26f, 0f);
                }
            var heavy = world.CreateRigidBody();
            heavy.AddShape(new BoxShape(1.8f, 1.2f, 4f));
            heavy.Position = new JVector(0f, 0.8f, -6f);
            heavy.Velocity = new JVector(0f, 2f, 25f);
            heavy.SetMassInertia(1200f);
            for (int i = 0; i < Steps; i++) JitterPool.Step(world, 1f / 50f);
            // The heavy box went through the wall: contacts, islands and the solver all had work.
            return heavy.Position.Z > 0f && heavy.Velocity.Z < 25f;
        }
        catch (Exception e)
        {
            // Only speed is at stake: the game runs the same without it.
            Log.Write(log, LogLevel.Info, $"Physics warm-up skipped: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }
}
