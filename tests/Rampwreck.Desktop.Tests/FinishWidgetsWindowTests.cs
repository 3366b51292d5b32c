/*
 * Renders the finish screen's widgets at 1280x720 and 800x600 and checks both their state and
 * their pixels. The test registers the sound settings the widgets look up, then Run loads a scene
 * through Build for each size, steps it by 1/60 second and takes one picture mid-slide and one
 * after counting. Texts and counters are checked while the host is alive, colours afterwards from
 * the second picture. Colour samples are computed from the positions given in Build, so moving a
 * row or the gauge there means changing them too.
 */
using System.Numerics;
using Rampwreck.Desktop.Window;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game;
using Rampwreck.Game.Content;
using SlideFrom = Rampwreck.Game.QX_ButtonSlideAnimation.SlideFrom;

namespace Rampwreck.Desktop.Tests;

/// <summary>
/// The finish screen's widgets in a real window: result rows down the left edge that slide in and count, the
/// multiplier gauge in the bottom right corner, the middle left free for the wreck. Set RAMPWRECK_SHOTS to a folder to
/// keep the screenshots.
/// </summary>
public class FinishWidgetsWindowTests
{
    const float RowHeight = 84f;

    sealed record Demo(SceneObject Panel, GaugeParts Gauge, SlideRowParts[] Rows);

    /// <summary>
    /// The panel stays inactive until its rows, gauge and buttons are all in place, so they become
    /// active together with their values already set.
    /// </summary>
    static Demo Build(Scene scene)
    {
        ShowcaseScene.Build(scene);
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>().MatchWidthOrHeight = 0.5f;
        var panel = Widgets.Fill(canvas, "Finish Menu");
        panel.SetActive(false);

        var rows = new List<SlideRowParts>();
        // Links the slides into a chain: the first row gets null, each later one the slide of the
        // row before it.
        QX_ButtonSlideAnimation? after = null;
        var left = new Vector2(0f, 0.5f);
        foreach (var (caption, unit, value) in new[] { ("DISTANCE", "M", "312"), ("DESTRUCTION", "", "840"), ("BONUS", "", "96"), ("SCORE", "", "1248") })
        {
            bool score = caption == "SCORE";
            // Rows are 84 high with a gap of 16, so their y positions are 300, 200, 100 and 0.
            var row = FinishWidgets.SlideRow(panel, caption + " Row", caption, unit, left, new Vector2(340f, 300f - rows.Count * (RowHeight + 16f)),
                new Vector2(600f, RowHeight), SlideFrom.Left, after, score ? 60f : 48f, score ? Theme.Gold : null);
            row.Value.Text = value;
            rows.Add(row);
            after = row.Slide;
        }
        var gauge = FinishWidgets.Gauge(panel, Widgets.BottomRight, new Vector2(-400f, 260f));
        gauge.Gauge.SetReward(1248);
        FinishWidgets.Slide(gauge.Root, SlideFrom.Right);
        Widgets.Button(panel, "Multiply Button", "WATCH A VIDEO TO MULTIPLY", 38f, Widgets.BottomRight, new Vector2(-400f, 560f),
            new Vector2(700f, 100f), Theme.Go, null);
        Widgets.Button(panel, "Restart Button", "RESTART", 48f, Widgets.BottomLeft, new Vector2(200f, 90f), new Vector2(320f, 110f),
            Theme.Accent, null);
        Widgets.Button(panel, "Next Level Button", "NEXT LEVEL", 48f, Widgets.BottomLeft, new Vector2(560f, 90f), new Vector2(320f, 110f),
            Theme.Secondary, null);
        panel.SetActive(true);
        // Run looks this object up by name to hang the points label on it.
        Widgets.Fill(canvas, "HUD");
        return new Demo(panel, gauge, [.. rows]);
    }

    [WindowFact]
    public void The_rows_slide_and_count_beside_a_gauge_drawn_in_its_zone_colours_at_16_9_and_4_3()
    {
        WindowFactAttribute.EnsureDisplay();
        Resources.Register(nameof(Q_Settings), new Q_Settings
        {
            purchaseClip = Sounds.Click(),
            countingPointsAudioClip = Sounds.CountingTick(),
            labelSlideAudioClip = Sounds.SlideWhoosh(),
        });
        // The reset comes after the registration so that the next lookup finds these settings; the
        // finally block does the same in reverse to keep them from later tests.
        Q_Settings.ResetCache();
        try
        {
            Run();
        }
        finally
        {
            Resources.Unregister(nameof(Q_Settings));
            Q_Settings.ResetCache();
        }
    }

    static void Run()
    {
        string? keep = Environment.GetEnvironmentVariable("RAMPWRECK_SHOTS");
        string dir = keep ?? Path.GetTempPath();
        foreach (var (width, height) in new[] { (1280, 720), (800, 600) })
        {
            string sliding = Path.Combine(dir, $"rampwreck-finish-sliding-{width}x{height}.png");
            string counted = Path.Combine(dir, $"rampwreck-finish-counted-{width}x{height}.png");
            Demo? demo = null;
            // Read from the live canvas before the host is disposed, because the pixel checks need
            // it afterwards and it depends on the window size.
            float scale;
            using (var host = new Host(new HostOptions { Seed = 1 }))
            {
                host.Scenes.LoadNew("finish", s => demo = Build(s));
                using var session = DesktopSession.Open(host, new WindowSettings { Width = width, Height = height, Hidden = true, VSync = false }, mute: true);
                // What the game controller sends through the finish panel once it is showing.
                demo!.Panel.BroadcastMessage("GetNumber");
                // An obstacle's payout over the display, kept for the length of the test.
                var template = FinishWidgets.PointsLabelTemplate();
                // The two loops below run 310 frames, about 5.2 seconds, so a life of 10 seconds
                // keeps the label alive for the text check.
                template.GetComponent<Q_UIPoints>()!.lifeTime = 10f;
                var points = FinishWidgets.ShowPoints(template, SceneObject.Find("HUD")!, new Vector2(0f, 250f), 250);
                // Half-way through: the first rows have counted, the later ones are still on their way.
                for (int i = 0; i < 110; i++)
                {
                    session.Tick(1f / 60f);
                    session.Render(i == 109 ? sliding : null);
                }
                for (int i = 0; i < 200; i++)
                {
                    session.Tick(1f / 60f);
                    // Done after the tick of the second-last frame, so one more tick runs in this
                    // state before the picture is taken.
                    if (i == 198)
                    {
                        demo!.Gauge.Gauge.Use();
                        demo.Gauge.Pointer.Transform.LocalEulerAngles = new Vector3(0f, 0f, -48f);
                    }
                    session.Render(i == 199 ? counted : null);
                }
                Assert.Equal("250", points.GetComponent<TextLabel>()!.Text);
                Assert.All(demo!.Rows, r => Assert.True(r.Counter.endedAnimation, r.Row.Name));
                // Counting must end on exactly the texts Build put in the rows.
                Assert.Equal(["312", "840", "96", "1248"], demo.Rows.Select(r => r.Value.Text));
                scale = host.Scenes.ActiveOrNull!.Roots.First(o => o.Name == "Canvas").GetComponent<Canvas>()!.ScaleFactor;
            }

            using (var image = new ScreenshotImage(counted))
            {
                // A point on the zone band, in canvas units from the gauge's dial (whose foot is 95 below the card's centre).
                Raylib_cs.Color Band(float degrees)
                {
                    // Zero degrees points straight up and positive angles go left, on a circle of
                    // radius 280. Band(4) is 19.5 left of and 279.3 above the dial's foot, which
                    // is (-419.5, 444.3) from the bottom right corner with y up.
                    float a = degrees * MathF.PI / 180f;
                    var fromCorner = new Vector2(-400f, 260f - 95f) + new Vector2(-MathF.Sin(a), MathF.Cos(a)) * 280f;
                    return image.At(new Vector2(width + fromCorner.X * scale, height - fromCorner.Y * scale));
                }
                var gold = Band(4f);
                var green = Band(26f);
                var blue = Band(50f);
                Assert.True(gold is { R: > 200, G: > 160, B: < 110 }, $"x5 zone at {width}x{height}: {gold}");
                Assert.True(green is { G: > 150, R: < 110, B: < 120 }, $"x3 zone at {width}x{height}: {green}");
                Assert.True(blue is { B: > 150, R: < 90 }, $"x2 zone at {width}x{height}: {blue}");
                // The first row sits at the left edge, fully on screen.
                var row = image.At(new Vector2((40f + 20f) * scale, height / 2f - 300f * scale));
                // The row is 600 wide around x 340, so its left edge is at 40 and the sample lies
                // 20 units inside it, at the row's height of 300 above the middle.
                Assert.True(ScreenshotImage.Brightness(row) < 200, $"row card at {width}x{height}: {row}");
            }
            // Reached only when the checks above pass, so a failed run leaves its pictures in the
            // temporary folder.
            if (keep == null)
            {
                File.Delete(sliding);
                File.Delete(counted);
            }
        }
    }
}
