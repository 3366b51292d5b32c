using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game;

/// <summary>
/// The first hard impact of a run eases game time down to a quarter and, after about a second and a half of real
/// time, back to normal; crossing the finish line does the same, shorter. It runs on real time, so the slowed stretch
/// always lasts as long to watch; it holds still while the game is paused, and its factor composes with the pause's
/// (see <see cref="TimeScales"/>). Everything that scores is stepped in game time, so a run with slow motion ends
/// exactly as one without.
/// </summary>
#pragma warning disable CA1051 // configuration fields, as the game's other components have them
public sealed class SlowMotion : Behaviour
{
    /// <summary>Game time's scale while slowed by a hard impact.</summary>
    public const float SlowScale = 0.25f;

    /// <summary>Real seconds to ease down to <see cref="SlowScale"/>.</summary>
    public const float EaseIn = 0.15f;

    /// <summary>Real seconds from the impact until the ease back begins.</summary>
    public const float Hold = 1.5f;

    /// <summary>Real seconds to ease back to full speed.</summary>
    public const float EaseOut = 0.5f;

    /// <summary>
    /// Impact speed along the contact normal (m/s) from which a hit counts as hard: 54 km/h. The landing after the
    /// ramp meets the ground at 8 to 12 m/s; the first stack or wall is met at 20 to 40.
    /// </summary>
    public float hardImpactSpeed = 15f;

    [RuntimeOnly] bool started;
    [RuntimeOnly] bool finishLineStarted;
    [RuntimeOnly] bool active;
    [RuntimeOnly] float clock;
    [RuntimeOnly] SlowMotionCurve curve = SlowMotionCurve.HardImpact;

    static readonly HostLocal<bool> allowed = new(static () => true);
    /// <summary>
    /// The player's choice; off, no run is ever slowed. The command line's --no-slow-motion sets it until the settings
    /// panel stores it.
    /// </summary>
    public static bool Allowed { get => allowed.Value; set => allowed.Value = value; }

    static readonly HostLocal<bool> forcedOff = new();
    /// <summary>The command line's say for this run (--no-slow-motion): off whatever the settings store.</summary>
    public static bool ForcedOff { get => forcedOff.Value; set => forcedOff.Value = value; }

    /// <summary>True from the hard impact (or the finish line) until game time is back to full speed.</summary>
    public bool IsActive => active;

    /// <summary>True once this run's hard-impact slow motion has begun (it comes once a run).</summary>
    public bool HasTriggered => started;

    /// <summary>True once this run's finish-line slow motion has begun (it comes once a run too).</summary>
    public bool HasSlowedAtFinishLine => finishLineStarted;

    /// <summary>Real seconds along the slow motion that runs now.</summary>
    public float Clock => clock;

    /// <summary>The slow motion that runs now, or ran last.</summary>
    public SlowMotionCurve Curve => curve;

    static readonly HostEvent<Action<float>> triggered = new();
    /// <summary>Raised when a hard impact sets slow motion off, with the impact speed in m/s.</summary>
    public static event Action<float>? Triggered { add => triggered.Add(value); remove => triggered.Remove(value); }

    /// <summary>Game time's scale at this many real seconds after a hard impact: 1, eased down to 0.25, held, eased back.</summary>
    public static float ScaleAt(float seconds) => SlowMotionCurve.HardImpact.ScaleAt(seconds);

    [RuntimeOnly] RunFollower? run;

    RunFollower Run => run ??= new RunFollower(
        s => { s.Launched += RunLaunched; s.CrossedFinish += CrossedFinishLine; },
        s => { s.Launched -= RunLaunched; s.CrossedFinish -= CrossedFinishLine; });

    protected override void OnEnabled() => Run.FollowLoaded();

    protected override void OnDisabled()
    {
        Run.Drop();
        // A level left in slow motion must not leave the next one slowed.
        TimeScales.Release(this);
    }

    void RunLaunched(RunSession session)
    {
        var car = session.Controller.playerVehicle;
        if (!car.Exists()) return;
        var watch = car.GetComponent<HardImpactWatch>() ?? car.Object.AddComponent<HardImpactWatch>();
        watch.slowMotion = this;
    }

    /// <summary>A hit of the launched car; the first one at <see cref="hardImpactSpeed"/> or more starts the slow motion.</summary>
    public void Impact(float speed)
    {
        if (started || !Allowed || ForcedOff || !(speed >= hardImpactSpeed)) return;
        started = true;
        Log.Info($"Slow motion: a hard impact at {speed:F1} m/s.");
        Begin(SlowMotionCurve.HardImpact);
        triggered.Handlers?.Invoke(speed);
    }

    void CrossedFinishLine(RunSession _) => FinishLine();

    /// <summary>The car crossed the finish line: a short slow motion, once a run.</summary>
    public void FinishLine()
    {
        if (finishLineStarted || !Allowed || ForcedOff) return;
        finishLineStarted = true;
        Log.Info("Slow motion: the finish line.");
        Begin(SlowMotionCurve.FinishLine);
    }

    // A slow motion that begins while another runs takes over where the game is already slow, instead of easing in
    // again from full speed.
    void Begin(SlowMotionCurve next)
    {
        clock = active ? next.EaseIn : 0f;
        curve = next;
        active = true;
        TimeScales.Set(this, curve.ScaleAt(clock));
    }

    protected override void OnStart() => Run.FollowLoaded();

    protected override void OnUpdate()
    {
        Run.FollowLoaded();
        if (!IsActive) return;
        // Paused by someone else: the slow motion waits with the game, and resuming finds it where it was.
        if (TimeScales.Others(this) <= 0f) return;
        clock += Time.UnscaledDeltaTime;
        if (clock >= curve.Length)
        {
            active = false;
            TimeScales.Release(this);
            return;
        }
        TimeScales.Set(this, curve.ScaleAt(clock));
    }
}

/// <summary>Sits on the launched car and reports each hit's speed along the contact normal to the slow motion.</summary>
public sealed class HardImpactWatch : Behaviour
{
    [RuntimeOnly] public SlowMotion? slowMotion;

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!slowMotion.Exists() || collision.ContactCount == 0) return;
        var n = collision.GetContact(0).Normal;
        slowMotion.Impact(MathF.Abs(System.Numerics.Vector3.Dot(collision.RelativeVelocity, n)));
    }
}
#pragma warning restore CA1051
