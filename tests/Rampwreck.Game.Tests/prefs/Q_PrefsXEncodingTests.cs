/*
 * Pins down the stored format of Q_PrefsX and how its readers treat missing, short, long and
 * mismatched data. Tests write through the typed setters, or put raw values straight into the
 * in-memory store from the base class, then compare the stored text or the values read back. A
 * record is Base64 text that begins with a kind byte; string arrays add a bar and the joined
 * strings after it. The captured log is part of the contract: refused writes must leave an error,
 * and tolerated data must leave nothing.
 */
using System.Numerics;
using Color = Rampwreck.Engine.Maths.Color;

namespace Rampwreck.Game.Tests.TypedPrefs;

public sealed class Q_PrefsXEncodingTests : PrefsTestBase
{
    /// <summary>
    /// Attribute arguments must be constants, so the theory below names a setter call by text and
    /// looks it up here. A key must match its InlineData string exactly, or the lookup throws.
    /// </summary>
    static readonly Dictionary<string, Func<string, bool>> Writers = new()
    {
        ["SetVector2 (1.5, -2)"] = k => Q_PrefsX.SetVector2(k, new Vector2(1.5f, -2f)),
        ["SetFloatArray of nothing"] = k => Q_PrefsX.SetFloatArray(k, []),
        ["SetBoolArray T F T T F F F F T"] = k => Q_PrefsX.SetBoolArray(k, [true, false, true, true, false, false, false, false, true]),
        ["SetBoolArray of nothing"] = k => Q_PrefsX.SetBoolArray(k, []),
        ["SetIntArray 1, -2"] = k => Q_PrefsX.SetIntArray(k, [1, -2]),
        ["SetVector2Array (1, 2)"] = k => Q_PrefsX.SetVector2Array(k, [new Vector2(1, 2)]),
        ["SetStringArray ab, c"] = k => Q_PrefsX.SetStringArray(k, ["ab", "c"]),
        ["SetStringArray of nothing"] = k => Q_PrefsX.SetStringArray(k, []),
    };

    /// <summary>
    /// The nine flags show the layout: kind 02, the count 9 as 09 00 00 00, then the bits, lowest
    /// first. Flags 0, 2 and 3 give 1 + 4 + 8 = 0D, and the ninth flag starts a new byte, 01. For
    /// the strings "ab" and "c" the header is kind 03 and the lengths 02 and 01, and the characters
    /// follow the bar unencoded.
    /// </summary>
    [Theory]
    [InlineData("SetVector2 (1.5, -2)", "000000C03F000000C0", "AAAAwD8AAADA")]
    [InlineData("SetFloatArray of nothing", "00", "AA==")]
    [InlineData("SetBoolArray T F T T F F F F T", "02090000000D01", "AgkAAAANAQ==")]
    [InlineData("SetBoolArray of nothing", "0200000000", "AgAAAAA=")]
    [InlineData("SetIntArray 1, -2", "0101000000FEFFFFFF", "AQEAAAD+////")]
    [InlineData("SetVector2Array (1, 2)", "040000803F00000040", "BAAAgD8AAABA")]
    [InlineData("SetStringArray ab, c", "030201", "AwIB|abc")]
    [InlineData("SetStringArray of nothing", "03", "Aw==|")]
    public void Worked_examples_store_exactly_these_bytes_and_text(string call, string recordHex, string storedText)
    {
        Assert.True(Writers[call]("k"));

        Assert.Equal(storedText, Store.GetString("k"));
        Assert.Equal(recordHex, StoredRecordHex("k"));
        Assert.Empty(Captured.Lines);
    }

    /// <summary>
    /// A null stored value means the key is not written, and only then does the caller's default
    /// count. A stored 2 or -1 reads as false even when the default is true, because the value is
    /// compared with 1, not with 0.
    /// </summary>
    [Theory]
    [InlineData(null, "GetBool", false)]
    [InlineData(null, "GetBool true", true)]
    [InlineData(null, "GetBool false", false)]
    [InlineData(1, "GetBool", true)]
    [InlineData(1, "GetBool false", true)]
    [InlineData(0, "GetBool true", false)]
    [InlineData(2, "GetBool", false)]
    [InlineData(2, "GetBool true", false)]
    [InlineData(-1, "GetBool true", false)]
    public void Booleans_are_true_only_for_the_integer_1(int? stored, string read, bool expected)
    {
        if (stored is int value) Store.SetInt("flag", value);

        bool result = read switch
        {
            "GetBool" => Q_PrefsX.GetBool("flag"),
            "GetBool true" => Q_PrefsX.GetBool("flag", true),
            _ => Q_PrefsX.GetBool("flag", false),
        };

        Assert.Equal(expected, result);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void SetBool_stores_one_integer(bool value, int stored)
    {
        Assert.True(Q_PrefsX.SetBool("UnlockedLevel2", value));
        // The default of 99 tells a stored 0 from a missing key.
        Assert.Equal(stored, Store.GetInt("UnlockedLevel2", 99));
        Assert.Equal(value, Q_PrefsX.GetBool("UnlockedLevel2"));
    }

    /// <summary>
    /// The low half keeps its 32 bits as a signed int, so 4294967298, which is 2^32 + 2, becomes
    /// low 2 and high 1. When the halves are joined, the low one must count as unsigned: 0x80000000
    /// is stored as int.MinValue and 0, and extending its sign would spill ones into the high half.
    /// </summary>
    [Theory]
    [InlineData(0L, 0, 0)]
    [InlineData(-1L, -1, -1)]
    [InlineData(-5L, -5, -1)]
    [InlineData(4_294_967_298L, 2, 1)]
    [InlineData(long.MinValue, 0, int.MinValue)]
    [InlineData(long.MaxValue, -1, int.MaxValue)]
    [InlineData(0xFFFF_FFFFL, -1, 0)]
    [InlineData(-4_294_967_296L, 0, -1)]
    [InlineData(0x8000_0000L, int.MinValue, 0)]
    public void Long_values_are_two_signed_halves_and_read_back_unchanged(long value, int low, int high)
    {
        Q_PrefsX.SetLong("score", value);

        // None of the cases has a half equal to 12345, so a half that was not written fails here.
        Assert.Equal(low, Store.GetInt("score_lowBits", 12345));
        Assert.Equal(high, Store.GetInt("score_highBits", 12345));
        Assert.Equal(value, Q_PrefsX.GetLong("score"));
        Assert.Equal(value, Q_PrefsX.GetLong("score", 77));
        Q_PrefsX.SplitLong(value, out int splitLow, out int splitHigh);
        Assert.Equal((low, high), (splitLow, splitHigh));
    }

    /// <summary>
    /// Each half is looked up by itself, so a missing one is filled from the same half of the
    /// fallback. With only the low half stored as -5, the high half is 7 from the fallback, or 0
    /// when none is given.
    /// </summary>
    [Fact]
    public void Missing_long_halves_fall_back_independently()
    {
        const long fallback = (7L << 32) | 9;
        Assert.Equal(0, Q_PrefsX.GetLong("none"));
        Assert.Equal(fallback, Q_PrefsX.GetLong("none", fallback));

        Store.SetInt("low_lowBits", -5);
        Assert.Equal((7L << 32) | 0xFFFF_FFFBL, Q_PrefsX.GetLong("low", fallback));
        Assert.Equal(0xFFFF_FFFBL, Q_PrefsX.GetLong("low"));

        Store.SetInt("high_highBits", -1);
        // The constant is larger than long.MaxValue, so the cast compiles only as unchecked.
        Assert.Equal(unchecked((long)0xFFFF_FFFF_0000_0009UL), Q_PrefsX.GetLong("high", fallback));
    }

    /// <summary>
    /// The cases are bit patterns because float comparison would hide errors: -0 equals 0, and it
    /// cannot tell one NaN payload from another.
    /// </summary>
    public static TheoryData<uint> SpecialFloatBits => new()
    {
        0x7FC0_0000, // NaN
        0xFFC0_0000, // negative NaN
        0x7FC0_0001, // NaN with payload
        0x7F80_0001, // signalling NaN
        0x7F80_0000, // +infinity
        0xFF80_0000, // -infinity
        0x8000_0000, // -0
        0x0000_0000,
        0x0000_0001, // smallest subnormal
        0x7F7F_FFFF, // largest finite
    };

    /// <summary>
    /// Replaces null entries with a visible marker, so that a failed comparison shows where an
    /// entry was absent.
    /// </summary>
    static void AssertStrings(string?[] expected, string?[] actual) =>
        Assert.Equal(expected.Select(s => s ?? "<absent>"), actual.Select(s => s ?? "<absent>"));

    static uint Bits(float f) => BitConverter.SingleToUInt32Bits(f);

    static float Float(uint bits) => BitConverter.UInt32BitsToSingle(bits);

    [Theory]
    [MemberData(nameof(SpecialFloatBits))]
    public void Every_float_kind_reads_back_bit_for_bit(uint bits)
    {
        float f = Float(bits);
        // Flipping one bit keeps the neighbour different from f whatever f is. For infinity,
        // 7F800000 becomes 7F800100, which is a NaN, so the neighbour can be a special value as
        // well.
        float other = Float(bits ^ 0x0000_0100); // neighbours differ, so fields cannot be mixed up unseen

        Q_PrefsX.SetFloatArray("fa", [f, other]);
        Assert.Equal([bits, Bits(other)], Q_PrefsX.GetFloatArray("fa").Select(Bits));

        Q_PrefsX.SetVector2("v2", new Vector2(f, other));
        var v2 = Q_PrefsX.GetVector2("v2", default);
        Assert.Equal([bits, Bits(other)], new[] { v2.X, v2.Y }.Select(Bits));

        Q_PrefsX.SetVector3("v3", new Vector3(other, f, other));
        var v3 = Q_PrefsX.GetVector3("v3");
        Assert.Equal([Bits(other), bits, Bits(other)], new[] { v3.X, v3.Y, v3.Z }.Select(Bits));

        // The odd one out sits in a different place from type to type, so swapped components
        // change the expected order of bits.
        Q_PrefsX.SetQuaternion("q", new Quaternion(f, f, other, f));
        var q = Q_PrefsX.GetQuaternion("q");
        Assert.Equal([bits, bits, Bits(other), bits], new[] { q.X, q.Y, q.Z, q.W }.Select(Bits));

        Q_PrefsX.SetColor("c", new Color(other, other, other, f));
        var c = Q_PrefsX.GetColor("c", Color.White);
        Assert.Equal([Bits(other), Bits(other), Bits(other), bits], new[] { c.r, c.g, c.b, c.a }.Select(Bits));

        Q_PrefsX.SetVector2Array("v2a", [new Vector2(f, other), new Vector2(other, f)]);
        Assert.Equal([bits, Bits(other), Bits(other), bits], Q_PrefsX.GetVector2Array("v2a").SelectMany(v => new[] { v.X, v.Y }).Select(Bits));

        Q_PrefsX.SetVector3Array("v3a", [new Vector3(f, other, f)]);
        Assert.Equal([bits, Bits(other), bits], Q_PrefsX.GetVector3Array("v3a").SelectMany(v => new[] { v.X, v.Y, v.Z }).Select(Bits));

        Q_PrefsX.SetQuaternionArray("qa", [new Quaternion(other, f, f, other)]);
        Assert.Equal([Bits(other), bits, bits, Bits(other)], Q_PrefsX.GetQuaternionArray("qa").SelectMany(v => new[] { v.X, v.Y, v.Z, v.W }).Select(Bits));

        Q_PrefsX.SetColorArray("ca", [new Color(f, other, other, f)]);
        Assert.Equal([bits, Bits(other), Bits(other), bits], Q_PrefsX.GetColorArray("ca").SelectMany(v => new[] { v.r, v.g, v.b, v.a }).Select(Bits));

        Assert.Empty(Captured.Lines);
    }

    [Fact]
    public void Arrays_of_every_kind_round_trip()
    {
        int[] ints = [0, 1, -1, int.MinValue, int.MaxValue, 123456789];
        Vector3[] v3 = [new(1, 2, 3), new(-4, 5.5f, 1e-30f)];
        Quaternion[] rotations = [new(0, 0, 0, 1), new(0.5f, -0.5f, 0.5f, 2f)]; // not normalised on purpose
        Color[] colors = [new(1, 0, 0, 1), new(2f, -1f, 0.5f, 0)]; // not clamped on purpose
        // 19 flags need three bytes, with only three bits used in the last one.
        bool[] flags = [.. Enumerable.Range(0, 19).Select(i => i % 3 == 0)];
        // Covers empty strings at the start and in the middle, strings containing the separator,
        // the longest allowed length, and a character that takes two UTF-16 units.
        string[] strings = ["", "a|b||", "plain", new string('x', 255), "\uD83D\uDE97 car", "", "|"];

        Assert.True(Q_PrefsX.SetIntArray("i", ints));
        Assert.True(Q_PrefsX.SetVector3Array("v3", v3));
        Assert.True(Q_PrefsX.SetQuaternionArray("q", rotations));
        Assert.True(Q_PrefsX.SetColorArray("c", colors));
        Assert.True(Q_PrefsX.SetBoolArray("b", flags));
        Assert.True(Q_PrefsX.SetStringArray("s", strings));

        Assert.Equal(ints, Q_PrefsX.GetIntArray("i"));
        Assert.Equal(v3, Q_PrefsX.GetVector3Array("v3"));
        Assert.Equal(rotations, Q_PrefsX.GetQuaternionArray("q"));
        Assert.Equal(colors, Q_PrefsX.GetColorArray("c"));
        Assert.Equal(flags, Q_PrefsX.GetBoolArray("b"));
        Assert.Equal(strings, Q_PrefsX.GetStringArray("s"));
        Assert.Empty(Captured.Lines);
    }

    /// <summary>
    /// The single-value types all use the float record, so a key written as one type can be read as
    /// another. A record with too few floats gives the type's own default and not the caller's
    /// fallback: two floats read as a Vector3 give zero even when (9, 9, 9) is passed.
    /// </summary>
    [Fact]
    public void Single_values_share_the_float_record_across_kinds()
    {
        Q_PrefsX.SetVector2("v2", new Vector2(1, 2));
        Assert.Equal(Vector3.Zero, Q_PrefsX.GetVector3("v2"));
        Assert.Equal(Vector3.Zero, Q_PrefsX.GetVector3("v2", new Vector3(9, 9, 9)));
        Assert.Equal(Quaternion.Identity, Q_PrefsX.GetQuaternion("v2"));
        Assert.Equal(new Color(0, 0, 0, 0), Q_PrefsX.GetColor("v2"));

        // A record with more floats than needed gives its leading ones, so the third value is
        // ignored here.
        Q_PrefsX.SetVector3("v3", new Vector3(1, 2, 3));
        Assert.Equal(new Vector2(1, 2), Q_PrefsX.GetVector2("v3", new Vector2(9, 9)));

        Q_PrefsX.SetColor("c", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.4f), Q_PrefsX.GetQuaternion("c"));

        Q_PrefsX.SetFloatArray("many", [1, 2, 3, 4, 5, 6]);
        Assert.Equal(new Color(1, 2, 3, 4), Q_PrefsX.GetColor("many", Color.White));
        Assert.Equal(new Vector2(1, 2), Q_PrefsX.GetVector2("many", default));

        Assert.Empty(Captured.Lines);
    }

    /// <summary>
    /// For a missing key, single values use the caller's fallback, or else zero, except that a
    /// quaternion becomes the identity. Nothing is logged, because a missing key is a normal state.
    /// </summary>
    [Fact]
    public void Missing_keys_give_fallbacks_and_defaults_silently()
    {
        Assert.Empty(Q_PrefsX.GetFloatArray("x"));
        Assert.Empty(Q_PrefsX.GetIntArray("x"));
        Assert.Empty(Q_PrefsX.GetVector2Array("x"));
        Assert.Empty(Q_PrefsX.GetVector3Array("x"));
        Assert.Empty(Q_PrefsX.GetQuaternionArray("x"));
        Assert.Empty(Q_PrefsX.GetColorArray("x"));
        Assert.Empty(Q_PrefsX.GetBoolArray("x"));
        Assert.Empty(Q_PrefsX.GetStringArray("x"));
        Assert.Equal(Vector2.Zero, Q_PrefsX.GetVector2("x"));
        Assert.Equal(Vector3.Zero, Q_PrefsX.GetVector3("x"));
        Assert.Equal(Quaternion.Identity, Q_PrefsX.GetQuaternion("x"));
        Assert.Equal(new Color(0, 0, 0, 0), Q_PrefsX.GetColor("x"));

        Assert.Equal(new Vector2(3, 4), Q_PrefsX.GetVector2("x", new Vector2(3, 4)));
        Assert.Equal(new Vector3(3, 4, 5), Q_PrefsX.GetVector3("x", new Vector3(3, 4, 5)));
        Assert.Equal(new Quaternion(1, 2, 3, 4), Q_PrefsX.GetQuaternion("x", new Quaternion(1, 2, 3, 4)));
        Assert.Equal(Color.Red, Q_PrefsX.GetColor("x", Color.Red));

        // The last argument is the length of the array to build when the key is missing, so 7 and
        // 3 give three sevens and a length of 0 gives an empty array.
        Assert.Equal([7, 7, 7], Q_PrefsX.GetIntArray("x", 7, 3));
        Assert.Equal([0.5f, 0.5f], Q_PrefsX.GetFloatArray("x", 0.5f, 2));
        Assert.Equal([Vector2.One], Q_PrefsX.GetVector2Array("x", Vector2.One, 1));
        Assert.Empty(Q_PrefsX.GetVector3Array("x", Vector3.One, 0));
        Assert.Equal([Quaternion.Identity, Quaternion.Identity], Q_PrefsX.GetQuaternionArray("x", Quaternion.Identity, 2));
        Assert.Equal([Color.Blue], Q_PrefsX.GetColorArray("x", Color.Blue, 1));
        Assert.Equal([true, true, true, true], Q_PrefsX.GetBoolArray("x", true, 4));
        AssertStrings(["d", "d"], Q_PrefsX.GetStringArray("x", "d", 2));
        AssertStrings([null, null, null], Q_PrefsX.GetStringArray("x", null, 3));

        Q_PrefsX.ShowArrayType("x");
        Assert.Empty(Captured.Lines);
    }

    /// <summary>
    /// The default value and length apply only when the key is absent. A stored empty array stays
    /// empty, and a stored array of one entry is not padded to the requested five.
    /// </summary>
    [Fact]
    public void Default_readers_read_an_existing_key_whatever_it_holds()
    {
        Q_PrefsX.SetIntArray("i", []);
        Assert.Empty(Q_PrefsX.GetIntArray("i", 7, 3));

        Q_PrefsX.SetStringArray("s", ["a"]);
        AssertStrings(["a"], Q_PrefsX.GetStringArray("s", "d", 5));

        Q_PrefsX.SetBoolArray("b", [false]);
        Assert.Equal([false], Q_PrefsX.GetBoolArray("b", true, 5));
    }

    /// <summary>
    /// The count in the record decides the length, whatever data follows. A count of 20 with one
    /// byte FF gives eight true flags and twelve false ones. A count of 3 with 05 reads as true,
    /// false, true, and the extra byte is ignored. The last case has the count bytes 00 00 10 00,
    /// which is 1 &lt;&lt; 20, with a single bit set.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 2, 20, 0, 0, 0, 0xFF }, 20, 8)]
    [InlineData(new byte[] { 2, 3, 0, 0, 0, 0x05, 0xFF }, 3, 2)]
    [InlineData(new byte[] { 2, 0, 0, 0, 0, 0xFF }, 0, 0)]
    [InlineData(new byte[] { 2, 9, 0, 0, 0 }, 9, 0)]
    [InlineData(new byte[] { 2, 0x00, 0x00, 0x10, 0x00, 0x01 }, 1 << 20, 1)]
    public void Boolean_record_count_is_cut_or_padded_with_false(byte[] record, int count, int trueCount)
    {
        StoreRecord("b", record);

        bool[] flags = Q_PrefsX.GetBoolArray("b");

        Assert.Equal(count, flags.Length);
        Assert.Equal(trueCount, flags.Count(f => f));
        // Set bits are read lowest first, so only the leading flags can be true here.
        Assert.All(flags.Skip(8), f => Assert.False(f));
        Assert.Empty(Captured.Lines);
    }

    [Fact]
    public void String_array_reads_past_separators_in_the_strings_and_ignores_trailing_text()
    {
        // The header AwIB decodes to kind 3 and the lengths 2 and 1. Base64 has no bar character,
        // so the first bar ends the header, and the text after it is cut by length: "a|", then
        // "b". That is why bars inside strings do no harm and the rest is left unread.
        Store.SetString("s", "AwIB|a|b" + "trailing");
        Assert.Equal(["a|", "b"], Q_PrefsX.GetStringArray("s"));

        Assert.True(Q_PrefsX.SetStringArray("s", ["", "|", ""]));
        Assert.Equal(["", "|", ""], Q_PrefsX.GetStringArray("s"));
        Assert.Empty(Captured.Lines);
    }

    /// <summary>
    /// A length takes one byte in the header, which limits a string to 255. One string over the
    /// limit refuses the whole array, so the valid "ok" beside it is not stored either and the old
    /// value remains.
    /// </summary>
    [Theory]
    [InlineData(255, true)]
    [InlineData(256, false)]
    [InlineData(1000, false)]
    public void Strings_up_to_255_units_are_stored(int length, bool stored)
    {
        Q_PrefsX.SetStringArray("s", ["old"]);
        // This character is one UTF-16 unit but two bytes in UTF-8, so storing 255 of them shows
        // that the limit counts units, not encoded bytes.
        string text = new('\u00E9', length);

        Assert.Equal(stored, Q_PrefsX.SetStringArray("s", ["ok", text]));

        Assert.Equal(stored ? ["ok", text] : ["old"], Q_PrefsX.GetStringArray("s"));
        Assert.Equal(stored ? [] : ["Strings cannot be longer than 255 characters when setting s"], Captured.Errors);
    }

    [Fact]
    public void Absent_string_is_refused_and_the_old_value_stays()
    {
        Q_PrefsX.SetStringArray("s", ["old"]);

        // The null sits between two valid strings, so a partial write would show up as a changed
        // value.
        Assert.False(Q_PrefsX.SetStringArray("s", ["a", null, "c"]));

        Assert.Equal(["old"], Q_PrefsX.GetStringArray("s"));
        Assert.Equal(["Can't save null entries in the string array when setting s"], Captured.Errors);
    }

    /// <summary>
    /// The name comes from the kind byte, so arrays written empty still report their type. A kind
    /// without a name, such as 200, is shown as its number. A key that holds an integer or an empty
    /// text gives no line and no error.
    /// </summary>
    [Theory]
    [InlineData("SetVector3Array", "k is a Vector3 array")]
    [InlineData("SetFloatArray", "k is a Float array")]
    [InlineData("SetIntArray", "k is a Int32 array")]
    [InlineData("SetBoolArray", "k is a Bool array")]
    [InlineData("SetStringArray", "k is a String array")]
    [InlineData("SetColorArray", "k is a Color array")]
    [InlineData("SetQuaternionArray", "k is a Quaternion array")]
    [InlineData("SetVector2Array", "k is a Vector2 array")]
    [InlineData("kind 200", "k is a 200 array")]
    [InlineData("integer", null)]
    [InlineData("empty record", null)]
    public void ShowArrayType_names_the_kind_at_information_level(string written, string? line)
    {
        switch (written)
        {
            case "SetVector3Array": Q_PrefsX.SetVector3Array("k", [Vector3.One]); break;
            case "SetFloatArray": Q_PrefsX.SetFloatArray("k", []); break;
            case "SetIntArray": Q_PrefsX.SetIntArray("k", [1]); break;
            case "SetBoolArray": Q_PrefsX.SetBoolArray("k", [true]); break;
            // The bar inside the first string checks that only the text before the first bar is
            // taken as the header.
            case "SetStringArray": Q_PrefsX.SetStringArray("k", ["x|y", "z"]); break;
            case "SetColorArray": Q_PrefsX.SetColorArray("k", [Color.Gray]); break;
            case "SetQuaternionArray": Q_PrefsX.SetQuaternionArray("k", []); break;
            case "SetVector2Array": Q_PrefsX.SetVector2Array("k", []); break;
            case "kind 200": StoreRecord("k", 200, 1, 2, 3); break;
            case "integer": Store.SetInt("k", 5); break;
            default: Store.SetString("k", ""); break;
        }

        Q_PrefsX.ShowArrayType("k");

        Assert.Empty(Captured.Errors);
        // Comparing the whole list also catches a second line for the same key.
        Assert.Equal(line is null ? [] : [line], Captured.Infos);
    }
}
