/*
 * Draws the real first level in a hidden window and reads the pixels back to check the keyboard
 * focus ring and the note that confirms a screenshot. Scripted keys go in through
 * GameInput.Source, the session is ticked and rendered frame by frame, and the saved pictures are
 * sampled at places worked out from the layout. Two further tests need no window: they ask
 * ScreenshotToast directly for its opacity and its texts at given times.
 */
using System.Numerics;
using Rampwreck.Desktop.Input;
using Rampwreck.Desktop.Rendering;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Storage;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop.Tests;

/// <summary>The keyboard focus and the screenshot note as the window draws them, over the real first level.</summary>
public sealed class MenuKeysWindowTests
{
    const int Width = 1280, Height = 720;

    /// <summary>
    /// The upper limit on blue keeps white out, which would pass on red and green alone.
    /// </summary>
    static bool Yellow(Raylib_cs.Color c) => c is { R: > 200, G: > 170, B: < 130 };

    // The note's own green (89, 230, 115), not the grass it may lie over (116, 197, 82).
    static bool Green(Raylib_cs.Color c) => c.G > 215 && c.R < 110 && c.B is > 90 and < 145;

    [WindowFact]
    public void The_focus_rings_the_main_menus_play_button_and_f12_is_confirmed_by_a_note_kept_out_of_its_picture()
    {
        WindowFactAttribute.EnsureDisplay();
        using var tmp = new TempFolder();
        string png = tmp.File("focused-menu.png");
        // Preferences live in memory for this test, and the data folder points into the scratch
        // folder, where the F12 picture is looked for at the end.
        Prefs.Store = PreferenceStore.InMemory();
        DataFolder.Current = tmp.Path;
        UiRect play;
        try
        {
            using var host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true });
            GameContent.Register(host.Scenes);
            host.Scenes.LoadNow(GameContent.FirstLevel);
            using var session = DesktopSession.Open(host, new WindowSettings { Width = Width, Height = Height, Hidden = true, VSync = false }, mute: true);
            // The window's button events come in ahead of raylib's own handler (Linux), so no short click is lost.
            if (OperatingSystem.IsLinux()) Assert.True(MouseButtonEvents.Installed, "the mouse button callback is not in place");
            var keys = new ScriptedInput();
            GameInput.Source = keys;
            void Frames(int n, string? shot = null)
            {
                // Only the last of the n frames is written to a file, so the picture shows the
                // state after all the steps.
                for (int i = 0; i < n; i++)
                {
                    session.Tick(1f / 30f);
                    session.Render(i == n - 1 ? shot : null);
                }
            }
            Frames(5);
            keys.TapKey(Key.Right);
            Frames(2);
            Assert.Equal(Menus.PlayButton, UiNavigation.Focused?.Name);
            // Taken while the scene is alive; the pixel checks need it after the session and host
            // are gone.
            play = UiNavigation.Focused!.Object.GetComponent<LayoutRect>()!.GetScreenRect();
            keys.TapKey(Key.F12);
            Frames(3, png);
        }
        finally
        {
            // Both are static and would outlive the test, leaving later ones with scripted keys
            // and a deleted folder.
            GameInput.Source = null;
            DataFolder.Reset();
        }
        AdOverlayWindowTests.Keep(png);

        using var img = new ScreenshotImage(png);
        // The ring a few pixels outside the button on each side; none on the button's face.
        float mid = play.Y + play.Height / 2f, centre = play.X + play.Width / 2f;
        foreach (var outside in new[] { new Vector2(centre, play.Y - 5f), new Vector2(centre, play.Y + play.Height + 5f), new Vector2(play.X - 5f, mid), new Vector2(play.X + play.Width + 5f, mid) })
            Assert.True(img.Count(outside, 3, Yellow) > 3, $"no focus ring at {outside}");
        // Sampled at a fifth of the button's width from its left edge (0.5 - 0.3 = 0.2), where a
        // filled highlight would show up as yellow.
        Assert.Equal(0, img.Count(new Vector2(centre - play.Width * 0.3f, mid), 6, Yellow));

        // The note under the titles: its green title on a dark box.
        var note = new Vector2(Width / 2f, (ScreenshotToast.TopOffset + 22f) * Height / 1080f + 12f);
        // Two pictures are compared at this spot: the one rendered frames after F12 must show the
        // note, while the one F12 itself saved must not.
        Assert.True(img.Count(note, 40, Green) > 40, $"no screenshot note at {note}");
        var saved = Directory.GetFiles(Path.Combine(tmp.Path, "screenshots"), "*.png");
        using var picture = new ScreenshotImage(Assert.Single(saved));
        Assert.Equal(0, picture.Count(note, 40, Green));
    }

    /// <summary>
    /// Full until 1.5 s, then falling evenly to 0 at 2 s: at 1.75 s half of the last half second is
    /// left, giving 0.5. A negative age, with the clock before the showing, also gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1f)]
    [InlineData(1.5, 1f)]
    [InlineData(1.75, 0.5f)]
    [InlineData(2.0, 0f)]
    [InlineData(5.0, 0f)]
    [InlineData(-1.0, 0f)]
    public void The_screenshot_note_shows_for_two_seconds_and_fades_over_the_last_half(double age, float opacity) =>
        Assert.Equal(opacity, ScreenshotToast.OpacityAt(age), 3);

    /// <summary>
    /// A failed save shows a fixed hint in place of the file name, though Show is given the name
    /// both times.
    /// </summary>
    [Theory]
    [InlineData(true, ScreenshotToast.SavedTitle, "rampwreck-1.png")]
    [InlineData(false, ScreenshotToast.FailedTitle, "SEE THE LOG FOR WHY")]
    public void The_note_names_the_file_or_says_it_was_not_saved(bool saved, string title, string detail)
    {
        var toast = new ScreenshotToast();
        var measurer = new EstimatedTextMeasurer();
        Assert.Empty(toast.Build(Width, Height, 10.0, measurer));
        toast.Show("rampwreck-1.png", saved, 10.0);
        var texts = toast.Build(Width, Height, 10.5, measurer).Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text ?? "").ToArray();
        Assert.Equal([title, detail], texts);
        // Shown at 10.0, the note is 2.5 s old here, past its two seconds, so nothing is drawn.
        Assert.Empty(toast.Build(Width, Height, 12.5, measurer));
    }
}
