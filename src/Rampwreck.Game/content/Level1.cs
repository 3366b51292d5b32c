using System.Numerics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// The first level: a 250 m runway, a 13-degree ramp, a crash zone of crate and barrel stacks, brick walls and a
/// breakable tower, and the finish line 620 m from the start, out of reach until the car has been upgraded.
/// </summary>
public static class Level1
{
    public const string Name = "Level 1";

    public static readonly LevelLayout Layout = new()
    {
        RunwayLength = 250f,
        RampAngle = 13f,
        RampRadius = 80f,
        RampSegments = 12,
        FinishDistance = 620f,
    };

    public static void Build(Scene scene)
    {
        var level = new LevelBuilder(scene, Layout);
        level.Lighting();
        level.Ground();
        level.Runway();
        level.Ramp();

        // The crash zone: slow launches come down among the first stacks, fast ones meet the walls further on.
        float lip = level.LipZ;
        level.CrateStack(lip + 40f, -2.6f, 3);
        level.BarrelStack(lip + 40f, 2.6f, 3);
        level.BrickWall(lip + 62f, 0f, 6, 7);
        // Cars that come down short of the wall slide on into the tower; faster ones clear it in the air. It stands
        // where the wall has already slowed them, because its blocks hold like rock for the step they are first hit.
        level.FragmentTower(lip + 68f, 0f, 3, 1, 5);
        level.CrateStack(lip + 80f, -3.4f, 3);
        level.CrateStack(lip + 80f, 3.4f, 3);
        level.BarrelStack(lip + 83f, 0f, 3);
        level.BrickWall(lip + 97f, 0f, 8, 6);
        level.CrateStack(lip + 113f, 0f, 3);
        level.BarrelStack(lip + 116f, -4f, 2);
        level.BarrelStack(lip + 116f, 4f, 2);
        level.BrickWall(lip + 132f, 0f, 8, 8);

        // The far field, for upgraded cars that clear the first one.
        level.CrateStack(lip + 158f, -3f, 4);
        level.CrateStack(lip + 158f, 3f, 4);
        level.BrickWall(lip + 180f, 0f, 10, 7);
        level.BarrelStack(lip + 200f, 0f, 4);
        level.BrickWall(lip + 225f, 0f, 10, 8);
        level.CrateStack(lip + 250f, 0f, 4);
        level.BrickWall(lip + 275f, 0f, 12, 8);
        level.DistanceMarkers(50f, 300f);

        var finish = level.FinishLine();
        var spawn = new SceneObject(LevelBuilder.SpawnPointName);
        spawn.Transform.SetPositionAndRotation(new Vector3(0f, Layout.SpawnHeight, 0f), Quaternion.Identity);
        var camera = level.CameraRig(spawn.Transform.Position);
        Spectacle.Add(camera);
        // The first level is open from the start.
        level.Controller(spawn, finish, camera, unlockedAsDefault: true);
        level.Surroundings(seed: 11, trees: 220);
    }
}
