/*
 * One game process serves the whole class, and each test samples pixels of the screenshot it
 * leaves behind. The fixture starts the game when a test first asks for the image, and later tests
 * read the same picture. Most sample points begin as world positions from the showcase scene's
 * constants and go through the camera projection to pixels; the label and the sky are read at
 * plain screen positions. Each test calls EnsureDisplay before touching the image, so a missing
 * display is reported before the game is launched.
 */
using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// Renders the showcase scene in a real window and checks that each thing shows where the camera maths says and in
/// roughly the colour it should have. The expected places come from the scene's own constants and the same
/// projection the renderer uses, so the mirroring that keeps +X on the right is checked on real pixels too.
/// </summary>
public sealed class ShowcaseWindowTests : IClassFixture<ShowcaseWindowTests.Shot>
{
    /// <summary>
    /// Must match the --size given to the game, because projected points are used directly as pixel
    /// positions. Half the width, 640, is the centre column in the left and right checks.
    /// </summary>
    static readonly Vector2 Viewport = new(1280, 720);
    readonly Shot shot;

    public ShowcaseWindowTests(Shot shot) => this.shot = shot;

    /// <summary>One run of the game for all checks: a window, 30 frames, a screenshot.</summary>
    public sealed class Shot : IDisposable
    {
        readonly TempFolder folder = new();
        /// <summary>
        /// Lazy, so building the fixture starts no process. A factory that throws is not run again:
        /// Lazy keeps the exception and rethrows it to each later reader.
        /// </summary>
        readonly Lazy<(GameProcess.Result Run, ScreenshotImage? Image)> result;

        public Shot()
        {
            result = new(() =>
            {
                string png = folder.File("showcase.png");
                var run = GameProcess.Run(["--windowed", "--test-scene", "--size", "1280x720", "--frames", "30", "--mute",
                    "--screenshot", png, "--data-dir", folder.File("data")]);
                // A missing file becomes null here, so that the Image getter can fail with the
                // game's own error output.
                return (run, File.Exists(png) ? new ScreenshotImage(png) : null);
            });
        }

        public ScreenshotImage Image
        {
            get
            {
                var (run, image) = result.Value;
                // The exit code comes before the file check, so a crash is reported as a crash and
                // not as a missing screenshot.
                Assert.True(run.ExitCode == 0, $"the game exited with {run.ExitCode}: {run.StdErr}");
                Assert.True(image != null, $"no screenshot was written: {run.StdErr}");
                return image!;
            }
        }

        public void Dispose()
        {
            // Reading Value unasked would launch the game just to clean up after it.
            if (result.IsValueCreated) result.Value.Image?.Dispose();
            folder.Dispose();
        }
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var view = CameraMath.View(ShowcaseScene.CameraPosition, Rotation.Euler(ShowcaseScene.CameraAngles));
        var proj = CameraMath.Projection(ShowcaseScene.FieldOfView, Viewport.X / Viewport.Y, 0.1f, 1000f);
        var s = CameraMath.WorldToScreen(world, view, proj, Viewport);
        // A point behind the camera can still divide to a believable X and Y, so the depth is
        // checked before they are used.
        Assert.True(s.Z > 0, $"{world} is behind the camera");
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The unit normal is scaled to half the box's size, turned by the yaw and added to the
    /// position. Yaw leaves UnitY alone, so the top centre stays straight above the position, while
    /// side normals swing round with the box.
    /// </summary>
    static Vector3 BoxFaceCentre(Vector3 localNormal) =>
        ShowcaseScene.BoxPosition + Vector3.Transform(localNormal * ShowcaseScene.BoxSize * 0.5f, Rotation.Euler(0, ShowcaseScene.BoxYaw, 0));

    [WindowFact]
    public void The_lit_box_shows_on_the_right_red_with_its_top_brighter_than_its_sides()
    {
        WindowFactAttribute.EnsureDisplay();
        var img = shot.Image;
        var top = ScreenOf(BoxFaceCentre(Vector3.UnitY) - new Vector3(0, 0.05f, 0));
        var front = ScreenOf(BoxFaceCentre(-Vector3.UnitZ));
        Assert.True(top.X > 640 && front.X > 640, "the box stands at +X and must be right of centre");

        RlColor t = img.At(top), f = img.At(front);
        // The floor of 60 matters for dark pixels: (3, 1, 1) passes both ratio tests but is nearly
        // black.
        foreach (var c in new[] { t, f }) Assert.True(c.R > 2 * c.G && c.R > 2 * c.B && c.R > 60, $"box pixel {c} is not red");
        Assert.True(ScreenshotImage.Brightness(t) > ScreenshotImage.Brightness(f) + 30, $"top {t} should be lit more than the side {f}");
    }

    [WindowFact]
    public void A_body_in_the_air_throws_its_shadow_on_the_ground_along_the_light()
    {
        WindowFactAttribute.EnsureDisplay();
        var img = shot.Image;
        var light = new Rampwreck.Engine.Scenes.SceneLighting().LightDirection;
        var p = ShowcaseScene.FloaterPosition;
        // Follows the light from the block until the height is used up. From height 3 with light.Y
        // = -0.6 the factor is 5, and 3 + 5 * -0.6 = 0. This needs a light that points downwards;
        // setting Y to 0 removes any rounding left over.
        var shadow = (p + light * (p.Y / -light.Y)) with { Y = 0f };
        var under = img.At(ScreenOf(shadow));
        var beside = img.At(ScreenOf(shadow + new Vector3(2.5f, 0f, 0f)));
        var straightBelow = img.At(ScreenOf(p with { Y = 0f }));
        Assert.True(ScreenshotImage.Brightness(under) < ScreenshotImage.Brightness(beside) - 25, $"shadow {under} vs ground {beside}: not darker");
        Assert.True(under.G > under.R, $"shadow {under}: the green ground should still show through");
        // Along the light, not straight down: the ground right under the block is lit.
        Assert.True(ScreenshotImage.Brightness(straightBelow) > ScreenshotImage.Brightness(under) + 25, $"under the block {straightBelow} vs shadow {under}");
    }

    [WindowFact]
    public void The_ground_is_green_and_the_sky_above_it_blue()
    {
        WindowFactAttribute.EnsureDisplay();
        var img = shot.Image;
        var ground = img.At(ScreenOf(new Vector3(0, 0, 0)));
        var sky = img.At(640, 4);
        Assert.True(ground.G > ground.R + 20 && ground.G > ground.B + 20, $"ground pixel {ground} is not green");
        Assert.True(sky.B > sky.R + 40, $"sky pixel {sky} is not blue");
    }

    [WindowFact]
    public void The_translucent_quad_blends_over_the_ground_on_the_left()
    {
        WindowFactAttribute.EnsureDisplay();
        var img = shot.Image;
        var at = ScreenOf(ShowcaseScene.DecalCentre);
        Assert.True(at.X < 640, "the quad lies at -X and must be left of centre");
        var decal = img.At(at);
        // Bare ground for comparison: 2.5 units along -Z from the quad's centre and 0.02 lower.
        var ground = img.At(ScreenOf(ShowcaseScene.DecalCentre + new Vector3(0, -0.02f, -2.5f)));

        // Half blue over green: bluer and less green than the ground, but not the opaque quad colour.
        Assert.True(decal.B > ground.B + 40, $"quad {decal} vs ground {ground}: not blended towards blue");
        Assert.True(decal.G < ground.G - 10, $"quad {decal} vs ground {ground}: the green should be halved");
        Assert.True(decal.G > 40, $"quad {decal}: the ground should show through");
    }

    [WindowFact]
    public void The_particle_cloud_shows_yellow_above_the_middle()
    {
        WindowFactAttribute.EnsureDisplay();
        var img = shot.Image;
        var at = ScreenOf(ShowcaseScene.ParticleCentre);
        // Counting over an area means no single particle has to cover the projected centre.
        int yellow = img.Count(at, 20, c => c.R > 180 && c.G > 140 && c.B < 120);
        Assert.True(yellow > 150, $"only {yellow} yellow pixels around the particle cloud at {at}");
        // The same filter 200 pixels further down must find nothing, which ties the yellow to the
        // cloud and not to the picture as a whole.
        int elsewhere = img.Count(new Vector2(at.X, at.Y + 200), 20, c => c.R > 180 && c.G > 140 && c.B < 120);
        Assert.Equal(0, elsewhere);
    }

    [WindowFact]
    public void The_text_label_is_drawn_last_over_its_panel()
    {
        WindowFactAttribute.EnsureDisplay();
        var img = shot.Image;
        // Label coordinates are already pixels, so nothing is projected. The point is 12 pixels in
        // from the left edge at half height, where the panel should show without text.
        var panel = ShowcaseScene.LabelPosition + new Vector2(12, ShowcaseScene.LabelSize.Y / 2);
        var c = img.At(panel);
        Assert.True(ScreenshotImage.Brightness(c) < 80, $"panel pixel {c} is not dark");
        var centre = ShowcaseScene.LabelPosition + ShowcaseScene.LabelSize / 2;
        int white = img.Count(centre, 30, p => p.R > 200 && p.G > 200 && p.B > 200);
        Assert.True(white > 100, $"only {white} white text pixels in the label");
    }
}
