using System.Numerics;
using System.Reflection;
using Rampwreck.Engine.Animation;
using Rampwreck.Engine.Audio;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// Builds the parts every level has: ground, runway, ramp with its launch trigger, loose obstacles, finish line,
/// markers, the camera rig, the throttle, the canvas and the game controller that ties them together.
/// </summary>
internal sealed class LevelBuilder
{
    public const string SpawnPointName = "Spawn Point";
    public const string LaunchTriggerName = "Launch Trigger";
    public const string FinishLineName = "Finish Line";
    public const string CameraRigName = "Camera Rig";
    public const string MainCameraName = "Main Camera";
    public const string GameManagerName = "Game Manager";
    public const string InputManagerName = "Input Manager";
    public const string ObstaclesName = "Obstacles";

    static readonly Color GrassA = Scenery.Rgb(0x5c9e3f);
    static readonly Color GrassB = Scenery.Rgb(0x4f8f36);
    static readonly Color SandA = Scenery.Rgb(0xc9a66b);
    static readonly Color SandB = Scenery.Rgb(0xbd9a5f);
    static readonly Color Asphalt = Scenery.Rgb(0x3a3d42);
    static readonly Color AsphaltSide = Scenery.Rgb(0x2a2c30);
    static readonly Color Paint = Scenery.Rgb(0xf2f2ee);
    static readonly Color Orange = Scenery.Rgb(0xff7a1a);
    static readonly Color Red = Scenery.Rgb(0xd8332b);
    static readonly Color Steel = Scenery.Rgb(0x6d7480);
    static readonly Color Hazard = Scenery.Rgb(0xf5c518);

    readonly PhysicsMaterial road;
    readonly PhysicsMaterial ground;
    readonly PhysicsMaterial prop = new() { Name = "Prop", Friction = 0.6f, Bounciness = 0.05f };
    readonly int obstacleLayer;
    readonly int fragmentLayer;
    int obstacleCount;

    public LevelBuilder(Scene scene, LevelLayout layout)
    {
        Scene = scene;
        Layout = layout;
        road = new PhysicsMaterial { Name = "Road", Friction = layout.RoadFriction };
        ground = new PhysicsMaterial { Name = "Ground", Friction = layout.GroundFriction };
        obstacleLayer = TagsAndLayers.NameToLayer(GameAssets.ObstacleLayerName);
        fragmentLayer = TagsAndLayers.NameToLayer(GameAssets.FragmentLayerName);
        Environment = Scenery.Group("Environment");
        Obstacles = Scenery.Group(ObstaclesName);
    }

    public Scene Scene { get; }

    public LevelLayout Layout { get; }

    public SceneObject Environment { get; }

    public SceneObject Obstacles { get; }

    public int ObstacleCount => obstacleCount;

    /// <summary>Z of the ramp's lip: obstacles are placed relative to it.</summary>
    public float LipZ => Layout.LipZ;

    public float FieldEnd => Layout.FinishDistance + 350f;

    public void Lighting()
    {
        var light = Scene.Lighting;
        light.LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f));
        light.LightColor = new Color(1f, 0.95f, 0.86f);
        light.Ambient = new Color(0.42f, 0.46f, 0.55f);
        light.SkyTop = new Color(0.24f, 0.47f, 0.85f);
        light.SkyHorizon = new Color(0.8f, 0.87f, 0.95f);
        light.FogColor = new Color(0.78f, 0.85f, 0.93f);
        light.FogStart = 180f;
        light.FogEnd = 1100f;
    }

    // ---- ground and track ------------------------------------------------------------------------------

    /// <summary>The wide field: one static slab, drawn as mown strips with a sandy crash zone past the ramp.</summary>
    public void Ground()
    {
        const float halfWidth = 320f, thickness = 2f, top = -0.02f;
        float z0 = -200f, z1 = FieldEnd;
        Scenery.StaticBox(Environment, "Ground", new Vector3(0f, top - thickness * 0.5f, (z0 + z1) * 0.5f),
            new Vector3(2f * halfWidth, thickness, z1 - z0), Quaternion.Identity, ground);

        var mesh = new SceneryMesh();
        float halfRunway = Layout.RunwayWidth * 0.5f;
        float sandFrom = LipZ - 10f, sandTo = Layout.FinishDistance;
        const float strip = 12f, visualHalf = 700f;
        int index = 0;
        for (float z = z0 - 600f; z < z1 + 600f; z += strip, index++)
        {
            float za = z, zb = z + strip;
            bool dark = (index & 1) == 1;
            var grass = dark ? GrassB : GrassA;
            // The crash zone is sand out to 30 m each side.
            bool sandy = zb > sandFrom && za < sandTo;
            var sand = dark ? SandB : SandA;
            bool underRunway = za < Layout.RunwayLength && zb > -30f;
            float inner = underRunway ? halfRunway : 0f;
            if (sandy)
            {
                mesh.Patch(-visualHalf, za, -30f, zb, top, grass);
                mesh.Patch(30f, za, visualHalf, zb, top, grass);
                mesh.Patch(-30f, za, -inner, zb, top, sand);
                mesh.Patch(inner, za, 30f, zb, top, sand);
            }
            else if (inner > 0f)
            {
                mesh.Patch(-visualHalf, za, -inner, zb, top, grass);
                mesh.Patch(inner, za, visualHalf, zb, top, grass);
            }
            else
            {
                mesh.Patch(-visualHalf, za, visualHalf, zb, top, grass);
            }
        }
        Scenery.Flush(Environment, "Ground Strips", mesh);
    }

    /// <summary>The runway: one static box from behind the spawn point to the ramp's foot, with paint and cones.</summary>
    public void Runway()
    {
        var runway = Scenery.Group("Runway", Environment);
        float w = Layout.RunwayWidth, start = -30f, end = Layout.RunwayLength;
        const float thickness = 1f;
        var center = new Vector3(0f, -thickness * 0.5f, (start + end) * 0.5f);
        var size = new Vector3(w, thickness, end - start);
        Scenery.StaticBox(runway, "Runway Surface", center, size, Quaternion.Identity, road);

        var mesh = new SceneryMesh();
        mesh.Box(center, size, Quaternion.Identity, AsphaltSide, Asphalt);
        const float paintY = 0.015f;
        float edge = w * 0.5f - 0.45f;
        mesh.Patch(-edge - 0.25f, start, -edge + 0.05f, end, paintY, Paint);
        mesh.Patch(edge - 0.05f, start, edge + 0.25f, end, paintY, Paint);
        for (float z = start + 4f; z < end - 12f; z += 9f) mesh.Patch(-0.15f, z, 0.15f, z + 4.5f, paintY, Paint);

        // Start line: a checkered band just ahead of the spawn point.
        for (int i = 0; i < 12; i++)
            for (int row = 0; row < 2; row++)
            {
                float x0 = -w * 0.5f + 0.5f + i * (w - 1f) / 12f, x1 = x0 + (w - 1f) / 12f;
                var c = ((i + row) & 1) == 0 ? Paint : Scenery.Rgb(0x1c1d20);
                mesh.Patch(x0, 3f + row * 0.8f, x1, 3.8f + row * 0.8f, paintY + 0.002f, c);
            }

        // Red and white chevrons run up to the ramp.
        for (int i = 0; i < 8; i++)
        {
            float z = end - 60f + i * 7f;
            var c = (i & 1) == 0 ? Red : Paint;
            Chevron(mesh, z, w * 0.5f - 1.2f, 2.2f, 0.9f, paintY + 0.004f, c);
        }
        Scenery.Flush(runway, "Runway Paint", mesh);

        var cones = new SceneryMesh();
        for (float z = start + 10f; z < end; z += 10f)
        {
            Cone(cones, new Vector3(-w * 0.5f - 1.2f, 0f, z));
            Cone(cones, new Vector3(w * 0.5f + 1.2f, 0f, z));
        }
        Scenery.Flush(runway, "Cones", cones);

        // Countdown boards beside the runway: metres left to the ramp.
        var boards = new SceneryMesh();
        for (int left = 200; left >= 50; left -= 50)
        {
            float z = end - left;
            if (z < 10f) continue;
            Board(boards, new Vector3(-w * 0.5f - 4f, 0f, z), left, Hazard, Scenery.Rgb(0x1c1d20));
            Board(boards, new Vector3(w * 0.5f + 4f, 0f, z), left, Hazard, Scenery.Rgb(0x1c1d20));
        }
        Scenery.Flush(runway, "Countdown Boards", boards);
    }

    static void Chevron(SceneryMesh mesh, float z, float halfWidth, float depth, float stroke, float y, Color color)
    {
        // Two slanted bars meeting at the centre line, pointing along +Z.
        var tip = new Vector3(0f, y, z + depth);
        var leftEnd = new Vector3(-halfWidth, y, z);
        var rightEnd = new Vector3(halfWidth, y, z);
        var back = new Vector3(0f, 0f, -stroke);
        mesh.Quad(leftEnd + back, leftEnd, tip, tip + back, color);
        mesh.Quad(tip + back, tip, rightEnd, rightEnd + back, color);
    }

    static void Cone(SceneryMesh mesh, Vector3 at)
    {
        mesh.Box(at + new Vector3(0f, 0.03f, 0f), new Vector3(0.55f, 0.06f, 0.55f), Orange);
        mesh.Band(at, 0.06f, 0.3f, 0.22f, 0.16f, 8, Orange);
        mesh.Band(at, 0.3f, 0.45f, 0.16f, 0.11f, 8, Paint);
        mesh.Band(at, 0.45f, 0.75f, 0.11f, 0f, 8, Orange);
    }

    /// <summary>A sign on two posts showing a number, facing back down the track towards the camera.</summary>
    static void Board(SceneryMesh mesh, Vector3 foot, int number, Color face, Color ink)
    {
        const float width = 3.2f, height = 1.7f, lift = 1.6f;
        mesh.Box(foot + new Vector3(-width * 0.38f, lift * 0.5f, 0.1f), new Vector3(0.14f, lift, 0.14f), Steel);
        mesh.Box(foot + new Vector3(width * 0.38f, lift * 0.5f, 0.1f), new Vector3(0.14f, lift, 0.14f), Steel);
        var center = foot + new Vector3(0f, lift + height * 0.5f, 0f);
        mesh.Box(center, new Vector3(width, height, 0.12f), Scenery.Shade(face, -0.3f), face);
        // The front face of the board is at z - 0.06; the digits stand just in front of it.
        string text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        mesh.Digits(text, center - new Vector3(0f, 0f, 0.07f), -Vector3.UnitZ, height * 0.62f, ink);
        mesh.Quad(center + new Vector3(-width * 0.5f, -height * 0.5f, -0.061f), center + new Vector3(-width * 0.5f, height * 0.5f, -0.061f),
            center + new Vector3(width * 0.5f, height * 0.5f, -0.061f), center + new Vector3(width * 0.5f, -height * 0.5f, -0.061f), face);
    }

    // ---- ramp --------------------------------------------------------------------------------------------

    /// <summary>
    /// The ramp: a bend of static sections built so that no car can strike a seam (see <see cref="RampBuilder"/>),
    /// drawn as one solid shape, with the launch trigger on its own object just past the lip.
    /// </summary>
    public BoxCollider Ramp()
    {
        var ramp = Scenery.Group("Ramp", Environment);
        var foot = new Vector3(0f, 0f, Layout.RunwayLength);
        var (points, _, lip) = Layout.RampArc();
        float w = Layout.RampWidth;
        RampBuilder.Sections(ramp, foot, points, w, road);
        DrawRamp(ramp, foot, points, w);

        float lipY = lip.Y, lipZ = foot.Z + lip.Z;
        var trigger = Scenery.Trigger(ramp, LaunchTriggerName, new Vector3(0f, lipY, lipZ + 1f), new Vector3(w + 6f, 9f, 1.2f),
            new Vector3(0f, 3f, 0f));
        trigger.Object.AddComponent<Q_Launcher>();
        return trigger;
    }

    static void DrawRamp(SceneObject ramp, Vector3 foot, Vector3[] points, float w)
    {
        var mesh = new SceneryMesh();
        float hw = w * 0.5f;
        const float floor = -0.02f;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = foot + points[i];
            var b = foot + points[i + 1];
            var top = (i & 1) == 0 ? Orange : Paint;
            mesh.Quad(new Vector3(-hw, a.Y, a.Z), new Vector3(-hw, b.Y, b.Z), new Vector3(hw, b.Y, b.Z), new Vector3(hw, a.Y, a.Z), top);
            // Side walls from the surface down to the ground, yellow at the rim fading to steel.
            mesh.Quad(new Vector3(hw, floor, a.Z), new Vector3(hw, a.Y, a.Z), new Vector3(hw, b.Y, b.Z), new Vector3(hw, floor, b.Z),
                Steel, Hazard, Hazard, Steel);
            mesh.Quad(new Vector3(-hw, floor, b.Z), new Vector3(-hw, b.Y, b.Z), new Vector3(-hw, a.Y, a.Z), new Vector3(-hw, floor, a.Z),
                Steel, Hazard, Hazard, Steel);
        }
        var lip = foot + points[^1];
        mesh.Quad(new Vector3(-hw, floor, lip.Z), new Vector3(-hw, lip.Y, lip.Z), new Vector3(hw, lip.Y, lip.Z), new Vector3(hw, floor, lip.Z),
            Scenery.Shade(Red, -0.3f), Red, Red, Scenery.Shade(Red, -0.3f));
        // A hazard kerb along the lip.
        mesh.Box(new Vector3(0f, lip.Y + 0.01f, lip.Z - 0.3f), new Vector3(w, 0.04f, 0.6f), Hazard);
        Scenery.Flush(ramp, "Ramp Shape", mesh);
    }

    // ---- obstacles ---------------------------------------------------------------------------------------

    static readonly Vector3 BrickSize = new(1f, 0.5f, 0.5f);
    static readonly Vector3 CrateSize = new(0.9f, 0.9f, 0.9f);
    const float BarrelRadius = 0.33f, BarrelHeight = 0.95f;
    const float Gap = 0.003f;

    // Destruction points per piece: a brick is one of dozens in a wall, a barrel stands out. A level-0 run tears
    // through a wall or two and a few stacks, so what it wrecks stays of the order of the distance it flies.
    const int BrickPoints = 5, CratePoints = 10, BarrelPoints = 15, TowerPoints = 50;

    static readonly Vector3 BlockSize = new(0.45f, 0.45f, 0.45f);
    static readonly Lazy<Mesh> LightBlockMesh = new(() => PropMeshes.Block(BlockSize, Scenery.Rgb(0xd9d4c7)));
    static readonly Lazy<Mesh> DarkBlockMesh = new(() => PropMeshes.Block(BlockSize, Hazard));

    static readonly Lazy<Mesh> BrickMesh = new(() => PropMeshes.Brick(BrickSize));
    static readonly Lazy<Mesh> CrateMesh = new(() => PropMeshes.Crate(CrateSize));
    static readonly Lazy<Mesh> BarrelMesh = new(() => PropMeshes.Barrel(BarrelRadius, BarrelHeight));
    static readonly Lazy<Vector3[]> BarrelHull = new(() => Scenery.PrismPoints(BarrelRadius, BarrelHeight, 12));

    /// <summary>A wall of bricks across the track, rows staggered by half a brick, resting asleep until hit.</summary>
    public void BrickWall(float z, float x, int columns, int rows)
    {
        var wall = Scenery.Group($"Brick Wall {z:F0}", Obstacles);
        for (int row = 0; row < rows; row++)
        {
            bool offset = (row & 1) == 1;
            int count = offset ? columns - 1 : columns;
            for (int c = 0; c < count; c++)
            {
                float bx = x + (c - (count - 1) * 0.5f) * (BrickSize.X + Gap);
                float by = BrickSize.Y * 0.5f + row * (BrickSize.Y + Gap);
                AddObstacle(wall, "Brick", new Vector3(bx, by, z), Quaternion.Identity, BrickMesh.Value, 25f, Scenery.BoxShape(BrickSize), BrickPoints);
            }
        }
    }

    /// <summary>A flat pyramid of crates across the track: a row of n, then n - 1 on top, and so on.</summary>
    public void CrateStack(float z, float x, int baseCount)
    {
        var stack = Scenery.Group($"Crates {z:F0}", Obstacles);
        for (int row = 0; row < baseCount; row++)
        {
            int count = baseCount - row;
            for (int c = 0; c < count; c++)
            {
                float cx = x + (c - (count - 1) * 0.5f) * (CrateSize.X + 0.05f);
                float cy = CrateSize.Y * 0.5f + row * (CrateSize.Y + Gap);
                AddObstacle(stack, "Crate", new Vector3(cx, cy, z), Quaternion.Identity, CrateMesh.Value, 30f, Scenery.BoxShape(CrateSize), CratePoints);
            }
        }
    }

    /// <summary>Upright barrels stacked in a flat pyramid, each standing across the gap of two below.</summary>
    public void BarrelStack(float z, float x, int baseCount)
    {
        var stack = Scenery.Group($"Barrels {z:F0}", Obstacles);
        for (int row = 0; row < baseCount; row++)
        {
            int count = baseCount - row;
            for (int c = 0; c < count; c++)
            {
                float bx = x + (c - (count - 1) * 0.5f) * (2f * BarrelRadius + 0.06f);
                float by = BarrelHeight * 0.5f + row * (BarrelHeight + Gap);
                AddObstacle(stack, "Barrel", new Vector3(bx, by, z), Quaternion.Identity, BarrelMesh.Value, 20f, Scenery.HullShape(BarrelHull.Value),
                    BarrelPoints);
            }
        }
    }

    /// <summary>
    /// A tower of kinematic blocks, columns across the track, rows along it and layers high, standing still until
    /// something hits it; the whole tower is one obstacle, paid once whichever block the car meets first.
    /// </summary>
    public void FragmentTower(float z, float x, int columns, int rows, int layers)
    {
        obstacleCount++;
        var tower = Scenery.Group($"Fragment Tower {obstacleCount}", Obstacles);
        tower.Transform.LocalPosition = new Vector3(x, 0f, z);
        var obstacle = tower.AddComponent<Q_Obstable>();
        obstacle.obstacleName = "Fragment Tower";
        obstacle.points = TowerPoints;
        // The blocks put themselves to sleep.
        float step = BlockSize.X + Gap;
        for (int layer = 0; layer < layers; layer++)
            for (int row = 0; row < rows; row++)
                for (int c = 0; c < columns; c++)
                {
                    var at = new Vector3((c - (columns - 1) * 0.5f) * step, BlockSize.Y * 0.5f + Gap + layer * step, (row - (rows - 1) * 0.5f) * step);
                    var mesh = ((c + row + layer) & 1) == 0 ? LightBlockMesh.Value : DarkBlockMesh.Value;
                    Fragment(tower, $"Block {layer}.{row}.{c}", at, mesh, 12f);
                }
    }

    void Fragment(SceneObject tower, string name, Vector3 position, Mesh mesh, float mass)
    {
        var body = Scenery.Prop(tower, name, position, Quaternion.Identity, mesh, mass, Scenery.BoxShape(BlockSize), prop, fragmentLayer);
        // Held in place until a hit releases it.
        body.IsKinematic = true;
        body.Object.AddComponent<Q_Fragments>();
    }

    void AddObstacle(SceneObject parent, string kind, Vector3 position, Quaternion rotation, Mesh mesh, float mass, Func<SceneObject, Collider> shape,
        int points)
    {
        obstacleCount++;
        var body = Scenery.Prop(parent, $"{kind} {obstacleCount}", position, rotation, mesh, mass, shape, prop, obstacleLayer);
        // Added after the body, so that it finds the body to put to sleep.
        var obstacle = body.Object.AddComponent<Q_Obstable>();
        obstacle.obstacleName = kind;
        obstacle.points = points;
        obstacle.isSleeping = true;
    }

    // ---- finish, markers and scenery ---------------------------------------------------------------------

    /// <summary>The finish line across the whole field: a tall trigger with the finisher, a checkered band and an arch.</summary>
    public SceneObject FinishLine()
    {
        float z = Layout.FinishDistance;
        // The object stands at the spawn point's height, so the level's length is exactly the finish distance.
        var trigger = Scenery.Trigger(Environment, FinishLineName, new Vector3(0f, Layout.SpawnHeight, z), new Vector3(640f, 80f, 2f),
            new Vector3(0f, 38f, 0f));
        trigger.Object.AddComponent<Q_Finisher>();

        var mesh = new SceneryMesh();
        const float y = 0.005f, band = 1.5f;
        for (int i = 0; i < 60; i++)
            for (int row = 0; row < 2; row++)
            {
                float x0 = -45f + i * 1.5f;
                var c = ((i + row) & 1) == 0 ? Paint : Scenery.Rgb(0x1c1d20);
                mesh.Patch(x0, z - band + row * band * 0.5f, x0 + 1.5f, z - band * 0.5f + row * band * 0.5f, y, c);
            }
        const float postX = 22f, postH = 10f;
        mesh.Box(new Vector3(-postX, postH * 0.5f, z), new Vector3(0.8f, postH, 0.8f), Red);
        mesh.Box(new Vector3(postX, postH * 0.5f, z), new Vector3(0.8f, postH, 0.8f), Red);
        for (int i = 0; i < 22; i++)
            for (int row = 0; row < 2; row++)
            {
                float x0 = -postX + i * (2f * postX / 22f);
                var c = ((i + row) & 1) == 0 ? Paint : Scenery.Rgb(0x1c1d20);
                mesh.Box(new Vector3(x0 + postX / 22f, postH - 0.6f - row * 1.1f, z), new Vector3(2f * postX / 22f, 1.1f, 0.3f), c);
            }
        Scenery.Flush(Environment, "Finish Arch", mesh);
        return trigger.Object;
    }

    /// <summary>Boards either side of the crash zone every so many metres past the lip: the distance flown.</summary>
    public void DistanceMarkers(float step, float upTo)
    {
        var mesh = new SceneryMesh();
        for (float d = step; d <= upTo + 0.01f; d += step)
        {
            float z = LipZ + d;
            if (z > Layout.FinishDistance - 5f) break;
            Board(mesh, new Vector3(-17f, 0f, z), (int)d, Paint, Scenery.Rgb(0x1c1d20));
            Board(mesh, new Vector3(17f, 0f, z), (int)d, Paint, Scenery.Rgb(0x1c1d20));
            // A line across the sand at every marker.
            mesh.Patch(-14f, z - 0.15f, 14f, z + 0.15f, 0.004f, Scenery.Shade(Paint, -0.1f));
        }
        Scenery.Flush(Environment, "Distance Markers", mesh);
    }

    /// <summary>Trees, a grandstand and far hills, placed from a fixed seed so the level always looks the same.</summary>
    public void Surroundings(int seed, int trees)
    {
        var random = new Random(seed);
        var mesh = new SceneryMesh();
        var trunk = Scenery.Rgb(0x6b4a2b);
        for (int i = 0; i < trees; i++)
        {
            float side = random.Next(2) == 0 ? -1f : 1f;
            float x = side * (45f + (float)random.NextDouble() * 220f);
            float z = -150f + (float)random.NextDouble() * (FieldEnd + 300f);
            float s = 0.8f + (float)random.NextDouble() * 0.9f;
            var at = new Vector3(x, 0f, z);
            var leaves = Color.Lerp(Scenery.Rgb(0x2f6b2a), Scenery.Rgb(0x4c8a35), (float)random.NextDouble());
            mesh.Box(at + new Vector3(0f, 1.2f * s, 0f), new Vector3(0.5f * s, 2.4f * s, 0.5f * s), trunk);
            mesh.Band(at, 1.8f * s, 5.2f * s, 2.2f * s, 0f, 7, leaves);
            mesh.Band(at, 3.6f * s, 7.2f * s, 1.6f * s, 0f, 7, Scenery.Shade(leaves, 0.12f));
            if (mesh.VertexCount > SceneryMesh.MaxVertices - 200) Scenery.Flush(Environment, "Trees", mesh);
        }
        Scenery.Flush(Environment, "Trees", mesh);

        Grandstand(mesh, new Vector3(-34f, 0f, LipZ - 25f), 50f, random);
        Scenery.Flush(Environment, "Grandstand", mesh);

        // Low hills on the horizon, beyond the fog's start.
        for (int i = 0; i < 18; i++)
        {
            float side = (i & 1) == 0 ? -1f : 1f;
            float z = -300f + i * 90f;
            float x = side * (420f + (float)random.NextDouble() * 120f);
            float h = 30f + (float)random.NextDouble() * 50f;
            mesh.Band(new Vector3(x, 0f, z), -1f, h, 140f + h, 0f, 9, Color.Lerp(Scenery.Rgb(0x6f9a5a), Scenery.Rgb(0x8aa6a0), (float)random.NextDouble()));
        }
        Scenery.Flush(Environment, "Hills", mesh);
    }

    static void Grandstand(SceneryMesh mesh, Vector3 front, float length, Random random)
    {
        const int steps = 6;
        const float depth = 1.4f, rise = 0.8f;
        for (int s = 0; s < steps; s++)
        {
            var center = front + new Vector3(-s * depth - depth * 0.5f, (s + 1) * rise * 0.5f, 0f);
            mesh.Box(center, new Vector3(depth, (s + 1) * rise, length), Scenery.Rgb(0x8c919b), Scenery.Rgb(0xb5bac2));
            // A crowd of bright little figures on every step.
            for (float z = -length * 0.5f + 0.6f; z < length * 0.5f - 0.4f; z += 0.9f)
            {
                if (random.NextDouble() < 0.25) continue;
                var shirt = Color.Lerp(Scenery.Rgb(0xe04b3a), Scenery.Rgb(0x3a7be0), (float)random.NextDouble());
                if (random.NextDouble() < 0.3) shirt = Hazard;
                var body = front + new Vector3(-s * depth - depth * 0.5f, (s + 1) * rise + 0.35f, z);
                mesh.Box(body, new Vector3(0.4f, 0.7f, 0.45f), shirt);
                mesh.Box(body + new Vector3(0f, 0.5f, 0f), new Vector3(0.26f, 0.26f, 0.26f), Scenery.Rgb(0xe8c39e));
            }
        }
        // Roof on posts.
        float back = front.X - steps * depth;
        mesh.Box(new Vector3(back - 0.2f, 3.5f, front.Z), new Vector3(0.3f, 7f + steps * rise, length), Steel);
        mesh.Box(new Vector3((front.X + back) * 0.5f, steps * rise + 3.2f, front.Z), new Vector3(steps * depth + 1f, 0.25f, length + 1f), Red);
    }

    // ---- camera, throttle, canvas and controller --------------------------------------------------------

    /// <summary>The chase camera rig: the view camera and the ears on a child, a short shake when launched.</summary>
    public Q_Camera CameraRig(Vector3 spawn)
    {
        var rig = new SceneObject(CameraRigName);
        // The menus look at the parked car from ahead and to its left; starting a run swings the view behind it.
        var eye = spawn + new Vector3(-5.8f, 1.6f, 7.6f);
        rig.Transform.SetPositionAndRotation(eye, Rotation.LookRotation(spawn + new Vector3(0f, -0.1f, 0.6f) - eye, Vector3.UnitY));
        var camera = rig.AddComponent<Q_Camera>();
        camera.distance = 10f;
        camera.height = 3f;
        camera.rotation = new Vector3(16f, 0f, 0f);

        var eyeObj = new SceneObject(MainCameraName, rig) { Tag = ViewCamera.MainCameraTag };
        var view = eyeObj.AddComponent<ViewCamera>();
        view.FieldOfView = 50f;
        view.NearClip = 0.1f;
        view.FarClip = 1600f;
        eyeObj.AddComponent<AudioListener>();

        rig.AddComponent<Animator>().Controller = LaunchShake.Value;
        return camera;
    }

    static readonly Lazy<AnimatorController> LaunchShake = new(() =>
    {
        // A kick back and a short shake of the eye, then rest.
        var clip = new AnimationClip("Launch Shake")
            .AddTrack(MainCameraName, AnimatedProperty.LocalPosition,
                new Keyframe(0f, Vector3.Zero),
                new Keyframe(0.06f, new Vector3(0.22f, -0.14f, -0.7f)),
                new Keyframe(0.14f, new Vector3(-0.2f, 0.12f, -1.1f)),
                new Keyframe(0.24f, new Vector3(0.14f, -0.08f, -0.9f)),
                new Keyframe(0.36f, new Vector3(-0.08f, 0.05f, -0.55f)),
                new Keyframe(0.5f, new Vector3(0.03f, -0.02f, -0.2f)),
                new Keyframe(0.75f, Vector3.Zero))
            .AddTrack(MainCameraName, AnimatedProperty.LocalEulerAngles,
                new Keyframe(0f, Vector3.Zero),
                new Keyframe(0.08f, new Vector3(-2.5f, 0f, 1.5f)),
                new Keyframe(0.2f, new Vector3(1.2f, 0f, -1f)),
                new Keyframe(0.4f, new Vector3(-0.4f, 0f, 0.3f)),
                new Keyframe(0.75f, Vector3.Zero));
        var controller = new AnimatorController("Camera Rig");
        var layer = controller.AddLayer();
        layer.AddState("Idle");
        layer.AddState("Launch", clip);
        layer.AddTriggerTransition(null, "Launch", "Launch");
        layer.AddExitTransition("Launch", "Idle");
        return controller;
    });

    /// <summary>The throttle singleton, reading the pedal of the display.</summary>
    public static Q_InputManager InputManager(Q_UIController pedal)
    {
        var obj = new SceneObject(InputManagerName);
        var input = obj.AddComponent<Q_InputManager>();
        input.gas = pedal;
        return input;
    }

    /// <summary>The game controller with every scene reference it needs, and the canvas it drives.</summary>
    public (Q_GameManager Controller, MenuSet Menus) Controller(SceneObject spawn, SceneObject finish, Q_Camera camera, bool unlockedAsDefault)
    {
        var gm = new SceneObject(GameManagerName).AddComponent<Q_GameManager>();
        var menus = Menus.Build(gm);
        var hud = menus.Hud;
        gm.mainMenu = menus.MainMenu;
        gm.vehicleSelectMenu = menus.Garage;
        gm.sceneSelectMenu = menus.LevelSelect;
        gm.lockedSceneMenu = menus.Locked;
        gm.gameMenu = hud.Panel;
        gm.finishMenu = menus.Finish;
        gm.playerCamera = camera;
        gm.spawnPoint = spawn;
        gm.finishPoint = finish;
        gm.maxDistance = Layout.FinishDistance;
        gm.collectValueText = hud.Score;
        gm.speedText = [hud.Speed];
        gm.scoreText = [menus.FinishScore];
        gm.launchspeedText = [hud.LaunchSpeed, menus.FinishLaunchSpeed];
        gm.distanceText = [hud.Distance, menus.FinishDistance];
        gm.maxDistanceText = [hud.MaxDistance, menus.FinishMaxDistance];
        gm.destructionText = [menus.FinishDestruction];
        gm.bonusText = [menus.FinishBonus];
        gm.restartSceneButton = menus.Restart;
        gm.nextSceneButton = menus.NextLevel;
        gm.launchSpeedSlider = hud.BoostBar;
        gm.distanceSlider = hud.DistanceBar;
        gm.speedNeedle = hud.Needle;
        gm.speedNeedleMinAngle = 0f;
        gm.speedNeedleMaxAngle = -275f;
        gm.cashText = menus.Cash;
        gm.selectVehicleButton = menus.SelectVehicle;
        gm.buyVehicleButton = menus.BuyVehicle;
        gm.sceneUnlockedAsDefault = unlockedAsDefault;
        // Set the way a scene sets it; a field the controller does not have yet is left alone.
        SceneFields.TrySet(gm, "canvas", menus.Canvas);
        InputManager(hud.Pedal);
        return (gm, menus);
    }
}

/// <summary>Sets configuration fields by name, public or private, as a scene file would.</summary>
internal static class SceneFields
{
    public static bool TrySet(object target, string field, object? value)
    {
        var info = target.GetType().GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (info == null) return false;
        if (value is Array array && info.FieldType.IsArray && info.FieldType != value.GetType())
        {
            // A label array of the exact element type the field declares.
            var typed = Array.CreateInstance(info.FieldType.GetElementType()!, array.Length);
            Array.Copy(array, typed, array.Length);
            value = typed;
        }
        if (value != null && !info.FieldType.IsInstanceOfType(value)) return false;
        info.SetValue(target, value);
        return true;
    }
}
