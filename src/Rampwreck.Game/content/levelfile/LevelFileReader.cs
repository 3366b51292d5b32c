/*
 * Turns the root object of a parsed level document into a checked LevelData. Read splits the
 * object into named fields, hands nested values to the method for their kind, and ends with
 * LevelFileLimits.CheckWhole, which compares values with one another. Reading stops at the first
 * bad value: LevelFileValue throws, nothing here catches, and LevelFile.Parse turns the exception
 * into a message. The values point into the JsonDocument, so Read must finish before the caller
 * disposes it.
 */
using System.Text.Json;

namespace Rampwreck.Game.Content;

/// <summary>
/// Reads a level file's document into a level, every value checked against <see cref="LevelFileLimits"/>: a field
/// left out takes the record's default, a field the format does not have, a value of the wrong type or out of range
/// is a <see cref="LevelFileException"/> naming it.
/// </summary>
internal static class LevelFileReader
{
    public static LevelData Read(JsonElement root)
    {
        // The empty path makes messages name top-level fields bare. Format and version are listed
        // only so that they are not refused as unknown; LevelFile.Parse has already checked them.
        var f = new LevelFileValue(root, "").Fields("format", "version", "name", "title", "tagline", "unlocked", "look", "track",
            "kickers", "gap", "obstacles", "challenges", "scenery");
        string name = Need(f, "name").Text(LevelFileLimits.MaxName, allowEmpty: false);
        var track = Track(Need(f, "track"));
        var scenery = f.TryGetValue("scenery", out var s) ? s.Fields("seed", "trees", "markerStep") : [];
        // A throwaway level, made only to read the record's own defaults for the look and the
        // scenery.
        var defaults = new LevelData { Name = "", Title = "", Track = track };
        // A missing title repeats the name. The spreads run the item readers at once, so the lists
        // are complete before CheckWhole walks them.
        var level = new LevelData
        {
            Name = name,
            Title = f.TryGetValue("title", out var title) ? title.Text(LevelFileLimits.MaxName, allowEmpty: false) : name,
            Tagline = f.TryGetValue("tagline", out var tag) ? tag.Text(LevelFileLimits.MaxTagline) : "",
            UnlockedAsDefault = f.TryGetValue("unlocked", out var u) && u.Bool(),
            Track = track,
            Look = f.TryGetValue("look", out var look) ? Look(look) : defaults.Look,
            Kickers = f.TryGetValue("kickers", out var k) ? [.. k.Items(LevelFileLimits.MaxKickers).Select(Kicker)] : [],
            Gap = f.TryGetValue("gap", out var gap) ? Gap(gap) : null,
            Field = f.TryGetValue("obstacles", out var o) ? [.. o.Items(LevelFileLimits.MaxObstacles).Select(Obstacle)] : [],
            Challenges = f.TryGetValue("challenges", out var c) ? [.. c.Items(LevelFileLimits.MaxChallenges).Select(Challenge)] : [],
            ScenerySeed = scenery.TryGetValue("seed", out var seed) ? seed.Int(int.MinValue, int.MaxValue) : defaults.ScenerySeed,
            TreeCount = scenery.TryGetValue("trees", out var trees) ? trees.Int(0, LevelFileLimits.MaxTrees) : defaults.TreeCount,
            MarkerStep = scenery.TryGetValue("markerStep", out var step) ? step.Float(5f, 1000f) : defaults.MarkerStep,
        };
        // Must come last: it weighs fields against each other, such as an obstacle's distance
        // against the finish less the lip, which no single range can do.
        LevelFileLimits.CheckWhole(level);
        return level;
    }

    static LevelFileValue Need(Dictionary<string, LevelFileValue> fields, string name, string path = "") =>
        fields.TryGetValue(name, out var v) ? v : throw new LevelFileException($"{(path.Length == 0 ? "" : path + ".")}{name} is missing.");

    static LevelLayout Track(LevelFileValue value)
    {
        var f = value.Fields("runUp", "runwayWidth", "spawnHeight", "finish", "roadFriction", "groundFriction", "ramp");
        var d = new LevelLayout();
        // The ramp object is required, yet its fields are all optional: an empty one gives the
        // layout's default ramp.
        var r = Need(f, "ramp", "track").Fields("angle", "height", "radius", "segments", "width");
        float radius = r.TryGetValue("radius", out var rad) ? rad.Float(5f, 500f) : d.RampRadius;
        float angle = d.RampAngle;
        if (r.TryGetValue("angle", out var a))
        {
            // Either one settles the ramp's angle, so a file must choose; with neither, the
            // default angle stands.
            if (r.ContainsKey("height")) throw new LevelFileException("track.ramp takes an angle or a height, not both.");
            angle = a.Float(1f, 45f);
        }
        else if (r.TryGetValue("height", out var h))
        {
            // The segments are read here and again for the layout, with the same bounds and
            // default. They must agree, or the angle would be solved for one bend and the ramp
            // built with another.
            angle = AngleFor(h, radius, r.TryGetValue("segments", out var n) ? n.Int(1, 48) : d.RampSegments);
        }
        return new LevelLayout
        {
            RunwayLength = Need(f, "runUp", "track").Float(20f, LevelFileLimits.MaxRunUp),
            RunwayWidth = f.TryGetValue("runwayWidth", out var rw) ? rw.Float(4f, 40f) : d.RunwayWidth,
            SpawnHeight = f.TryGetValue("spawnHeight", out var sh) ? sh.Float(0.2f, 5f) : d.SpawnHeight,
            FinishDistance = Need(f, "finish", "track").Float(30f, LevelFileLimits.MaxFinish),
            RoadFriction = f.TryGetValue("roadFriction", out var rf) ? rf.Float(0.05f, 2f) : d.RoadFriction,
            GroundFriction = f.TryGetValue("groundFriction", out var gf) ? gf.Float(0.05f, 2f) : d.GroundFriction,
            RampAngle = angle,
            RampRadius = radius,
            RampSegments = r.TryGetValue("segments", out var seg) ? seg.Int(1, 48) : d.RampSegments,
            RampWidth = r.TryGetValue("width", out var w) ? w.Float(2f, 40f) : d.RampWidth,
        };
    }

    // The angle whose bend of boxes lifts the lip to the height asked for, found by halving: the lip rises with the angle.
    static float AngleFor(LevelFileValue height, float radius, int segments)
    {
        float Lip(float angle) => new LevelLayout { RampAngle = angle, RampRadius = radius, RampSegments = segments }.LipHeight;
        // The allowed heights depend on radius and segments: they run from the lip at angle 1 to
        // the lip at 45, so the answer lies within the search's ends.
        float want = height.Float(Lip(1f), Lip(45f));
        float low = 1f, high = 45f;
        // The lip at high stays at or above the wanted height throughout. If the first try, 23, is
        // too low, the next is 34. Forty halvings shrink the span of 44 below what a float can
        // tell apart.
        for (int i = 0; i < 40; i++)
        {
            float mid = (low + high) * 0.5f;
            if (Lip(mid) < want) low = mid;
            else high = mid;
        }
        // High is the side whose lip reaches the wanted height, so rounding does not leave the
        // ramp short.
        return high;
    }

    static LevelLook Look(LevelFileValue value)
    {
        if (value.Element.ValueKind == JsonValueKind.String)
            return Preset(value);
        if (value.Element.ValueKind != JsonValueKind.Object) throw value.Wrong("must be a preset's name or an object");
        string[] known = ["preset", .. LevelLookFields.All.Select(x => x.Name)];
        var fields = value.Fields(known);
        // The preset is laid down first, Meadow when none is named, and the single fields go over
        // it, wherever the preset stands in the file.
        var look = fields.TryGetValue("preset", out var p) ? Preset(p) : LevelLook.Meadow;
        foreach (var (name, v) in fields)
            if (LevelLookFields.Named(name) is { } field) look = field.Read(look, v);
        return look;
    }

    static LevelLook Preset(LevelFileValue value) =>
        LevelFileNames.Look(value.Text(16)) ?? throw value.Wrong($"must be one of {string.Join(", ", LevelFileNames.Looks.Select(l => l.Name))}");

    /// <summary>
    /// Only the start and the length are bounded here; whether their sum stays before the finish is
    /// left to CheckWhole.
    /// </summary>
    static Kicker Kicker(LevelFileValue value)
    {
        var f = value.Fields("along", "length", "height", "width");
        return new Kicker(
            Along: Need(f, "along", value.Path).Float(0f, LevelFileLimits.MaxFinish),
            Length: Need(f, "length", value.Path).Float(1f, 60f),
            Height: Need(f, "height", value.Path).Float(0.1f, 20f),
            Width: f.TryGetValue("width", out var w) ? w.Float(1f, 40f) : 10f);
    }

    /// <summary>
    /// From and to are both distances past the lip, not a start and a length; CheckWhole refuses an
    /// end that is not past the start.
    /// </summary>
    static Chasm Gap(LevelFileValue value)
    {
        var f = value.Fields("from", "to", "depth", "water");
        return new Chasm(
            From: Need(f, "from", "gap").Float(0f, LevelFileLimits.MaxFinish),
            To: Need(f, "to", "gap").Float(0f, LevelFileLimits.MaxFinish),
            Depth: Need(f, "depth", "gap").Float(0.5f, 50f),
            Water: f.TryGetValue("water", out var w) && w.Bool());
    }

    static Placement Obstacle(LevelFileValue value)
    {
        var f = value.Fields("kind", "along", "across", "width", "depth", "height");
        var kindValue = Need(f, "kind", value.Path);
        var kind = LevelFileNames.Layout(kindValue.Text(16))
            ?? throw kindValue.Wrong($"must be one of {string.Join(", ", LevelFileNames.Layouts.Select(l => l.Name))}");
        var defaults = new Placement(kind, 0f);
        // The kind is read first because it sets the bounds: a wall may be 24 wide, 1 deep and 10
        // high. A size in the file beyond them is refused, while a default beyond them is cut to
        // the bound, so an obstacle may leave its sizes out.
        var (mw, md, mh) = LevelFileLimits.MaxSize(kind);
        return new Placement(kind,
            Along: Need(f, "along", value.Path).Float(0f, LevelFileLimits.MaxFinish),
            Across: f.TryGetValue("across", out var x) ? x.Float(-LevelFileLimits.MaxAcross, LevelFileLimits.MaxAcross) : 0f,
            Width: f.TryGetValue("width", out var w) ? w.Int(1, mw) : Math.Min(defaults.Width, mw),
            Depth: f.TryGetValue("depth", out var d) ? d.Int(1, md) : Math.Min(defaults.Depth, md),
            Height: f.TryGetValue("height", out var h) ? h.Int(1, mh) : Math.Min(defaults.Height, mh));
    }

    /// <summary>
    /// All five fields are required, and a target or bonus of 0 is accepted. CheckWhole refuses an
    /// id used twice.
    /// </summary>
    static Challenge Challenge(LevelFileValue value)
    {
        var f = value.Fields("id", "kind", "target", "bonus", "text");
        var kindValue = Need(f, "kind", value.Path);
        var kind = LevelFileNames.Challenge(kindValue.Text(16))
            ?? throw kindValue.Wrong($"must be one of {string.Join(", ", LevelFileNames.Challenges.Select(c => c.Name))}");
        return new Challenge(
            Need(f, "id", value.Path).Text(LevelFileLimits.MaxChallengeId, allowEmpty: false),
            kind,
            Need(f, "target", value.Path).Int(0, 1_000_000),
            Need(f, "bonus", value.Path).Int(0, 10_000_000),
            Need(f, "text", value.Path).Text(LevelFileLimits.MaxChallengeText, allowEmpty: false));
    }
}
