using System.Text;

namespace Rampwreck.Game.Editor;

/// <summary>
/// The file a typed level name is saved as: lower-case letters, digits and dashes only, so no name reaches outside
/// the levels folder or trips over a name a file system keeps for itself.
/// </summary>
public static class LevelFileName
{
    public const int MaxLength = 32;

    static readonly HashSet<string> Reserved = new(StringComparer.Ordinal)
    {
        "con", "prn", "aux", "nul", "com1", "com2", "com3", "com4", "com5", "com6", "com7", "com8", "com9",
        "lpt1", "lpt2", "lpt3", "lpt4", "lpt5", "lpt6", "lpt7", "lpt8", "lpt9",
    };

    /// <summary>The stem of the file (without the extension); "level" when nothing of the name is left.</summary>
    public static string For(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var text = new StringBuilder(name.Length);
        foreach (char c in name.ToLowerInvariant())
        {
            if (char.IsAsciiLetterOrDigit(c)) text.Append(c);
            else if (text.Length > 0 && text[^1] != '-') text.Append('-');
            if (text.Length >= MaxLength) break;
        }
        string stem = text.ToString().Trim('-');
        if (stem.Length == 0) return "level";
        return Reserved.Contains(stem) ? stem + "-level" : stem;
    }
}
