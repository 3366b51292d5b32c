using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Rampwreck.Engine.Files;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Game;

/// <summary>
/// A replay on disk: one JSON document of a run's inputs (<see cref="ReplayRun"/>), the version that saved it, the
/// run's report line and a check (SHA-256 of the document's compact form without the check), so that a file from
/// another version or one edited since is told apart from a good one before anything is simulated. Numbers are
/// written in their shortest round-trip form, so every float reads back to the same bits.
/// </summary>
public static class ReplayFile
{
    public const string Format = "rampwreck-replay";
    public const int FormatVersion = 1;
    public const string Extension = ".rwreplay";

    /// <summary>A long player's run is some tens of kilobytes: a file far larger is no replay of this game.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    /// <summary>What reading a file gave: the run, or the one clear sentence of why there is none.</summary>
    public sealed record Loaded(ReplayRun? Run, string? Problem)
    {
        public bool Ok => Run != null;
    }

    /// <summary>The document, indented, with its check.</summary>
    public static string ToText(ReplayRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        return Write(run, indented: true, Check(run));
    }

    /// <summary>Writes a run into a folder under a new name from its level, car and the time; the path, or null (and one error line) when it cannot.</summary>
    public static string? Save(ReplayRun run, string folder)
    {
        ArgumentNullException.ThrowIfNull(run);
        ArgumentNullException.ThrowIfNull(folder);
        string? temp = null;
        try
        {
            Directory.CreateDirectory(folder);
            string stem = string.Create(CultureInfo.InvariantCulture, $"level{run.Level}-{Safe(run.VehicleName)}-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}");
            string path = Path.Combine(folder, stem + Extension);
            for (int i = 2; File.Exists(path); i++) path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{i}{Extension}"));
            // Written aside and moved into place, so a failed write never leaves half a replay under the name.
            temp = path + ".tmp";
            File.WriteAllText(temp, ToText(run), new UTF8Encoding(false));
            File.Move(temp, path);
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot save the replay in {folder}: {ex.Message}");
            // What was written aside goes too, rather than lying in the folder as a stray file.
            if (temp != null) TryDelete(temp);
            return null;
        }
    }

    public static Loaded Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Only a regular file, looked at before it is opened: a named pipe would block the open, a device never ends.
        var read = RegularFile.ReadAtMost(path, MaxBytes);
        if (read.Problem != null) return new Loaded(null, $"'{ReplayText.Shown(path)}' is not a Rampwreck replay file (it is {read.Problem}).");
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.Bytes!);
        }
        catch (DecoderFallbackException)
        {
            return new Loaded(null, $"'{ReplayText.Shown(path)}' is not a Rampwreck replay file (it is not UTF-8 text).");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a document; the name is only for the messages.</summary>
    public static Loaded Parse(string text, string name)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(name);
        name = ReplayText.Shown(name);
        string notReplay = $"'{name}' is not a Rampwreck replay file.";
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text);
        }
        catch (JsonException)
        {
            return new Loaded(null, notReplay);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return new Loaded(null, notReplay);
            string version = root.TryGetProperty("gameVersion", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
            if (!root.TryGetProperty("formatVersion", out var fv) || fv.ValueKind != JsonValueKind.Number
                || !fv.TryGetInt32(out int formatVersion) || formatVersion != FormatVersion || version != ReplayRun.CurrentVersion)
                return new Loaded(null, $"Replay '{name}' was saved by another version of Rampwreck ({(version.Length == 0 ? "unknown" : ReplayText.Shown(version))}); "
                    + $"this is {ReplayRun.CurrentVersion}. A replay re-simulates only in the version that saved it.");
            ReplayRun run;
            string check;
            try
            {
                run = Read(root);
                check = root.GetProperty("check").GetString() ?? "";
            }
            catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException)
            {
                return new Loaded(null, Edited(name));
            }
            if (check != Check(run)) return new Loaded(null, Edited(name));
            return new Loaded(run, null);
        }
    }

    static string Edited(string name) => $"Replay '{name}' has been edited or damaged since it was saved: its check does not match what it holds.";

    /// <summary>SHA-256 of the compact document without its check.</summary>
    static string Check(ReplayRun run) =>
        "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Write(run, indented: false, check: null))));

    static string Write(ReplayRun run, bool indented, string? check)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteNumber("formatVersion", FormatVersion);
            w.WriteString("gameVersion", run.GameVersion);
            w.WriteNumber("level", run.Level);
            // Added after the first files: a built-in level's replay has none, and reads as it always did.
            if (run.LevelHash != null)
            {
                w.WriteStartObject("levelFile");
                w.WriteString("name", run.LevelFileName ?? "");
                w.WriteString("hash", run.LevelHash);
                w.WriteEndObject();
            }
            w.WriteNumber("vehicle", run.Vehicle);
            w.WriteString("vehicleName", run.VehicleName);
            w.WriteStartObject("upgrades");
            w.WriteNumber("engine", run.EngineLevel);
            w.WriteNumber("boost", run.BoostLevel);
            w.WriteNumber("bonus", run.BonusLevel);
            w.WriteEndObject();
            w.WriteStartObject("random");
            w.WriteNumber("seed", run.RandomSeed);
            w.WriteNumber("draws", run.RandomDraws);
            w.WriteEndObject();
            w.WriteStartObject("menu");
            w.WriteNumber("firstVehicle", run.FirstVehicle);
            w.WriteNumber("steps", run.MenuSteps);
            w.WriteStartArray("events");
            foreach (var e in run.MenuEvents)
                w.WriteRawValue(string.Create(CultureInfo.InvariantCulture, $"[{e.Step},\"{KindName(e.Kind)}\",{e.Value}]"));
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteStartObject("start");
            w.WritePropertyName("time");
            w.WriteRawValue(Number(run.StartTime));
            w.WritePropertyName("accumulator");
            w.WriteRawValue(Number(run.StartAccumulator));
            w.WriteEndObject();
            // One run of equal frames a line: [count, game seconds, throttle], and roll and pitch when air control was used.
            w.WriteStartArray("frames");
            foreach (var f in run.Frames)
                w.WriteRawValue(f.Roll == 0f && f.Pitch == 0f
                    ? string.Create(CultureInfo.InvariantCulture, $"[{f.Count},{Number(f.Delta)},{Number(f.Throttle)}]")
                    : string.Create(CultureInfo.InvariantCulture, $"[{f.Count},{Number(f.Delta)},{Number(f.Throttle)},{Number(f.Roll)},{Number(f.Pitch)}]"));
            w.WriteEndArray();
            w.WriteStartObject("finish");
            w.WriteNumber("steps", run.RunSteps);
            w.WriteBoolean("byLimit", run.EndedByLimit);
            w.WriteEndObject();
            w.WritePropertyName("result");
            w.WriteRawValue(run.Result);
            if (check != null) w.WriteString("check", check);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static ReplayRun Read(JsonElement root)
    {
        var upgrades = root.GetProperty("upgrades");
        var random = root.GetProperty("random");
        var menu = root.GetProperty("menu");
        var start = root.GetProperty("start");
        var finish = root.GetProperty("finish");
        var events = new List<ReplayRun.MenuEvent>();
        foreach (var e in menu.GetProperty("events").EnumerateArray())
        {
            if (e.GetArrayLength() != 3) throw new FormatException("A menu event has three parts.");
            events.Add(new ReplayRun.MenuEvent(e[0].GetInt64(), KindOf(e[1].GetString()), e[2].GetInt32()));
        }
        var frames = new List<ReplayRun.FrameRun>();
        foreach (var f in root.GetProperty("frames").EnumerateArray())
        {
            int parts = f.GetArrayLength();
            if (parts != 3 && parts != 5) throw new FormatException("A frame run has three parts, or five with air control.");
            frames.Add(parts == 3
                ? new ReplayRun.FrameRun(f[0].GetInt32(), f[1].GetSingle(), f[2].GetSingle())
                : new ReplayRun.FrameRun(f[0].GetInt32(), f[1].GetSingle(), f[2].GetSingle(), f[3].GetSingle(), f[4].GetSingle()));
        }
        string? levelHash = null, levelFileName = null;
        if (root.TryGetProperty("levelFile", out var levelFile))
        {
            levelHash = levelFile.GetProperty("hash").GetString();
            levelFileName = levelFile.GetProperty("name").GetString();
            if (levelHash == null || levelFileName == null || levelHash.Length > 80 || levelFileName.Length > 255)
                throw new FormatException("A level file is named by its hash and name.");
        }
        var result = root.GetProperty("result");
        if (result.ValueKind != JsonValueKind.Object) throw new FormatException("The result is a report line.");
        return new ReplayRun
        {
            GameVersion = root.GetProperty("gameVersion").GetString() ?? "",
            Level = root.GetProperty("level").GetInt32(),
            LevelHash = levelHash,
            LevelFileName = levelFileName,
            Vehicle = root.GetProperty("vehicle").GetInt32(),
            VehicleName = root.GetProperty("vehicleName").GetString() ?? "",
            EngineLevel = upgrades.GetProperty("engine").GetInt32(),
            BoostLevel = upgrades.GetProperty("boost").GetInt32(),
            BonusLevel = upgrades.GetProperty("bonus").GetInt32(),
            RandomSeed = random.GetProperty("seed").GetInt32(),
            RandomDraws = random.GetProperty("draws").GetInt64(),
            FirstVehicle = menu.GetProperty("firstVehicle").GetInt32(),
            MenuSteps = menu.GetProperty("steps").GetInt64(),
            MenuEvents = events,
            StartTime = start.GetProperty("time").GetDouble(),
            StartAccumulator = start.GetProperty("accumulator").GetDouble(),
            Frames = frames,
            RunSteps = finish.GetProperty("steps").GetInt64(),
            EndedByLimit = finish.GetProperty("byLimit").GetBoolean(),
            Result = result.GetRawText(),
        };
    }

    static string KindName(ReplayRun.MenuEventKind kind) => kind == ReplayRun.MenuEventKind.VehicleShown ? "vehicle" : "panel";

    static ReplayRun.MenuEventKind KindOf(string? name) => name switch
    {
        "vehicle" => ReplayRun.MenuEventKind.VehicleShown,
        "panel" => ReplayRun.MenuEventKind.PanelOpened,
        _ => throw new FormatException($"Unknown menu event '{name}'."),
    };

    // The shortest text that reads back to the same bits.
    static string Number(float value) => float.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "0";

    static string Number(double value) => double.IsFinite(value) ? value.ToString("R", CultureInfo.InvariantCulture) : "0";

    static string Safe(string name)
    {
        var sb = new StringBuilder(name.Length);
        foreach (char c in name) sb.Append(char.IsAsciiLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        return sb.Length == 0 ? "car" : sb.ToString();
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more to do: the save has failed and said so.
        }
    }
}
