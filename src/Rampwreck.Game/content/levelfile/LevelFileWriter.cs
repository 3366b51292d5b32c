using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Rampwreck.Engine.Maths;

namespace Rampwreck.Game.Content;

/// <summary>
/// Writes a level as a level file: one indented JSON document, every field of the record, numbers in their shortest
/// round-trip form so that reading the file gives back the same record bit for bit. A look that is one of the presets
/// is written as its name; any other as the preset it starts from and the fields that differ.
/// </summary>
public static class LevelFileWriter
{
    public static string ToText(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", LevelFile.Format);
            w.WriteNumber("version", LevelFile.FormatVersion);
            w.WriteString("name", level.Name);
            w.WriteString("title", level.Title);
            w.WriteString("tagline", level.Tagline);
            if (level.UnlockedAsDefault) w.WriteBoolean("unlocked", true);
            Look(w, level.Look);
            Track(w, level.Track);
            w.WriteStartArray("kickers");
            foreach (var k in level.Kickers)
            {
                w.WriteStartObject();
                Number(w, "along", k.Along);
                Number(w, "length", k.Length);
                Number(w, "height", k.Height);
                Number(w, "width", k.Width);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (level.Gap is { } gap)
            {
                w.WriteStartObject("gap");
                Number(w, "from", gap.From);
                Number(w, "to", gap.To);
                Number(w, "depth", gap.Depth);
                w.WriteBoolean("water", gap.Water);
                w.WriteEndObject();
            }
            // One obstacle a line: a level's field reads down the file as it runs down the track.
            w.WriteStartArray("obstacles");
            foreach (var p in level.Field)
                w.WriteRawValue(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"kind\":\"{LevelFileNames.Of(p.Kind)}\",\"along\":{N(p.Along)},\"across\":{N(p.Across)},\"width\":{p.Width},\"depth\":{p.Depth},\"height\":{p.Height}}}"));
            w.WriteEndArray();
            w.WriteStartArray("challenges");
            foreach (var c in level.Challenges)
            {
                w.WriteStartObject();
                w.WriteString("id", c.Id);
                w.WriteString("kind", LevelFileNames.Of(c.Kind));
                w.WriteNumber("target", c.Target);
                w.WriteNumber("bonus", c.Bonus);
                w.WriteString("text", c.Text);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("scenery");
            w.WriteNumber("seed", level.ScenerySeed);
            w.WriteNumber("trees", level.TreeCount);
            Number(w, "markerStep", level.MarkerStep);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // The writer puts raw values side by side: one obstacle a line reads better. A string never holds {"kind"
        // unescaped, so only the obstacles' objects are broken.
        string text = Encoding.UTF8.GetString(buffer.ToArray());
        return text.Replace("[{\"kind\"", "[\n    {\"kind\"", StringComparison.Ordinal)
            .Replace("},{\"kind\"", "},\n    {\"kind\"", StringComparison.Ordinal) + "\n";
    }

    static void Track(Utf8JsonWriter w, LevelLayout t)
    {
        w.WriteStartObject("track");
        Number(w, "runUp", t.RunwayLength);
        Number(w, "runwayWidth", t.RunwayWidth);
        Number(w, "spawnHeight", t.SpawnHeight);
        Number(w, "finish", t.FinishDistance);
        Number(w, "roadFriction", t.RoadFriction);
        Number(w, "groundFriction", t.GroundFriction);
        w.WriteStartObject("ramp");
        Number(w, "angle", t.RampAngle);
        Number(w, "radius", t.RampRadius);
        w.WriteNumber("segments", t.RampSegments);
        Number(w, "width", t.RampWidth);
        w.WriteEndObject();
        w.WriteEndObject();
    }

    static void Look(Utf8JsonWriter w, LevelLook look)
    {
        if (LevelFileNames.Of(look) is string preset)
        {
            w.WriteString("look", preset);
            return;
        }
        // The preset nearest by fields, so an edited preset stays short.
        var (basis, name) = LevelFileNames.Looks.MinBy(p => Differences(p.Look, look).Count());
        w.WriteStartObject("look");
        w.WriteString("preset", name);
        foreach (var (field, value) in Differences(basis, look))
        {
            w.WritePropertyName(field);
            w.WriteRawValue(value);
        }
        w.WriteEndObject();
    }

    static IEnumerable<(string Field, string Value)> Differences(LevelLook basis, LevelLook look)
    {
        foreach (var field in LevelLookFields.All)
        {
            string a = field.Write(basis), b = field.Write(look);
            if (a != b) yield return (field.Name, b);
        }
    }

    internal static string N(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    internal static string Colour(Color c) => c.a == 1f ? $"[{N(c.r)},{N(c.g)},{N(c.b)}]" : $"[{N(c.r)},{N(c.g)},{N(c.b)},{N(c.a)}]";

    internal static string Vector(Vector3 v) => $"[{N(v.X)},{N(v.Y)},{N(v.Z)}]";

    static void Number(Utf8JsonWriter w, string name, float value)
    {
        w.WritePropertyName(name);
        w.WriteRawValue(N(value));
    }
}
