using System.Globalization;
using System.Numerics;
using Extensions;
using Others;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Tweening;
using Rampwreck.Engine.Ui;
using Utilities;

namespace Ui.Components;

/// <summary>
/// The finish screen's multiplier gauge: a pointer sweeps across an arc of zones, each worth a multiplier, and the
/// reward label shows the reward times the multiplier under the pointer. <see cref="Use"/> stops the pointer and says
/// which multiplier it stopped on; <see cref="Back"/> returns it to the start of the arc and lets it swing again.
/// </summary>
#pragma warning disable CA1051, CA1707 // configuration fields named as the scene authors know them
public sealed class TapZone : Behaviour
{
    public enum TapZoneState
    {
        Idle = 0,
        Active = 1,
        Back = 2,

        /// <summary>Declared for the scenes; nothing enters it.</summary>
        Finished = 3,
    }

    /// <summary>One zone: it begins at <see cref="maxAngle"/> (degrees, in (-180, 180]) and pays <see cref="multiplier"/>.</summary>
    [CopyByValue]
    public sealed class TapZoneAngleMultiplierPair
    {
        public float maxAngle;
        public int multiplier;

        public TapZoneAngleMultiplierPair()
        {
        }

        public TapZoneAngleMultiplierPair(float maxAngle, int multiplier)
        {
            this.maxAngle = maxAngle;
            this.multiplier = multiplier;
        }
    }

    /// <summary>Raised by <see cref="Use"/> with the multiplier it chose.</summary>
    public UiEvent<int> Used { get; private set; } = new();

    // Set by the content that builds the gauge.
    internal float duration;
    internal float backDuration;
    internal FloatRange? anglesRange;
    internal Ease ease;
    internal TapZoneAngleMultiplierPair?[] zoneAngles = [];
    internal SceneObject? pointer;
    internal bool loop;
    internal TextLabel? rewardText;

    [RuntimeOnly] Tween _animation;
    [RuntimeOnly] Vector3 _from;
    [RuntimeOnly] TapZoneState _state;
    [RuntimeOnly] int reward;

    [RuntimeOnly] Action<float>? step;
    [RuntimeOnly] Action? sweepCompleted;
    [RuntimeOnly] Action? backCompleted;
    [RuntimeOnly] bool faultReported;
    [RuntimeOnly] int shownValue;
    [RuntimeOnly] string? shownText;

    public TapZoneState State => _state;

    /// <summary>The reward that the label multiplies, as last given to <see cref="SetReward"/>.</summary>
    public int Reward => reward;

    // A rotation kept as a quaternion reads back 30 degrees as 29.99998; a thousandth of a degree is far below what
    // shows, and snapping to it keeps a pointer set exactly on a zone's edge in that zone.
    float CurrentWrappedAngle => AnglesUtility.WrapAngle(MathF.Round(pointer!.Transform.LocalEulerAngles.Z * 1000f) / 1000f);

    protected override void OnCreated()
    {
        _from = new Vector3(0f, 0f, anglesRange?.min ?? 0f);
    }

    protected override void OnEnabled()
    {
        _animation.Kill();
        ReportSetUpFault();
        if (pointer != null) pointer.Transform.LocalEulerAngles = _from;
        _state = TapZoneState.Idle;
        Activate();
    }

    public void SetReward(int value) => reward = value;

    /// <summary>
    /// Stops the pointer where it is and returns the multiplier of its zone; 1 while it is on its way back, without
    /// stopping it. The state stays as it was, so a second call returns the same multiplier again.
    /// </summary>
    public int Use()
    {
        if (_state is TapZoneState.Back or TapZoneState.Finished) return 1;
        int m = GetZoneMultiplier();
        Log.Info("Tap zone multiplier: x" + m.ToString(CultureInfo.InvariantCulture));
        _animation.Kill();
        Used.Invoke(m);
        return m;
    }

    /// <summary>Starts a sweep from the start of the arc (a ping-pong for ever when the gauge loops).</summary>
    public void Activate()
    {
        _state = TapZoneState.Active;
        if (pointer == null || anglesRange == null)
        {
            ReportSetUpFault();
            return;
        }
        pointer.Transform.LocalEulerAngles = _from;
        _animation.Kill();
        EnsureCallbacks();
        var sweep = Tweens.Float(anglesRange.min, anglesRange.max, duration, step!)
            .SetEase(ease)
            .OnComplete(sweepCompleted!)
            .SetLink(this);
        if (loop) sweep.SetLoops(-1, LoopType.Yoyo);
        _animation = sweep;
    }

    public void Deactivate()
    {
    }

    /// <summary>
    /// Sends the pointer back to the start of the arc, taking the share of <c>backDuration</c> that its distance from
    /// the start is of the whole arc, then sweeps again.
    /// </summary>
    public void Back()
    {
        if (pointer == null || anglesRange == null)
        {
            ReportSetUpFault();
            return;
        }
        float current = CurrentWrappedAngle;
        float span = MathfExtension.Distance(anglesRange.min, anglesRange.max);
        float rest = MathfExtension.Distance(anglesRange.min, current);
        _state = TapZoneState.Back;
        _animation.Kill();
        EnsureCallbacks();
        // A zero-length arc would make the time 0/0: with nowhere to return along, the return is over at once.
        float time = span > 0f ? backDuration / (span / rest) : 0f;
        if (!(time > 0f))
        {
            UpdateRotation(anglesRange.min);
            OnBackCompleted();
            return;
        }
        _animation = Tweens.Float(current, anglesRange.min, time, step!)
            .SetEase(ease)
            .OnComplete(backCompleted!)
            .SetLink(this);
    }

    /// <summary>The multiplier of the first entry, in table order, whose angle is at most the pointer's; the last entry takes the rest.</summary>
    int GetZoneMultiplier()
    {
        if (pointer == null || !TryLookUp(zoneAngles, CurrentWrappedAngle, out int m))
        {
            // Already said once; the neutral multiplier lets the finish screen carry on.
            ReportSetUpFault();
            return 1;
        }
        return m;
    }

    /// <summary>The zone lookup on its own, for the gauge and for the content that draws its zones.</summary>
    internal static bool TryLookUp(IReadOnlyList<TapZoneAngleMultiplierPair?>? table, float angle, out int multiplier)
    {
        multiplier = 1;
        if (table == null) return false;
        for (int i = 0; i < table.Count; i++)
        {
            var entry = table[i];
            if (entry == null) return false;
            if (i == table.Count - 1 || entry.maxAngle <= angle)
            {
                multiplier = entry.multiplier;
                return true;
            }
        }
        return false;
    }

    void UpdateRewardTExt()
    {
        if (rewardText == null) return;
        int value = unchecked(reward * GetZoneMultiplier());
        // Written only when it changes: the label is refreshed every frame of the sweep.
        if (value == shownValue && ReferenceEquals(rewardText.Text, shownText)) return;
        rewardText.Text = Numbers.Decimal(value);
        shownValue = value;
        shownText = rewardText.Text;
    }

    void UpdateRotation(float angle)
    {
        UpdateRewardTExt();
        pointer!.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }

    void OnSweepCompleted() => _state = TapZoneState.Idle;

    void OnBackCompleted()
    {
        _state = TapZoneState.Active;
        Activate();
    }

    void EnsureCallbacks()
    {
        step ??= UpdateRotation;
        sweepCompleted ??= OnSweepCompleted;
        backCompleted ??= OnBackCompleted;
    }

    /// <summary>One error line per gauge for a set-up it cannot work with fully.</summary>
    void ReportSetUpFault()
    {
        if (faultReported) return;
        var missing = new List<string>();
        if (pointer == null) missing.Add("no pointer");
        if (rewardText == null) missing.Add("no reward label");
        if (anglesRange == null) missing.Add("no angle range");
        if (zoneAngles == null || zoneAngles.Length == 0) missing.Add("an empty zone table");
        else if (Array.IndexOf(zoneAngles, null) >= 0) missing.Add("an empty entry in its zone table");
        if (missing.Count == 0) return;
        faultReported = true;
        Log.Error($"TapZone on '{Name}' is not set up: {string.Join(", ", missing)}.");
    }
}
#pragma warning restore CA1051, CA1707
