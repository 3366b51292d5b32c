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

    /// <summary>Light stacks on green fields: the first taste, open from the start.</summary>
    public static LevelData FirstJump { get; } = new()
    {
        Name = "Level 1",
        Title = "FIRST JUMP",
        Tagline = "SMASH THE STACKS",
        UnlockedAsDefault = true,
        Track = new LevelLayout { RunwayLength = 130f, RampAngle = 13f, RampRadius = 80f, RampSegments = 12, FinishDistance = 247f },
        Look = LevelLook.Meadow,
        // A new car comes down by the tower; 80 m takes a few upgrades, and 500 points a car that ploughs on through the
        // racks rather than flying over them.
        Challenges =
        [
            new("tower", ChallengeKind.Towers, 1, 200, "TOPPLE THE TOWER"),
            Challenge.Fly(80, 500),
            Challenge.Wreck(500, 750),
        ],
        Field =
        [
            // Light stacks all the way to the line: they pay, and scatter without stopping the car, so every upgrade
            // carries it a few metres further through them.
            new(Crates, 30f, 0f, 3), new(Barrels, 37f, -2.5f, 2), new(Barrels, 37f, 2.5f, 2),
            new(Pins, 43f, 0f, 4), new(Tower, 46f, 1.3f, 2, 1, 3), new(Pins, 50f, 0f, 4), new(Barrels, 56f, 0f, 2),
            new(Pins, 62f, 0f, 4), new(Crates, 62f, -3.5f, 2), new(Crates, 62f, 3.5f, 2), new(Pins, 68f, 0f, 4),
            new(Barrels, 74f, 0f, 2), new(Pins, 80f, 0f, 4), new(Pins, 86f, 0f, 4), new(Crates, 91f, 0f, 2),
        ],
    };

    /// <summary>A long jump over a desert canyon: come up short and the car is at the bottom with the barrels.</summary>
    public static LevelData Canyon { get; } = new()
    {
        Name = "Level 5",
        Title = "THE CANYON",
        Tagline = "CLEAR THE GAP",
        Track = new LevelLayout { RunwayLength = 140f, RampAngle = 16f, RampRadius = 70f, RampSegments = 12, FinishDistance = 561f },
        Look = LevelLook.Desert,
        Gap = new Chasm(From: 35f, To: CanyonFarRim, Depth: 14f, Water: false),
        // Clearing the gap takes about half the upgrades the line does; 350 m most of the rest.
        Challenges =
        [
            new("canyon", ChallengeKind.RestBeyond, (int)CanyonFarRim, 4000, "CLEAR THE CANYON"),
            Challenge.Wreck(600, 6000),
            Challenge.Fly(350, 8000),
        ],
        ScenerySeed = 23,
        TreeCount = 90,
        Field =
        [
            new(Crates, 20f, -3f, 3), new(Crates, 20f, 3f, 3),
            // Down in the canyon.
            new(Barrels, 60f, -2f, 3), new(Crates, 75f, 2f, 3), new(Barrels, 90f, 0f, 3), new(Crates, 105f, -2f, 3),
            new(Barrels, 120f, 2f, 3), new(Tower, 132f, 0f, 3, 1, 4),
            // Against the far wall, where a car that comes up just short slides to a stop.
            new(Crates, 145f, 0f, 4),
            // The far rim and beyond.
            .. Gauntlet(158f, 395f, 8f, Crates, Barrels, Pins),
        ],
    };

    /// <summary>Wall after wall of bricks in an industrial yard at dusk.</summary>
    public static LevelData BrickYard { get; } = new()
    {
        Name = "Level 3",
        Title = "BRICK YARD",
        Tagline = "WALL AFTER WALL",
        Track = new LevelLayout { RunwayLength = 140f, RampAngle = 14f, RampRadius = 80f, RampSegments = 12, FinishDistance = 421f },
        Look = LevelLook.Dusk,
        ScenerySeed = 37,
        // Fast cars fly over the first walls; six walls and 800 points want a launch that comes down among them.
        Challenges =
        [
            Challenge.Fly(200, 2000),
            new("walls", ChallengeKind.Walls, 6, 3500, "SMASH 6 WALLS"),
            Challenge.Wreck(800, 4000),
        ],
        TreeCount = 120,
        Field =
        [
            // Low walls a car bursts through, with stacks between them that keep paying on the way.
            new(Wall, 35f, 0f, 6, Height: 3), new(Crates, 45f, 0f, 2),
            new(Wall, 55f, 0f, 8, Height: 3), new(Barrels, 65f, 0f, 2),
            new(Wall, 75f, 0f, 8, Height: 4), new(Crates, 85f, 0f, 2),
            new(Tower, 95f, -2.5f, 2, 1, 4), new(Tower, 95f, 2.5f, 2, 1, 4),
            new(Wall, 105f, 0f, 10, Height: 3), new(Barrels, 115f, 0f, 2),
            new(Wall, 125f, 0f, 10, Height: 4), new(Crates, 135f, 0f, 2),
            new(Wall, 145f, 0f, 10, Height: 3), new(Barrels, 155f, 0f, 2),
            new(Wall, 165f, 0f, 10, Height: 4), new(Crates, 175f, 0f, 2),
            new(Wall, 185f, 0f, 12, Height: 4), new(Barrels, 195f, 0f, 2),
            new(Wall, 205f, 0f, 12, Height: 4), new(Crates, 215f, 0f, 2),
            new(Wall, 225f, 0f, 12, Height: 4), new(Barrels, 235f, 0f, 2),
            new(Wall, 245f, 0f, 12, Height: 5), new(Crates, 255f, 0f, 2),
        ],
    };

    /// <summary>A floodlit bowling field: racks of pins that scatter wide.</summary>
    public static LevelData Strike { get; } = new()
    {
        Name = "Level 4",
        Title = "STRIKE!",
        Tagline = "BOWL THE PINS",
        Track = new LevelLayout { RunwayLength = 150f, RampAngle = 12f, RampRadius = 90f, RampSegments = 12, FinishDistance = 510f },
        Look = LevelLook.Night,
        ScenerySeed = 41,
        // A strike takes a landing right on a rack, which the fastest cars fly over.
        Challenges =
        [
            Challenge.Fly(250, 3000),
            new("strike", ChallengeKind.Strikes, 1, 5000, "BOWL A STRIKE"),
            Challenge.Wreck(1000, 6000),
        ],
        TreeCount = 140,
        Field =
        [
            // Rack after rack down the middle, wider racks further out.
            .. Gauntlet(30f, 130f, 10f, Pins),
            new(Barrels, 135f, -3f, 2), new(Barrels, 135f, 3f, 2),
            .. Gauntlet(145f, 335f, 11f, Pins, Pins, Barrels),
        ],
    };

    /// <summary>A second ramp in the snow throws a landing car up again into the towers.</summary>
    public static LevelData DoubleTrouble { get; } = new()
    {
        Name = "Level 2",
        Title = "DOUBLE TROUBLE",
        Tagline = "TWO RAMPS",
        Track = new LevelLayout { RunwayLength = 150f, RampAngle = 15f, RampRadius = 80f, RampSegments = 12, FinishDistance = 357f },
        Look = LevelLook.Winter,
        ScenerySeed = 53,
        // The kicker throws a fast car high: 20 m of air wants more than the finish does.
        Challenges =
        [
            Challenge.Fly(150, 1500),
            Challenge.Wreck(600, 2500),
            new("air", ChallengeKind.Height, 20, 3000, "GET 20 M OF AIR"),
        ],
        TreeCount = 200,
        Kickers = [new Kicker(Along: 70f, Length: 14f, Height: 3.2f, Width: 12f)],
        Field =
        [
            new(Crates, 35f, 0f, 2), new(Barrels, 42f, -2.5f, 2), new(Barrels, 42f, 2.5f, 2),
            new(Crates, 50f, 0f, 3), new(Pins, 58f, 0f, 3),
            // Past the kicker, towers to fly into.
            new(Tower, 95f, -2.5f, 2, 1, 5), new(Tower, 95f, 2.5f, 2, 1, 5),
            .. Gauntlet(103f, 180f, 7f, Crates, Barrels, Pins),
        ],
    };

    /// <summary>
    /// Small stacks down the middle of the track every <paramref name="step"/> metres from <paramref name="from"/> to
    /// <paramref name="to"/>, the kinds taken in turn: a field that pays all the way without a wall to stop at.
    /// </summary>
    static IEnumerable<Placement> Gauntlet(float from, float to, float step, params LayoutKind[] kinds)
    {
        int i = 0;
        for (float along = from; along <= to + 0.01f; along += step, i++)
        {
            var kind = kinds[i % kinds.Length];
            yield return new Placement(kind, along, 0f, kind == LayoutKind.PinRack ? 3 : 2);
        }
    }

    /// <summary>The levels in build order: build index 1 is the first.</summary>
    public static IReadOnlyList<LevelData> All { get; } = [FirstJump, DoubleTrouble, BrickYard, Strike, Canyon];
}
