using System.Globalization;

namespace Rampwreck.Engine.Ui;

/// <summary>Numbers on labels in the player's number format (the current culture).</summary>
public static class Numbers
{
    const NumberStyles Accepted = NumberStyles.Number; // white space, either sign, decimal point, thousands

    /// <summary>
    /// Rounded to a whole number, halves away from zero, without separators ("F0"); "0" rather than "-0" for small
    /// negatives.
    /// </summary>
    public static string F0(float value) => F0((double)value);

    // Whole numbers keep every digit: through the float overload an int above 2^24 would come out rounded.
    public static string F0(int value) => Decimal(value);

    public static string F0(long value) => Decimal(value);

    public static string F0(double value)
    {
        var culture = CultureInfo.CurrentCulture;
        // .NET's own "F0" rounds halves to even (2.5 -> "2"); a number counting up should read 3.
        double rounded = Math.Round(value, MidpointRounding.AwayFromZero);
        // Speeds and distances change every frame: the small whole numbers are made once per culture.
        if (rounded is >= CachedMin and <= CachedMax)
        {
            if (cached is null || !ReferenceEquals(cachedCulture, culture))
            {
                cached = new string?[CachedMax - CachedMin + 1];
                cachedCulture = culture;
            }
            int i = (int)rounded - CachedMin;
            return cached[i] ??= Format(rounded, culture);
        }
        return Format(rounded, culture);
    }

    const int CachedMin = -999, CachedMax = 9999;
    // Per thread, as the current culture is: a worker formatting in another culture never swaps the table under the game.
    [ThreadStatic] static string?[]? cached;
    [ThreadStatic] static CultureInfo? cachedCulture;

    static string Format(double rounded, CultureInfo culture)
    {
        string s = rounded.ToString("F0", culture);
        // .NET writes "-0" for values that round to zero from below; a label should just say 0.
        string minus = culture.NumberFormat.NegativeSign;
        if (s.StartsWith(minus, StringComparison.Ordinal) && s.AsSpan(minus.Length).Trim('0').IsEmpty)
            return s[minus.Length..];
        return s;
    }

    /// <summary>An integer in decimal: minus sign for negatives, no separators.</summary>
    public static string Decimal(long value) =>
        value is >= CachedMin and <= CachedMax ? F0((double)value) : value.ToString(CultureInfo.CurrentCulture);

    /// <summary>
    /// Reads a number written in the player's format: white space around it, a leading or trailing sign, the decimal
    /// point and thousands separators are accepted.
    /// </summary>
    public static bool TryParse(string? text, out float value)
    {
        value = 0f;
        if (!TryParse(text, out double d) || d > float.MaxValue || d < float.MinValue) return false;
        value = (float)d;
        return true;
    }

    public static bool TryParse(string? text, out double value)
    {
        value = 0;
        if (text == null) return false;
        var culture = CultureInfo.CurrentCulture;
        return double.TryParse(Normalize(text, culture), Accepted, culture, out value) && double.IsFinite(value);
    }

    /// <summary>An integer in the player's format; a fractional part or a value outside the int range fails.</summary>
    public static bool TryParse(string? text, out int value)
    {
        value = 0;
        if (text == null) return false;
        var culture = CultureInfo.CurrentCulture;
        return int.TryParse(Normalize(text, culture), Accepted, culture, out value);
    }

    /// <summary>As <see cref="TryParse(string?, out float)"/>, throwing a FormatException naming the text.</summary>
    public static float Parse(string? text) =>
        TryParse(text, out float value) ? value : throw new FormatException($"'{text}' is not a number.");

    // Cultures that group with a no-break space (fr-FR, ru-RU) should also read digits grouped with a plain space.
    static string Normalize(string text, CultureInfo culture)
    {
        string group = culture.NumberFormat.NumberGroupSeparator;
        if (group.Length != 1 || !char.IsWhiteSpace(group[0]) || group[0] == ' ') return text;
        string trimmed = text.Trim();
        return trimmed.Contains(' ', StringComparison.Ordinal) ? trimmed.Replace(' ', group[0]) : text;
    }
}
