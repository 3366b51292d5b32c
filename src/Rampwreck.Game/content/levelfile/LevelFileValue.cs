/*
 * Wraps a JSON element with its path and gives out its content only after checking type and range.
 * LevelFileReader takes objects apart with Fields and lists with Items, which give child values
 * with longer paths, until a leaf is read by a method such as Float or Text. A failed check throws
 * a LevelFileException, whose message LevelFile.Parse shows after the level's name. A field given
 * as null counts as present, so it fails its type check instead of taking a default.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Game.Content;

/// <summary>Why a level file is refused: one sentence naming the field.</summary>
public sealed class LevelFileException(string message) : Exception(message)
{
    public LevelFileException()
        : this("The level file is refused.")
    {
    }

    /// <summary>
    /// The inner reason is joined to the text because LevelFile.Parse shows only Message.
    /// </summary>
    public LevelFileException(string message, Exception inner)
        : this(message + " " + inner.Message)
    {
    }
}

/// <summary>
/// One value of a level file with the path that leads to it ("obstacles[3].along"), read only as the type and range
/// asked for: anything else is a <see cref="LevelFileException"/> naming the path.
/// </summary>
internal readonly record struct LevelFileValue(JsonElement Element, string Path)
{
    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write throw after a ?? as
    /// well.
    /// </summary>
    public LevelFileException Wrong(string what) => new($"{Path} {what}.");

    public float Float(float min, float max)
    {
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetDouble(out double d))
            throw Wrong("must be a number");
        // Narrowed before the comparison, so a bound written in the file passes: 0.2 as a double
        // lies just under 0.2f, but as a float equals it. A number too large for a float, such as
        // 1e39, becomes infinity and is refused.
        float f = (float)d;
        if (!float.IsFinite(f) || f < min || f > max)
            throw Wrong(string.Create(CultureInfo.InvariantCulture, $"must be from {min:G6} to {max:G6} (it is {Element.GetRawText()})"));
        return f;
    }

    public int Int(int min, int max)
    {
        // Read as a long so that 3000000000 gets the message about the range; 2.5 gets this one.
        // The cast below cannot overflow, since both bounds are ints.
        if (Element.ValueKind != JsonValueKind.Number || !Element.TryGetInt64(out long n))
            throw Wrong("must be a whole number");
        if (n < min || n > max)
            throw Wrong(string.Create(CultureInfo.InvariantCulture, $"must be from {min} to {max} (it is {n})"));
        return (int)n;
    }

    public bool Bool()
    {
        if (Element.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Wrong("must be true or false");
        return Element.GetBoolean();
    }

    public string Text(int maxLength, bool allowEmpty = true)
    {
        if (Element.ValueKind != JsonValueKind.String) throw Wrong("must be text");
        string s = Element.GetString() ?? "";
        if (s.Length > maxLength) throw Wrong(string.Create(CultureInfo.InvariantCulture, $"is longer than {maxLength} characters"));
        // Text of nothing but spaces counts as empty here, though accepted text is returned
        // untrimmed.
        if (!allowEmpty && s.Trim().Length == 0) throw Wrong("must not be empty");
        // Characters outside the basic plane, most emoji among them, arrive as surrogate pairs and
        // are refused too.
        foreach (char c in s)
            if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029') throw Wrong("holds a control character");
        return s;
    }

    public Color Colour()
    {
        var parts = Numbers(3, 4, "must be a colour: [r, g, b] or [r, g, b, a], each from 0 to 1", 0f, 1f);
        return new Color(parts[0], parts[1], parts[2], parts.Length == 4 ? parts[3] : 1f);
    }

    public Vector3 Direction()
    {
        var p = Numbers(3, 3, "must be a direction: [x, y, z]", -1000f, 1000f);
        var v = new Vector3(p[0], p[1], p[2]);
        // The vector is returned at the length given, not normalised.
        if (v.Length() < 0.01f) throw Wrong("must be a direction, not nearly zero");
        return v;
    }

    float[] Numbers(int least, int most, string what, float min, float max)
    {
        if (Element.ValueKind != JsonValueKind.Array) throw Wrong(what);
        int n = Element.GetArrayLength();
        if (n < least || n > most) throw Wrong(what);
        var values = new float[n];
        // Each number is read under its own path, so a bad third one is reported with [2] at the
        // end.
        for (int i = 0; i < n; i++) values[i] = new LevelFileValue(Element[i], $"{Path}[{i}]").Float(min, max);
        return values;
    }

    /// <summary>The items of an array of at most <paramref name="most"/>.</summary>
    public IEnumerable<LevelFileValue> Items(int most)
    {
        // These checks run at the call; in an iterator they would wait for the first item, so the
        // loop sits in Enumerate.
        if (Element.ValueKind != JsonValueKind.Array) throw Wrong("must be a list");
        int n = Element.GetArrayLength();
        if (n > most) throw Wrong(string.Create(CultureInfo.InvariantCulture, $"holds {n} items; a level holds at most {most}"));
        return Enumerate(n);
    }

    IEnumerable<LevelFileValue> Enumerate(int n)
    {
        for (int i = 0; i < n; i++) yield return new LevelFileValue(Element[i], string.Create(CultureInfo.InvariantCulture, $"{Path}[{i}]"));
    }

    /// <summary>
    /// The fields of an object, each once and each one of those named: a misspelt field would otherwise be a level
    /// silently built with the default.
    /// </summary>
    public Dictionary<string, LevelFileValue> Fields(params string[] known)
    {
        if (Element.ValueKind != JsonValueKind.Object) throw Wrong("must be an object");
        var fields = new Dictionary<string, LevelFileValue>(StringComparer.Ordinal);
        foreach (var p in Element.EnumerateObject())
        {
            string path = Path.Length == 0 ? p.Name : Path + "." + p.Name;
            if (Array.IndexOf(known, p.Name) < 0) throw new LevelFileException($"'{Shown(path)}' is not a field a level file has here.");
            // JsonDocument lets a name repeat within an object, so the repeat has to be caught
            // here.
            if (!fields.TryAdd(p.Name, new LevelFileValue(p.Value, path))) throw new LevelFileException($"{Shown(path)} is given twice.");
        }
        return fields;
    }

    /// <summary>
    /// Names reach these messages straight from the file, at any length, so they are shown through
    /// ReplayText.
    /// </summary>
    static string Shown(string text) => ReplayText.Shown(text, 60);
}
