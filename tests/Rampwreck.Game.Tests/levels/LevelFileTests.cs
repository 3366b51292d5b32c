/*
 * Checks the level file format in both directions: LevelFileWriter turns a level into JSON text
 * and LevelFile.Parse turns bytes back into a level or a one-line problem. Round trips must give
 * equal records and identical text. The refusal cases start from the written Canyon level, change
 * it as a JSON tree and expect a certain message. LevelFile.Load is tested with real files in a
 * temporary folder, and the hash with two texts that differ in one string. AssertSame and Read are
 * internal so that other tests can use them.
 */
using System.Text;
using System.Text.Json.Nodes;
using Rampwreck.Engine.Maths;
using Rampwreck.Game.Content;

namespace Rampwreck.Game.Tests.LevelFiles;

/// <summary>Level files: the built-in levels written and read back, and what a file may not hold.</summary>
[Collection(nameof(LevelFileTests))]
public sealed class LevelFileTests
{
    /// <summary>Records compare their lists by reference: this compares them item by item.</summary>
    internal static void AssertSame(LevelData expected, LevelData actual)
    {
        // The lists are compared first and one by one, so a failure names the list and the item
        // that differ.
        Assert.Equal(expected.Field, actual.Field);
        Assert.Equal(expected.Kickers, actual.Kickers);
        Assert.Equal(expected.Challenges, actual.Challenges);
        // With the expected lists put in, the record's own equality covers all the other fields. A
        // new plain field is thus checked without a change here, but a new list needs its own line
        // above and a place in this expression.
        Assert.Equal(expected, actual with { Field = expected.Field, Kickers = expected.Kickers, Challenges = expected.Challenges });
    }

    /// <summary>
    /// Goes through UTF-8 bytes, as a file would, under a made-up file name.
    /// </summary>
    static LevelFile.Loaded Parse(string text) => LevelFile.Parse(Encoding.UTF8.GetBytes(text), "test.rwlevel");

    /// <summary>The level of a file's text that must be one.</summary>
    internal static LevelData Read(string text)
    {
        var loaded = Parse(text);
        // The problem is passed as the failure message, so a refused text says why.
        Assert.True(loaded.Ok, loaded.Problem);
        return loaded.Level!;
    }

    /// <summary>
    /// Yields indices into Levels.All rather than the levels, so a level added there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<int> BuiltIn() => [.. Enumerable.Range(0, Levels.All.Count)];

    [Theory]
    [MemberData(nameof(BuiltIn))]
    public void A_built_in_level_written_and_read_back_is_the_same_record_and_writes_the_same_text(int index)
    {
        var level = Levels.All[index];
        string text = LevelFileWriter.ToText(level);
        var loaded = Parse(text);
        Assert.True(loaded.Ok, loaded.Problem);
        AssertSame(level, loaded.Level!);
        // The text must be stable too: a level is known by the hash of its bytes, so a rewrite
        // that differed would count as another level.
        Assert.Equal(text, LevelFileWriter.ToText(loaded.Level!));
    }

    [Fact]
    public void A_look_off_a_preset_is_written_as_the_preset_and_what_differs_and_reads_back_exactly()
    {
        // Three fields leave the Dusk preset, so the file should hold the preset's name and just
        // those three.
        var look = LevelLook.Dusk with { Fog = new Color(0.1f, 0.2f, 0.30000001f), FogEnd = 777.7f, LightDirection = new(0.1f, -1f, 0.3f) };
        var level = Levels.BrickYard with { Look = look, Name = "Custom", UnlockedAsDefault = false };
        string text = LevelFileWriter.ToText(level);
        var written = JsonNode.Parse(text)!["look"]!.AsObject();
        Assert.Equal("dusk", (string?)written["preset"]);
        // The comparison is of sequences, so it fixes the order of the keys as well as their
        // number.
        Assert.Equal(["preset", "fog", "fogEnd", "lightDirection"], written.Select(p => p.Key));
        // Floats are compared exactly here: 777.7 has to come back from the text as the very same
        // value.
        AssertSame(level, Parse(text).Level!);
    }

    [Theory]
    [InlineData("angle", 14f)]
    [InlineData("height", 2.5f)]
    public void A_ramp_is_given_by_its_angle_or_by_its_lip_height(string field, float value)
    {
        var doc = JsonNode.Parse(LevelFileWriter.ToText(Levels.FirstJump))!;
        var ramp = doc["track"]!["ramp"]!.AsObject();
        // The writer gives the angle, and a ramp with both an angle and a height is refused, so
        // the angle goes before either field is set.
        ramp.Remove("angle");
        ramp[field] = value;
        var level = Parse(doc.ToJsonString()).Level!;
        // The value is read back from the matching property: 14 as the ramp's angle, 2.5 as the
        // height of its lip.
        float measured = field == "angle" ? level.Track.RampAngle : level.Track.LipHeight;
        Assert.Equal(value, measured, 0.01f);
    }

    /// <summary>
    /// Parses a new tree on each call, so a change made for one case cannot leak into the next.
    /// </summary>
    static JsonNode Doc() => JsonNode.Parse(LevelFileWriter.ToText(Levels.Canyon))!;

    /// <summary>
    /// Returns the Canyon level's text after one change, which keeps a case's refusal down to that
    /// change.
    /// </summary>
    static string With(Action<JsonNode> change)
    {
        var doc = Doc();
        change(doc);
        return doc.ToJsonString();
    }

    /// <summary>
    /// Returns the array inside the document itself, so adding to it changes the document.
    /// </summary>
    static JsonArray Obstacles(JsonNode d) => d["obstacles"]!.AsArray();

    static JsonObject Obstacle(string kind, double along, int width = 2) =>
        new() { ["kind"] = kind, ["along"] = along, ["width"] = width };

    /// <summary>
    /// Each row holds a case name, a file's text and a part of the expected problem. Several limits
    /// follow from Canyon's own track: along may go up to 401, and a kicker from 395 with length 14
    /// would end at 409, past the line. Changing that level can therefore change these rows. The
    /// case of too many pieces adds only 40 walls, so that the piece limit refuses it and not the
    /// limit of 400 items.
    /// </summary>
    public static TheoryData<string, string, string> Refused() => new()
    {
        { "not JSON", "{ \"format\": ", "is not a Rampwreck level file" },
        { "a list", "[1, 2]", "is not a Rampwreck level file" },
        { "a replay", "{\"format\":\"rampwreck-replay\",\"formatVersion\":1}", "is not a Rampwreck level file" },
        { "another version", With(d => d["version"] = 2), "another version of the level format (2)" },
        { "no version", With(d => d.AsObject().Remove("version")), "another version of the level format (none)" },
        { "an unknown field", With(d => d["speed"] = 3), "'speed' is not a field" },
        { "an unknown kind", With(d => Obstacles(d).Add(Obstacle("castle", 50))), "].kind must be one of wall, crates" },
        { "an unknown challenge", With(d => d["challenges"]![0]!["kind"] = "jump"), "challenges[0].kind must be one of" },
        { "an unknown look", With(d => d["look"] = "mars"), "look must be one of meadow" },
        { "too many obstacles", With(d => { for (int i = 0; i < 2000; i++) Obstacles(d).Add(Obstacle("pins", 50, 1)); }), "items; a level holds at most 400" },
        { "too many pieces", With(d => { for (int i = 0; i < 40; i++) Obstacles(d).Add(new JsonObject { ["kind"] = "wall", ["along"] = 50, ["width"] = 24, ["height"] = 10 }); }), "loose pieces; a level holds at most 3000" },
        { "four challenges", With(d => d["challenges"]!.AsArray().Add(new JsonObject { ["id"] = "x", ["kind"] = "height", ["target"] = 1, ["bonus"] = 1, ["text"] = "X" })), "holds 4 items" },
        { "an obstacle past the line", With(d => Obstacles(d).Add(Obstacle("crates", 500))), "].along must be from 0 to 401" },
        { "an obstacle behind the lip", With(d => Obstacles(d).Add(Obstacle("crates", -3))), "].along must be from 0" },
        { "an obstacle off to the side", With(d => Obstacles(d)[0]!["across"] = 90), "obstacles[0].across must be from -40 to 40" },
        { "a wall too wide", With(d => Obstacles(d).Add(new JsonObject { ["kind"] = "wall", ["along"] = 50, ["width"] = 25 })), "].width must be from 1 to 24" },
        { "a fraction of a brick", With(d => Obstacles(d)[0]!["width"] = 2.5), "obstacles[0].width must be a whole number" },
        { "a number as text", With(d => d["track"]!["runUp"] = "140"), "track.runUp must be a number" },
        { "a huge number", With(d => d["track"]!["finish"] = 1e300), "track.finish must be from 30 to 3000" },
        { "a finish before the lip", With(d => d["track"]!["finish"] = 150), "track.finish must lie at least 10 m past the ramp's lip" },
        { "a steep ramp", With(d => d["track"]!["ramp"]!["angle"] = 80), "track.ramp.angle must be from 1 to 45" },
        { "an angle and a height", With(d => d["track"]!["ramp"]!["height"] = 3), "takes an angle or a height, not both" },
        { "no track", With(d => d.AsObject().Remove("track")), "track is missing" },
        { "no name", With(d => d["name"] = " "), "name must not be empty" },
        { "a name with an escape", With(d => d["name"] = "A\u001b[2J"), "name holds a control character" },
        { "a long tagline", With(d => d["tagline"] = new string('A', 5000)), "tagline is longer than 48 characters" },
        { "a gap the wrong way round", With(d => { d["gap"]!["from"] = 100; d["gap"]!["to"] = 50; }), "gap.to must lie past gap.from" },
        { "a colour out of range", With(d => d["look"] = new JsonObject { ["preset"] = "night", ["fog"] = new JsonArray(2, 0, 0) }), "look.fog[0] must be from 0 to 1" },
        { "a colour of two parts", With(d => d["look"] = new JsonObject { ["fog"] = new JsonArray(1, 0) }), "look.fog must be a colour" },
        { "a light from nowhere", With(d => d["look"] = new JsonObject { ["lightDirection"] = new JsonArray(0, 0, 0) }), "look.lightDirection must be a direction, not nearly zero" },
        { "fog that ends before it starts", With(d => d["look"] = new JsonObject { ["fogStart"] = 500, ["fogEnd"] = 400 }), "look.fogEnd must lie past look.fogStart" },
        { "a challenge id twice", With(d => d["challenges"]![1]!["id"] = "canyon"), "the id 'canyon' is given twice" },
        { "a kicker past the line", With(d => d["kickers"]!.AsArray().Add(new JsonObject { ["along"] = 395, ["length"] = 14, ["height"] = 3 })), "kickers[0] must end before the finish line" },
        { "a negative tree count", With(d => d["scenery"]!["trees"] = -1), "scenery.trees must be from 0 to 1000" },
        { "nesting far too deep", new string('[', 5000) + new string(']', 5000), "is not a Rampwreck level file" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_is_no_playable_level_is_refused_with_one_line_saying_why(string why, string text, string expected)
    {
        var loaded = Parse(text);
        // The case name is the failure message, so a file accepted by mistake can be told from the
        // others.
        Assert.False(loaded.Ok, why);
        Assert.Contains(expected, loaded.Problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', loaded.Problem!);
        // Matters for the name with an escape: the problem must report the control character
        // without repeating it.
        Assert.DoesNotContain('\u001b', loaded.Problem!);
    }

    [Fact]
    public void A_file_too_large_is_refused_before_it_is_read_and_bytes_not_utf8_are_refused()
    {
        string dir = Directory.CreateTempSubdirectory("rwlevel").FullName;
        try
        {
            string large = Path.Combine(dir, "large.rwlevel");
            // One byte over the limit, 262,145 in all. The content is no level either, so a
            // message about the size shows that the size is checked first.
            File.WriteAllBytes(large, new byte[LevelFileLimits.MaxBytes + 1]);
            Assert.Contains("larger than 262144 bytes", LevelFile.Load(large).Problem, StringComparison.Ordinal);
            // The bytes are an opening brace, 0xff and a closing brace; 0xff cannot occur in
            // UTF-8.
            Assert.Contains("not UTF-8", LevelFile.Parse([0x7b, 0xff, 0x7d], "x").Problem, StringComparison.Ordinal);
            // A folder and a missing path must also come back as a problem and not as an
            // exception.
            Assert.Contains("a folder", LevelFile.Load(dir).Problem, StringComparison.Ordinal);
            Assert.Contains("missing", LevelFile.Load(Path.Combine(dir, "none.rwlevel")).Problem, StringComparison.Ordinal);
        }
        finally
        {
            // In a finally block, so the folder goes even when an assertion fails.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_file_is_known_by_the_hash_of_its_bytes()
    {
        string text = LevelFileWriter.ToText(Levels.Strike);
        var a = Parse(text);
        // Relies on Strike's text holding this string. If it is reworded, Replace changes nothing,
        // both hashes agree and the last check fails.
        var b = Parse(text.Replace("\"BOWL THE PINS\"", "\"BOWL THEM\"", StringComparison.Ordinal));
        Assert.StartsWith("sha256:", a.Hash, StringComparison.Ordinal);
        Assert.Equal(a.Hash, Parse(text).Hash);
        Assert.NotEqual(a.Hash, b.Hash);
    }
}
