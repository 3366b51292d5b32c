using Rampwreck.Engine.Scenes;
using Rampwreck.Engine.Ui;

namespace Rampwreck.Game;

/// <summary>
/// The settings panel's rows: each shows a setting's value and steps it with the buttons either side. The values are
/// read again whenever the panel opens and whenever a setting changes.
/// </summary>
public sealed class SettingsMenu : Behaviour
{
    /// <summary>One row: what it shows now, and what its two buttons do.</summary>
    public sealed record Row(TextLabel Value, Func<string> Show);

    [RuntimeOnly] readonly List<Row> rows = [];

    public void Add(Row row) => rows.Add(row);

    protected override void OnEnabled()
    {
        GameSettings.Changed += Refresh;
        Refresh();
    }

    protected override void OnDisabled() => GameSettings.Changed -= Refresh;

    void Refresh()
    {
        foreach (var row in rows)
        {
            string text = row.Show();
            if (row.Value.Text != text) row.Value.Text = text;
        }
    }

    /// <summary>Closes the panel; what was open under it shows again.</summary>
    public void Close() => Object.SetActive(false);

    public void Open() => Object.SetActive(true);

    // ---- steps for the rows ---------------------------------------------------------------------------

    public static string OnOff(bool value) => value ? "ON" : "OFF";

    public static string Percent(int value) => Numbers.Decimal(value) + " %";

    public static int Step(int value, int by) => Math.Clamp(value + by, 0, 100);

    /// <summary>The next (or previous) window size from the offered list, wrapping round.</summary>
    public static (int Width, int Height) NextSize((int Width, int Height)? current, int by)
    {
        var sizes = GameSettings.WindowSizes;
        int i = current is { } c ? IndexOf(sizes, c) : 1;
        if (i < 0) i = 1;
        return sizes[((i + by) % sizes.Count + sizes.Count) % sizes.Count];
    }

    public static string SizeText((int Width, int Height)? size) =>
        size is { } s ? Numbers.Decimal(s.Width) + " x " + Numbers.Decimal(s.Height) : "AS OPENED";

    /// <summary>The next (or previous) particle level, stopping at the ends.</summary>
    public static int NextParticles(int percent, int by)
    {
        var levels = GameSettings.ParticleLevels;
        int i = 0;
        for (int k = 0; k < levels.Count; k++)
            if (levels[k].Percent <= percent) i = k;
        return levels[Math.Clamp(i + by, 0, levels.Count - 1)].Percent;
    }

    public static string ParticlesText(int percent)
    {
        string name = GameSettings.ParticleLevels[0].Name;
        foreach (var (n, p) in GameSettings.ParticleLevels)
            if (p <= percent) name = n;
        return name;
    }

    /// <summary>The next (or previous) render scale of the offered list, stopping at the ends.</summary>
    public static int NextRenderScale(int current, int by)
    {
        var scales = GameSettings.RenderScales;
        int i = 0;
        for (int k = 0; k < scales.Count; k++)
            if (scales[k] == current) i = k;
        return scales[Math.Clamp(i + by, 0, scales.Count - 1)];
    }

    public static string RenderScaleText(int percent) => percent == Rampwreck.Engine.Rendering.RenderQuality.AutoScale ? "AUTO" : Percent(percent);

    static int IndexOf(IReadOnlyList<(int, int)> list, (int, int) item)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == item) return i;
        return -1;
    }
}
