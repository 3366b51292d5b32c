using System.Numerics;
using Rampwreck.Engine.Rendering;
using Rampwreck.Engine.Ui;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Rampwreck.Desktop.Rendering;

/// <summary>Draws the frame's user-interface commands last, in window pixels: rectangles, text and sprites.</summary>
internal sealed class UiRenderer
{
    /// <summary>
    /// Both are borrowed from the caller; this class does not dispose them.
    /// </summary>
    readonly FontLibrary fonts;
    readonly TextureCache textures;
    readonly List<UiDrawCommand> commands = [];

    public UiRenderer(FontLibrary fonts, TextureCache textures)
    {
        this.fonts = fonts;
        this.textures = textures;
    }

    /// <summary>
    /// Set only by the list overload of Draw, so notices painted through DrawOver leave it
    /// unchanged.
    /// </summary>
    public int LastCount { get; private set; }

    /// <summary>Lays out this frame's commands (the loaded scenes' canvases, then <see cref="UiOverlay"/>'s) without drawing them.</summary>
    public void Build(int width, int height)
    {
        UiFrame.Build(commands, width, height, fonts);
        UiOverlay.Collect(commands);
    }

    /// <summary>What the built commands draw; equal hashes draw the same picture.</summary>
    public ulong BuiltHash
    {
        get
        {
            ulong h = 14695981039346656037UL;
            // Multiplying after each xor makes order count: the same commands in another order
            // paint differently and should hash differently. Compare values only within one
            // process, as hash codes need not repeat between runs.
            for (int i = 0; i < commands.Count; i++) h = (h ^ (uint)commands[i].GetHashCode()) * 1099511628211UL;
            return (h ^ (uint)commands.Count) * 1099511628211UL;
        }
    }

    public void DrawBuilt() => Draw(commands);

    public void Draw(IReadOnlyList<UiDrawCommand> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        LastCount = list.Count;
        DrawOver(list);
    }

    /// <summary>Draws commands over whatever is drawn already (the desktop's own notices), uncounted.</summary>
    public void DrawOver(IReadOnlyList<UiDrawCommand> list)
    {
        ArgumentNullException.ThrowIfNull(list);
        for (int i = 0; i < list.Count; i++) Draw(list[i]);
        // raylib queues geometry; flushing here puts the interface on the back buffer before the
        // caller goes on.
        Rlgl.DrawRenderBatchActive();
    }

    void Draw(in UiDrawCommand c)
    {
        bool rotated = c.Rotation != 0f;
        if (rotated)
        {
            // Rotate the whole command about its pivot; positive degrees turn clockwise on screen (y points down).
            Rlgl.PushMatrix();
            Rlgl.Translatef(c.Pivot.X, c.Pivot.Y, 0);
            Rlgl.Rotatef(c.Rotation, 0, 0, 1);
            Rlgl.Translatef(-c.Pivot.X, -c.Pivot.Y, 0);
        }
        var color = c.Color.ToRl();
        var rect = new Rectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y);
        switch (c.Kind)
        {
            case UiDrawKind.Rect:
                DrawBox(rect, c.CornerRadius, color);
                break;
            case UiDrawKind.Sprite:
                if (textures.Get(c.Sprite) is { } tex)
                    DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), rect, Vector2.Zero, 0f, color);
                else
                    DrawBox(rect, c.CornerRadius, color);
                break;
            case UiDrawKind.Outline:
                DrawFrameLine(rect, c.CornerRadius, c.LineWidth > 0f ? c.LineWidth : 2f, color);
                break;
            case UiDrawKind.Text:
                if (string.IsNullOrEmpty(c.Text)) break;
                float size = c.FontSize > 0 ? c.FontSize : 20f;
                if (c.OutlineColor.a > 0f && c.LineWidth > 0f) DrawRim(c.Text, size, rect, c.Align, c.LineWidth, c.OutlineColor.ToRl());
                DrawAligned(c.Text, size, rect, c.Align, color);
                break;
        }
        if (rotated) Rlgl.PopMatrix();
    }

    static void DrawBox(Rectangle rect, float radius, Raylib_cs.Color color)
    {
        // raylib wants roundness from 0 to 1, where 1 is a radius of half the shorter side. Radius
        // 12 on a 420 by 84 box gives 24 / 84, about 0.29. An empty box skips the division.
        float shorter = MathF.Min(rect.Width, rect.Height);
        if (radius > 0f && shorter > 0f)
            DrawRectangleRounded(rect, MathF.Min(1f, 2f * radius / shorter), 8, color);
        else
            DrawRectangleRec(rect, color);
    }

    // The line runs along the inside of the rectangle, so the rectangle is the outline's outer edge.
    static void DrawFrameLine(Rectangle rect, float radius, float width, Raylib_cs.Color color)
    {
        // Capped at half the shorter side, so the inner rectangle never turns inside out.
        width = MathF.Min(width, MathF.Min(rect.Width, rect.Height) * 0.5f);
        var inner = new Rectangle(rect.X + width, rect.Y + width, rect.Width - 2f * width, rect.Height - 2f * width);
        float shorter = MathF.Min(inner.Width, inner.Height);
        // The rounded call draws outwards from the inner rectangle, so radius 12 with width 2
        // needs an inner radius of 10. The square call draws inwards and takes the full rectangle.
        float innerRadius = MathF.Max(0f, radius - width);
        if (innerRadius > 0f && shorter > 0f)
            DrawRectangleRoundedLinesEx(inner, MathF.Min(1f, 2f * innerRadius / shorter), 8, width, color);
        else
            DrawRectangleLinesEx(rect, width, color);
    }

    // The text again in the rim's colour, shifted round a circle of the rim's width, under the text itself: eight
    // shifted copies read as one outline at the few pixels a label's rim is wide.
    static readonly Vector2[] RimDirections =
        [new(1f, 0f), new(-1f, 0f), new(0f, 1f), new(0f, -1f), new(0.71f, 0.71f), new(-0.71f, 0.71f), new(0.71f, -0.71f), new(-0.71f, -0.71f)];

    void DrawRim(string text, float size, Rectangle rect, TextAlign align, float width, Raylib_cs.Color color)
    {
        foreach (var d in RimDirections)
        {
            var shifted = new Rectangle(rect.X + MathF.Round(d.X * width), rect.Y + MathF.Round(d.Y * width), rect.Width, rect.Height);
            DrawAligned(text, size, shifted, align, color);
        }
    }

    void DrawAligned(string text, float size, Rectangle rect, TextAlign align, Raylib_cs.Color color)
    {
        var (font, spacing) = fonts.For(size);
        int gap = FontLibrary.LineGap(size);
        SetTextLineSpacing(gap);
        // Relies on TextAlign being numbered row by row, three to a row: 5 gives column 2, row 1,
        // which is middle right.
        int column = (int)align % 3;   // left, centre, right
        int row = (int)align / 3;      // upper, middle, lower
        if (!text.Contains('\n', StringComparison.Ordinal))
        {
            var sz = MeasureTextEx(font, text, size, spacing);
            DrawTextEx(font, text, new Vector2(AlignX(rect, sz.X, column), AlignY(rect, sz.Y, row)), size, spacing, color);
            return;
        }
        // Lines are drawn one at a time because each is aligned by its own width.
        var lines = text.Split('\n');
        float lineHeight = size + gap;
        // Gaps count only between lines: three lines have two.
        float total = lines.Length * size + (lines.Length - 1) * gap;
        float y = AlignY(rect, total, row);
        foreach (var line in lines)
        {
            var sz = MeasureTextEx(font, line, size, spacing);
            DrawTextEx(font, line, new Vector2(AlignX(rect, sz.X, column), y), size, spacing, color);
            y += lineHeight;
        }
    }

    // Whole pixels keep small text crisp.
    static float AlignX(Rectangle r, float width, int column) =>
        MathF.Round(column switch { 0 => r.X, 1 => r.X + (r.Width - width) * 0.5f, _ => r.X + r.Width - width });

    /// <summary>
    /// Text taller than the rectangle overflows: equally at both ends when centred, upwards when
    /// aligned to the bottom.
    /// </summary>
    static float AlignY(Rectangle r, float height, int row) =>
        MathF.Round(row switch { 0 => r.Y, 1 => r.Y + (r.Height - height) * 0.5f, _ => r.Y + r.Height - height });
}
