using System.Numerics;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Engine.Ui;

/// <summary>
/// What a command draws; <see cref="Outline"/> is a rectangle's border <see cref="UiDrawCommand.LineWidth"/> pixels wide.
/// Text with an <see cref="UiDrawCommand.OutlineColor"/> of some opacity gets a rim of that colour, <see cref="UiDrawCommand.LineWidth"/>
/// pixels wide, round its letters.
/// </summary>
public enum UiDrawKind { Rect, Text, Sprite, Outline }

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One thing the backend draws for the user interface, in window pixels, in draw order. Rotation is in degrees
/// (clockwise on screen) about <see cref="Pivot"/>, a point in window pixels.
/// </summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Vector2 Position,
    Vector2 Size,
    Vector2 Pivot,
    float Rotation,
    Color Color,
    float CornerRadius = 0f,
    string? Text = null,
    float FontSize = 0f,
    TextAlign Align = TextAlign.MiddleCenter,
    string? Sprite = null,
    float LineWidth = 0f,
    Color OutlineColor = default);

/// <summary>Measures text for layout; the backend provides the real font, headless runs an estimate.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>A font-free estimate: 0.55 em per character, one em per line.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        int lines = 1, longest = 0, current = 0;
        foreach (char ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, current); current = 0; }
            else current++;
        }
        longest = Math.Max(longest, current);
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize);
    }
}
