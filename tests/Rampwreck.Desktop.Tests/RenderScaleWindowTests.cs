/*
 * Renders one scene twice in the same hidden window, at 100 and at 50 percent, and compares the
 * two pictures pixel by pixel. Both pictures have the window's size, so a world drawn too small,
 * shifted or cropped would differ over wide areas and not just along edges.
 */
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Rendering;

namespace Rampwreck.Desktop.Tests;

/// <summary>The 3D view drawn below the window's resolution: the same picture over the whole window, only softer.</summary>
public sealed class RenderScaleWindowTests
{
    const int Width = 640, Height = 360;

    [WindowFact]
    public void A_world_drawn_at_half_the_resolution_is_the_same_picture_over_the_whole_window()
    {
        WindowFactAttribute.EnsureDisplay();
        // The process ID keeps test processes running at the same time from overwriting each
        // other's pictures.
        string full = Path.Combine(Path.GetTempPath(), $"rampwreck-scale-full-{Environment.ProcessId}.png");
        string half = Path.Combine(Path.GetTempPath(), $"rampwreck-scale-half-{Environment.ProcessId}.png");
        using var host = new Host(new HostOptions { Seed = 1 });
        // The still-frame tests' scene: a box on a ground under a camera.
        host.Scenes.LoadNew("scaled", _ => StillFrameWindowTests.Build());
        Application.TargetFrameRate = 0;
        try
        {
            using var session = DesktopSession.Open(host, new WindowSettings { Width = Width, Height = Height, Hidden = true, VSync = false, DefaultFrameRate = 0 }, mute: true);
            RenderQuality.ScenePercent = 100;
            session.Tick(1f / 60f);
            session.Render(full);
            Assert.Equal(1f, session.DrawnScale);

            RenderQuality.ScenePercent = 50;
            // SceneScale follows the setting at once, whereas DrawnScale is checked after a render
            // because it tells what the last frame used.
            Assert.Equal(0.5f, session.SceneScale);
            session.Tick(1f / 60f);
            session.Render(half);
            Assert.Equal(0.5f, session.DrawnScale);
            Assert.True(session.LastFrame.MeshDraws > 0, "a new scale draws the world again rather than showing a copy of the old one");
        }
        finally
        {
            // The setting is static, so it goes back to automatic even when a check fails.
            RenderQuality.ScenePercent = RenderQuality.AutoScale;
        }

        using var a = new ScreenshotImage(full);
        using var b = new ScreenshotImage(half);
        File.Delete(full);
        File.Delete(half);
        // Every third pixel each way gives 214 x 120 = 25680 samples. Fewer than one in fifty may
        // differ by more than 40 in some channel, so at most 513.
        int far = 0, samples = 0;
        for (int y = 0; y < Height; y += 3)
            for (int x = 0; x < Width; x += 3)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                samples++;
                if (Math.Max(Math.Abs(p.R - q.R), Math.Max(Math.Abs(p.G - q.G), Math.Abs(p.B - q.B))) > 40) far++;
            }
        // Only along the edges of things can a softer picture differ much; corners and the box stand where they did.
        Assert.True(far * 50 < samples, $"{far} of {samples} samples differ");
        // One pixel in from each corner, with a tighter limit of 12: a picture filling only part
        // of the window would miss some of them.
        foreach (var (x, y) in new[] { (1, 1), (Width - 2, 1), (1, Height - 2), (Width - 2, Height - 2) })
        {
            var p = a.At(x, y);
            var q = b.At(x, y);
            Assert.True(Math.Abs(p.G - q.G) < 12 && Math.Abs(p.R - q.R) < 12, $"corner ({x}, {y}): {p} against {q}");
        }
    }
}
