using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game.Content;

/// <summary>What the heads-up display hands to the game controller.</summary>
internal sealed class HudParts
{
    public required SceneObject Panel { get; init; }
    public required TextLabel Score { get; init; }
    public required TextLabel Speed { get; init; }
    public required TextLabel Distance { get; init; }
    /// <summary>
    /// Built with empty text, as is MaxDistance, so nothing shows beside the fixed captions until a
    /// value is written.
    /// </summary>
    public required TextLabel LaunchSpeed { get; init; }
    public required TextLabel MaxDistance { get; init; }
    public required Slider DistanceBar { get; init; }
    public required Slider BoostBar { get; init; }
    /// <summary>
    /// Its parent already carries the turn to the start of the scale, so a local angle of zero
    /// points at 0 km/h and minus DialSweep at the top speed.
    /// </summary>
    public required SceneObject Needle { get; init; }
    public required Q_UIController Pedal { get; init; }
}

/// <summary>The heads-up display of a run: distance, score, launch speed, the speedometer, boost and the gas pedal.</summary>
internal static class Hud
{
    public const string PanelName = "HUD";
    public const string PedalName = "Gas Pedal";

    // The dial sweeps 275 degrees clockwise, symmetric about straight up: 0 km/h at the lower left.
    const float DialTopSpeed = HeadsUpDisplay.DialTopSpeed;
    /// <summary>
    /// Taken from HeadsUpDisplay instead of being repeated here, so a change there moves the tick
    /// marks and the needle's zero together.
    /// </summary>
    const float DialSweep = HeadsUpDisplay.DialSweep;
    /// <summary>
    /// Half the sweep to the left of straight up: 275 degrees give 137.5, and positive angles turn
    /// anticlockwise.
    /// </summary>
    const float DialStart = DialSweep * 0.5f;

    public static HudParts Build(SceneObject canvas)
    {
        var panel = Widgets.Fill(canvas, PanelName);
        // First, so it lies under the rest of the display.
        SlowMotionMark(panel);

        // Distance, top left, on a dark card so it reads over sky and grass alike.
        var left = Widgets.Node(panel, "Distance Card", Widgets.TopLeft, new Vector2(230f, -125f), new Vector2(380f, 210f));
        Widgets.Box(left, "Back", Widgets.Center, Vector2.Zero, new Vector2(380f, 210f), Theme.Card, 24f);
        Widgets.Label(left, "Distance Caption", "DISTANCE", 30f, Widgets.TopLeft, new Vector2(190f, -36f), new Vector2(320f, 40f),
            TextAlign.MiddleLeft, Theme.Muted);
        var distance = Widgets.Label(left, "Distance Value", "0", 96f, Widgets.TopLeft, new Vector2(160f, -116f), new Vector2(260f, 100f),
            TextAlign.MiddleRight, Theme.Text);
        Widgets.Label(left, "Distance Unit", "M", 40f, Widgets.TopLeft, new Vector2(325f, -130f), new Vector2(60f, 50f),
            TextAlign.MiddleLeft, Theme.Muted);
        Widgets.Label(left, "Launch Caption", "LAUNCH", 28f, Widgets.BottomLeft, new Vector2(110f, 30f), new Vector2(180f, 36f),
            TextAlign.MiddleLeft, Theme.Muted);
        var launch = Widgets.Label(left, "Launch Speed Value", "", 40f, Widgets.BottomLeft, new Vector2(255f, 30f), new Vector2(110f, 44f),
            TextAlign.MiddleRight, Theme.Text);
        // A dash until the launch: the unit beside an empty box read as a number gone missing.
        launch.Placeholder = "-";
        Widgets.Label(left, "Launch Unit", "KM/H", 24f, Widgets.BottomLeft, new Vector2(340f, 28f), new Vector2(60f, 30f),
            TextAlign.MiddleLeft, Theme.Muted);

        // Progress through the level, top centre, narrow enough to stay clear of the two cards on a 4:3 screen too.
        const float barHalf = 300f;
        // These stand on the sky and the field: a rim keeps them readable over snow and sand.
        Widgets.Label(panel, "Progress Start", "START", 26f, Widgets.Top, new Vector2(-barHalf + 70f, -30f), new Vector2(140f, 32f),
            TextAlign.MiddleLeft, Theme.Text).WithOutline();
        Widgets.Label(panel, "Progress Finish", "FINISH", 26f, Widgets.Top, new Vector2(barHalf - 70f, -30f), new Vector2(140f, 32f),
            TextAlign.MiddleRight, Theme.Text).WithOutline();
        var progress = Widgets.Bar(panel, "Distance Bar", Widgets.Top, new Vector2(0f, -66f), new Vector2(2f * barHalf, 30f), Theme.Accent, 1f);
        var maxDistance = Widgets.Label(panel, "Max Distance Value", "", 28f, Widgets.Top, new Vector2(barHalf - 80f, -104f), new Vector2(160f, 34f),
            TextAlign.MiddleRight, Theme.Text).WithOutline();

        // Score, top right.
        var right = Widgets.Node(panel, "Score Card", Widgets.TopRight, new Vector2(-230f, -100f), new Vector2(380f, 160f));
        Widgets.Box(right, "Back", Widgets.Center, Vector2.Zero, new Vector2(380f, 160f), Theme.Card, 24f);
        Widgets.Label(right, "Score Caption", "SCORE", 30f, Widgets.TopRight, new Vector2(-190f, -36f), new Vector2(320f, 40f),
            TextAlign.MiddleRight, Theme.Muted);
        var score = Widgets.Label(right, "Score Value", "0", 88f, Widgets.TopRight, new Vector2(-190f, -106f), new Vector2(340f, 96f),
            TextAlign.MiddleRight, Theme.Gold);

        var (speed, needle) = Speedometer(panel);

        // Boost, right of the dial.
        Widgets.Label(panel, "Boost Caption", "BOOST", 30f, Widgets.BottomLeft, new Vector2(640f, 118f), new Vector2(360f, 40f),
            TextAlign.MiddleLeft, Theme.Text).WithOutline();
        var boost = Widgets.Bar(panel, "Boost Bar", Widgets.BottomLeft, new Vector2(640f, 76f), new Vector2(360f, 30f),
            new Color(0.3f, 0.78f, 1f, 1f), 1f);
        boost.Object.AddComponent<HudBoostGauge>();

        var pedal = GasPedal(panel);
        var hint = Widgets.Node(panel, "Throttle Hint", Widgets.Bottom, new Vector2(0f, 190f), new Vector2(900f, 50f));
        Widgets.Title(hint, "Hint Text", "HOLD  W  OR  UP  TO  FLOOR  IT", 36f, Widgets.Center, Vector2.Zero, new Vector2(900f, 50f), Theme.Text);
        hint.AddComponent<HudThrottleHint>();
        // The level's challenges while the run starts, and a pop when the run passes the record flag.
        ChallengeWidgets.RunUpHint(panel, Widgets.Top, new Vector2(0f, -300f));
        ChallengeWidgets.RecordPop(panel, Widgets.Top, new Vector2(0f, -250f));
        // Points pop up where obstacles pay, over everything else of the display.
        Widgets.Fill(panel, "Points").AddComponent<HudPoints>().BuildLabels();

        return new HudParts
        {
            Panel = panel,
            Score = score,
            Speed = speed,
            Distance = distance,
            LaunchSpeed = launch,
            MaxDistance = maxDistance,
            DistanceBar = progress,
            BoostBar = boost,
            Needle = needle,
            Pedal = pedal,
        };
    }

    /// <summary>
    /// While the slow motion runs: dark bands over the top and bottom edges of the view, like a film's, and a mark under
    /// the progress bar saying so. Hidden (see-through) the rest of the time.
    /// </summary>
    static void SlowMotionMark(SceneObject panel)
    {
        var root = Widgets.Fill(panel, "Slow Motion Mark");
        var group = root.AddComponent<InputGroup>();
        group.Alpha = 0f;
        group.Interactable = false;
        group.BlocksPointer = false;
        var shade = new Color(0f, 0f, 0f, 0.5f);
        foreach (var (name, edge, pivotY) in new[] { ("Top Band", 1f, 1f), ("Bottom Band", 0f, 0f) })
        {
            var band = new SceneObject(name, root);
            band.AddComponent<LayoutRect>().Set(new Vector2(0f, edge), new Vector2(1f, edge), new Vector2(0.5f, pivotY), Vector2.Zero,
                new Vector2(0f, 70f));
            var image = band.AddComponent<Image>();
            image.Color = shade;
            image.RaycastTarget = false;
        }
        var mark = Widgets.Box(root, "Mark", Widgets.Top, new Vector2(0f, -168f), new Vector2(340f, 52f), Theme.Card, 26f);
        Widgets.Label(mark.Object, "Mark Text", "SLOW MOTION", 32f, Widgets.Center, Vector2.Zero, new Vector2(320f, 48f),
            TextAlign.MiddleCenter, Theme.Gold);
        root.AddComponent<HudSlowMotionMark>();
    }

    static (TextLabel Speed, SceneObject Needle) Speedometer(SceneObject panel)
    {
        const float radius = 190f;
        var dial = Widgets.Node(panel, "Speedometer", Widgets.BottomLeft, new Vector2(250f, 250f), new Vector2(2f * radius, 2f * radius));
        // A square whose corner radius is half its side is drawn as a circle: 390 wide with radius
        // 195. The face on top has radius 187, which leaves a ring 8 units wide.
        Widgets.Box(dial, "Dial Rim", Widgets.Center, Vector2.Zero, new Vector2(2f * radius + 10f, 2f * radius + 10f), Theme.Accent, radius + 5f);
        Widgets.Box(dial, "Dial Face", Widgets.Center, Vector2.Zero, new Vector2(2f * radius - 6f, 2f * radius - 6f),
            new Color(0.05f, 0.06f, 0.1f, 0.88f), radius - 3f);

        for (int kmh = 0; kmh <= DialTopSpeed; kmh += 10)
        {
            // Falls evenly as speed rises: 137.5 degrees at 0 km/h, 0 (straight up) at half the
            // top speed, -137.5 at the top speed.
            float angle = DialStart - DialSweep * kmh / DialTopSpeed;
            bool major = kmh % 20 == 0;
            // An arm without size at the dial's centre: turning it swings the mark, set straight
            // above it, round to its place and tilts it to match.
            var arm = Widgets.Node(dial, $"Tick {kmh}", Widgets.Center, Vector2.Zero, Vector2.Zero);
            arm.Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
            var color = kmh >= 200 ? Theme.Danger : major ? Theme.Text : Theme.Muted;
            // Long and short marks get different centres so that their outer ends nearly line up:
            // 162 + 15 = 177 against 168 + 8 = 176.
            Widgets.Box(arm, "Mark", Widgets.Center, new Vector2(0f, radius - (major ? 28f : 22f)),
                new Vector2(major ? 7f : 4f, major ? 30f : 16f), color, 2f);
            // Only multiples of 40 get a number; 20 or 60 keeps just its long mark.
            if (kmh % 40 != 0) continue;
            float a = angle * MathF.PI / 180f;
            // The up vector turned by the angle: 90 degrees gives (-1, 0), the left side. Numbers
            // hang on the dial, not on the turned arm, so they stay upright.
            var at = new Vector2(-MathF.Sin(a), MathF.Cos(a)) * (radius - 70f);
            Widgets.Label(dial, $"Number {kmh}", kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), 28f, Widgets.Center, at,
                new Vector2(80f, 34f), TextAlign.MiddleCenter, kmh >= 200 ? Theme.Danger : Theme.Text);
        }

        var speed = Widgets.Label(dial, "Speed Value", "0", 76f, Widgets.Center, new Vector2(0f, -82f), new Vector2(220f, 80f));
        Widgets.Label(dial, "Speed Unit", "KM/H", 26f, Widgets.Center, new Vector2(0f, -136f), new Vector2(160f, 30f),
            TextAlign.MiddleCenter, Theme.Muted);

        // The base turns the needle's zero to the start of the scale; the needle itself turns about its foot.
        var needleBase = Widgets.Node(dial, "Needle Base", Widgets.Center, Vector2.Zero, Vector2.Zero);
        needleBase.Transform.LocalEulerAngles = new Vector3(0f, 0f, DialStart);
        // The pivot lies a tenth of the way up the 166 long needle, so about 17 units stick out
        // behind the centre, under the hub that is added afterwards.
        var needle = Widgets.Node(needleBase, "Speed Needle", Widgets.Center, Vector2.Zero, new Vector2(12f, radius - 24f),
            new Vector2(0.5f, 0.1f));
        var needleImage = needle.AddComponent<Image>();
        needleImage.Color = Theme.Danger;
        needleImage.CornerRadius = 5f;
        needleImage.RaycastTarget = false;
        Widgets.Box(dial, "Needle Hub", Widgets.Center, Vector2.Zero, new Vector2(40f, 40f), Theme.Text, 20f);
        return (speed, needle);
    }

    static Q_UIController GasPedal(SceneObject panel)
    {
        var size = new Vector2(230f, 320f);
        var pedal = Widgets.Node(panel, PedalName, Widgets.BottomRight, new Vector2(-180f, 210f), size);
        Widgets.Box(pedal, "Lip", Widgets.Center, new Vector2(0f, -10f), size, new Color(0.05f, 0.05f, 0.06f, 1f), 30f);
        // The face takes the pointer for the pedal and is also the image the button below targets.
        var face = Widgets.Box(pedal, "Face", Widgets.Center, Vector2.Zero, size, new Color(0.2f, 0.21f, 0.24f, 0.95f), 30f,
            catchesPointer: true);
        for (int i = 0; i < 6; i++)
            Widgets.Box(pedal, $"Rib {i}", Widgets.Center, new Vector2(0f, 110f - i * 34f), new Vector2(size.X - 56f, 14f),
                new Color(0.34f, 0.35f, 0.4f, 1f), 7f);
        Widgets.Label(pedal, "Label", "GAS", 48f, Widgets.Center, new Vector2(0f, -118f), new Vector2(size.X, 60f),
            TextAlign.MiddleCenter, Theme.Accent);
        var button = pedal.AddComponent<Button>();
        button.TargetImage = face;
        return pedal.AddComponent<Q_UIController>();
    }
}

/// <summary>Gives the boost bar the range of the car about to run (its full boost time) when the display opens.</summary>
public sealed class HudBoostGauge : Behaviour
{
    protected override void OnEnabled()
    {
        var slider = GetComponent<Slider>();
        var car = Q_GameManager.Instance?.playerVehicle;
        // Without a car or with no boost time the slider keeps the range it was built with, as a
        // maximum of zero would leave it no range at all.
        if (slider == null || !car.Exists() || car.boostTime <= 0f) return;
        slider.MaxValue = car.boostTime;
    }
}

/// <summary>
/// The keyboard hint: shown at the start of a run until the throttle goes down, and again when the car has stood still
/// on the runway for <see cref="StandingHint"/> seconds with the throttle up (letting go brakes the car to a stop);
/// never on touch controls or after the launch.
/// </summary>
public sealed class HudThrottleHint : Behaviour
{
    /// <summary>Game seconds at rest, throttle up, before the hint comes back.</summary>
    public const float StandingHint = 2f;

    [RuntimeOnly] SceneObject? text;
    [RuntimeOnly] float standing;
    [RuntimeOnly] bool pressed;

    /// <summary>True while the hint is on screen.</summary>
    public bool IsShown => text.Exists() && text!.ActiveSelf;

    protected override void OnEnabled()
    {
        text ??= Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        standing = 0f;
        pressed = false;
        Show(Q_Settings.Instance?.isMobileController != true);
    }

    protected override void OnUpdate()
    {
        var gm = Q_GameManager.Instance;
        var input = Q_InputManager.Instance;
        bool throttle = input.Exists() && input.motorInput > 0.05f;
        bool launched = gm.Exists() && gm.LaunchPosition != Vector3.Zero;
        if (launched || Q_Settings.Instance?.isMobileController == true)
        {
            Show(false);
            return;
        }
        if (throttle)
        {
            pressed = true;
            standing = 0f;
            Show(false);
            return;
        }
        // Still and off the throttle: a player who let go on the runway may not know the car waits for them.
        var car = gm.Exists() ? gm.playerVehicle : null;
        standing = car.Exists() && car.speed < 1f ? standing + Time.DeltaTime : 0f;
        Show(!pressed || standing >= StandingHint);
    }

    void Show(bool show)
    {
        if (text.Exists() && text!.ActiveSelf != show) text.SetActive(show);
    }
}
