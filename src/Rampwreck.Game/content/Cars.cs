/*
 * Holds the car catalogue as data and turns it into the roster the game drives. Four static
 * designs set their own figures and leave the rest to the defaults of CarDesign, with body, cabin
 * and panel corners worked out by its Taper and Box helpers. Lineup pairs the designs with prices
 * and fixes their order, and BuildRoster walks it, has CarBuilder make a template of each and
 * stores that template's controller beside the price. Static initialisers run from top to bottom,
 * so the colours must stay above the designs that use them, and the designs above Lineup.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using static Rampwreck.Game.Content.CarDesign;

namespace Rampwreck.Game.Content;

/// <summary>
/// The four roster cars in garage order: a free boxy hatchback, a low sports coupe, a four-wheel-drive pickup and a
/// heavy muscle car. Their names key the players' saves and never change.
/// </summary>
public static class Cars
{
    /// <summary>
    /// A compile-time constant, so code that needs just the name can use it without running this
    /// class's static initialisers, which build all four designs. The design below takes its Name
    /// from here, which keeps the two from drifting apart.
    /// </summary>
    public const string HatchbackName = "Hatchback";
    public const string CoupeName = "Coupe";
    public const string PickupName = "Pickup";
    public const string MuscleName = "Muscle";

    /// <summary>
    /// Given as the Finish of the hatchback's front bumper, because a part whose Finish is null
    /// takes the body paint and would come out blue here. It must be initialised before Hatchback:
    /// moved below it, the design would read the field's default value instead.
    /// </summary>
    static readonly Color BumperGrey = new(0.2f, 0.21f, 0.23f);
    /// <summary>
    /// Shared by the pickup's bull bar and both bumpers of the muscle car, so a change here shows
    /// on two cars. Like the grey above, it has to stand before the designs that read it.
    /// </summary>
    static readonly Color Chrome = new(0.78f, 0.79f, 0.82f);

    /// <summary>The starter: short, tall and boxy, front-wheel drive, soft and forgiving.</summary>
    public static CarDesign Hatchback { get; } = new()
    {
        Name = HatchbackName,
        Paint = new Color(0.22f, 0.56f, 0.86f),
        Trim = new Color(0.16f, 0.17f, 0.19f),
        Mass = 1150f,
        WheelRadius = 0.31f,
        WheelWidth = 0.2f,
        TrackHalf = 0.72f,
        FrontAxleZ = 1.2f,
        RearAxleZ = -1.2f,
        Drive = CarDrive.Front,
        PowerFromKmh = 480f,
        Grip = 10f,
        SpinningGrip = 0.12f,
        MotorTorque = 460f,
        BoostTorque = 960f,
        BrakeTorque = 1500f,
        CenterOfMassHeight = 0.3f,
        Body = Taper(0.83f, 0.83f, 0.26f, 0.88f, -1.8f, 1.85f, -1.8f, 1.78f),
        Cabin = Taper(0.8f, 0.7f, 0.88f, 1.46f, -1.75f, 0.55f, -1.65f, -0.05f),
        Pillars = [0.5f],
        Exhausts = [new Vector3(-0.45f, 0.32f, -1.82f), new Vector3(0.45f, 0.32f, -1.82f)],
        Parts =
        [
            new("Hood", CarPartKind.Hood, Box(-0.76f, 0.76f, 0.885f, 0.925f, 0.6f, 1.74f), 16f),
            new("Front Bumper", CarPartKind.Bumper, Box(-0.8f, 0.8f, 0.28f, 0.5f, 1.86f, 2f), 12f) { Finish = BumperGrey },
            new("Door Left", CarPartKind.DoorLeft, Box(-0.855f, -0.835f, 0.34f, 0.86f, -0.35f, 0.55f), 20f),
            new("Door Right", CarPartKind.DoorRight, Box(0.835f, 0.855f, 0.34f, 0.86f, -0.35f, 0.55f), 20f),
        ],
    };

    /// <summary>Low, wide and wedge-nosed, rear-wheel drive, quick off the line.</summary>
    public static CarDesign Coupe { get; } = new()
    {
        Name = CoupeName,
        Paint = new Color(0.86f, 0.1f, 0.08f),
        Trim = new Color(0.08f, 0.08f, 0.09f),
        Rim = new Color(0.22f, 0.22f, 0.24f),
        Mass = 1250f,
        WheelRadius = 0.33f,
        WheelWidth = 0.25f,
        TrackHalf = 0.78f,
        FrontAxleZ = 1.35f,
        RearAxleZ = -1.3f,
        SuspensionDistance = 0.2f,
        DampingRatio = 0.55f,
        Drive = CarDrive.Rear,
        PowerFromKmh = 480f,
        Grip = 5.5f,
        SpinningGrip = 0.22f,
        MotorTorque = 585f,
        BoostTorque = 1050f,
        BrakeTorque = 1800f,
        CenterOfMassHeight = 0.28f,
        // The wedge is in the nose: the front face leans back from a raised chin.
        Body = Taper(0.9f, 0.9f, 0.24f, 0.72f, -2.05f, 2.15f, -2.05f, 1.98f),
        Cabin = Taper(0.84f, 0.66f, 0.72f, 1.16f, -1.5f, 0.75f, -0.85f, -0.05f),
        Pillars = [],
        Exhausts = [new Vector3(-0.5f, 0.3f, -2.07f), new Vector3(0.5f, 0.3f, -2.07f)],
        Parts =
        [
            new("Hood", CarPartKind.Hood, Box(-0.8f, 0.8f, 0.725f, 0.76f, 0.8f, 1.9f), 14f),
            new("Spoiler", CarPartKind.Spoiler, Box(-0.8f, 0.8f, 0.9f, 0.95f, -2.02f, -1.74f), 6f)
            {
                Extras = [(new Vector3(-0.6f, 0.725f, -1.92f), new Vector3(-0.54f, 0.9f, -1.84f)), (new Vector3(0.54f, 0.725f, -1.92f), new Vector3(0.6f, 0.9f, -1.84f))],
            },
            new("Front Splitter", CarPartKind.Bumper, Box(-0.85f, 0.85f, 0.26f, 0.36f, 2.16f, 2.3f), 8f) { Finish = new Color(0.1f, 0.1f, 0.11f) },
        ],
    };

    /// <summary>Tall, long and heavy on big tyres; four-wheel drive puts down all of its power, and it is hard to stop.</summary>
    public static CarDesign Pickup { get; } = new()
    {
        Name = PickupName,
        Paint = new Color(0.93f, 0.5f, 0.12f),
        Trim = new Color(0.22f, 0.23f, 0.24f),
        Rim = new Color(0.5f, 0.52f, 0.55f),
        Mass = 1900f,
        WheelRadius = 0.42f,
        WheelWidth = 0.3f,
        TrackHalf = 0.82f,
        FrontAxleZ = 1.6f,
        RearAxleZ = -1.6f,
        SuspensionDistance = 0.3f,
        Drive = CarDrive.All,
        PowerFromKmh = 480f,
        Grip = 5.6f,
        SpinningGrip = 0.21f,
        MotorTorque = 660f,
        BoostTorque = 1550f,
        BrakeTorque = 2600f,
        CenterOfMassHeight = 0.42f,
        Body = Taper(0.95f, 0.95f, 0.5f, 1.12f, -2.6f, 2.55f, -2.6f, 2.45f),
        Cabin = Taper(0.92f, 0.85f, 1.12f, 1.75f, -0.55f, 1.25f, -0.45f, 0.7f),
        BodyExtras =
        [
            (new Vector3(-0.95f, 1.12f, -2.52f), new Vector3(-0.87f, 1.45f, -0.56f)),
            (new Vector3(0.87f, 1.12f, -2.52f), new Vector3(0.95f, 1.45f, -0.56f)),
        ],
        Pillars = [0.52f],
        Exhausts = [new Vector3(-0.6f, 0.55f, -2.62f), new Vector3(0.6f, 0.55f, -2.62f)],
        Parts =
        [
            new("Hood", CarPartKind.Hood, Box(-0.88f, 0.88f, 1.125f, 1.17f, 1.3f, 2.42f), 22f),
            new("Tailgate", CarPartKind.Tailgate, Box(-0.86f, 0.86f, 1.125f, 1.45f, -2.6f, -2.54f), 22f),
            new("Bull Bar", CarPartKind.Bumper, Box(-0.9f, 0.9f, 0.5f, 0.82f, 2.57f, 2.72f), 18f) { Finish = Chrome },
        ],
    };

    /// <summary>
    /// Long-nosed, the heaviest and striped, rear-wheel drive with the most torque, grippy tyres to carry it and the
    /// biggest boost.
    /// </summary>
    public static CarDesign Muscle { get; } = new()
    {
        Name = MuscleName,
        Paint = new Color(0.33f, 0.1f, 0.5f),
        Trim = new Color(0.07f, 0.07f, 0.08f),
        Stripe = new Color(0.95f, 0.95f, 0.95f),
        Rim = new Color(0.8f, 0.81f, 0.84f),
        Mass = 2200f,
        WheelRadius = 0.36f,
        WheelWidth = 0.28f,
        TrackHalf = 0.8f,
        FrontAxleZ = 1.45f,
        RearAxleZ = -1.4f,
        DampingRatio = 0.5f,
        Drive = CarDrive.Rear,
        PowerFromKmh = 480f,
        Grip = 5.5f,
        SpinningGrip = 0.22f,
        MotorTorque = 1475f,
        BoostTorque = 2100f,
        BrakeTorque = 2400f,
        CenterOfMassHeight = 0.3f,
        Body = Taper(0.93f, 0.93f, 0.26f, 0.86f, -2.35f, 2.45f, -2.35f, 2.38f),
        Cabin = Taper(0.86f, 0.72f, 0.86f, 1.3f, -1.45f, 0.45f, -1.05f, -0.15f),
        Pillars = [],
        Exhausts = [new Vector3(-0.55f, 0.3f, -2.37f), new Vector3(0.55f, 0.3f, -2.37f)],
        Parts =
        [
            new("Hood", CarPartKind.Hood, Box(-0.84f, 0.84f, 0.865f, 0.905f, 0.5f, 2.3f), 20f)
            {
                // The scoop belongs to the hood's mesh. Its underside at 0.905 equals the top of
                // the hood's box, so it sits flush and rises 0.085 m above it, and its Z range of
                // 1.0 to 1.65 lies inside the hood's 0.5 to 2.3. If the hood's height changes,
                // move both Y values with it, or the scoop will float or sink in.
                Extras = [(new Vector3(-0.24f, 0.905f, 1.0f), new Vector3(0.24f, 0.99f, 1.65f))],
            },
            new("Trunk Lid", CarPartKind.TrunkLid, Box(-0.84f, 0.84f, 0.865f, 0.895f, -2.25f, -1.5f), 14f),
            new("Front Bumper", CarPartKind.Bumper, Box(-0.9f, 0.9f, 0.28f, 0.46f, 2.46f, 2.6f), 14f) { Finish = Chrome },
            new("Rear Bumper", CarPartKind.Bumper, Box(-0.9f, 0.9f, 0.28f, 0.44f, -2.5f, -2.36f), 12f) { Finish = Chrome },
        ],
    };

    /// <summary>The designs in garage order with their prices.</summary>
    public static IReadOnlyList<(CarDesign Design, int Price)> Lineup { get; } =
    [
        (Hatchback, 0),
        (Coupe, 1500),
        (Pickup, 5000),
        (Muscle, 15000),
    ];

    /// <summary>Builds every car template and the roster entries that refer to them.</summary>
    public static Q_PlayerVehicles.Vehicles[] BuildRoster(Q_Settings settings)
    {
        // Sized from Lineup, so a car added there gets its slot without a change here. Slot i
        // holds car i of Lineup: index 0 is the hatchback at price 0, and index 3 the muscle car
        // at 15000.
        var entries = new Q_PlayerVehicles.Vehicles[Lineup.Count];
        for (int i = 0; i < entries.Length; i++)
        {
            var (design, price) = Lineup[i];
            // Nothing here keeps the templates between calls, so calling BuildRoster again runs
            // the builder once more for every car. The same settings object is passed for all of
            // them.
            SceneObject template = CarBuilder.Build(design, settings);
            // The entry keeps the controller found on the template, not the design, so whatever
            // later code needs from the design must have been put on the template by the builder.
            // It relies on Build having added a Q_CarController. The price comes straight from
            // Lineup; for i = 2 that is the pickup's 5000.
            entries[i] = new Q_PlayerVehicles.Vehicles { carController = template.GetComponent<Q_CarController>(), price = price };
        }
        return entries;
    }
}
