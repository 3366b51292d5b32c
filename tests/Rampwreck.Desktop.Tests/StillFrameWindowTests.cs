using System.Numerics;
using Rampwreck.Desktop.Rendering;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// A world that stands still is shown from a copy, and under a frame cap an unchanged frame is not drawn at all; both
/// must give the picture a full draw gives, and anything that moves must be drawn again at once.
/// </summary>
public sealed class StillFrameWindowTests
{
    const int Width = 640, Height = 360;

    internal static SceneObject Build()
    {
        var cam = new SceneObject("Main Camera") { Tag = ViewCamera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, 3f, -8f);
        cam.Transform.EulerAngles = new Vector3(15f, 0f, 0f);
        cam.AddComponent<ViewCamera>();
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshHolder>().SharedMesh = MeshPrimitives.Plane(40, 40, 4, 4, new Color(0.3f, 0.6f, 0.3f));
        ground.AddComponent<MeshRenderer>().Material = new Material("ground");
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(-1f, 0.5f, 0f);
        box.AddComponent<MeshHolder>().SharedMesh = MeshPrimitives.Box(Vector3.One, Color.White);
        box.AddComponent<MeshRenderer>().Material = new Material("box") { Color = new Color(0.9f, 0.2f, 0.1f) };
        return box;
    }

    static DesktopSession Open(Host host, int frameRate)
    {
        Application.TargetFrameRate = 0;
        return DesktopSession.Open(host, new WindowSettings { Width = Width, Height = Height, Hidden = true, VSync = false, DefaultFrameRate = frameRate }, mute: true);
    }

    [WindowFact]
    public void A_still_world_shown_from_its_copy_matches_the_drawn_one_pixel_for_pixel_and_a_move_draws_it_again()
    {
        WindowFactAttribute.EnsureDisplay();
        string drawn = Path.Combine(Path.GetTempPath(), $"rampwreck-still-drawn-{Environment.ProcessId}.png");
        string copied = Path.Combine(Path.GetTempPath(), $"rampwreck-still-copied-{Environment.ProcessId}.png");
        using var host = new Host(new HostOptions { Seed = 1 });
        SceneObject? box = null;
        host.Scenes.LoadNew("still", _ => box = Build());
        // Uncapped: every frame is drawn, so this is the copy alone.
        using (var session = Open(host, frameRate: 0))
        {
            session.Tick(1f / 60f);
            session.Render(drawn);
            Assert.True(session.LastFrame.MeshDraws > 0);
            // Copied once it has looked the same long enough, then shown from the copy.
            int frames = StillWorld.CopyAfterFrames + 1;
            for (int i = 0; i < frames; i++)
            {
                session.Tick(1f / 60f);
                session.Render(i == frames - 1 ? copied : null);
                // Not before: a loading screen of a few frames is cheaper drawn than copied.
                if (i < StillWorld.CopyAfterFrames - 1) Assert.True(session.LastFrame.MeshDraws > 0, $"frame {i + 2} was shown from a copy");
            }
            Assert.Equal(0, session.LastFrame.MeshDraws);

            box!.Transform.Position += new Vector3(0.5f, 0f, 0f);
            session.Tick(1f / 60f);
            session.Render();
            Assert.True(session.LastFrame.MeshDraws > 0, "a moved box must be drawn, not shown from the copy");
            Assert.Equal(0, session.IdleFrames);
        }

        using var a = new ScreenshotImage(drawn);
        using var b = new ScreenshotImage(copied);
        File.Delete(drawn);
        File.Delete(copied);
        int differing = 0;
        for (int y = 0; y < Height; y += 3)
            for (int x = 0; x < Width; x += 3)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (p.R != q.R || p.G != q.G || p.B != q.B) differing++;
            }
        Assert.Equal(0, differing);
    }

    [WindowFact]
    public void Under_a_frame_cap_an_unchanged_frame_is_not_drawn_but_a_change_a_screenshot_and_a_regular_refresh_are()
    {
        WindowFactAttribute.EnsureDisplay();
        string png = Path.Combine(Path.GetTempPath(), $"rampwreck-still-shot-{Environment.ProcessId}.png");
        using var host = new Host(new HostOptions { Seed = 1 });
        SceneObject? box = null;
        host.Scenes.LoadNew("still", _ => box = Build());
        using var session = Open(host, frameRate: 240);
        void Frame(string? shot = null)
        {
            session.Tick(1f / 60f);
            session.Render(shot);
        }

        for (int i = 0; i < 10; i++) Frame();
        long idle = session.IdleFrames;
        Assert.InRange(idle, 8, 9);

        box!.Transform.Position += new Vector3(0.5f, 0f, 0f);
        Frame();
        Assert.Equal(idle, session.IdleFrames);
        Assert.True(session.LastFrame.MeshDraws > 0);

        Frame(png);
        Assert.Equal(idle, session.IdleFrames);
        Assert.True(File.Exists(png), "a screenshot asked for must be drawn and saved");
        File.Delete(png);

        // Left alone, the window is still drawn now and then: one frame in thirty.
        long before = session.IdleFrames;
        for (int i = 0; i < 60; i++) Frame();
        Assert.InRange(session.IdleFrames - before, 56, 59);
    }
}
