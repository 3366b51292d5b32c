namespace Rampwreck.Game.Content;

/// <summary>
/// The five levels in build order, each with an idea of its own. Every finish line needs more upgrades than the one
/// before: none is reachable with a new car, every one with a fully upgraded car.
/// </summary>
public static class Levels
{
    static readonly LayoutKind Wall = LayoutKind.BrickWall, Crates = LayoutKind.CrateStack, Barrels = LayoutKind.BarrelStack,
        Tower = LayoutKind.FragmentTower, Pins = LayoutKind.PinRack;

    // The canyon's far rim, metres past the lip: its challenge asks for a wreck resting beyond it.
    const float CanyonFarRim = 150f;

    // Challenges: the first met in a level's first few runs by a car that can reach the level, the others with
    // upgrades or skill (the throttle lifted early lands a car where it means to). Bonuses are about a run's pay at
    // that level. Measured with the steady autopilot across cars and upgrade levels.

    /// <summary>Stacks and walls on green fields: the first taste, open from the start.</summary>
    public static LevelData FirstJump { get; } = new()
    {
        Name = "Level 1",
        Title = "FIRST JUMP",
        Tagline = "STACKS AND WALLS",
        UnlockedAsDefault = true,
        Track = new LevelLayout { RunwayLength = 130f, RampAngle = 13f, RampRadius = 80f, RampSegments = 12, FinishDistance = 350f },
        Look = LevelLook.Meadow,
        // A new hatchback stops at the first wall and slides into the tower behind it; 150 m and 150 points take
        // upgrades (engine and boost at 20 or so).
        Challenges =
        [
            new("tower", ChallengeKind.Towers, 1, 200, "TOPPLE THE TOWER"),
            Challenge.Fly(150, 500),
            Challenge.Wreck(150, 750),
        ],
        Field =
        [
            // Slow launches come down among the first stacks, fast ones meet the walls further on.
            new(Crates, 40f, -2.6f, 3), new(Barrels, 40f, 2.6f, 3),
            new(Wall, 62f, 0f, 6, Height: 7),
            // Cars that come down short of the wall slide on into the tower; faster ones clear it in the air.
            new(Tower, 68f, 0f, 3, 1, 5),
            new(Crates, 80f, -3.4f, 3), new(Crates, 80f, 3.4f, 3), new(Barrels, 83f, 0f, 3),
            new(Wall, 97f, 0f, 8, Height: 6),
            new(Crates, 113f, 0f, 3), new(Barrels, 116f, -4f, 2), new(Barrels, 116f, 4f, 2),
            new(Wall, 132f, 0f, 8, Height: 8),
            // The far field, for upgraded cars that clear the first one.
            new(Crates, 158f, -3f, 4), new(Crates, 158f, 3f, 4),
            new(Wall, 180f, 0f, 10, Height: 7),
            new(Barrels, 200f, 0f, 4),
            new(Wall, 225f, 0f, 10, Height: 8),
            new(Crates, 250f, 0f, 4),
            new(Wall, 275f, 0f, 12, Height: 8),
        ],
    };

    /// <summary>A long jump over a desert canyon: come up short and the car is at the bottom with the barrels.</summary>
    public static LevelData Canyon { get; } = new()
    {
        Name = "Level 5",
        Title = "THE CANYON",
        Tagline = "CLEAR THE GAP",
        Track = new LevelLayout { RunwayLength = 140f, RampAngle = 16f, RampRadius = 70f, RampSegments = 12, FinishDistance = 560f },
        Look = LevelLook.Desert,
        Gap = new Chasm(From: 35f, To: CanyonFarRim, Depth: 14f, Water: false),
        // Cars that reach this level clear the gap; the walls beyond pay to those who land short of them, and 750 m
        // wants an engine and boost near the top.
        Challenges =
        [
            new("canyon", ChallengeKind.RestBeyond, (int)CanyonFarRim, 4000, "CLEAR THE CANYON"),
            Challenge.Wreck(250, 6000),
            Challenge.Fly(750, 8000),
        ],
        ScenerySeed = 23,
        TreeCount = 90,
        Field =
        [
            new(Crates, 20f, -3f, 3), new(Crates, 20f, 3f, 3),
            // Down in the canyon.
            new(Barrels, 60f, -4f, 4), new(Barrels, 75f, 3f, 4), new(Crates, 95f, 0f, 4), new(Barrels, 120f, -2f, 3),
            new(Tower, 135f, 0f, 3, 2, 6),
            // The far rim and beyond.
            new(Wall, 175f, 0f, 10, Height: 6),
            new(Crates, 200f, -3f, 4), new(Crates, 200f, 3f, 4),
            new(Wall, 235f, 0f, 10, Height: 8),
            new(Barrels, 260f, 0f, 4),
            new(Wall, 290f, 0f, 12, Height: 8),
        ],
    };

    /// <summary>Wall after wall of bricks in an industrial yard at dusk.</summary>
    public static LevelData BrickYard { get; } = new()
    {
        Name = "Level 3",
        Title = "BRICK YARD",
        Tagline = "WALL AFTER WALL",
        Track = new LevelLayout { RunwayLength = 140f, RampAngle = 14f, RampRadius = 80f, RampSegments = 12, FinishDistance = 500f },
        Look = LevelLook.Dusk,
        ScenerySeed = 37,
        // Fast cars fly over the first walls; four walls and 200 points want a launch that comes down among them.
        Challenges =
        [
            Challenge.Fly(300, 2000),
            new("walls", ChallengeKind.Walls, 4, 3500, "SMASH 4 WALLS"),
            Challenge.Wreck(200, 4000),
        ],
        TreeCount = 120,
        Field =
        [
            new(Wall, 35f, 0f, 8, Height: 6),
            new(Wall, 55f, 0f, 10, Height: 7),
            new(Wall, 78f, 0f, 10, Height: 8),
            new(Tower, 92f, -3f, 2, 2, 6), new(Tower, 92f, 3f, 2, 2, 6),
            new(Wall, 110f, 0f, 12, Height: 8),
            new(Wall, 145f, 0f, 12, Height: 7),
            new(Wall, 185f, 0f, 12, Height: 8),
            new(Wall, 230f, 0f, 14, Height: 8),
            new(Wall, 280f, 0f, 14, Height: 9),
        ],
    };

    /// <summary>A floodlit bowling field: racks of pins that scatter wide.</summary>
    public static LevelData Strike { get; } = new()
    {
        Name = "Level 4",
        Title = "STRIKE!",
        Tagline = "BOWL THE PINS",
        Track = new LevelLayout { RunwayLength = 150f, RampAngle = 12f, RampRadius = 90f, RampSegments = 12, FinishDistance = 540f },
        Look = LevelLook.Night,
        ScenerySeed = 41,
        // A strike takes a landing right on a rack, which the fastest cars fly over.
        Challenges =
        [
            Challenge.Fly(400, 3000),
            new("strike", ChallengeKind.Strikes, 1, 5000, "BOWL A STRIKE"),
            Challenge.Wreck(300, 6000),
        ],
        TreeCount = 140,
        Field =
        [
            new(Pins, 30f, 0f, 4),
            new(Pins, 60f, -4f, 4), new(Pins, 60f, 4f, 4),
            new(Pins, 95f, 0f, 5),
            new(Barrels, 120f, 0f, 4),
            new(Pins, 150f, -4f, 5), new(Pins, 150f, 4f, 5),
            new(Pins, 195f, 0f, 6),
            new(Wall, 240f, 0f, 12, Height: 7),
            new(Pins, 275f, 0f, 6),
            new(Wall, 320f, 0f, 14, Height: 8),
        ],
    };

    /// <summary>A second ramp in the snow throws a landing car up again into the towers.</summary>
    public static LevelData DoubleTrouble { get; } = new()
    {
        Name = "Level 2",
        Title = "DOUBLE TROUBLE",
        Tagline = "TWO RAMPS",
        Track = new LevelLayout { RunwayLength = 150f, RampAngle = 15f, RampRadius = 80f, RampSegments = 12, FinishDistance = 450f },
        Look = LevelLook.Winter,
        ScenerySeed = 53,
        // The kicker throws a fast car high: 20 m of air wants more than the finish does.
        Challenges =
        [
            Challenge.Fly(250, 1500),
            Challenge.Wreck(150, 2500),
            new("air", ChallengeKind.Height, 20, 3000, "GET 20 M OF AIR"),
        ],
        TreeCount = 200,
        Kickers = [new Kicker(Along: 70f, Length: 14f, Height: 3.2f, Width: 12f)],
        Field =
        [
            new(Crates, 40f, -3f, 3), new(Crates, 40f, 3f, 3),
            new(Barrels, 55f, 0f, 3),
            // Past the kicker, towers to fly into.
            new(Tower, 110f, -3f, 3, 2, 7), new(Tower, 110f, 3f, 3, 2, 7),
            new(Wall, 135f, 0f, 10, Height: 7),
            new(Tower, 165f, 0f, 3, 3, 8),
            new(Wall, 200f, 0f, 12, Height: 8),
            new(Crates, 240f, -3f, 4), new(Crates, 240f, 3f, 4),
            new(Wall, 290f, 0f, 14, Height: 8),
            new(Tower, 330f, 0f, 3, 3, 8),
        ],
    };

    /// <summary>The levels in build order: build index 1 is the first.</summary>
    public static IReadOnlyList<LevelData> All { get; } = [FirstJump, DoubleTrouble, BrickYard, Strike, Canyon];
}
