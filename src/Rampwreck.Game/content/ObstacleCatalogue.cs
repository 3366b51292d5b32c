using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>One kind of loose piece: how it looks, how big and heavy it is, what it pays and how it collides.</summary>
internal sealed record ObstacleKind(string Name, Lazy<Mesh> Mesh, Vector3 Size, float Mass, int Points, Func<SceneObject, Collider> Shape);

/// <summary>
/// The table of loose pieces the levels are built from. Points: a brick is one of dozens in a wall, a barrel stands
/// out. A level-0 run tears through a wall or two and a few stacks, so what it wrecks stays of the order of the
/// distance it flies.
/// </summary>
internal static class ObstacleCatalogue
{
    static readonly Vector3 BrickSize = new(1f, 0.5f, 0.5f);
    static readonly Vector3 CrateSize = new(0.9f, 0.9f, 0.9f);
    const float BarrelRadius = 0.33f, BarrelHeight = 0.95f;
    const float PinRadius = 0.22f, PinHeight = 1.3f;
    static readonly Vector3 BlockSize = new(0.45f, 0.45f, 0.45f);
    const float TyreRadius = 0.42f, TyreHeight = 0.3f;
    static readonly Vector3 BaleSize = new(1.3f, 0.7f, 0.7f);

    public static ObstacleKind Brick { get; } = new("Brick", new(() => PropMeshes.Brick(BrickSize)), BrickSize, 25f, 12,
        Scenery.BoxShape(BrickSize));

    public static ObstacleKind Crate { get; } = new("Crate", new(() => PropMeshes.Crate(CrateSize)), CrateSize, 30f, 30,
        Scenery.BoxShape(CrateSize));

    public static ObstacleKind Barrel { get; } = new("Barrel", new(() => PropMeshes.Barrel(BarrelRadius, BarrelHeight)),
        new Vector3(2f * BarrelRadius, BarrelHeight, 2f * BarrelRadius), 20f, 40,
        Scenery.HullShape(Scenery.PrismPoints(BarrelRadius, BarrelHeight, 12)));

    /// <summary>A bowling pin: light and tall, so a rack scatters wide.</summary>
    public static ObstacleKind Pin { get; } = new("Pin", new(() => PropMeshes.Pin(PinRadius, PinHeight)),
        new Vector3(2f * PinRadius, PinHeight, 2f * PinRadius), 8f, 20,
        Scenery.HullShape(Scenery.PrismPoints(PinRadius, PinHeight, 8)));

    /// <summary>The pieces of a breakable tower, in two colours; each pays when the car first touches it.</summary>
    public static ObstacleKind LightBlock { get; } = new("Block", new(() => PropMeshes.Block(BlockSize, Scenery.Rgb(0xd9d4c7))), BlockSize, 12f, 10,
        Scenery.BoxShape(BlockSize));

    public static ObstacleKind DarkBlock { get; } = LightBlock with { Mesh = new(() => PropMeshes.Block(BlockSize, Scenery.Rgb(0xf5c518))) };

    /// <summary>A tyre of the crash barrier past the finish line: light, so a stack soaks up a hit and scatters.</summary>
    public static ObstacleKind Tyre { get; } = new("Tyre", new(() => PropMeshes.Tyre(TyreRadius, TyreHeight)),
        new Vector3(2f * TyreRadius, TyreHeight, 2f * TyreRadius), 12f, 25, Scenery.HullShape(Scenery.PrismPoints(TyreRadius, TyreHeight, 10)));

    /// <summary>A bale of the straw wall in front of the catch fence.</summary>
    public static ObstacleKind HayBale { get; } = new("Hay Bale", new(() => PropMeshes.HayBale(BaleSize)), BaleSize, 35f, 60,
        Scenery.BoxShape(BaleSize));

    public static IReadOnlyList<ObstacleKind> All { get; } = [Brick, Crate, Barrel, Pin, LightBlock, DarkBlock, Tyre, HayBale];

    /// <summary>Builds every shared mesh now (a loading screen's warm-up) instead of on first use.</summary>
    public static void WarmMeshes()
    {
        foreach (var kind in All) _ = kind.Mesh.Value;
    }
}
