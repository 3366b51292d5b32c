using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// Keeps handlers attached to the run of whichever level is loaded: each level start has its own
/// <see cref="RunSession"/>, so whoever lives longer than a level (or is built before its controller) follows the
/// controller it finds and moves its handlers over when the session changes.
/// </summary>
public sealed class RunFollower(Action<RunSession> attach, Action<RunSession> detach)
{
    RunSession? current;

    /// <summary>A follower that hears each run's start and finish.</summary>
    public static RunFollower OfStartAndFinish(Action<RunSession> started, Action<RunSession> finished) => new(
        s => { s.Started += started; s.Finished += finished; },
        s => { s.Started -= started; s.Finished -= finished; });

    /// <summary>The run followed now, or null.</summary>
    public RunSession? Current => current;

    /// <summary>Follows the run of this controller (none when it is empty or gone).</summary>
    public RunSession? Follow(Q_GameManager? controller)
    {
        var next = controller.Exists() ? controller!.Session : null;
        if (ReferenceEquals(next, current)) return current;
        if (current != null) detach(current);
        current = next;
        if (next != null) attach(next);
        return current;
    }

    /// <summary>Follows the controller of the loaded level.</summary>
    public RunSession? FollowLoaded() => Follow(Q_GameManager.Instance);

    public void Drop() => Follow(null);
}
