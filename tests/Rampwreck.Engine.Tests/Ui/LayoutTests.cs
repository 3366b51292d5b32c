/*
 * Checks the screen rectangles, canvas scale and hit areas that LayoutRect and Canvas compute from
 * anchors, pivots, offsets and the window size. A test makes a UiTestKit for a window, builds its
 * elements in the Load callback, then finds them by name and compares. Offsets are in canvas units
 * with y going up, while screen rectangles are in window pixels with y going down from the top
 * left, so the expected y values are flipped.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Engine.Tests.Ui;

public class LayoutTests
{
    static readonly Vector2 Centre = new(0.5f, 0.5f);

    static void BuildLayout(SceneObject canvas)
    {
        var panel = UiTestKit.Element(canvas, "Panel", Centre, Vector2.Zero, new Vector2(800, 600));
        // Pinned by its lower right corner to the panel's, which is at 1360, 840 in a 1920x1080
        // window: 10 units in gives edges at 1350 and 830, so the top left is 1250, 780.
        UiTestKit.Element(panel, "Corner", new Vector2(1, 0), new Vector2(-10, 10), new Vector2(100, 50), pivot: new Vector2(1, 0));
        UiTestKit.Element(canvas, "TopLeft", new Vector2(0, 1), new Vector2(20, -20), new Vector2(200, 100), pivot: new Vector2(0, 1));
        var bar = new SceneObject("TopBar", canvas);
        // With anchors spread over the full width, the size's x is a difference from it: 1920 - 40
        // = 1880, centred, so the bar starts at 20.
        bar.AddComponent<LayoutRect>().Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(-40, 120));
        var turned = UiTestKit.Element(canvas, "Turned", Centre, new Vector2(300, 0), new Vector2(200, 100));
        turned.Transform.LocalRotation = Rotation.Euler(0, 0, 90);
        var scaled = UiTestKit.Element(canvas, "Scaled", new Vector2(0, 0), new Vector2(100, 100), new Vector2(50, 50), pivot: Vector2.Zero);
        // The scale grows the element from its pivot, the lower left corner: 50x50 becomes
        // 100x100, with its top at 1080 - 100 - 100 = 880.
        scaled.Transform.LocalScale = new Vector3(2, 2, 1);
    }

    [Theory]
    // Reference size: one window pixel per unit.
    [InlineData(1920, 1080, "Panel", 560, 240, 800, 600)]
    [InlineData(1920, 1080, "Corner", 1250, 780, 100, 50)]
    [InlineData(1920, 1080, "TopLeft", 20, 20, 200, 100)]
    [InlineData(1920, 1080, "TopBar", 20, 0, 1880, 120)]
    [InlineData(1920, 1080, "Turned", 1210, 440, 100, 200)]
    [InlineData(1920, 1080, "Scaled", 100, 880, 100, 100)]
    // 1280x720: everything two thirds.
    [InlineData(1280, 720, "Panel", 373.333, 160, 533.333, 400)]
    [InlineData(1280, 720, "Corner", 833.333, 520, 66.667, 33.333)]
    [InlineData(1280, 720, "TopLeft", 13.333, 13.333, 133.333, 66.667)]
    [InlineData(1280, 720, "TopBar", 13.333, 0, 1253.333, 80)]
    [InlineData(1280, 720, "Turned", 806.667, 293.333, 66.667, 133.333)]
    public void Anchored_elements_land_where_their_anchors_say(int width, int height, string name, float x, float y, float w, float h)
    {
        using var kit = new UiTestKit(width, height);
        kit.Load(BuildLayout);
        var rect = SceneObject.Find(name)!.GetComponent<LayoutRect>()!.GetScreenRect();
        Assert.Equal(x, rect.X, 0.01f);
        Assert.Equal(y, rect.Y, 0.01f);
        Assert.Equal(w, rect.Width, 0.01f);
        Assert.Equal(h, rect.Height, 0.01f);
    }

    /// <summary>
    /// The width gives 2560 / 1920 = 1.333 and the height 1080 / 1080 = 1. Halfway, the blend is
    /// the geometric mean, sqrt(1.333 * 1) = 1.1547, not the average 1.167.
    /// </summary>
    [Theory]
    // A window wider than the reference: width alone, height alone, and the blend.
    [InlineData(0f, 2560f / 1920f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 1.154700538f)]
    public void Match_width_or_height_picks_the_scale(float match, float expected)
    {
        using var kit = new UiTestKit(2560, 1080);
        kit.Load(_ => { }, match);
        var canvas = SceneObject.FindFirst<Canvas>()!;
        Assert.Equal(expected, canvas.ScaleFactor, 1e-4f);
        Assert.Equal(2560 / expected, canvas.Size.X, 0.01f);
    }

    /// <summary>
    /// Load gets no match here, and the numbers follow the halfway blend: 1024x768 scales by
    /// sqrt(0.5333 * 0.7111) = 0.6158. At 1920x540 the scale is sqrt(1 * 0.5) = 0.7071; times the
    /// shrink, 763.7 / 900 = 0.8485, that makes 0.6, so the 100x50 corner becomes 60x30.
    /// </summary>
    [Theory]
    // It fits: nothing changes, the corner is 100x50 in the top right.
    [InlineData(1920, 1080, 1820, 0, 100, 50)]
    // A 4:3 canvas is 1663 units wide, still more than 1600.
    [InlineData(1024, 768, 1024 - 100 * 0.6158, 0, 100 * 0.6158, 50 * 0.6158)]
    // 32:9: the canvas is 764 units high, short of 900, so the element shrinks by 764 / 900 and still covers the window.
    [InlineData(1920, 540, 1860, 0, 60, 30)]
    public void A_minimum_size_shrinks_the_element_where_it_would_not_fit_and_keeps_its_children_on_its_edges(
        int width, int height, float x, float y, float w, float h)
    {
        using var kit = new UiTestKit(width, height);
        kit.Load(canvas =>
        {
            var area = new SceneObject("Area", canvas);
            area.AddComponent<LayoutRect>().FillParent().MinimumSize = new Vector2(1600, 900);
            UiTestKit.Element(area, "Corner", Vector2.One, Vector2.Zero, new Vector2(100, 50), pivot: Vector2.One);
        });
        var areaRect = SceneObject.Find("Area")!.GetComponent<LayoutRect>()!.GetScreenRect();
        Assert.Equal(new UiRect(0, 0, width, height), areaRect, new RectTolerance());
        var rect = SceneObject.Find("Corner")!.GetComponent<LayoutRect>()!.GetScreenRect();
        Assert.Equal(new UiRect(x, y, w, h), rect, new RectTolerance());
    }

    sealed class RectTolerance : IEqualityComparer<UiRect>
    {
        public bool Equals(UiRect a, UiRect b) =>
            MathF.Abs(a.X - b.X) < 0.05f && MathF.Abs(a.Y - b.Y) < 0.05f && MathF.Abs(a.Width - b.Width) < 0.05f && MathF.Abs(a.Height - b.Height) < 0.05f;

        /// <summary>
        /// Rectangles that count as equal must share a hash, and with a tolerance only a constant
        /// ensures that.
        /// </summary>
        public int GetHashCode(UiRect r) => 0;
    }

    [Fact]
    public void Hit_area_of_a_turned_element_follows_its_turn_not_its_bounding_box()
    {
        using var kit = new UiTestKit();
        kit.Load(canvas =>
        {
            var diamond = UiTestKit.Element(canvas, "Diamond", Centre, Vector2.Zero, new Vector2(200, 200));
            // Turned by 45 degrees, the square reaches 141 px from its centre along each axis. The
            // second point tested below is inside that bounding box, but its offsets add up to
            // 190, past the 141 where the slanted edge runs.
            diamond.Transform.LocalRotation = Rotation.Euler(0, 0, 45);
        });
        var rect = SceneObject.Find("Diamond")!.GetComponent<LayoutRect>()!;
        Assert.True(rect.ContainsScreenPoint(new Vector2(960, 540 - 140))); // a tip, 141 px out
        Assert.False(rect.ContainsScreenPoint(new Vector2(960 - 95, 540 - 95))); // corner of the bounding box
        Assert.Equal(new Vector2(960, 540), rect.GetScreenCenter());
    }
}
