using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tweening;

/// <summary>
/// The running tweens, stepped once per frame in the frame-update phase, after the per-frame callbacks, in game
/// time (scaled by the time scale unless a tween ignores it). Tweens live in a pool of slots: starting one and
/// stepping them allocate nothing once the pool has grown to the number running at once.
/// </summary>
public static class Tweens
{
    static TweenPool S => HostContext.Current.Tweens;

    /// <summary>How many tweens are running.</summary>
    public static int ActiveCount => S.ActiveCount;

    /// <summary>
    /// Animates a float from one value to another over a duration in seconds, calling onStep with the value at every
    /// step (the first one in the next tween update). A duration of 0 or less ends at the first step.
    /// </summary>
    public static Tween Float(float from, float to, float duration, Action<float> onStep) => S.Float(from, to, duration, onStep);

    internal static bool IsAlive(Tween t) => S.IsAlive(t);

    internal static void SetEase(Tween t, Ease ease) => S.SetEase(t, ease);

    internal static void SetLoops(Tween t, int loops, LoopType loopType) => S.SetLoops(t, loops, loopType);

    internal static void SetOnComplete(Tween t, Action onComplete) => S.SetOnComplete(t, onComplete);

    internal static void SetLink(Tween t, Component owner) => S.SetLink(t, owner);

    internal static void SetUnscaled(Tween t, bool unscaled) => S.SetUnscaled(t, unscaled);

    internal static void Kill(Tween t, bool complete) => S.Kill(t, complete);

    /// <summary>Advances every running tween by one frame: dt in game seconds (real seconds for unscaled ones).</summary>
    internal static void StepAll(float dt) => S.StepAll(dt);

    /// <summary>Stops every tween without completing (the host does this when it shuts down).</summary>
    internal static void KillAll() => S.KillAll();
}
