using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tweening;

/// <summary>One host's running tweens in a pool of slots; <see cref="Tweens"/> forwards here and says how they run.</summary>
internal sealed class TweenPool
{
    struct Data
    {
        public int Generation;
        public bool Alive;
        public float From, To, Duration, Elapsed;
        public Ease Ease;
        public int Loops;
        public LoopType LoopType;
        public bool Unscaled;
        public Action<float>? OnStep;
        public Action? OnComplete;
        public Component? Link;
    }

    Data[] slots = new Data[16];
    int slotCount;
    int[] free = new int[16];
    int freeCount;
    int[] active = new int[16];
    int activeCount;
    bool stepping;

    /// <summary>How many tweens are running.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < activeCount; i++)
                if (slots[active[i]].Alive) n++;
            return n;
        }
    }

    /// <summary>
    /// Animates a float from one value to another over a duration in seconds, calling onStep with the value at every
    /// step (the first one in the next tween update). A duration of 0 or less ends at the first step.
    /// </summary>
    public Tween Float(float from, float to, float duration, Action<float> onStep)
    {
        ArgumentNullException.ThrowIfNull(onStep);
        int slot;
        if (freeCount > 0)
        {
            slot = free[--freeCount];
        }
        else
        {
            if (slotCount == slots.Length) Array.Resize(ref slots, slots.Length * 2);
            slot = slotCount++;
        }
        ref var d = ref slots[slot];
        int generation = d.Generation + 1;
        d = new Data
        {
            Generation = generation,
            Alive = true,
            From = from,
            To = to,
            Duration = MathF.Max(0f, duration),
            Ease = Ease.Linear,
            Loops = 1,
            LoopType = LoopType.Restart,
            OnStep = onStep,
        };
        if (activeCount == active.Length) Array.Resize(ref active, active.Length * 2);
        active[activeCount++] = slot;
        return new Tween(slot, generation);
    }

    internal bool IsAlive(Tween t) =>
        t.Generation != 0 && t.Slot < slotCount && slots[t.Slot].Generation == t.Generation && slots[t.Slot].Alive;

    internal void SetEase(Tween t, Ease ease)
    {
        if (IsAlive(t)) slots[t.Slot].Ease = ease;
    }

    internal void SetLoops(Tween t, int loops, LoopType loopType)
    {
        if (!IsAlive(t)) return;
        slots[t.Slot].Loops = loops < 0 ? -1 : Math.Max(1, loops);
        slots[t.Slot].LoopType = loopType;
    }

    internal void SetOnComplete(Tween t, Action onComplete)
    {
        if (IsAlive(t)) slots[t.Slot].OnComplete = onComplete;
    }

    internal void SetLink(Tween t, Component owner)
    {
        if (IsAlive(t)) slots[t.Slot].Link = owner;
    }

    internal void SetUnscaled(Tween t, bool unscaled)
    {
        if (IsAlive(t)) slots[t.Slot].Unscaled = unscaled;
    }

    internal void Kill(Tween t, bool complete)
    {
        if (!IsAlive(t)) return;
        int slot = t.Slot;
        if (!complete)
        {
            Retire(slot);
            return;
        }
        float final = FinalValue(slots[slot]);
        var onStep = slots[slot].OnStep;
        if (onStep != null && !Call(slot, onStep, final)) return;
        if (!IsAlive(t)) return;
        var onComplete = slots[slot].OnComplete;
        var link = slots[slot].Link;
        Retire(slot);
        if (onComplete != null) Call(link, onComplete);
    }

    /// <summary>Advances every running tween by one frame: dt in game seconds (real seconds for unscaled ones).</summary>
    internal void StepAll(float dt)
    {
        if (activeCount == 0) return;
        stepping = true;
        try
        {
            // Tweens started during this pass (from a callback) wait for the next frame.
            int n = activeCount;
            for (int i = 0; i < n; i++)
            {
                int slot = active[i];
                if (!slots[slot].Alive) continue;
                if (slots[slot].Link is { } link && !link.Exists())
                {
                    Retire(slot);
                    continue;
                }
                StepOne(slot, slots[slot].Unscaled ? Time.UnscaledDeltaTime : dt);
            }
        }
        finally
        {
            stepping = false;
            Compact();
        }
    }

    void StepOne(int slot, float dt)
    {
        ref var d = ref slots[slot];
        d.Elapsed += dt;
        int generation = d.Generation;
        bool finished = d.Loops > 0 && (d.Duration <= 0f || d.Elapsed >= d.Duration * d.Loops);
        float value = finished ? FinalValue(d) : ValueAt(d);
        var onStep = d.OnStep!;
        // Callbacks may start tweens (the slot array can grow) or kill this one: re-read by index afterwards.
        if (!Call(slot, onStep, value)) return;
        if (!finished || slots[slot].Generation != generation || !slots[slot].Alive) return;
        var onComplete = slots[slot].OnComplete;
        var link = slots[slot].Link;
        Retire(slot);
        if (onComplete != null) Call(link, onComplete);
    }

    float ValueAt(in Data d)
    {
        if (d.Duration <= 0f) return d.To;
        int loop = (int)MathF.Floor(d.Elapsed / d.Duration);
        float local = d.Elapsed - loop * d.Duration;
        float t = Math.Clamp(local / d.Duration, 0f, 1f);
        float span = d.To - d.From;
        switch (d.LoopType)
        {
            case LoopType.Yoyo when (loop & 1) == 1:
                // The way back retraces the same curve.
                return d.From + span * EaseCurves.Evaluate(d.Ease, 1f - t);
            case LoopType.Incremental:
                return d.From + span * (loop + EaseCurves.Evaluate(d.Ease, t));
            default:
                return d.From + span * EaseCurves.Evaluate(d.Ease, t);
        }
    }

    float FinalValue(in Data d)
    {
        if (d.Loops < 0) return d.To;
        return d.LoopType switch
        {
            LoopType.Yoyo => (d.Loops & 1) == 0 ? d.From : d.To,
            LoopType.Incremental => d.From + (d.To - d.From) * d.Loops,
            _ => d.To,
        };
    }

    // A failing step callback is one error line and ends its tween.
    bool Call(int slot, Action<float> onStep, float value)
    {
        try
        {
            onStep(value);
            return true;
        }
#pragma warning disable CA1031 // a faulty callback must not stop the other tweens or the frame
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Report(slots[slot].Link, "a tween step", ex);
            Retire(slot);
            return false;
        }
    }

    void Call(Component? link, Action onComplete)
    {
        try
        {
            onComplete();
        }
#pragma warning disable CA1031
        catch (Exception ex)
#pragma warning restore CA1031
        {
            Report(link, "a tween completion", ex);
        }
    }

    void Report(Component? link, string what, Exception ex)
    {
        if (link != null) Lifecycle.ReportFault(link, what, ex);
        else Log.Error($"Tween callback failed in {what}: {ex.GetType().Name}: {ex.Message}");
    }

    // Ends a tween: its handles go stale at once; the slot is reused after the next compaction.
    void Retire(int slot)
    {
        ref var d = ref slots[slot];
        if (!d.Alive) return;
        d.Alive = false;
        d.OnStep = null;
        d.OnComplete = null;
        d.Link = null;
        if (!stepping) Compact();
    }

    void Compact()
    {
        int w = 0;
        for (int i = 0; i < activeCount; i++)
        {
            int slot = active[i];
            if (slots[slot].Alive)
            {
                active[w++] = slot;
                continue;
            }
            if (freeCount == free.Length) Array.Resize(ref free, free.Length * 2);
            free[freeCount++] = slot;
        }
        activeCount = w;
    }

    /// <summary>Stops every tween without completing (the host does this when it shuts down).</summary>
    internal void KillAll()
    {
        bool wasStepping = stepping;
        stepping = true;
        for (int i = 0; i < activeCount; i++) Retire(active[i]);
        stepping = wasStepping;
        if (!stepping) Compact();
    }
}
