using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Game.Content;

/// <summary>
/// What stands past every finish line, placed from the level's finish distance: a sand trap that grips a car coming
/// down in it, a barrier of tyre stacks and a wall of straw bales that pay their points like the field's obstacles,
/// and a tall catch fence behind them whose net takes the speed of even a car still high in the air. So a run that reaches the line
/// ends within a few seconds, with something to wreck, instead of tumbling on through empty field.
/// </summary>
internal sealed class FinishBackstop
{
    public const string GroupName = "Finish Backstop";
    public const string SandTrapName = "Sand Trap";
    public const string CatchFenceName = "Catch Fence";

    /// <summary>Metres past the finish line: the sand, the tyre barrier, the bales and the fence's face.</summary>
    public const float SandFrom = 3f, TyresAt = 20f, BalesAt = 61.5f, FenceAt = 62f;

    /// <summary>
    /// The fence's height: a fully upgraded car crosses the line up to 40 m up and still climbing, and meets the fence
    /// under 55 m.
    /// </summary>
    public const float FenceHeight = 72f;

    /// <summary>Half the fence's width; the trees stand from 45 m out.</summary>
    public const float HalfWidth = 40f;

    // Thick enough that a car at 130 m/s (2.6 m a step) never steps through it.
    const float FenceThickness = 12f, NetDepth = 7f;
    const float SandHalfWidth = 30f, SandDepth = 1.5f;
    const float Gap = 0.003f;

    readonly float lineZ;
    readonly LevelLook look;
    readonly PhysicsMaterial prop = new() { Name = "Prop", Friction = 0.6f, Bounciness = 0.05f };
    // Slippery, so a car stopped against it drops down its face rather than hanging there, still, in mid-air.
    readonly PhysicsMaterial fence = new()
    {
        Name = "Catch Fence", Friction = 0.05f, FrictionCombine = PhysicsMaterialCombine.Minimum, Bounciness = 0f,
        BounceCombine = PhysicsMaterialCombine.Minimum,
    };
    readonly int obstacleLayer = TagsAndLayers.NameToLayer(GameAssets.ObstacleLayerName);
    int count;

    /// <summary>A backstop behind the finish line at <paramref name="finishZ"/> along the track.</summary>
    public FinishBackstop(float finishZ, LevelLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        lineZ = finishZ;
        this.look = look;
    }

    /// <summary>Z of the fence's face, where no car goes past.</summary>
    public float FenceZ => lineZ + FenceAt;

    public SceneObject Build()
    {
        var root = Scenery.Group(GroupName);
        SandTrap(root);
        TyreBarrier(Scenery.Group("Tyre Barrier", root));
        BaleWall(Scenery.Group("Bale Wall", root));
        CatchFence(root);
        return root;
    }

    /// <summary>Raked sand from just past the line to the fence, behind a red and white kerb, and the trigger that grips.</summary>
    void SandTrap(SceneObject root)
    {
        float from = lineZ + SandFrom, to = FenceZ;
        // Shallow: it grips a car in the sand, not one still flying over it.
        var trigger = Scenery.Trigger(root, SandTrapName, new Vector3(0f, 0f, (from + to) * 0.5f), new Vector3(2f * SandHalfWidth, SandDepth, to - from),
            new Vector3(0f, SandDepth * 0.5f - 0.5f, 0f));
        trigger.Object.AddComponent<SandTrap>();

        var mesh = new SceneryMesh();
        var sand = Scenery.Shade(look.SandA, 0.08f);
        var furrow = Scenery.Shade(look.SandB, -0.08f);
        const float y = 0.006f, rake = 1.5f;
        int i = 0;
        for (float z = from; z < to; z += rake, i++)
            mesh.Patch(-SandHalfWidth, z, SandHalfWidth, MathF.Min(to, z + rake), y, (i & 1) == 0 ? sand : furrow);
        for (int k = 0; k < 2 * (int)SandHalfWidth; k++)
        {
            float x0 = -SandHalfWidth + k;
            mesh.Patch(x0, from - 1f, x0 + 1f, from, y + 0.002f, (k & 1) == 0 ? Palette.Red : Palette.Paint);
        }
        Scenery.Flush(root, "Sand", mesh);
    }

    /// <summary>Stacks of five tyres side by side across the middle of the track, where the cars come.</summary>
    void TyreBarrier(SceneObject barrier)
    {
        var kind = ObstacleCatalogue.Tyre;
        const int stacks = 15, high = 5;
        float step = kind.Size.X + 0.06f;
        for (int s = 0; s < stacks; s++)
            for (int layer = 0; layer < high; layer++)
            {
                float x = (s - (stacks - 1) * 0.5f) * step;
                float yAt = kind.Size.Y * 0.5f + Gap + layer * (kind.Size.Y + Gap);
                Piece(barrier, kind, new Vector3(x, yAt, lineZ + TyresAt));
            }
    }

    /// <summary>
    /// Bales across the net's depth at the foot of the fence, three deep and stacked four high, each layer staggered by
    /// half a bale: a car the net stops high up is let down onto them wherever in the net it was caught.
    /// </summary>
    void BaleWall(SceneObject wall)
    {
        var kind = ObstacleCatalogue.HayBale;
        const int baseCount = 9, deep = 3, high = 4;
        for (int d = 0; d < deep; d++)
        {
            float z = lineZ + BalesAt - d * (kind.Size.Z + 1.6f);
            for (int row = 0; row < high; row++)
            {
                int n = baseCount - row;
                for (int c = 0; c < n; c++)
                {
                    float x = (c - (n - 1) * 0.5f) * (kind.Size.X + 0.02f);
                    float yAt = kind.Size.Y * 0.5f + Gap + row * (kind.Size.Y + Gap);
                    Piece(wall, kind, new Vector3(x, yAt, z));
                }
            }
        }
    }

    void Piece(SceneObject parent, ObstacleKind kind, Vector3 at) =>
        ObstacleLayouts.Piece(parent, kind, $"{kind.Name} {++count}", at, prop, obstacleLayer);

    /// <summary>
    /// One thick static block behind the bales, drawn as a concrete base with hazard stripes under a dark net on steel
    /// masts.
    /// </summary>
    void CatchFence(SceneObject root)
    {
        var group = Scenery.Group(CatchFenceName, root);
        Scenery.StaticBox(group, "Fence Block", new Vector3(0f, FenceHeight * 0.5f - 1f, FenceZ + FenceThickness * 0.5f),
            new Vector3(2f * HalfWidth, FenceHeight + 2f, FenceThickness), Quaternion.Identity, fence);
        // The net's catch, deep enough that a car at full speed is in it for a step before it reaches the fence.
        var net = Scenery.Trigger(group, "Net", new Vector3(0f, 0f, FenceZ - NetDepth * 0.5f), new Vector3(2f * HalfWidth, FenceHeight, NetDepth),
            new Vector3(0f, FenceHeight * 0.5f, 0f));
        net.Object.AddComponent<CatchNet>();

        var solid = new SceneryMesh();
        const float baseHeight = 4f;
        var concrete = Scenery.Rgb(0x9a9ea6);
        solid.Box(new Vector3(0f, baseHeight * 0.5f, FenceZ + 0.6f), new Vector3(2f * HalfWidth, baseHeight, 1.2f), concrete,
            Scenery.Shade(concrete, 0.15f));
        // Slanted hazard stripes along the base's face, just in front of it.
        for (float x = -HalfWidth; x < HalfWidth; x += 4f)
        {
            float z = FenceZ - 0.01f;
            solid.Quad(new Vector3(x, 0.6f, z), new Vector3(x + 1.4f, baseHeight - 0.6f, z), new Vector3(x + 3.2f, baseHeight - 0.6f, z),
                new Vector3(x + 1.8f, 0.6f, z), Palette.Hazard);
        }
        for (float x = -HalfWidth; x <= HalfWidth + 0.01f; x += 10f)
            solid.Box(new Vector3(x, FenceHeight * 0.5f, FenceZ + 1f), new Vector3(0.8f, FenceHeight, 0.8f), Palette.Steel);
        foreach (float y in new[] { 24f, 48f, FenceHeight - 0.4f })
            solid.Box(new Vector3(0f, y, FenceZ + 1f), new Vector3(2f * HalfWidth, 0.6f, 0.6f), Palette.Steel);
        // A red band along the top, so the fence's height reads against the sky.
        solid.Box(new Vector3(0f, FenceHeight - 1.6f, FenceZ + 1f), new Vector3(2f * HalfWidth, 1.8f, 0.4f), Palette.Red);
        Scenery.Flush(group, "Fence Frame", solid);

        // The net: a faint sheet with a coarse mesh of cords on it, so the sky and the hills still show through.
        var sheet = new SceneryMesh();
        float netZ = FenceZ - 0.05f;
        sheet.Quad(new Vector3(-HalfWidth, baseHeight, netZ), new Vector3(-HalfWidth, FenceHeight, netZ),
            new Vector3(HalfWidth, FenceHeight, netZ), new Vector3(HalfWidth, baseHeight, netZ), new Color(0.1f, 0.11f, 0.14f, 0.22f));
        var cord = new Color(0.06f, 0.06f, 0.08f, 0.7f);
        const float mesh = 2.5f, width = 0.09f;
        for (float x = -HalfWidth + mesh; x < HalfWidth; x += mesh)
            sheet.Quad(new Vector3(x - width, baseHeight, netZ - 0.01f), new Vector3(x - width, FenceHeight, netZ - 0.01f),
                new Vector3(x + width, FenceHeight, netZ - 0.01f), new Vector3(x + width, baseHeight, netZ - 0.01f), cord);
        for (float y = baseHeight + mesh; y < FenceHeight; y += mesh)
            sheet.Quad(new Vector3(-HalfWidth, y - width, netZ - 0.01f), new Vector3(-HalfWidth, y + width, netZ - 0.01f),
                new Vector3(HalfWidth, y + width, netZ - 0.01f), new Vector3(HalfWidth, y - width, netZ - 0.01f), cord);
        Scenery.Flush(group, "Fence Net", sheet, Scenery.Glass);
    }
}
