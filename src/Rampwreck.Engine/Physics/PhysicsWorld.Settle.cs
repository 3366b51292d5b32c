// Settling: the world stepped by itself until what is awake has come to rest, then put to sleep.

using Jitter2.Dynamics;

namespace Rampwreck.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Speed (m/s) and spin (rad/s) under which a body counts as resting while it settles.</summary>
    public const float RestSpeed = 1e-3f;

    /// <summary>Steps in a row every awake body must rest before the world is put to sleep.</summary>
    const int RestSteps = 10;

    /// <summary>
    /// Extra damping per step while settling: the same rest, reached sooner. The Hatchback dropped from the spawn point
    /// onto its springs bounced for about 150 steps on its own (and never slept: its wheels' pushes restart Jitter2's
    /// sleep timer every substep); settled, it rests after 94 steps, 3 to 6 ms once the physics code is warm.
    /// </summary>
    const float SettleDamping = 0.1f;

    bool settleRequested;

    /// <summary>
    /// Settles the world (see <see cref="Settle"/>) at the start of its next step, after that step's callbacks: by then
    /// everything that started meanwhile has had its say, whichever started first, and a replay that starts the same
    /// objects settles the same world. A level's first step also wakes pieces resting on the ground (Jitter2 lists new
    /// static bodies as awake, so the first narrow phase pairs them with the sleeping pieces on them): this settle is
    /// that step too.
    /// </summary>
    public void SettleBeforeNextStep() => settleRequested = true;

    /// <summary>True from <see cref="SettleBeforeNextStep"/> until that settle has run.</summary>
    public bool SettlePending => settleRequested;

    void SettleIfRequested()
    {
        if (!settleRequested) return;
        settleRequested = false;
        Settle();
    }

    /// <summary>
    /// Steps the world by itself until every awake dynamic body rests, then puts them all to sleep, velocities cleared.
    /// For what a scene shows before anything is played: a body left to settle on the game's own steps is somewhere
    /// else after every step, so the state at the first input would depend on how long nobody touched anything.
    /// Nothing is reported, no callback runs and no step is counted; contacts and trigger entries begun meanwhile
    /// count as already there. Returns the steps taken (at most <paramref name="maxSteps"/>; a world that has not
    /// come to rest by then is put to sleep where it is).
    /// </summary>
    public int Settle(int maxSteps = 400)
    {
        if (disposed) return 0;
        var damped = new List<(RigidBody Body, (float, float) Damping)>();
        int steps = 0;
        try
        {
            for (int resting = 0; steps < maxSteps && resting < RestSteps; steps++)
            {
                DampAwake(damped);
                Advance(stepDt);
                ReleaseSeparatedPairs();
                DropReports();
                resting = AwakeRest() ? resting + 1 : 0;
            }
        }
        finally
        {
            foreach (var (rb, damping) in damped)
                if (rb.body != null) rb.body.Damping = damping;
        }
        SleepAwake();
        return steps;
    }

    void DampAwake(List<(RigidBody, (float, float))> damped)
    {
        var awake = world.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            var b = awake[i];
            if (b.Tag is not RigidBody rb || b.MotionType != MotionType.Dynamic) continue;
            if (damped.Exists(d => ReferenceEquals(d.Item1, rb))) continue;
            damped.Add((rb, b.Damping));
            var (linear, angular) = b.Damping;
            b.Damping = (MathF.Max(linear, SettleDamping), MathF.Max(angular, SettleDamping));
        }
    }

    bool AwakeRest()
    {
        var awake = world.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            var b = awake[i];
            if (b.MotionType != MotionType.Dynamic) continue;
            if (b.Velocity.Length() >= RestSpeed || b.AngularVelocity.Length() >= RestSpeed) return false;
        }
        return true;
    }

    void SleepAwake()
    {
        while (world.RigidBodies.ActiveCount > 0)
        {
            var b = world.RigidBodies.Active[0];
            if (b.Island is not { } island) break;
            world.ForceSleepIsland(island);
            if (world.RigidBodies.ActiveCount > 0 && ReferenceEquals(world.RigidBodies.Active[0], b)) break;
        }
    }

    void DropReports()
    {
        contacts.Clear();
        seenArbiters.Clear();
        LastContacts.Clear();
        filters.CollectEnters(enters);
        enters.Clear();
    }
}
