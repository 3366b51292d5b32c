using System.Numerics;
using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Desktop.Rendering;

/// <summary>
/// The note that confirms an F12 screenshot: "SCREENSHOT SAVED" and the file's name in a dark box in the upper middle
/// of the window, under the titles, for two seconds, fading out over the last half second (or "SCREENSHOT NOT SAVED" when the file could not be
/// written). It is drawn after the screenshot is taken, so it never shows in the picture itself. Real time, so a paused
/// game still shows it.
/// </summary>
internal sealed class ScreenshotToast
{
    public const string SavedTitle = "SCREENSHOT SAVED";
    public const string FailedTitle = "SCREENSHOT NOT SAVED";
    public const double Seconds = 2.0;
    const double FadeSeconds = 0.5;

    /// <summary>The note's top edge, in 1080ths of the window's height.</summary>
    public const float TopOffset = 350f;

    static readonly Color Back = new(0.05f, 0.06f, 0.1f, 0.85f);
    static readonly Color Ink = new(0.96f, 0.97f, 1f, 1f);
    static readonly Color Good = new(0.35f, 0.9f, 0.45f, 1f);
    static readonly Color Bad = new(1f, 0.4f, 0.35f, 1f);

    readonly List<UiDrawCommand> commands = [];
    string title = SavedTitle;
    string detail = "";
    bool saved;
    double shownAt = double.NegativeInfinity;

    /// <summary>Starts showing the note for a file, saved or not, at a moment of the real clock (seconds).</summary>
    public void Show(string fileName, bool wasSaved, double now)
    {
        saved = wasSaved;
        title = wasSaved ? SavedTitle : FailedTitle;
        detail = wasSaved ? fileName : "SEE THE LOG FOR WHY";
        shownAt = now;
    }

    /// <summary>Still on screen at that moment of the real clock.</summary>
    public bool IsShowing(double now) => OpacityAt(now - shownAt) > 0f;

    /// <summary>The note's opacity this long after it was shown: 1, then down to 0 over the last half second.</summary>
    public static float OpacityAt(double age)
    {
        if (age < 0 || age >= Seconds) return 0f;
        double fadeFrom = Seconds - FadeSeconds;
        return age <= fadeFrom ? 1f : (float)((Seconds - age) / FadeSeconds);
    }

    /// <summary>The commands to draw now (none once the note has faded), laid out for the window.</summary>
    public IReadOnlyList<UiDrawCommand> Build(int width, int height, double now, ITextMeasurer measurer)
    {
        ArgumentNullException.ThrowIfNull(measurer);
        commands.Clear();
        float alpha = OpacityAt(now - shownAt);
        if (alpha <= 0f) return commands;

        // Sized from the window's height, as the game's own canvases scale.
        float unit = Math.Max(height, 1) / 1080f;
        float titleSize = 40f * unit, detailSize = 28f * unit, pad = 22f * unit, gap = 8f * unit;
        var titleBox = measurer.Measure(title, titleSize);
        var detailBox = measurer.Measure(detail, detailSize);
        float boxWidth = MathF.Min(Math.Max(width, 1) - 2f * pad, MathF.Max(titleBox.X, detailBox.X) + 2f * pad);
        float boxHeight = titleBox.Y + gap + detailBox.Y + 2f * pad;
        // Centred below the band where every screen puts its title (the menu's name, WRECKED!, REPLAY and the run's
        // progress), so the note never covers it.
        var at = new Vector2((width - boxWidth) * 0.5f, TopOffset * unit);

        commands.Add(new UiDrawCommand(UiDrawKind.Rect, at, new Vector2(boxWidth, boxHeight), at, 0f, Fade(Back, alpha), 18f * unit));
        var titleAt = at + new Vector2(0f, pad);
        commands.Add(new UiDrawCommand(UiDrawKind.Text, titleAt, new Vector2(boxWidth, titleBox.Y), titleAt, 0f, Fade(saved ? Good : Bad, alpha),
            Text: title, FontSize: titleSize));
        var detailAt = titleAt + new Vector2(0f, titleBox.Y + gap);
        commands.Add(new UiDrawCommand(UiDrawKind.Text, detailAt, new Vector2(boxWidth, detailBox.Y), detailAt, 0f, Fade(Ink, alpha),
            Text: detail, FontSize: detailSize));
        return commands;
    }

    static Color Fade(Color c, float alpha)
    {
        c.a *= alpha;
        return c;
    }
}
