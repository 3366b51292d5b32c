/*
 * Feeds words in big-endian order through the Q_PrefsX converters and checks that the record still
 * comes out little-endian. PretendBigEndianHost sets the order fields and the cursor, the
 * BigEndian overloads make the host's words, and EncodeOnBigEndianHost joins them into a record
 * behind a kind byte. These fields are static and outlive a test, so each test saves them on
 * construction and restores them in Dispose.
 */
using System.Buffers.Binary;

namespace Rampwreck.Game.Tests.TypedPrefs;

/// <summary>
/// The word mapping for a big-endian host, driven through the byte-order fields on this (little-endian) machine.
/// </summary>
public sealed class Q_PrefsXByteOrderTests : PrefsTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this initializer captures the fields before
    /// the test body changes them.
    /// </summary>
    readonly (int, int, int, byte[]?) saved = (Q_PrefsX.endianDiff1, Q_PrefsX.endianDiff2, Q_PrefsX.idx, Q_PrefsX.byteBlock);

    public override void Dispose()
    {
        (Q_PrefsX.endianDiff1, Q_PrefsX.endianDiff2, Q_PrefsX.idx, Q_PrefsX.byteBlock) = saved;
        base.Dispose();
    }

    /// <summary>
    /// The offsets 3 and 1 make the converters reverse a word's four bytes, while 0 and 0 keep
    /// their order. The cursor starts at 1 to skip the kind byte.
    /// </summary>
    static void PretendBigEndianHost()
    {
        Q_PrefsX.endianDiff1 = 3;
        Q_PrefsX.endianDiff2 = 1;
        Q_PrefsX.idx = 1;
    }

    static byte[] BigEndian(float f)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, f);
        return bytes;
    }

    static byte[] BigEndian(int i)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(bytes, i);
        return bytes;
    }

    // What a big-endian host does: each word reaches the scratch block in its own (big-endian) order.
    static byte[] EncodeOnBigEndianHost(byte kind, IEnumerable<byte[]> hostWords)
    {
        var words = hostWords.ToArray();
        // One byte for the kind and four for each word. The loop sets no position, because
        // ConvertTo4Bytes moves the cursor on by four.
        var record = new byte[1 + 4 * words.Length];
        record[0] = kind;
        PretendBigEndianHost();
        foreach (var word in words)
        {
            Q_PrefsX.byteBlock = word;
            Q_PrefsX.ConvertTo4Bytes(record);
        }
        return record;
    }

    [Fact]
    public void Big_endian_words_are_reversed_into_the_little_endian_record()
    {
        var record = new byte[9];
        PretendBigEndianHost();
        Q_PrefsX.byteBlock = [0x11, 0x22, 0x33, 0x44];
        Q_PrefsX.ConvertTo4Bytes(record);
        Q_PrefsX.byteBlock = [0xA1, 0xB2, 0xC3, 0xD4];
        Q_PrefsX.ConvertTo4Bytes(record);

        Assert.Equal("0044332211D4C3B2A1", Convert.ToHexString(record));
        Assert.Equal(9, Q_PrefsX.idx);

        // Reading starts again at the first word, with an empty block so that the bytes checked
        // can only come from the record.
        Q_PrefsX.idx = 1;
        Q_PrefsX.byteBlock = new byte[4];
        Q_PrefsX.ConvertFrom4Bytes(record);
        Assert.Equal("11223344", Convert.ToHexString(Q_PrefsX.byteBlock));
        Q_PrefsX.ConvertFrom4Bytes(record);
        Assert.Equal("A1B2C3D4", Convert.ToHexString(Q_PrefsX.byteBlock));
        Assert.Equal(9, Q_PrefsX.idx);
    }

    [Fact]
    public void Worked_examples_come_out_the_same_on_a_big_endian_host()
    {
        // 1.5f is 3F C0 00 00 on the host and must be stored as 00 00 C0 3F.
        Assert.Equal("AAAAwD8AAADA", Convert.ToBase64String(EncodeOnBigEndianHost(0, [BigEndian(1.5f), BigEndian(-2f)])));
        Assert.Equal("AQEAAAD+////", Convert.ToBase64String(EncodeOnBigEndianHost(1, [BigEndian(1), BigEndian(-2)])));
        Assert.Equal("BAAAgD8AAABA", Convert.ToBase64String(EncodeOnBigEndianHost(4, [BigEndian(1f), BigEndian(2f)])));
        // The boolean record's count word.
        Assert.Equal("AgkAAAA=", Convert.ToBase64String(EncodeOnBigEndianHost(2, [BigEndian(9)])));
    }

    [Fact]
    public void Initialize_sets_this_host_order_and_puts_the_cursor_after_the_kind()
    {
        PretendBigEndianHost();
        Q_PrefsX.idx = 42;

        Q_PrefsX.Initialize();

        Assert.Equal(BitConverter.IsLittleEndian ? (0, 0) : (3, 1), (Q_PrefsX.endianDiff1, Q_PrefsX.endianDiff2));
        Assert.Equal(1, Q_PrefsX.idx);
        Assert.Equal(4, Q_PrefsX.byteBlock!.Length);

        // So no state leaks from one operation into the next.
        PretendBigEndianHost();
        // The setter runs with the reversed order still in place, so correct text shows that it
        // resets the order itself.
        Assert.True(Q_PrefsX.SetVector2("v", new System.Numerics.Vector2(1.5f, -2f)));
        Assert.Equal("AAAAwD8AAADA", Store.GetString("v"));
    }
}
