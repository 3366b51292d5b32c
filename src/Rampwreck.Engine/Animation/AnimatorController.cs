namespace Rampwreck.Engine.Animation;

/// <summary>A named state of a layer: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip, float speed)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Speed = speed;
    }

    public string Name { get; }

    public int NameHash { get; }

    /// <summary>Null for a state that animates nothing (its properties rest at their original values).</summary>
    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; }

    public float Length => Clip?.Length ?? 0f;

    public bool Loop => Clip?.Loop ?? false;
}

/// <summary>
/// A move from one state (or from any state) to another: when its trigger is set (the trigger is used up), when
/// the state has played to its exit time (normalised, 1 = the end of the clip), or when both hold.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(string? from, string to, string? trigger, float? exitTime)
    {
        From = from;
        To = to;
        Trigger = trigger;
        TriggerHash = trigger == null ? 0 : Animator.StringToHash(trigger);
        ExitTime = exitTime;
    }

    /// <summary>The source state's name; null for any state.</summary>
    public string? From { get; }

    public string To { get; }

    public string? Trigger { get; }

    internal int TriggerHash { get; }

    public float? ExitTime { get; }
}

/// <summary>One layer: states, the state it starts in, and transitions checked in the order they were added.</summary>
public sealed class AnimatorLayer
{
    readonly List<AnimatorState> states = [];
    readonly List<AnimatorTransition> transitions = [];

    internal AnimatorLayer(string name) => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorState> States => states;

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    /// <summary>The first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip = null, float speed = 1f)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (FindState(Animator.StringToHash(name)) != null) throw new ArgumentException($"The layer already has a state '{name}'.", nameof(name));
        var state = new AnimatorState(name, clip, speed);
        states.Add(state);
        DefaultState ??= name;
        return state;
    }

    /// <summary>From a state (null: any state) to another when the trigger is set.</summary>
    public AnimatorLayer AddTriggerTransition(string? from, string to, string trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        transitions.Add(new AnimatorTransition(from, to, trigger, null));
        return this;
    }

    /// <summary>From a state to another once it has played to the normalised exit time (1: the end).</summary>
    public AnimatorLayer AddExitTransition(string from, string to, float exitTime = 1f)
    {
        ArgumentNullException.ThrowIfNull(from);
        transitions.Add(new AnimatorTransition(from, to, null, exitTime));
        return this;
    }

    public AnimatorLayer AddTransition(string? from, string to, string? trigger, float? exitTime)
    {
        if (trigger == null && exitTime == null) throw new ArgumentException("A transition needs a trigger or an exit time.");
        transitions.Add(new AnimatorTransition(from, to, trigger, exitTime));
        return this;
    }

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in states)
            if (s.NameHash == nameHash) return s;
        return null;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));

    internal AnimatorState? Default => DefaultState == null ? null : FindState(DefaultState);
}

/// <summary>The state machine an animator runs: content data, shared by every copy that uses it.</summary>
public sealed class AnimatorController
{
    readonly List<AnimatorLayer> layers = [];

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }

    public IReadOnlyList<AnimatorLayer> Layers => layers;

    /// <summary>Adds a layer; later layers win where they animate the same property.</summary>
    public AnimatorLayer AddLayer(string name = "Base Layer")
    {
        var layer = new AnimatorLayer(name);
        layers.Add(layer);
        return layer;
    }
}
