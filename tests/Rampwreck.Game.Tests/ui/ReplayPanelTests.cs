/*
 * Builds a replay panel from a hand-written list of events over a ten-second run and checks its
 * layout at three window sizes. The labels must merge close hits, keep clear of one another and
 * stay within the window's width, as must the banner and title.
 */
using System.Numerics;
using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;
using Rampwreck.Game.Content;
using Kind = Rampwreck.Game.ReplayRecorder.EventKind;

namespace Rampwreck.Game.Tests.Ui;

public sealed class ReplayPanelTests
{
    static ReplayRecorder.RunEvent At(float time, Kind kind, int points = 0) => new(time, kind, points, Vector3.Zero);

    public static TheoryData<int, int> Windows => new() { { 1024, 768 }, { 1920, 1080 }, { 2560, 1080 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_timelines_labels_stay_apart_and_inside_the_window_close_hits_adding_up(int width, int height)
    {
        using var scene = new WidgetScene();
        // Comes after the scene, whose constructor sets 1920x1080, and before Build, so the panel
        // is laid out for this size.
        UiScreen.Set(width, height);
        var player = new SceneObject("Player").AddComponent<ReplayPlayer>();
        // A hit right after the launch, two hits a blink apart, two more a little apart, one well after them and one at the very end.
        ReplayRecorder.RunEvent[] events =
        [
            At(1f, Kind.Launch), At(1.05f, Kind.Impact, 35), At(1.1f, Kind.Impact, 12), At(4f, Kind.Impact, 20),
            At(4.2f, Kind.Impact, 5), At(5.5f, Kind.Impact, 40), At(10f, Kind.Impact, 60), At(10f, Kind.Finish),
        ];
        var parts = ReplayPanel.Build(player, events, 0f, 10f);

        var labels = parts.Timeline.Object.GetComponentsInChildren<TextLabel>(includeInactive: true);
        // Hits close in time share one label with their sum: 35 + 12 = 47 and 20 + 5 = 25, while
        // the 40 comes 1.3 s later and stands alone. The finish event gets no label.
        Assert.Equal(["LAUNCH", "+47", "+25", "+40", "+60"], labels.Select(l => l.Text));
        var rects = labels.Select(l => l.GetComponent<LayoutRect>()!.GetScreenRect()).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            Assert.InRange(rects[i].X, 0f, width - rects[i].Width);
            for (int j = i + 1; j < rects.Length; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                // Strict comparisons let two labels touch edge to edge without counting as
                // overlapping.
                bool overlap = a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;
                Assert.False(overlap, $"{labels[i].Text} {a} overlaps {labels[j].Text} {b}");
            }
        }
        foreach (var strip in new[] { parts.Banner, parts.Title })
        {
            var r = strip.GetComponent<LayoutRect>()!.GetScreenRect();
            Assert.InRange(r.X, 0f, width - r.Width);
        }
    }
}
