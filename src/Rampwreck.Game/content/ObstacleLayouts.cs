using System.Numerics;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// Puts the field's layouts into the scene: walls, stacks, towers and pin racks of pieces from the catalogue, each piece
/// an obstacle that rests asleep until something touches it.
/// </summary>
internal sealed class ObstacleLayouts
{
    public const string ObstaclesName = "Obstacles";

    // Resting pieces stand this far apart, so none starts in contact with its neighbour.
    const float Gap = 0.003f;

    readonly PhysicsMaterial prop = new() { Name = "Prop", Friction = 0.6f, Bounciness = 0.05f };
    readonly int obstacleLayer = TagsAndLayers.NameToLayer(GameAssets.ObstacleLayerName);
    readonly int fragmentLayer = TagsAndLayers.NameToLayer(GameAssets.FragmentLayerName);
    readonly float lipZ;
    readonly Func<float, float> groundAt;
    int count;

    /// <summary>Layouts placed past a ramp's lip, standing on the ground's height at their distance.</summary>
    public ObstacleLayouts(float lipZ, Func<float, float> groundAt)
    {
        this.lipZ = lipZ;
        this.groundAt = groundAt;
        Root = Scenery.Group(ObstaclesName);
    }

    public SceneObject Root { get; }

    /// <summary>Pieces placed so far; their names are numbered in placement order.</summary>
    public int Count => count;

    public void Place(Placement p)
    {
        ArgumentNullException.ThrowIfNull(p);
        float z = lipZ + p.Along;
        // A layout in a gap stands on its floor: its group is lowered, its pieces keep their heights above it.
        float y = groundAt(z);
        switch (p.Kind)
        {
            case LayoutKind.BrickWall: BrickWall(Group($"Brick Wall {z:F0}", y, p.Kind), z, p.Across, p.Width, p.Height); break;
            case LayoutKind.CrateStack: Pyramid(Group($"Crates {z:F0}", y, p.Kind), ObstacleCatalogue.Crate, z, p.Across, p.Width, 0.05f); break;
            case LayoutKind.BarrelStack: Pyramid(Group($"Barrels {z:F0}", y, p.Kind), ObstacleCatalogue.Barrel, z, p.Across, p.Width, 0.06f); break;
            case LayoutKind.FragmentTower: FragmentTower(Group($"Fragment Tower {z:F0}", y, p.Kind), z, p.Across, p.Width, p.Depth, p.Height); break;
            case LayoutKind.PinRack: PinRack(Group($"Pins {z:F0}", y, p.Kind), z, p.Across, p.Width); break;
            default: throw new ArgumentOutOfRangeException(nameof(p), p.Kind, "Unknown layout.");
        }
    }

    // Marked with its kind, so a run can tell afterwards what became of each layout.
    SceneObject Group(string name, float y, LayoutKind kind)
    {
        var group = Scenery.Group(name, Root);
        group.Transform.LocalPosition = new Vector3(0f, y, 0f);
        group.AddComponent<FieldLayout>().kind = kind;
        return group;
    }

    /// <summary>A wall of bricks across the track, rows staggered by half a brick.</summary>
    void BrickWall(SceneObject wall, float z, float x, int columns, int rows)
    {
        var kind = ObstacleCatalogue.Brick;
        for (int row = 0; row < rows; row++)
        {
            bool offset = (row & 1) == 1;
            int n = offset ? columns - 1 : columns;
            for (int c = 0; c < n; c++)
            {
                float bx = x + (c - (n - 1) * 0.5f) * (kind.Size.X + Gap);
                float by = kind.Size.Y * 0.5f + row * (kind.Size.Y + Gap);
                Obstacle(wall, kind, new Vector3(bx, by, z));
            }
        }
    }

    /// <summary>A flat pyramid across the track: a row of n, then n - 1 on top, and so on.</summary>
    void Pyramid(SceneObject stack, ObstacleKind kind, float z, float x, int baseCount, float spacing)
    {
        for (int row = 0; row < baseCount; row++)
        {
            int n = baseCount - row;
            for (int c = 0; c < n; c++)
            {
                float px = x + (c - (n - 1) * 0.5f) * (kind.Size.X + spacing);
                float py = kind.Size.Y * 0.5f + row * (kind.Size.Y + Gap);
                Obstacle(stack, kind, new Vector3(px, py, z));
            }
        }
    }

    /// <summary>Pins in a triangle pointing back at the ramp: one in front, then two, three and so on.</summary>
    void PinRack(SceneObject rack, float z, float x, int rows)
    {
        var kind = ObstacleCatalogue.Pin;
        float spacing = kind.Size.X * 2.4f;
        for (int row = 0; row < rows; row++)
            for (int c = 0; c <= row; c++)
            {
                float px = x + (c - row * 0.5f) * spacing;
                float pz = z + row * spacing * 0.87f;
                Obstacle(rack, kind, new Vector3(px, kind.Size.Y * 0.5f + Gap, pz));
            }
    }

    /// <summary>
    /// A tower of kinematic fragment blocks that stands as one piece until something that is not a fragment hits it.
    /// Each block's body stays on the fragment layer, so blocks resting on each other never knock each other loose;
    /// its collider sits on a child object that carries the block's obstacle, so the obstacle's layer rule moves only
    /// that child to the obstacle layer, and the car that first touches a block is paid for it.
    /// </summary>
    void FragmentTower(SceneObject tower, float z, float x, int columns, int rows, int layers)
    {
        tower.Transform.LocalPosition += new Vector3(x, 0f, z);
        var size = ObstacleCatalogue.LightBlock.Size;
        float step = size.X + Gap;
        for (int layer = 0; layer < layers; layer++)
            for (int row = 0; row < rows; row++)
                for (int c = 0; c < columns; c++)
                {
                    var at = new Vector3((c - (columns - 1) * 0.5f) * step, size.Y * 0.5f + Gap + layer * step, (row - (rows - 1) * 0.5f) * step);
                    var kind = ((c + row + layer) & 1) == 0 ? ObstacleCatalogue.LightBlock : ObstacleCatalogue.DarkBlock;
                    Fragment(tower, kind, at, $"Block {layer}.{row}.{c}");
                }
    }

    void Fragment(SceneObject tower, ObstacleKind kind, Vector3 position, string name)
    {
        count++;
        var obj = new SceneObject(name, tower);
        obj.Transform.SetLocalPose(position, Quaternion.Identity);
        obj.Layer = fragmentLayer;
        obj.AddComponent<Rampwreck.Engine.Rendering.MeshHolder>().SharedMesh = kind.Mesh.Value;
        obj.AddComponent<Rampwreck.Engine.Rendering.MeshRenderer>().Material = Scenery.Painted;
        var shell = new SceneObject("Shell", obj);
        kind.Shape(shell).Material = prop;
        var body = obj.AddComponent<RigidBody>();
        body.Mass = kind.Mass;
        body.Drag = 0.05f;
        body.AngularDrag = 0.2f;
        // Held in place until a hit releases it; the fragment puts it to sleep.
        body.IsKinematic = true;
        obj.AddComponent<Q_Fragments>();
        var obstacle = shell.AddComponent<Q_Obstable>();
        obstacle.obstacleName = "Fragment Block";
        obstacle.points = kind.Points;
    }

    void Obstacle(SceneObject parent, ObstacleKind kind, Vector3 position)
    {
        count++;
        var body = Scenery.Prop(parent, $"{kind.Name} {count}", position, Quaternion.Identity, kind.Mesh.Value, kind.Mass, kind.Shape, prop, obstacleLayer);
        // Added after the body, so that it finds the body to put to sleep.
        var obstacle = body.Object.AddComponent<Q_Obstable>();
        obstacle.obstacleName = kind.Name;
        obstacle.points = kind.Points;
        obstacle.isSleeping = true;
    }
}
