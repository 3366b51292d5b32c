/*
 * Builds a small menu from UI components, renders it in a hidden window at two sizes and reads the
 * saved picture back to check the layout. BuildMenu places everything in 1920x1080 layout units
 * measured from the centre with Y up. The test converts those units to pixels for each window
 * size, then compares colours inside the panel, on the buttons, beyond the edges and in the
 * caption.
 */
using System.Numerics;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using static Raylib_cs.Raylib;
using Color = Rampwreck.Engine.Maths.Color;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// A test that needs a window: skipped (with the reason) when no display answers, unless
/// RAMPWRECK_REQUIRE_DISPLAY=1 asks for it anyway, in which case it runs and fails.
/// </summary>
public sealed class UiWindowFactAttribute : FactAttribute
{
    public UiWindowFactAttribute()
    {
        // Skip stays null when the variable is exactly "1", so the test runs even without a
        // display; another value, such as "true", still skips.
        if (!DisplayCheck.CanOpenWindow() && Environment.GetEnvironmentVariable("RAMPWRECK_REQUIRE_DISPLAY") != "1")
            Skip = DisplayCheck.NoDisplayMessage();
    }
}

public class UiWindowTests
{
    static readonly Color PanelColor = new(0.9f, 0.1f, 0.1f);
    static readonly Color ButtonColor = new(0.1f, 0.8f, 0.2f);

    // A centred 800x600 panel with two buttons side by side and a caption, laid out at 1920x1080.
    static void BuildMenu(Scene scene)
    {
        // The parameter is only there to fit the delegate LoadNew takes; the objects below are
        // created without naming a scene.
        _ = scene;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = new SceneObject("Panel", canvas);
        // Without an anchored position the panel is expected at the centre, spanning -400 to 400
        // across and -300 to 300 up.
        panel.AddComponent<LayoutRect>().SizeDelta = new Vector2(800, 600);
        panel.AddComponent<Image>().Color = PanelColor;
        foreach (var (name, x) in new[] { ("Play", -200f), ("Quit", 200f) })
        {
            var button = new SceneObject(name, panel);
            var rect = button.AddComponent<LayoutRect>();
            // Measured from the panel's centre. Play covers x from -350 to -50 and Quit from 50 to
            // 350, which leaves a 100 unit gap where the test looks for panel colour.
            rect.AnchoredPosition = new Vector2(x, -150);
            rect.SizeDelta = new Vector2(300, 120);
            button.AddComponent<Image>().Color = ButtonColor;
            button.AddComponent<Button>();
        }
        var title = new SceneObject("Title", panel);
        var titleRect = title.AddComponent<LayoutRect>();
        titleRect.AnchoredPosition = new Vector2(0, 180);
        titleRect.SizeDelta = new Vector2(700, 120);
        var label = title.AddComponent<TextLabel>();
        label.Text = "RAMPWRECK";
        label.FontSize = 96;
        label.Color = Color.White;
    }

    [UiWindowFact]
    public void The_menu_panel_is_laid_out_on_screen_at_both_window_sizes()
    {
        // With the variable set the test is not skipped, so a missing display has to fail here
        // with a readable message.
        Assert.True(DisplayCheck.CanOpenWindow(), DisplayCheck.NoDisplayMessage());
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
        {
            string shot = Path.Combine(Path.GetTempPath(), $"rampwreck-ui-{width}x{height}-{Environment.ProcessId}.png");
            using (var host = new Host(new HostOptions { Seed = 1 }))
            {
                host.Scenes.LoadNew("menu", BuildMenu);
                using var session = DesktopSession.Open(host, new WindowSettings { Width = width, Height = height, Hidden = true, VSync = false }, mute: true);
                for (int i = 0; i < 3; i++)
                {
                    session.Tick(1f / 60f);
                    session.Render(i == 2 ? shot : null);
                }
                Assert.Equal((width, height), (session.Window.Width, session.Window.Height));
            }

            // LoadImage fills main memory and needs no window, so session and host are already
            // closed. The memory is unmanaged, hence the UnloadImage in the finally block.
            var image = LoadImage(shot);
            try
            {
                Assert.Equal((width, height), (image.Width, image.Height));
                float s = height / 1080f;
                // Layout Y points up and image rows run down, so Y is subtracted. At 1280x720 the
                // scale is 2/3, and Play's centre (-200, -150) lands on pixel (506, 460).
                Raylib_cs.Color At(float x, float y) => GetImageColor(image, (int)(width / 2f + x * s), (int)(height / 2f - y * s));
                // The panel colour is about (230, 26, 26) in bytes and the button colour about
                // (26, 204, 51), so both filters leave some slack without overlapping.
                bool IsPanel(Raylib_cs.Color c) => c.R > 200 && c.G < 60 && c.B < 60;
                bool IsButton(Raylib_cs.Color c) => c.G > 170 && c.R < 60 && c.B < 90;

                // Inside the panel, away from buttons and caption; both buttons; just outside each edge of the panel.
                Assert.True(IsPanel(At(0, 0)), $"panel centre at {width}x{height}: {At(0, 0)}");
                Assert.True(IsPanel(At(-380, -280)), $"panel corner at {width}x{height}: {At(-380, -280)}");
                Assert.True(IsButton(At(-200, -150)), $"Play at {width}x{height}: {At(-200, -150)}");
                Assert.True(IsButton(At(200, -150)), $"Quit at {width}x{height}: {At(200, -150)}");
                Assert.True(IsPanel(At(0, -150)), $"between the buttons at {width}x{height}: {At(0, -150)}");
                // Each point lies 20 units beyond an edge, about 13 pixels in the smaller window.
                foreach (var (x, y) in new[] { (-420f, 0f), (420f, 0f), (0f, 320f), (0f, -320f) })
                    Assert.False(IsPanel(At(x, y)), $"outside the panel at ({x}, {y}) in {width}x{height}: {At(x, y)}");
                // The caption: some white pixels inside its box.
                int white = 0;
                // The caption box spans -350 to 350 and 120 to 240, so this grid of 171 by 21
                // samples stays inside it.
                for (float x = -340; x <= 340; x += 4)
                    for (float y = 140; y <= 220; y += 4)
                        if (At(x, y) is { R: > 220, G: > 220, B: > 220 }) white++;
                Assert.True(white > 20, $"caption pixels at {width}x{height}: {white}");
            }
            finally
            {
                UnloadImage(image);
                File.Delete(shot);
            }
        }
    }
}
