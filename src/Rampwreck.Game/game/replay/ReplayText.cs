using System.Globalization;
using System.Text;

namespace Rampwreck.Game;

/// <summary>
/// Text from a replay file (or its name) as a refusal shows it: on one line whatever it holds, escaped as JSON writes
/// control characters and line separators, and cut short, so a file cannot fill the terminal or move its cursor.
/// </summary>
public static class ReplayText
{
    /// <summary>As much of a file's text as a refusal shows; the game's own report lines are some 230 characters.</summary>
    public const int MaxShown = 400;

    public static string Shown(string text, int max = MaxShown)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        for (int i = 0; i < text.Length; i++)
        {
            if (sb.Length >= max)
            {
                sb.Append('…');
                break;
            }
            char c = text[i];
            if (char.IsSurrogatePair(text, i))
            {
                sb.Append(c).Append(text[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
            {
                sb.Append(c switch
                {
                    '\n' => "\\n",
                    '\r' => "\\r",
                    '\t' => "\\t",
                    _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
                });
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
