using Rampwreck.Engine.Maths;
using Rampwreck.Engine.Scenes;

namespace Rampwreck.Engine.Ui;

/// <summary>Something drawn on a canvas in its element's rectangle.</summary>
public abstract class UiGraphic : Component
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer hits this graphic (and so its element and the controls above it).</summary>
    public bool RaycastTarget { get; set; } = true;
}

/// <summary>A filled rectangle, optionally with rounded corners, or a named sprite from the content.</summary>
public sealed class Image : UiGraphic
{
    /// <summary>Corner radius in layout units; 0 for square corners.</summary>
    public float CornerRadius { get; set; }

    /// <summary>A sprite registered by name in the content; null draws a plain rectangle.</summary>
    public string? Sprite { get; set; }

    // The button whose tint colours this image, set by the button.
    [RuntimeOnly] internal Button? tintSource;
}

/// <summary>A line of text in its element's rectangle.</summary>
public sealed class TextLabel : UiGraphic
{
    public TextLabel()
    {
        // Labels sit on buttons and panels; they let the pointer through unless asked to catch it.
        RaycastTarget = false;
    }

    public string Text { get; set; } = "";

    /// <summary>What the label shows while its text is empty (a dash for a number not known yet); the text stays empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Font size in layout units.</summary>
    public float FontSize { get; set; } = 36f;

    public TextAlign Alignment { get; set; } = TextAlign.MiddleCenter;

    /// <summary>Picks the largest whole size in [MinFontSize, MaxFontSize] that fits the rectangle.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 10f;

    public float MaxFontSize { get; set; } = 72f;

    /// <summary>
    /// A rim of this colour round every letter, so the text reads over any background (sand, snow, sky); fully
    /// transparent, the default, draws none.
    /// </summary>
    public Color OutlineColor { get; set; }

    /// <summary>The rim's width in layout units.</summary>
    public float OutlineWidth { get; set; } = 3f;

    /// <summary>Gives the label a dark rim, for text that stands on the 3D view rather than on a card.</summary>
    public TextLabel WithOutline(float width = 3f)
    {
        OutlineColor = new Color(0.02f, 0.03f, 0.06f, 0.85f);
        OutlineWidth = width;
        return this;
    }

    // Best-fit result for the last text and box, so that unchanged labels are not measured every frame.
    [RuntimeOnly] string? fitText;
    [RuntimeOnly] float fitWidth, fitHeight, fitScale, fitMin, fitMax, fitResult;

    /// <summary>The font size to draw with, in layout units, for a rectangle of this size in pixels.</summary>
    internal float ResolveFontSize(ITextMeasurer measurer, float widthPx, float heightPx, float pxPerUnit)
    {
        if (!BestFit || pxPerUnit <= 0f) return FontSize;
        if (fitText == Text && fitWidth == widthPx && fitHeight == heightPx && fitScale == pxPerUnit
            && fitMin == MinFontSize && fitMax == MaxFontSize)
            return fitResult;

        int lo = (int)MathF.Ceiling(MathF.Min(MinFontSize, MaxFontSize));
        int hi = (int)MathF.Floor(MathF.Max(MinFontSize, MaxFontSize));
        int best = lo;
        // Text size grows with the font size, so a binary search finds the largest size that fits.
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var m = measurer.Measure(Text, mid * pxPerUnit);
            if (m.X <= widthPx + 0.01f && m.Y <= heightPx + 0.01f)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        fitText = Text; fitWidth = widthPx; fitHeight = heightPx; fitScale = pxPerUnit;
        fitMin = MinFontSize; fitMax = MaxFontSize; fitResult = best;
        return best;
    }
}
