/*
 * Checks which renderers stand between a camera point and a car. The first test fills a scene with
 * boxes and passes the active renderers to SightLine.FindBetween, which fills a list and returns
 * its count. The second tests the underlying segment-against-box check with plain numbers and
 * needs no host.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Tests.Rendering;

public class SightLineTests
{
    static readonly Vector3 Eye = new(0f, 3f, -15f);
    /// <summary>
    /// Centre and size: the box spans X from -0.9 to 0.9, Y from 0.1 to 1.5, and its near face is
    /// at Z = -2.1.
    /// </summary>
    static readonly Bounds Car = new(new Vector3(0f, 0.8f, 0f), new Vector3(1.8f, 1.4f, 4.2f));

    static MeshRenderer Box(string name, Vector3 at, Vector3 size, SceneObject? parent = null)
    {
        var obj = parent == null ? new SceneObject(name) : new SceneObject(name, parent);
        obj.Transform.Position = at;
        obj.AddComponent<MeshHolder>().SharedMesh = MeshPrimitives.Box(size, Color.White);
        return obj.AddComponent<MeshRenderer>();
    }

    [Fact]
    public void Exactly_the_objects_between_the_eye_and_the_car_are_picked()
    {
        using var h = new HeadlessHost();
        var car = new SceneObject("Car");
        var brick = new Vector3(1f, 0.5f, 0.5f);
        // At Z = -6 the line to the car's centre is 1.68 high, inside the first brick's 1.25 to
        // 1.75. The second brick ends at X = -0.2, so the centre line alone would miss it.
        var picked = new[]
        {
            Box("brick on the centre line", new Vector3(0f, 1.5f, -6f), brick),
            Box("brick in front of the car's left edge", new Vector3(-0.7f, 0.6f, -3f), brick),
            Box("crate just short of the car", new Vector3(0f, 1f, -2.4f), new Vector3(0.9f, 0.9f, 0.9f)),
        };
        // The two car parts are children of the car's transform. The tree mesh's box encloses both
        // the eye and the car, yet it must not be picked.
        var left = new[]
        {
            Box("brick beside the line", new Vector3(4f, 1f, -6f), brick),
            Box("brick beyond the car", new Vector3(0f, 0.5f, 6f), brick),
            Box("brick behind the eye", new Vector3(0f, 3f, -20f), brick),
            Box("brick high above the line", new Vector3(0f, 7f, -6f), brick),
            Box("the car's own body", Car.Center, Car.Size, car),
            Box("a door of the car", new Vector3(-1f, 0.8f, -1f), new Vector3(0.1f, 1f, 1.2f), car),
            Box("the ground under everything", new Vector3(0f, -0.5f, 0f), new Vector3(400f, 1f, 400f)),
            Box("a field of trees in one mesh", new Vector3(0f, 5f, -5f), new Vector3(200f, 10f, 200f)),
        };
        var results = new List<Renderer>();
        int n = SightLine.FindBetween(Eye, Car, car.Transform, RenderRegistry.ActiveRenderers, results);
        Assert.Equal(picked.Length, n);
        // Names are sorted on both sides, so the order of the results is left open.
        Assert.Equal(picked.Select(r => r.Object.Name).Order(), results.Select(r => r.Object.Name).Order());
        Assert.DoesNotContain(results, r => left.Contains(r));
    }

    [Theory]
    // from, to, box centre, box size, crosses
    [InlineData(0f, 0f, 0f, 10f, 0f, 5f, 1f, true)]
    [InlineData(0f, 0f, 0f, 10f, 2f, 5f, 1f, false)]
    [InlineData(0f, 0f, 0f, 10f, 0f, 12f, 1f, false)]
    [InlineData(0f, 0f, 0f, 10f, 0f, -2f, 1f, false)]
    [InlineData(0f, 0f, 0f, 10f, 0.5f, 10.5f, 1f, true)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 1f, true)]
    public void A_segment_crosses_a_box_only_between_its_ends(float ax, float ay, float bx, float by, float cx, float cy, float size, bool crosses)
    {
        // The fifth case has a box from (0, 10) to (1, 11), touched by the segment's end at its
        // corner, which counts as a hit. In the last, the segment has no length and lies inside
        // the box, which also counts.
        var box = new Bounds(new Vector3(cx, cy, 0f), new Vector3(size, size, size));
        Assert.Equal(crosses, SightLine.SegmentHitsBox(new Vector3(ax, ay, 0f), new Vector3(bx, by, 0f), box));
    }
}
