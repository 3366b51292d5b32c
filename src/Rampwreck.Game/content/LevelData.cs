using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Game.Content;

/// <summary>
/// One level as data: its track, what stands in the field, its scenery and its look. <see cref="LevelBuilder"/> turns
/// it into a scene; adding a level means writing one of these and listing it in <see cref="Levels.All"/>.
/// </summary>
public sealed record LevelData
{
    /// <summary>The scene's name in the build list.</summary>
    public required string Name { get; init; }

    /// <summary>What the level-select panel calls it.</summary>
    public required string Title { get; init; }

    /// <summary>One line about the level's idea, under its title.</summary>
    public string Tagline { get; init; } = "";

    public required LevelLayout Track { get; init; }

    public LevelLook Look { get; init; } = LevelLook.Meadow;

    /// <summary>Obstacle layouts, placed by their distance past the ramp's lip.</summary>
    public IReadOnlyList<Placement> Field { get; init; } = [];

    /// <summary>A gap in the ground (a canyon or a river) between two distances past the lip, or none.</summary>
    public Chasm? Gap { get; init; }

    /// <summary>Plain ramps standing in the field that throw a car up again; none launches (no launch trigger).</summary>
    public IReadOnlyList<Kicker> Kickers { get; init; } = [];

    /// <summary>Boards beside the crash zone every so many metres past the lip.</summary>
    public float MarkerStep { get; init; } = 50f;

    public int TreeCount { get; init; } = 220;

    /// <summary>Seed for the placement of trees, crowd and hills, so the level always looks the same.</summary>
    public int ScenerySeed { get; init; } = 11;

    /// <summary>Playable without being earned.</summary>
    public bool UnlockedAsDefault { get; init; }

    /// <summary>
    /// The level's three challenges, in the order the cards and panels show them: one a player meets within the
    /// first few runs, two that take upgrades or skill.
    /// </summary>
    public IReadOnlyList<Challenge> Challenges { get; init; } = [];
}

/// <summary>The kinds of layout a level places in its field.</summary>
public enum LayoutKind
{
    /// <summary>Bricks across the track: <see cref="Placement.Width"/> columns, <see cref="Placement.Height"/> rows.</summary>
    BrickWall,

    /// <summary>A flat pyramid of crates with a base of <see cref="Placement.Width"/>.</summary>
    CrateStack,

    /// <summary>A flat pyramid of upright barrels with a base of <see cref="Placement.Width"/>.</summary>
    BarrelStack,

    /// <summary>Fragment blocks, Width columns by Depth rows by Height layers, standing as one piece until hit.</summary>
    FragmentTower,

    /// <summary>Bowling pins in a triangle of <see cref="Placement.Width"/> rows, its point towards the ramp.</summary>
    PinRack,
}

/// <summary>One layout in the field, <see cref="Along"/> metres past the ramp's lip and <see cref="Across"/> to the side.</summary>
public sealed record Placement(LayoutKind Kind, float Along, float Across = 0f, int Width = 3, int Depth = 1, int Height = 3);

/// <summary>A gap in the ground from <see cref="From"/> to <see cref="To"/> metres past the lip, <see cref="Depth"/> deep.</summary>
public sealed record Chasm(float From, float To, float Depth, bool Water);

/// <summary>A plain ramp in the field: its foot <see cref="Along"/> metres past the lip, rising to <see cref="Height"/>.</summary>
public sealed record Kicker(float Along, float Length, float Height, float Width = 10f);

/// <summary>The colours and light of a level.</summary>
public sealed record LevelLook
{
    public required Color GrassA { get; init; }
    public required Color GrassB { get; init; }
    public required Color SandA { get; init; }
    public required Color SandB { get; init; }
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Fog { get; init; }
    public float FogStart { get; init; } = 180f;
    public float FogEnd { get; init; } = 1100f;
    public Vector3 LightDirection { get; init; } = new(-0.4f, -1f, 0.55f);
    public Color Light { get; init; } = new(1f, 0.95f, 0.86f);
    public Color Ambient { get; init; } = new(0.42f, 0.46f, 0.55f);
    public required Color LeavesA { get; init; }
    public required Color LeavesB { get; init; }
    public required Color Hills { get; init; }

    /// <summary>Green fields under a clear sky.</summary>
    public static LevelLook Meadow { get; } = new()
    {
        GrassA = Scenery.Rgb(0x5c9e3f),
        GrassB = Scenery.Rgb(0x4f8f36),
        SandA = Scenery.Rgb(0xc9a66b),
        SandB = Scenery.Rgb(0xbd9a5f),
        SkyTop = new Color(0.24f, 0.47f, 0.85f),
        SkyHorizon = new Color(0.8f, 0.87f, 0.95f),
        Fog = new Color(0.78f, 0.85f, 0.93f),
        LeavesA = Scenery.Rgb(0x2f6b2a),
        LeavesB = Scenery.Rgb(0x4c8a35),
        Hills = Scenery.Rgb(0x6f9a5a),
    };

    /// <summary>Red rock and dust under a hot, pale sky.</summary>
    public static LevelLook Desert { get; } = new()
    {
        GrassA = Scenery.Rgb(0xc98f55),
        GrassB = Scenery.Rgb(0xbd834b),
        SandA = Scenery.Rgb(0xe0c087),
        SandB = Scenery.Rgb(0xd6b57b),
        SkyTop = new Color(0.35f, 0.55f, 0.85f),
        SkyHorizon = new Color(0.97f, 0.86f, 0.7f),
        Fog = new Color(0.93f, 0.83f, 0.7f),
        FogStart = 150f,
        Light = new Color(1f, 0.92f, 0.78f),
        Ambient = new Color(0.5f, 0.44f, 0.4f),
        LeavesA = Scenery.Rgb(0x6f7f3a),
        LeavesB = Scenery.Rgb(0x8a8f48),
        Hills = Scenery.Rgb(0xb0643a),
    };

    /// <summary>Late afternoon: long light and warm shadows over an industrial yard.</summary>
    public static LevelLook Dusk { get; } = new()
    {
        GrassA = Scenery.Rgb(0x6f8a45),
        GrassB = Scenery.Rgb(0x637d3d),
        SandA = Scenery.Rgb(0x9a9286),
        SandB = Scenery.Rgb(0x8e877b),
        SkyTop = new Color(0.2f, 0.25f, 0.5f),
        SkyHorizon = new Color(1f, 0.62f, 0.38f),
        Fog = new Color(0.85f, 0.62f, 0.5f),
        FogStart = 140f,
        FogEnd = 950f,
        LightDirection = new Vector3(-0.8f, -0.55f, 0.4f),
        Light = new Color(1f, 0.78f, 0.58f),
        Ambient = new Color(0.4f, 0.36f, 0.45f),
        LeavesA = Scenery.Rgb(0x3f5a2a),
        LeavesB = Scenery.Rgb(0x5a6b30),
        Hills = Scenery.Rgb(0x5d5f6e),
    };

    /// <summary>Snow fields and a cold blue sky.</summary>
    public static LevelLook Winter { get; } = new()
    {
        GrassA = Scenery.Rgb(0xe9eef3),
        GrassB = Scenery.Rgb(0xdde4ec),
        SandA = Scenery.Rgb(0xc7d0da),
        SandB = Scenery.Rgb(0xbcc6d1),
        SkyTop = new Color(0.3f, 0.5f, 0.8f),
        SkyHorizon = new Color(0.88f, 0.92f, 0.98f),
        Fog = new Color(0.86f, 0.9f, 0.96f),
        FogStart = 160f,
        Ambient = new Color(0.5f, 0.55f, 0.63f),
        LeavesA = Scenery.Rgb(0x1f4a33),
        LeavesB = Scenery.Rgb(0x2c5e40),
        Hills = Scenery.Rgb(0xaab8c8),
    };

    /// <summary>A floodlit stadium night for the finale.</summary>
    public static LevelLook Night { get; } = new()
    {
        GrassA = Scenery.Rgb(0x3c7a35),
        GrassB = Scenery.Rgb(0x336d2e),
        SandA = Scenery.Rgb(0x8c7a5a),
        SandB = Scenery.Rgb(0x806f51),
        SkyTop = new Color(0.03f, 0.04f, 0.12f),
        SkyHorizon = new Color(0.2f, 0.22f, 0.38f),
        Fog = new Color(0.12f, 0.13f, 0.24f),
        FogStart = 160f,
        FogEnd = 900f,
        LightDirection = new Vector3(0.2f, -1f, 0.35f),
        Light = new Color(0.95f, 0.97f, 1f),
        Ambient = new Color(0.3f, 0.32f, 0.45f),
        LeavesA = Scenery.Rgb(0x1c3d22),
        LeavesB = Scenery.Rgb(0x27502c),
        Hills = Scenery.Rgb(0x262a40),
    };
}
