using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Animation;

/// <summary>What a layer is playing.</summary>
public readonly record struct AnimatorStateInfo(int NameHash, float NormalizedTime, float Length, bool Loop)
{
    public bool IsName(string name) => NameHash == Animator.StringToHash(name);
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: each layer plays one state's clip, moves between states
/// on triggers and exit times, and writes the animated properties once per frame. A property no current state
/// animates rests at the value it had when the animator first bound it.
/// </summary>
public sealed class Animator : Component
{
    sealed class Binding
    {
        public required SceneObject Target;
        public required AnimatedProperty Property;
        public Vector4 Default;
        public Vector4 Value;
        public Vector4 Applied;
        public bool HasApplied;
    }

    struct LayerState
    {
        public AnimatorState? State;
        public float Time;
    }

    [RuntimeOnly] AnimatorController? bound;
    [RuntimeOnly] LayerState[] layerStates = [];
    [RuntimeOnly] List<Binding> bindings = [];
    [RuntimeOnly] Dictionary<AnimationTrack, Binding> trackBindings = [];
    [RuntimeOnly] HashSet<int> triggers = new(4);

    /// <summary>The state machine; content data shared between copies.</summary>
    public AnimatorController? Controller { get; set; }

    /// <summary>Multiplies the playback speed of every layer; 0 holds the current frame.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>True: plays in real time, ignoring the game's time scale.</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>A stable number for a state or trigger name; compute it once and keep it.</summary>
    public static int StringToHash(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        // FNV-1a over UTF-16 code units: stable across processes, unlike string.GetHashCode.
        uint h = 2166136261;
        foreach (char ch in name)
        {
            h ^= ch;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(int hash)
    {
        EnsureBound();
        triggers.Add(hash);
    }

    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));

    public void ResetTrigger(int hash)
    {
        EnsureBound();
        triggers.Remove(hash);
    }

    public bool IsTriggerSet(string name) => triggers.Contains(StringToHash(name));

    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity) =>
        Play(StringToHash(stateName), layer, normalizedTime);

    /// <summary>
    /// Jumps to a state at once and shows its pose. Layer -1 picks the first layer holding the state. Normalised
    /// time 0 is the start, 1 the end; negative infinity starts it from the beginning unless it is already playing.
    /// </summary>
    public void Play(int stateHash, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        EnsureBound();
        var controller = bound;
        if (controller == null)
        {
            Log.Error($"Animator on '{Name}' has no controller; cannot play a state.");
            return;
        }
        int found = -1;
        AnimatorState? state = null;
        for (int i = 0; i < controller.Layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            state = controller.Layers[i].FindState(stateHash);
            if (state != null) { found = i; break; }
        }
        if (state == null)
        {
            Log.Error($"Animator on '{Name}' has no state with hash {stateHash} on layer {layer}.");
            return;
        }
        ref var ls = ref layerStates[found];
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (ls.State != state) { ls.State = state; ls.Time = 0f; }
        }
        else
        {
            ls.State = state;
            ls.Time = (float.IsFinite(normalizedTime) ? normalizedTime : 0f) * state.Length;
        }
        Apply();
    }

    /// <summary>What a layer is playing now.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        EnsureBound();
        if (layer < 0 || layer >= layerStates.Length || layerStates[layer].State is not { } s) return default;
        float length = s.Length;
        float normalized = length > 0f ? layerStates[layer].Time / length : 1f;
        return new AnimatorStateInfo(s.NameHash, normalized, length, s.Loop);
    }

    protected override void OnCreated() => EnsureBound();

    protected override void OnUpdate()
    {
        EnsureBound();
        if (bound == null) return;
        float dt = (UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        for (int i = 0; i < layerStates.Length; i++) StepLayer(i, dt);
        Apply();
    }

    void StepLayer(int index, float dt)
    {
        ref var ls = ref layerStates[index];
        var layer = bound!.Layers[index];
        ls.State ??= layer.Default;
        if (ls.State == null) return;
        ls.Time += dt * ls.State.Speed;

        // One transition per frame, the first that applies, in the order the layer lists them.
        // By index here and below: a foreach over a read-only list boxes its enumerator, every frame of every animator.
        var transitions = layer.Transitions;
        for (int t = 0; t < transitions.Count; t++)
        {
            var tr = transitions[t];
            if (tr.From != null && tr.From != ls.State.Name) continue;
            if (tr.Trigger != null && !triggers.Contains(tr.TriggerHash)) continue;
            if (tr.ExitTime is float exit)
            {
                float length = ls.State.Length;
                float normalized = length > 0f ? ls.Time / length : 1f;
                if (normalized < exit) continue;
            }
            var next = layer.FindState(tr.To);
            if (next == null) continue;
            if (tr.Trigger != null) triggers.Remove(tr.TriggerHash);
            ls.State = next;
            ls.Time = 0f;
            break;
        }
    }

    void Apply()
    {
        if (bound == null) return;
        foreach (var b in bindings) b.Value = b.Default;
        for (int i = 0; i < layerStates.Length; i++)
        {
            var state = layerStates[i].State ?? bound.Layers[i].Default;
            var clip = state?.Clip;
            if (clip == null) continue;
            float length = clip.Length;
            float t = layerStates[i].Time;
            if (length <= 0f) t = 0f;
            else if (clip.Loop) { t %= length; if (t < 0f) t += length; }
            else t = Math.Clamp(t, 0f, length);
            var tracks = clip.Tracks;
            for (int k = 0; k < tracks.Count; k++)
                if (trackBindings.TryGetValue(tracks[k], out var b)) b.Value = tracks[k].Evaluate(t);
        }
        foreach (var b in bindings)
        {
            if (b.HasApplied && b.Applied == b.Value) continue;
            if (!b.Target.Exists()) continue;
            Write(b.Target, b.Property, b.Value);
            b.Applied = b.Value;
            b.HasApplied = true;
        }
    }

    // Binds every track of every clip once per controller, remembering each property's resting value.
    void EnsureBound()
    {
        if (ReferenceEquals(bound, Controller) && layerStates.Length == (bound?.Layers.Count ?? 0)) return;
        bound = Controller;
        bindings = [];
        trackBindings = [];
        triggers ??= [];
        layerStates = new LayerState[bound?.Layers.Count ?? 0];
        if (bound == null) return;
        var byTarget = new Dictionary<(SceneObject, AnimatedProperty), Binding>();
        foreach (var layer in bound.Layers)
        {
            foreach (var state in layer.States)
            {
                if (state.Clip == null) continue;
                foreach (var track in state.Clip.Tracks)
                {
                    if (trackBindings.ContainsKey(track)) continue;
                    var target = Resolve(track.Path);
                    if (target == null)
                    {
                        Log.Error($"Animator on '{Name}': no object at '{track.Path}' for clip '{state.Clip.Name}'.");
                        continue;
                    }
                    if (!byTarget.TryGetValue((target, track.Property), out var b))
                    {
                        var start = Read(target, track.Property);
                        b = new Binding { Target = target, Property = track.Property, Default = start, Value = start };
                        byTarget.Add((target, track.Property), b);
                        bindings.Add(b);
                    }
                    trackBindings.Add(track, b);
                }
            }
        }
    }

    SceneObject? Resolve(string path)
    {
        var t = Transform;
        if (path.Length == 0) return Object;
        foreach (var part in path.Split('/'))
        {
            t = t.Find(part);
            if (t == null) return null;
        }
        return t.Object;
    }

    static Vector4 Read(SceneObject target, AnimatedProperty property)
    {
        var t = target.Transform;
        switch (property)
        {
            case AnimatedProperty.LocalPosition: return new Vector4(t.LocalPosition, 0f);
            case AnimatedProperty.LocalScale: return new Vector4(t.LocalScale, 0f);
            case AnimatedProperty.LocalEulerAngles: return new Vector4(t.LocalEulerAngles, 0f);
            case AnimatedProperty.AnchoredPosition:
                return target.GetComponent<LayoutRect>() is { } r ? new Vector4(r.AnchoredPosition, 0f, 0f) : default;
            case AnimatedProperty.SizeDelta:
                return target.GetComponent<LayoutRect>() is { } s ? new Vector4(s.SizeDelta, 0f, 0f) : default;
            case AnimatedProperty.Color:
                if (target.GetComponent<UiGraphic>() is { } g) return new Vector4(g.Color.r, g.Color.g, g.Color.b, g.Color.a);
                return Vector4.One;
            default: return default;
        }
    }

    static void Write(SceneObject target, AnimatedProperty property, Vector4 v)
    {
        var t = target.Transform;
        switch (property)
        {
            case AnimatedProperty.LocalPosition: t.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.LocalScale: t.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case AnimatedProperty.LocalEulerAngles: t.LocalRotation = Rotation.Euler(v.X, v.Y, v.Z); break;
            case AnimatedProperty.AnchoredPosition:
                if (target.GetComponent<LayoutRect>() is { } r) r.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.SizeDelta:
                if (target.GetComponent<LayoutRect>() is { } s) s.SizeDelta = new Vector2(v.X, v.Y);
                break;
            case AnimatedProperty.Color:
                if (target.GetComponent<UiGraphic>() is { } g) g.Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
        }
    }
}
