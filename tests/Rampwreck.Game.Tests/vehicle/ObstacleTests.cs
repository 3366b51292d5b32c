using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Physics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Game.Content;
using Rampwreck.Game.Tests.Game;
using Rampwreck.Game.Tests.Runs;

namespace Rampwreck.Game.Tests.Vehicle;

/// <summary>Obstacles: who owns a hit collider, sleeping at creation, the layer check; fragments and what knocks them loose.</summary>
public sealed class ObstacleTests : IDisposable
{
    const float Dt = 0.02f;    // one physics step per frame

    readonly Host host;
    readonly CaptureLogSink log;
    readonly Q_Settings settings;

    public ObstacleTests()
    {
        (host, log, settings) = GameTestScene.Create();
        GameAssets.DefineTagsAndLayers();
    }

    // Some tests take the fragment layer away; everyone after them gets the game's table back.
    public void Dispose()
    {
        TagsAndLayers.ResetToBuiltIn();
        GameAssets.DefineTagsAndLayers();
        host.Dispose();
    }

    static BoxCollider Box(string name, SceneObject? parent = null, Vector3 at = default)
    {
        var obj = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        obj.Transform.LocalPosition = at;
        return obj.AddComponent<BoxCollider>();
    }

    // ---- which obstacle a hit collider belongs to ----------------------------------------------------

    [Theory]
    [InlineData("Stack", "Stack")]          // the obstacle's own collider
    [InlineData("Crate", "Crate")]          // a nested obstacle owns its own colliders
    [InlineData("Lid", "Crate")]            // a part below it scores for the nearest one above
    [InlineData("Plank", "Stack")]          // a plain part below the outer obstacle only
    [InlineData("Fence", null)]             // nothing above it scores
    public void A_hit_collider_belongs_to_the_nearest_obstacle_at_or_above_it(string hit, string? owner)
    {
        var stack = Box("Stack");
        stack.Object.AddComponent<Q_Obstable>();
        var crate = Box("Crate", stack.Object);
        crate.Object.AddComponent<Q_Obstable>();
        var colliders = new[] { stack, crate, Box("Lid", crate.Object), Box("Plank", stack.Object), Box("Fence") };

        var found = Q_Obstable.FindFor(colliders.Single(c => c.Name == hit));

        Assert.Equal(owner, found?.Name);
    }

    // ---- sleeping at creation -------------------------------------------------------------------------

    [Theory]
    [InlineData(true)]     // its own body first
    [InlineData(false)]    // else the first active descendant's
    public void A_sleeping_obstacle_hangs_its_first_body_in_the_air(bool ownBody)
    {
        var tower = new SceneObject("Tower");
        tower.SetActive(false);
        tower.Transform.Position = new Vector3(0f, 5f, 0f);
        RigidBody Piece(string name, float x)
        {
            var piece = new SceneObject(name, tower);
            piece.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // Under the tower's own body the piece's body comes first, so that its collider never joins and leaves
            // the tower's body (that wakes it); else the collider comes first, so that it never joins a sleeping body.
            if (ownBody)
            {
                var body = piece.AddComponent<RigidBody>();
                piece.AddComponent<BoxCollider>();
                return body;
            }
            piece.AddComponent<BoxCollider>();
            return piece.AddComponent<RigidBody>();
        }
        RigidBody first;
        if (ownBody)
        {
            tower.AddComponent<BoxCollider>();
            first = tower.AddComponent<RigidBody>();
        }
        else
        {
            Piece("Inactive Piece", 3f).Object.SetActive(false);
            first = Piece("Piece", 6f);
        }
        var later = Piece("Later Piece", -3f);
        tower.AddComponent<Q_Obstable>().isSleeping = true;
        tower.SetActive(true);
        float start = first.Transform.Position.Y;

        host.RunFrames(30, Dt);

        Assert.Equal(start, first.Transform.Position.Y);
        Assert.True(later.Transform.Position.Y < 4f, "only the first body is put to sleep");
    }

    [Fact]
    public void An_obstacle_not_marked_sleeping_falls_at_once()
    {
        var crate = Box("Crate", at: new Vector3(0f, 5f, 0f));
        crate.Object.AddComponent<RigidBody>();
        crate.Object.AddComponent<Q_Obstable>();
        host.RunFrames(30, Dt);
        Assert.True(crate.Transform.Position.Y < 4f);
    }

    // ---- layer check ----------------------------------------------------------------------------------

    const string Missing = "Obstacle Layer is missing in Settings. Go to Quarrin --> Edit Settings, and set the layer of Obstacle.";
    const string Undefined = "Obstacle Layer selected in Settings doesn't exist on your Tags & Layers. Go to Edit --> Project Settings --> Tags & Layers, and create a new layer named ''Rubble''.";
    const string Disabled = "From now on, ''Setting Tags and Layers'' disabled! You can enable this when you created this layer.";

    public static TheoryData<string, int, string[]> LayerCases => new()
    {
        { "", 4, [Missing] },                             // nothing changes
        { "Rubble", TagsAndLayers.DefaultLayer, [Undefined, Disabled] },
        { GameAssets.ObstacleLayerName, GameAssets.ObstacleLayer, [] },
    };

    [Theory]
    [MemberData(nameof(LayerCases))]
    public void Before_its_first_frame_the_obstacle_puts_its_whole_hierarchy_on_the_obstacle_layer(string layerSetting, int expected, string[] errors)
    {
        settings.obstacleLayer = layerSetting;
        var wall = new SceneObject("Wall") { Layer = 4 };
        var row = new SceneObject("Row", wall) { Layer = 4 };
        var hidden = new SceneObject("Hidden Brick", row) { Layer = 4 };
        hidden.SetActive(false);
        var hierarchy = new[] { wall, row, hidden, new SceneObject("Brick", row) { Layer = 4 } };
        var outside = new SceneObject("Ground") { Layer = 4 };
        wall.AddComponent<Q_Obstable>();

        host.RunFrames(1, Dt);

        Assert.All(hierarchy, o => Assert.Equal(expected, o.Layer));
        Assert.Equal(4, outside.Layer);
        Assert.Equal(errors, log.Errors);
        Assert.True(wall.Tag == TagsAndLayers.Untagged, "obstacles are not tagged");
    }

    // ---- fragments ------------------------------------------------------------------------------------

    /// <summary>
    /// A kinematic 0.5 m fragment at head height, and a box gliding into it without gravity or drag at the speed given,
    /// 2 mm short of touching; the glider sits on the layer named (or layer 11 when the name is undefined).
    /// </summary>
    (RigidBody Fragment, RigidBody Glider) Fragment(float speed, string gliderLayer)
    {
        var piece = Box("Piece", at: new Vector3(0f, 3f, 0f));
        piece.Size = new Vector3(0.5f);
        piece.Object.Layer = GameAssets.FragmentLayer;
        var fragment = piece.Object.AddComponent<RigidBody>();
        fragment.IsKinematic = true;
        piece.Object.AddComponent<Q_Fragments>();

        var box = Box("Glider", at: new Vector3(-0.502f, 3f, 0f));
        box.Size = new Vector3(0.5f);
        int layer = TagsAndLayers.NameToLayer(gliderLayer);
        box.Object.Layer = layer >= 0 ? layer : GameAssets.FragmentLayer;
        var glider = box.Object.AddComponent<RigidBody>();
        glider.UseGravity = false;
        glider.Velocity = new Vector3(speed, 0f, 0f);
        return (fragment, glider);
    }

    [Theory]
    [InlineData(0.04f, GameAssets.ObstacleLayerName, false)]   // a touch, not a hit
    [InlineData(0.05f, GameAssets.ObstacleLayerName, true)]
    [InlineData(3f, GameAssets.PlayerVehicleLayerName, true)]
    [InlineData(3f, GameAssets.FragmentLayerName, false)]       // pieces of one object do not knock each other loose
    public void A_fragment_stays_put_until_something_other_than_a_fragment_hits_it(float speed, string gliderLayer, bool released)
    {
        var (fragment, glider) = Fragment(speed, gliderLayer);
        Assert.True(fragment.IsSleeping, "a fragment sleeps from creation");
        var rest = fragment.Transform.Position;

        host.RunFrames(50, Dt);

        Assert.True(glider.Velocity.X < speed * 0.5f, "the glider never met the fragment");
        Assert.Equal(!released, fragment.IsKinematic);
        if (released) Assert.True(fragment.Transform.Position.Y < rest.Y - 1f, "a released fragment falls");
        else Assert.Equal(rest, fragment.Transform.Position);
    }

    [Fact]
    public void A_fragment_tower_stands_as_one_piece_until_something_else_hits_it_and_its_falling_blocks_free_no_others()
    {
        // A column of four blocks, as a level builds it; a box slides into the top block only.
        var layouts = new ObstacleLayouts(0f, _ => 0f);
        layouts.Place(new Placement(LayoutKind.FragmentTower, 10f, 0f, Width: 1, Depth: 1, Height: 4));
        var blocks = layouts.Root.GetComponentsInChildren<Q_Fragments>().Select(f => f.GetComponent<RigidBody>()!).ToArray();
        Assert.Equal(4, blocks.Length);
        var top = blocks.MaxBy(b => b.Transform.Position.Y)!;
        var glider = Box("Glider", at: new Vector3(-2f, top.Transform.Position.Y, 10f));
        glider.Size = new Vector3(0.4f, 0.3f, 0.4f);
        var body = glider.Object.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(4f, 0f, 0f);

        host.RunFrames(100, Dt);

        Assert.False(top.IsKinematic, "the top block was hit by something that is not a fragment");
        Assert.All(blocks.Where(b => b != top), b => Assert.True(b.IsKinematic, $"{b.Name} was freed by a falling block"));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_a_fragment_layer_any_hit_releases_a_fragment_even_from_another()
    {
        TagsAndLayers.ResetToBuiltIn();
        var (fragment, _) = Fragment(0.05f, GameAssets.FragmentLayerName);
        host.RunFrames(50, Dt);
        Assert.False(fragment.IsKinematic);
    }
}

/// <summary>The obstacles of the first level as the game builds them.</summary>
public sealed class LevelObstacleTests
{
    [Fact]
    public void Level_one_stands_still_at_the_menu_with_every_piece_owned_by_an_obstacle()
    {
        using var run = new RunFixture();
        run.Frames(1);
        var obstacles = SceneObject.FindAll<Q_Obstable>();
        var fragments = SceneObject.FindAll<Q_Fragments>();
        var bodies = obstacles.SelectMany(o => o.Object.GetComponentsInChildren<RigidBody>()).ToArray();
        var rest = bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)).ToArray();

        run.Frames(150);

        Assert.NotEmpty(fragments);
        Assert.All(fragments, f => Assert.True(f.GetComponent<RigidBody>()!.IsKinematic, $"{f.Name} was released"));
        Assert.All(fragments, f => Assert.NotNull(Q_Obstable.FindFor(f.GetComponentInChildren<Collider>()!)));
        // The blocks' bodies stay fragments (so resting blocks never release each other); their colliders are obstacles.
        Assert.All(fragments, f => Assert.Equal(GameAssets.FragmentLayer, f.Object.Layer));
        Assert.All(fragments, f => Assert.Equal(GameAssets.ObstacleLayer, f.GetComponentInChildren<Collider>()!.Object.Layer));
        Assert.All(bodies, b => Assert.True(b.IsSleeping, $"{b.Name} is awake"));
        Assert.Equal(rest, bodies.Select(b => (b.Transform.Position, b.Transform.Rotation)));
        Assert.All(bodies, b => Assert.Equal(GameAssets.ObstacleLayer, b.Object.Layer));
        Assert.Empty(run.Log.Errors);
    }
}
