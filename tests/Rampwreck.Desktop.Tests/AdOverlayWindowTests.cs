/*
 * Opens a hidden 1280 by 720 desktop window, steps it with fixed ticks and judges the last
 * rendered frame by sampling pixels of its PNG. Both tests follow one path: build a host and
 * scene, open a session on it, tick and render, put static state back in a finally block, then
 * read the picture. One shows a rewarded video over the first level, the other lays out four
 * upgrade buttons side by side. Sample points are written in units of a 1080-high layout and
 * scaled to pixels, so they must move with the widgets they aim at.
 */
using System.Numerics;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Ads;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Input;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Engine.Storage;
using Rampwreck.Game;
using Rampwreck.Game.Content;

namespace Rampwreck.Desktop.Tests;

/// <summary>The ad overlay drawn over the real first level, and the looks of the upgrade buttons, in a window.</summary>
public sealed class AdOverlayWindowTests
{
    const int Width = 1280, Height = 720;

    /// <summary>Set to a folder to keep the screenshot (for looking at it), otherwise it is deleted.</summary>
    public const string KeepVariable = "RAMPWRECK_KEEP_SCREENSHOTS";

    [WindowFact]
    public void A_rewarded_video_covers_the_level_with_its_screen_countdown_and_close_button()
    {
        WindowFactAttribute.EnsureDisplay();
        using var tmp = new TempFolder();
        string png = tmp.File("ad-overlay.png");
        // The ad settings are static and outlive the host, so they are saved here and put back in
        // finally, even when an assertion throws.
        var before = AdPackage.Settings;
        AdPackage.Settings = new AdSettings { LoadSeconds = 0.1f };
        Prefs.Store = PreferenceStore.InMemory();
        try
        {
            using var host = new Host(new HostOptions { Seed = 1, ReproduciblePhysics = true });
            GameContent.Register(host.Scenes);
            host.Scenes.LoadNow(GameContent.FirstLevel);
            var service = AdsContent.CreateService();
            using var session = DesktopSession.Open(host, new WindowSettings { Width = Width, Height = Height, Hidden = true, VSync = false }, mute: true);
            GameInput.Source = new ScriptedInput();
            // Loading is set to 0.1 seconds, about 3 ticks of 1/30 second. The loop allows 20
            // ticks, or 0.67 seconds, and ends early once a video is available.
            for (int i = 0; i < 20 && !service.IsRewardVideoAvailable; i++) session.Tick(1f / 30f);
            Assert.True(service.IsRewardVideoAvailable);
            service.ShowRewardedAd(_ => { });
            for (int i = 0; i < 4; i++)
            {
                session.Tick(1f / 30f);
                session.Render(i == 3 ? png : null);
            }
            Assert.True(AdPackage.IsShowing);
        }
        finally
        {
            GameInput.Source = null;
            AdPackage.Settings = before;
        }

        Keep(png);

        using var img = new ScreenshotImage(png);
        float s = Height / 1080f;
        // Layout points count from the screen centre with y up, pixels from the top left with y
        // down, hence the minus. With s = 720 / 1080 = 0.667, Layout(-400, 200) lands near pixel
        // (373, 227).
        Vector2 Layout(float x, float y) => new(Width / 2f + x * s, Height / 2f - y * s);
        // The level is hidden under a near-black backdrop.
        foreach (var corner in new[] { new Vector2(8, Height - 8), new Vector2(Width / 2f, Height - 8), new Vector2(8, Height / 2f) })
            Assert.True(ScreenshotImage.Brightness(img.At(corner)) < 40, $"backdrop at {corner}: {img.At(corner)}");
        // The close button in the top right corner.
        var close = img.At(new Vector2(Width - 160f * s, 100f * s));
        Assert.True(close is { R: > 150, G: < 90, B: < 90 }, $"close button: {close}");
        // The video's dark blue screen, and the white play mark in its middle.
        var screen = img.At(Layout(-400f, 200f));
        Assert.True(screen.B > screen.R + 20 && ScreenshotImage.Brightness(screen) < 200, $"video screen: {screen}");
        // A count of near-white pixels makes the mark cover an area, where a single sample could
        // pass on one stray point.
        int white = img.Count(Layout(-10f, 50f), 20, c => c is { R: > 220, G: > 220, B: > 220 });
        Assert.True(white > 200, $"play mark pixels: {white}");
    }

    [WindowFact]
    public void The_upgrade_buttons_show_their_price_video_and_locked_looks()
    {
        WindowFactAttribute.EnsureDisplay();
        using var tmp = new TempFolder();
        string png = tmp.File("upgrade-buttons.png");
        var before = AdPackage.Settings;
        AdPackage.Settings = new AdSettings { LoadSeconds = 0.1f };
        Prefs.Store = PreferenceStore.InMemory();
        try
        {
            using var host = new Host(new HostOptions { Seed = 1 });
            host.Scenes.LoadNew("upgrade buttons");
            var service = AdsContent.CreateService();
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var back = Widgets.Fill(canvas, "Back").AddComponent<Image>();
            back.Color = Theme.Ink;
            // The order matters: the pixel checks work out each look from its index, where odd
            // buttons are locked and buttons 2 and 3 are the video ones.
            var looks = new (string Name, bool Video, bool Locked)[]
            {
                ("Price", false, false), ("Price Locked", false, true), ("Video", true, false), ("Video Locked", true, true),
            };
            for (int i = 0; i < looks.Length; i++)
            {
                var (name, video, locked) = looks[i];
                // The centres fall at -690, -230, 230 and 690 layout units, which are x pixels
                // 180, 487, 793 and 1100. The At helper below repeats this spacing, so both must
                // change together.
                var parts = UpgradeButtons.Build(canvas, name, name.ToUpperInvariant(), Widgets.Center, new Vector2(-690f + i * 460f, 0f));
                parts.Detail.Text = "X1.9 > X2.0";
                parts.Level.Text = "LVL 10";
                parts.Price.Text = "2500";
                // The video upgrade's poll would unlock it while a video is there.
                parts.VideoPoll.Enabled = !(video && locked);
                parts.Upgrade.CanUpgradeByVideo = video;
                if (locked) parts.Upgrade.Lock(); else parts.Upgrade.Unlock();
            }
            using var session = DesktopSession.Open(host, new WindowSettings { Width = Width, Height = Height, Hidden = true, VSync = false }, mute: true);
            GameInput.Source = new ScriptedInput();
            // Forty ticks of 1/30 second last 1.33 seconds, well past the 0.1 second load, so the
            // captured frame shows the locked video button while a video is available.
            for (int i = 0; i < 40; i++)
            {
                session.Tick(1f / 30f);
                session.Render(i == 39 ? png : null);
            }
            Assert.True(service.IsRewardVideoAvailable);
        }
        finally
        {
            GameInput.Source = null;
            AdPackage.Settings = before;
        }
        Keep(png);

        using var img = new ScreenshotImage(png);
        float s = Height / 1080f;
        // Takes an offset from a button's own centre: At(0, -170, 30) is pixel (67, 340).
        Vector2 At(int button, float x, float y) => new(Width / 2f + (-690f + button * 460f + x) * s, Height / 2f - y * s);
        bool Blue(Raylib_cs.Color c) => c.B > 150 && c.R < 90;
        bool Grey(Raylib_cs.Color c) => Math.Abs(c.R - c.B) < 30 && c.R is > 40 and < 110;
        bool Green(Raylib_cs.Color c) => c.G > 150 && c.R < 100 && c.B < 130;
        // A point of the background beside the caption, and one of the footer (price or badge).
        var face = new Vector2(-170f, 30f);
        var footer = new Vector2(60f, -77f);
        for (int b = 0; b < 4; b++)
        {
            bool locked = b % 2 == 1, video = b >= 2;
            var bg = img.At(At(b, face.X, face.Y));
            Assert.True(locked ? Grey(bg) : Blue(bg), $"background of button {b}: {bg}");
            var foot = img.At(At(b, footer.X, footer.Y));
            // Equality tests both directions: the green badge must show on both video buttons,
            // locked or not, and be absent from both price buttons.
            Assert.Equal(video, Green(foot));
        }
    }

    /// <summary>
    /// Copies the picture out only when the variable names a folder, replacing a file of the same
    /// name. Callers run it before their temporary folder is disposed, and before the pixel checks,
    /// so a failing picture is kept too.
    /// </summary>
    internal static void Keep(string png)
    {
        string? keep = Environment.GetEnvironmentVariable(KeepVariable);
        if (string.IsNullOrEmpty(keep)) return;
        Directory.CreateDirectory(keep);
        File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
    }
}
