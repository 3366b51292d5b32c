/*
 * Renders five boxes sharing one mesh in a hidden window, then judges each by its pixels in the
 * saved picture. Build places the camera and the boxes, and ScreenOf repeats the same camera's
 * maths to find where a world point lands in the picture, so both depend on the same Eye, Angles,
 * Fov and window size. The last frame's statistics show that all the boxes went through a single
 * draw.
 */
using System.Numerics;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;
using RlColor = Raylib_cs.Color;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// Objects sharing one mesh are drawn together in one instanced draw. Each copy must still show its own colour,
/// position, scale and lighting, as if it had been drawn on its own.
/// </summary>
public sealed class InstancedWindowTests
{
    static readonly Vector3 Eye = new(0f, 3f, -8f);
    static readonly Vector3 Angles = new(15f, 0f, 0f);
    const float Fov = 55f;
    const int Width = 1280, Height = 720;

    // x, colour, height (the blue one is stretched upwards: the instance's scale must reach the shader).
    static readonly (float X, Color Color, float Height)[] Boxes =
    [
        (-4f, new Color(0.9f, 0.1f, 0.1f), 1f),
        (-2f, new Color(0.1f, 0.9f, 0.1f), 1f),
        (0f, new Color(0.1f, 0.1f, 0.9f), 2.5f),
        (2f, new Color(0.9f, 0.9f, 0.1f), 1f),
        (4f, new Color(0.9f, 0.1f, 0.9f), 1f),
    ];

    static void Build(Scene scene)
    {
        _ = scene;
        var cam = new SceneObject("Main Camera") { Tag = ViewCamera.MainCameraTag };
        cam.Transform.Position = Eye;
        cam.Transform.EulerAngles = Angles;
        cam.AddComponent<ViewCamera>().FieldOfView = Fov;
        // The mesh is white and each box gets a Material of its own, so the colours in the picture
        // have to come from the materials.
        var shared = MeshPrimitives.Box(Vector3.One, Color.White);
        foreach (var (x, color, height) in Boxes)
        {
            var box = new SceneObject($"Box {x}");
            // With the centre at half the height each box stands on y = 0: the blue one, 2.5 high,
            // has its centre at 1.25.
            box.Transform.Position = new Vector3(x, height / 2f, 0f);
            box.Transform.LocalScale = new Vector3(1f, height, 1f);
            box.AddComponent<MeshHolder>().SharedMesh = shared;
            box.AddComponent<MeshRenderer>().Material = new Material($"box {x}") { Color = color };
        }
    }

    static Vector2 ScreenOf(Vector3 world)
    {
        var view = CameraMath.View(Eye, Rotation.Euler(Angles));
        // The cast matters: 1280 / 720 in whole numbers would be 1, and the points would land in
        // the wrong place.
        var proj = CameraMath.Projection(Fov, Width / (float)Height, 0.1f, 1000f);
        var s = CameraMath.WorldToScreen(world, view, proj, new Vector2(Width, Height));
        return new Vector2(s.X, s.Y);
    }

    static bool Matches(RlColor c, Color want)
    {
        // Each channel the colour has is clearly present, each it lacks is clearly weaker.
        int strong = int.MaxValue, weak = 0;
        // Keeps the weakest of the wanted channels and the strongest of the others, so the test is
        // of proportion and holds under different light. For yellow, a pixel of (120, 110, 40)
        // gives 110 against 2 * 40 and passes; (120, 70, 40) gives 70 against 80 and fails.
        foreach (var (got, w) in new[] { (c.R, want.r), (c.G, want.g), (c.B, want.b) })
        {
            if (w > 0.5f) strong = Math.Min(strong, got);
            else weak = Math.Max(weak, got);
        }
        return strong > 60 && strong > 2 * weak;
    }

    [WindowFact]
    public void Boxes_sharing_a_mesh_each_show_their_own_colour_place_scale_and_light()
    {
        WindowFactAttribute.EnsureDisplay();
        string png = Path.Combine(Path.GetTempPath(), $"rampwreck-instanced-{Environment.ProcessId}.png");
        Rendering.RenderStats stats;
        using (var host = new Host(new HostOptions { Seed = 1 }))
        {
            host.Scenes.LoadNew("instanced", Build);
            using var session = DesktopSession.Open(host, new WindowSettings { Width = Width, Height = Height, Hidden = true, VSync = false }, mute: true);
            for (int i = 0; i < 3; i++)
            {
                session.Tick(1f / 60f);
                session.Render(i == 2 ? png : null);
            }
            // Read after the third frame, the one written to the file, so the statistics and the
            // picture belong together.
            stats = session.LastFrame;
        }

        using var img = new ScreenshotImage(png);
        File.Delete(png);
        Assert.Equal((Boxes.Length, 1), (stats.InstancedRenderers, stats.MeshDraws));
        foreach (var (x, color, height) in Boxes)
        {
            // The front point lies on the face at z = -0.5, turned towards the camera at z = -8.
            // The top point can be seen because the eye, at y = 3, is above even the tallest box.
            var front = img.At(ScreenOf(new Vector3(x, height / 2f, -0.5f)));
            var top = img.At(ScreenOf(new Vector3(x, height, -0.05f)));
            Assert.True(Matches(front, color), $"front of the box at x={x}: {front}, wanted {color}");
            Assert.True(Matches(top, color), $"top of the box at x={x}: {top}, wanted {color}");
            Assert.True(ScreenshotImage.Brightness(top) > ScreenshotImage.Brightness(front) + 30, $"box at x={x}: top {top} should be lit more than the front {front}");
        }
        // The stretched box reaches up to where its neighbours show sky.
        var high = new Vector3(0f, 2f, -0.5f);
        Assert.True(Matches(img.At(ScreenOf(high)), Boxes[2].Color), $"stretched box at 2 m: {img.At(ScreenOf(high))}");
        // The green box ends at 1 m, so a scale wrongly given to all the copies would show up
        // here.
        var besideHigh = img.At(ScreenOf(high with { X = -2f }));
        Assert.False(Matches(besideHigh, Boxes[1].Color), $"above the green box at 2 m: {besideHigh}");
    }
}
