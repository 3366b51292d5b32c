/*
 * Tests Q_PrefsX against damaged records, records of another kind, a store that refuses writes,
 * and random text. The table test plants one bad value under the key k, reads it with a typed
 * getter, and checks the value returned and the line logged. The refusal test makes the store
 * query-only, writes through the setters, then lifts the block and checks that the kept values
 * arrive. The last test runs the readers over generated texts and passes if none throws and the
 * log holds only known wordings. All of them work through the inherited Store and Captured log.
 */
using System.Numerics;
using Rampwreck.Engine.Storage;
using Color = Rampwreck.Engine.Maths.Color;

namespace Rampwreck.Game.Tests.TypedPrefs;

public sealed class Q_PrefsXFailureTests : PrefsTestBase
{
    /// <summary>
    /// The key is part of the message, so whatever is compared with this constant has to be stored
    /// under k.
    /// </summary>
    const string Corrupt = "Corrupt preference file for k";

    /// <summary>
    /// Byte 0 is the kind, 0 for floats, and each float adds 4 zero bytes: FloatRecord(2) is 1 + 8
    /// = 9 bytes, a good length.
    /// </summary>
    static byte[] FloatRecord(int floats) => [0, .. new byte[4 * floats]];

    /// <summary>
    /// Same layout with kind 1, so IntRecord(2) is as long as a two-float record and only its kind
    /// byte can get it rejected there.
    /// </summary>
    static byte[] IntRecord(int ints) => [1, .. new byte[4 * ints]];

    static string B64(params byte[] bytes) => Convert.ToBase64String(bytes);

    /// <summary>
    /// Setup gets the raw store so it can plant damaged text directly. Expected is a fixed value
    /// for the type, not the default handed to the getter: GetVector3 with a default of One has to
    /// give Zero.
    /// </summary>
    sealed record Case(Action<PreferenceStore> Setup, Func<object> Read, object Expected, string Error);

    /// <summary>
    /// Length is checked ahead of kind, so the bytes 1, 0, 0 read as floats are wrong in both ways
    /// yet must log the corrupt line. In a boolean record a four-byte count, low byte first,
    /// follows the kind: FF FF FF FF is -1 and FF FF FF 7F is 2,147,483,647, both impossible with
    /// one data byte behind them. String text needs its | at index 4 or later, and as many
    /// characters after it as the header's lengths add up to.
    /// </summary>
    static readonly Dictionary<string, Case> Cases = new()
    {
        // generic record: length first, then kind
        ["float record of a wrong length"] = new(s => s.SetString("k", B64(0, 0, 0)), () => Q_PrefsX.GetFloatArray("k"), Array.Empty<float>(), Corrupt),
        ["existing key with empty text"] = new(s => s.SetString("k", ""), () => Q_PrefsX.GetFloatArray("k"), Array.Empty<float>(), Corrupt),
        ["integer under the key"] = new(s => s.SetInt("k", 5), () => Q_PrefsX.GetVector3("k", Vector3.One), Vector3.Zero, Corrupt),
        ["text that is not Base64"] = new(s => s.SetString("k", "not base64!"), () => Q_PrefsX.GetFloatArray("k"), Array.Empty<float>(), Corrupt),
        ["wrong length and wrong kind"] = new(s => s.SetString("k", B64(1, 0, 0)), () => Q_PrefsX.GetFloatArray("k"), Array.Empty<float>(), Corrupt),
        ["Int32 record read as floats"] = new(s => s.SetString("k", B64(IntRecord(2))), () => Q_PrefsX.GetFloatArray("k"), Array.Empty<float>(), "k is not a Float array"),
        ["Int32 record read as a Vector2"] = new(s => s.SetString("k", B64(IntRecord(2))), () => Q_PrefsX.GetVector2("k", Vector2.One), Vector2.Zero, "k is not a Float array"),
        ["Vector2 array read as a Vector2"] = new(_ => Q_PrefsX.SetVector2Array("k", [new Vector2(1, 2)]), () => Q_PrefsX.GetVector2("k", Vector2.One), Vector2.Zero, "k is not a Float array"),
        ["Int32 record read as a Quaternion"] = new(s => s.SetString("k", B64(IntRecord(4))), () => Q_PrefsX.GetQuaternion("k", default), Quaternion.Identity, "k is not a Float array"),
        ["Int32 record read as a Color"] = new(s => s.SetString("k", B64(IntRecord(4))), () => Q_PrefsX.GetColor("k", Color.White), new Color(0, 0, 0, 0), "k is not a Float array"),
        ["Float record read as ints"] = new(s => s.SetString("k", B64(FloatRecord(4))), () => Q_PrefsX.GetIntArray("k"), Array.Empty<int>(), "k is not a Int32 array"),
        ["Float record read as Vector2s"] = new(s => s.SetString("k", B64(FloatRecord(2))), () => Q_PrefsX.GetVector2Array("k"), Array.Empty<Vector2>(), "k is not a Vector2 array"),
        ["Int32 record read as Vector3s"] = new(s => s.SetString("k", B64(IntRecord(3))), () => Q_PrefsX.GetVector3Array("k"), Array.Empty<Vector3>(), "k is not a Vector3 array"),
        ["Float record read as Quaternions"] = new(s => s.SetString("k", B64(FloatRecord(4))), () => Q_PrefsX.GetQuaternionArray("k"), Array.Empty<Quaternion>(), "k is not a Quaternion array"),
        ["Float record read as Colors"] = new(s => s.SetString("k", B64(FloatRecord(4))), () => Q_PrefsX.GetColorArray("k"), Array.Empty<Color>(), "k is not a Color array"),
        ["Vector3 record of a wrong length"] = new(s => s.SetString("k", B64([5, .. new byte[8]])), () => Q_PrefsX.GetVector3Array("k"), Array.Empty<Vector3>(), Corrupt),
        ["corrupt record through a default reader"] = new(s => s.SetString("k", B64(1, 0)), () => Q_PrefsX.GetIntArray("k", 7, 3), Array.Empty<int>(), Corrupt),
        ["wrong kind through a default reader"] = new(s => s.SetString("k", B64(FloatRecord(1))), () => Q_PrefsX.GetIntArray("k", 7, 3), Array.Empty<int>(), "k is not a Int32 array"),
        // boolean record
        ["boolean record shorter than 5 bytes"] = new(s => s.SetString("k", B64(2, 1, 0, 0)), () => Q_PrefsX.GetBoolArray("k"), Array.Empty<bool>(), Corrupt),
        ["float record read as booleans"] = new(s => s.SetString("k", B64(FloatRecord(1))), () => Q_PrefsX.GetBoolArray("k"), Array.Empty<bool>(), "k is not a boolean array"),
        ["boolean record with a negative count"] = new(s => s.SetString("k", B64(2, 0xFF, 0xFF, 0xFF, 0xFF, 1)), () => Q_PrefsX.GetBoolArray("k"), Array.Empty<bool>(), Corrupt),
        ["boolean count far beyond its bytes"] = new(s => s.SetString("k", B64(2, 0xFF, 0xFF, 0xFF, 0x7F, 1)), () => Q_PrefsX.GetBoolArray("k"), Array.Empty<bool>(), Corrupt),
        ["boolean text that is not Base64"] = new(s => s.SetString("k", "AgkAAAANAQ=|"), () => Q_PrefsX.GetBoolArray("k", true, 2), Array.Empty<bool>(), Corrupt),
        // string array text
        ["string text without a separator"] = new(s => s.SetString("k", "AwIBabc"), () => Q_PrefsX.GetStringArray("k"), Array.Empty<string>(), Corrupt),
        ["string separator before position 4"] = new(s => s.SetString("k", "Aw=|abc"), () => Q_PrefsX.GetStringArray("k"), Array.Empty<string>(), Corrupt),
        ["string header of another kind"] = new(s => s.SetString("k", B64(0, 2, 1) + "|abc"), () => Q_PrefsX.GetStringArray("k"), Array.Empty<string>(), "k is not a string array"),
        ["string lengths past the end"] = new(s => s.SetString("k", "AwIB|ab"), () => Q_PrefsX.GetStringArray("k"), Array.Empty<string>(), Corrupt),
        ["string header that is not Base64"] = new(s => s.SetString("k", "@@@@|ab"), () => Q_PrefsX.GetStringArray("k"), Array.Empty<string>(), Corrupt),
        ["string header of blanks"] = new(s => s.SetString("k", "    |ab"), () => Q_PrefsX.GetStringArray("k", "d", 2), Array.Empty<string>(), Corrupt),
    };

    /// <summary>
    /// Only names travel as theory data, since xUnit can't serialise the delegates in a Case. Keep
    /// them unique: with this initialiser a repeated name silently replaces the earlier case.
    /// </summary>
    public static TheoryData<string> CaseNames => [.. Cases.Keys];

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Rejected_records_log_one_line_naming_the_key(string name)
    {
        var c = Cases[name];
        c.Setup(Store);
        // Setup may log as well, so the log is emptied here to leave only the lines of the read.
        Captured.Clear();

        object result = c.Read();

        Assert.Equal(c.Expected, result);
        // The whole list is compared, so a second line for the same bad record fails just as a
        // missing one does.
        Assert.Equal([c.Error], Captured.Errors);
        Assert.Empty(Captured.Infos);
    }

    [Fact]
    public void Writes_the_store_refuses_give_false_and_are_kept_until_it_takes_them()
    {
        Q_PrefsX.SetStringArray("s", ["old"]);
        Q_PrefsX.SetBool("flag", true);
        Store.SetQueryOnly(true);

        // False says that the store did not take the write, not that the value is lost: GetBool
        // below already returns the new one.
        Assert.False(Q_PrefsX.SetBool("flag", false));
        Assert.False(Q_PrefsX.SetFloatArray("k", [1]));
        Assert.False(Q_PrefsX.SetVector2("k", Vector2.One));
        Assert.False(Q_PrefsX.SetVector3("k", Vector3.One));
        Assert.False(Q_PrefsX.SetQuaternion("k", Quaternion.Identity));
        Assert.False(Q_PrefsX.SetColor("k", Color.Red));
        Assert.False(Q_PrefsX.SetIntArray("k", [1]));
        Assert.False(Q_PrefsX.SetVector2Array("k", []));
        Assert.False(Q_PrefsX.SetVector3Array("k", []));
        Assert.False(Q_PrefsX.SetQuaternionArray("k", []));
        Assert.False(Q_PrefsX.SetColorArray("k", []));
        Assert.False(Q_PrefsX.SetBoolArray("k", [true]));
        Assert.False(Q_PrefsX.SetStringArray("s", ["new"]));
        // Waiting writes to k replace one another, so this last one decides what the store ends up
        // with.
        Assert.False(Q_PrefsX.SaveBytes("k", [0]));
        // The 64-bit writer's two halves wait together and land in one transaction: never one half alone.
        Q_PrefsX.SetLong("big", 5);

        // The game reads what it wrote; the file still holds what it held.
        Assert.False(Q_PrefsX.GetBool("flag"));
        Assert.Equal(["new"], Q_PrefsX.GetStringArray("s"));
        Assert.Equal(5L, Q_PrefsX.GetLong("big", 0));
        // Reading through Store goes past the waiting writes, so the flag is still 1 here and the
        // long has no key yet.
        Assert.Equal(1, Store.GetInt("flag"));
        Assert.False(Store.HasKey("big_lowBits"));
        Assert.True(Prefs.SavingFailing);
        string error = Assert.Single(Captured.Errors);
        Assert.StartsWith("Progress is not being saved (", error, StringComparison.Ordinal);

        // A flush during the block has to fail without landing either half; the low one was
        // checked above, the high one here.
        Assert.False(Prefs.TrySaveNow());
        Assert.False(Store.HasKey("big_highBits"));
        Store.SetQueryOnly(false);
        Assert.True(Prefs.TrySaveNow());

        Assert.False(Prefs.SavingFailing);
        Assert.Equal(0, Store.GetInt("flag"));
        Assert.Equal(["new"], Q_PrefsX.GetStringArray("s"));
        Assert.Equal("AA==", Store.GetString("k")); // the last write, SaveBytes([0])
        Assert.Equal(5, Store.GetInt("big_lowBits"));
        Assert.Equal(0, Store.GetInt("big_highBits"));
        // Still the one error from the first refusal: neither the later writes nor the failed
        // flush added another.
        Assert.Single(Captured.Errors);
        Assert.Equal(["Progress is being saved again"], Captured.Infos);
    }

    // Texts a damaged or foreign store might hold: random bytes, records cut short, valid records of other kinds.
    static string RandomText(Random random, string[] validTexts)
    {
        switch (random.Next(6))
        {
            case 0:
            {
                var bytes = new byte[random.Next(0, 40)];
                random.NextBytes(bytes);
                // A random byte falls in 0 to 8 in only 9 of 256 draws, so half of the non-empty
                // arrays get one from that range, which makes kinds the readers know far more
                // common.
                if (bytes.Length > 0 && random.Next(2) == 0) bytes[0] = (byte)random.Next(0, 9);
                return Convert.ToBase64String(bytes);
            }
            case 1:
            {
                string valid = validTexts[random.Next(validTexts.Length)];
                // Next excludes its upper bound, hence the + 1: the cut can keep anything from
                // nothing to the whole text.
                return valid[..random.Next(valid.Length + 1)];
            }
            case 2:
            {
                // Base64 characters and padding, the string separator, a blank, a letter outside
                // ASCII and half of a surrogate pair, so a text can break the rules of Base64 and
                // of UTF-16.
                const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789+/=| \u00E9\uD83D";
                return new string([.. Enumerable.Range(0, random.Next(0, 30)).Select(_ => alphabet[random.Next(alphabet.Length)])]);
            }
            case 3:
            {
                // A kind byte and up to six lengths. These can add up to 6 × 255 = 1530 while the
                // text has at most 599 characters, so a header may ask for more than there is, or
                // for less.
                var header = new byte[random.Next(1, 8)];
                random.NextBytes(header);
                header[0] = 3;
                return Convert.ToBase64String(header) + "|" + new string('x', random.Next(0, 600));
            }
            case 4:
            {
                // Kind, four count bytes and 0 to 6 data bytes: long enough to pass the minimum of
                // 5, with a random count that is negative about half the time.
                var record = new byte[random.Next(5, 12)];
                random.NextBytes(record);
                record[0] = 2;
                return Convert.ToBase64String(record);
            }
            default:
                return validTexts[random.Next(validTexts.Length)];
        }
    }

    [Fact]
    public void Readers_fed_random_truncated_and_wrong_kind_texts_never_throw()
    {
        Q_PrefsX.SetVector2("a", new Vector2(1.5f, -2f));
        Q_PrefsX.SetColorArray("b", [Color.Red, Color.Blue]);
        Q_PrefsX.SetBoolArray("c", [true, false, true]);
        Q_PrefsX.SetStringArray("d", ["ab", "c|d"]);
        Q_PrefsX.SetIntArray("e", [1, -2, 3]);
        Q_PrefsX.SetQuaternionArray("f", [Quaternion.Identity]);
        // Each letter is a key written above, so a new sample needs its letter added here as well.
        string[] validTexts = [.. "abcdef".Select(k => Store.GetString(k.ToString()))];

        // Results are dropped, as returning at all is the test. Array getters appear with and
        // without defaults so that both forms meet each text.
        Action<string>[] readers =
        [
            k => Q_PrefsX.GetFloatArray(k), k => Q_PrefsX.GetFloatArray(k, 1, 2),
            k => Q_PrefsX.GetIntArray(k), k => Q_PrefsX.GetIntArray(k, 1, 2),
            k => Q_PrefsX.GetVector2Array(k), k => Q_PrefsX.GetVector2Array(k, Vector2.One, 2),
            k => Q_PrefsX.GetVector3Array(k), k => Q_PrefsX.GetVector3Array(k, Vector3.One, 2),
            k => Q_PrefsX.GetQuaternionArray(k), k => Q_PrefsX.GetQuaternionArray(k, Quaternion.Identity, 2),
            k => Q_PrefsX.GetColorArray(k), k => Q_PrefsX.GetColorArray(k, Color.Red, 2),
            k => Q_PrefsX.GetBoolArray(k), k => Q_PrefsX.GetBoolArray(k, true, 2),
            k => Q_PrefsX.GetStringArray(k), k => Q_PrefsX.GetStringArray(k, "d", 2),
            k => Q_PrefsX.GetVector2(k, Vector2.One), k => Q_PrefsX.GetVector3(k, Vector3.One),
            k => Q_PrefsX.GetQuaternion(k, Quaternion.Identity), k => Q_PrefsX.GetColor(k, Color.Red),
            k => Q_PrefsX.GetBool(k), k => Q_PrefsX.GetLong(k, 3), k => Q_PrefsX.ShowArrayType(k),
        ];
        // The fixed seed makes a failing round come back on the next run; adding or reordering a
        // draw in RandomText changes the texts after it.
        var random = new Random(20240601);

        for (int i = 0; i < 1500; i++)
        {
            Store.SetString("k", RandomText(random, validTexts));
            Captured.Clear();
            foreach (var read in readers) read("k");

            // Every complaint is one of the known lines, each naming the key.
            Assert.All(Captured.Errors, e => Assert.True(
                e == Corrupt || (e.StartsWith("k is not a ", StringComparison.Ordinal) && e.EndsWith(" array", StringComparison.Ordinal)),
                e));
            Assert.All(Captured.Infos, line => Assert.StartsWith("k is a ", line, StringComparison.Ordinal));
        }
    }
}
