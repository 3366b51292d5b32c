using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// Settings for everything under a canvas or panel: whether it catches the pointer at all, whether its controls
/// can be pressed, and an opacity. Nested groups combine unless a group ignores its parents.
/// </summary>
public sealed class InputGroup : Component
{
    /// <summary>Multiplies the opacity of every element below.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>False makes every control below not pressable (no clicks, disabled tint).</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>False lets the pointer pass through everything below, as if it were not there.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>True starts afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups { get; set; }
}

/// <summary>The combined settings of the input groups above an element.</summary>
internal readonly record struct GroupState(float Alpha, bool Interactable, bool BlocksPointer)
{
    public static readonly GroupState Open = new(1f, true, true);

    /// <summary>Folds in the enabled input groups on one object.</summary>
    public GroupState Apply(SceneObject obj)
    {
        var state = this;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not InputGroup g || !g.Enabled || g.IsDestroyed) continue;
            state = g.IgnoreParentGroups
                ? new GroupState(g.Alpha, g.Interactable, g.BlocksPointer)
                : new GroupState(state.Alpha * g.Alpha, state.Interactable && g.Interactable, state.BlocksPointer && g.BlocksPointer);
        }
        return state;
    }

    // Scratch space, one per thread: two hosts may use it at once.
    [ThreadStatic] static List<SceneObject>? scratch;
    static List<SceneObject> Scratch => scratch ??= [];

    /// <summary>The combined groups of an object and its ancestors.</summary>
    public static GroupState Of(SceneObject obj)
    {
        // Walk up to find where combining starts, then fold down.
        var chain = Scratch;
        chain.Clear();
        for (var t = obj.Transform; t != null; t = t.Parent) chain.Add(t.Object);
        var state = Open;
        for (int i = chain.Count - 1; i >= 0; i--) state = state.Apply(chain[i]);
        chain.Clear();
        return state;
    }
}
