using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tweening;

public enum LoopType
{
    /// <summary>Each loop starts again from the start value.</summary>
    Restart,

    /// <summary>Loops go back and forth (ping-pong): start to end, end to start, ...</summary>
    Yoyo,

    /// <summary>Each loop carries on from where the last ended, by the same distance.</summary>
    Incremental,
}

/// <summary>
/// A handle to a running tween. Handles are small values: the default handle, and a handle whose tween has
/// finished or been killed, is inactive, and every call on it does nothing.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    readonly int slot;
    readonly int generation; // 0 never names a tween, so default(Tween) is inactive

    internal Tween(int slot, int generation)
    {
        this.slot = slot;
        this.generation = generation;
    }

    internal int Slot => slot;

    internal int Generation => generation;

    /// <summary>True from creation until the tween completes or is killed.</summary>
    public bool IsActive => Tweens.IsAlive(this);

    /// <summary>The easing curve of every loop; Linear unless set.</summary>
    public Tween SetEase(Ease ease)
    {
        Tweens.SetEase(this, ease);
        return this;
    }

    /// <summary>Plays the tween loops times (-1: for ever, never completing) with the given loop type.</summary>
    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        Tweens.SetLoops(this, loops, loopType);
        return this;
    }

    /// <summary>Called once, after the last step, when the tween completes (not when it is killed without completing).</summary>
    public Tween OnComplete(Action onComplete)
    {
        Tweens.SetOnComplete(this, onComplete);
        return this;
    }

    /// <summary>Kills the tween (without completing) as soon as the component is destroyed.</summary>
    public Tween SetLink(Component owner)
    {
        Tweens.SetLink(this, owner);
        return this;
    }

    /// <summary>True: runs in real time, ignoring the game's time scale.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        Tweens.SetUnscaled(this, ignore);
        return this;
    }

    /// <summary>
    /// Stops the tween. With complete, it first jumps to its final value (the end value for endless loops) and
    /// calls its completion callback.
    /// </summary>
    public void Kill(bool complete = false) => Tweens.Kill(this, complete);

    public bool Equals(Tween other) => slot == other.slot && generation == other.generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(slot, generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
