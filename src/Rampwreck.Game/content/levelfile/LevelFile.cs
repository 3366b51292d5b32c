using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rampwreck.Engine.Files;
using Rampwreck.Engine.Hosting;

namespace Rampwreck.Game.Content;

/// <summary>
/// A level on disk (.rwlevel): one JSON document with its format and version, then the level's fields
/// (<see cref="LevelFileReader"/>, <see cref="LevelFileWriter"/>). A file is known by the SHA-256 of its bytes: the
/// saves of a custom level and the replays of its runs are keyed by it, so an edited level starts afresh.
/// </summary>
public static class LevelFile
{
    public const string Format = "rampwreck-level";
    public const int FormatVersion = 1;
    public const string Extension = ".rwlevel";

    /// <summary>What reading a file gave: the level and the hash of its bytes, or the one sentence of why there is none.</summary>
    public sealed record Loaded(LevelData? Level, string? Hash, string? Problem)
    {
        public bool Ok => Level != null;
    }

    public static Loaded Load(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Only a regular file, looked at before it is opened, no larger than a level can be: a pipe or a device never blocks the game.
        var read = RegularFile.ReadAtMost(path, LevelFileLimits.MaxBytes);
        if (read.Problem != null) return new Loaded(null, null, $"'{ReplayText.Shown(path)}' is not a Rampwreck level file (it is {read.Problem}).");
        return Parse(read.Bytes!, path);
    }

    /// <summary>Reads a file's bytes; the name is only for the messages.</summary>
    public static Loaded Parse(byte[] bytes, string name)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(name);
        name = ReplayText.Shown(name);
        string notLevel = $"'{name}' is not a Rampwreck level file.";
        if (bytes.Length > LevelFileLimits.MaxBytes) return new Loaded(null, null, $"'{name}' is not a Rampwreck level file (it is larger than {LevelFileLimits.MaxBytes / 1024} KB).");
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            return new Loaded(null, null, $"'{name}' is not a Rampwreck level file (it is not UTF-8 text).");
        }
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 8 });
        }
        catch (JsonException)
        {
            return new Loaded(null, null, notLevel);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format)
                || format.ValueKind != JsonValueKind.String || format.GetString() != Format)
                return new Loaded(null, null, notLevel);
            if (!root.TryGetProperty("version", out var v) || v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int version) || version != FormatVersion)
                return new Loaded(null, null, $"Level '{name}' is of another version of the level format ({(root.TryGetProperty("version", out var raw) ? ReplayText.Shown(raw.GetRawText(), 20) : "none")}); "
                    + string.Create(CultureInfo.InvariantCulture, $"this game reads version {FormatVersion}."));
            try
            {
                return new Loaded(LevelFileReader.Read(root), Hash(bytes), null);
            }
            catch (LevelFileException ex)
            {
                return new Loaded(null, null, $"Level '{name}' is refused: {ex.Message}");
            }
        }
    }

    /// <summary>"sha256:" and the hex of the bytes' SHA-256.</summary>
    public static string Hash(byte[] bytes) => "sha256:" + Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>Writes a level under a path; null when done, else the one sentence of why not.</summary>
    public static string? Save(LevelData level, string path)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            File.WriteAllText(path, LevelFileWriter.ToText(level), new UTF8Encoding(false));
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Info($"Cannot write the level file {path}: {ex.Message}");
            return $"cannot write '{ReplayText.Shown(path)}': {ex.Message}";
        }
    }
}
