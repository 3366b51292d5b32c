using System.Buffers.Binary;
using System.Numerics;
using Rampwreck.Engine.Hosting;
using Rampwreck.Engine.Storage;
using Color = Rampwreck.Engine.Maths.Color;

namespace Rampwreck.Game;

/// <summary>
/// Richer values kept in the integer-and-string preference store: booleans as one integer, 64-bit integers
/// as two, and vectors, rotations, colours and arrays as a small typed binary record stored as Base64 text.
/// </summary>
/// <remarks>
/// These stored forms are what lies in players' saves: never change a byte of them.
/// Record: byte 0 is the <see cref="ArrayType"/>, then the elements' 32-bit words, each little-endian.
/// The cursor and scratch block are shared, so record operations must not interleave (main thread only).
/// </remarks>
public class Q_PrefsX
{
    /// <summary>The kind byte that opens every typed record.</summary>
    public enum ArrayType : byte
    {
        Float = 0,
        Int32 = 1,
        Bool = 2,
        String = 3,
        Vector2 = 4,
        Vector3 = 5,
        Quaternion = 6,
        Color = 7,
    }

    // Scratch of one encoding or decoding, which runs start to end on one thread: per thread, so games on two threads
    // never share it.
    // Byte-order mapping between a word in host order (byteBlock) and the record's little-endian word:
    // 0/0 on a little-endian host (straight copy), 3/1 on a big-endian one (reversed).
    [ThreadStatic] internal static int endianDiff1;
    [ThreadStatic] internal static int endianDiff2;
    // The cursor: index in the record of the next byte to write or read.
    [ThreadStatic] internal static int idx;
    // One 32-bit word in host byte order.
    [ThreadStatic] internal static byte[]? byteBlock;

    // Padding a boolean record with false flags is fine, but a count far beyond its bytes would make a
    // damaged record allocate gigabytes; beyond this many flags the bytes must really carry them.
    internal const int MaxPaddedBoolCount = 1 << 20;

    const string CorruptMessage = "Corrupt preference file for ";

    // A marker default no stored text can be: compared by reference, never by value.
    static readonly string NoText = new('\0', 1);

    public Q_PrefsX()
    {
    }

    // ---- booleans ----------------------------------------------------------------------------------

    // A write the store refuses, whatever the reason, becomes false for the caller; one the file has not taken yet
    // (kept and retried by the store) is not saved either.
    public static bool SetBool(string name, bool value)
    {
        try
        {
            Prefs.SetInt(name, value ? 1 : 0);
            return !Prefs.IsPending(name);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static bool GetBool(string name) => Prefs.GetInt(name) == 1;

    public static bool GetBool(string name, bool defaultValue) => Prefs.GetInt(name, defaultValue ? 1 : 0) == 1;

    // ---- 64-bit integers ---------------------------------------------------------------------------

    public static void SetLong(string key, long value)
    {
        SplitLong(value, out int lowBits, out int highBits);
        Prefs.SetInt(key + "_lowBits", lowBits);
        Prefs.SetInt(key + "_highBits", highBits);
    }

    public static long GetLong(string key)
    {
        int lowBits = Prefs.GetInt(key + "_lowBits");
        int highBits = Prefs.GetInt(key + "_highBits");
        return JoinLong(lowBits, highBits);
    }

    public static long GetLong(string key, long defaultValue)
    {
        SplitLong(defaultValue, out int defaultLow, out int defaultHigh);
        int lowBits = Prefs.GetInt(key + "_lowBits", defaultLow);
        int highBits = Prefs.GetInt(key + "_highBits", defaultHigh);
        return JoinLong(lowBits, highBits);
    }

    internal static void SplitLong(long input, out int lowBits, out int highBits)
    {
        lowBits = unchecked((int)input);
        highBits = (int)(input >> 32);
    }

    // The low half is zero-extended so its sign does not spread into the high half.
    static long JoinLong(int lowBits, int highBits) => ((long)highBits << 32) | (uint)lowBits;

    // ---- single values on the Float record -----------------------------------------------------------

    public static bool SetVector2(string key, Vector2 vector) => SetFloatArray(key, [vector.X, vector.Y]);

    public static Vector2 GetVector2(string key, Vector2 defaultValue) =>
        Prefs.HasKey(key) ? GetVector2(key) : defaultValue;

    internal static Vector2 GetVector2(string key)
    {
        float[] floats = GetFloatArray(key);
        return floats.Length < 2 ? Vector2.Zero : new Vector2(floats[0], floats[1]);
    }

    public static bool SetVector3(string key, Vector3 vector) => SetFloatArray(key, [vector.X, vector.Y, vector.Z]);

    public static Vector3 GetVector3(string key)
    {
        float[] floats = GetFloatArray(key);
        return floats.Length < 3 ? Vector3.Zero : new Vector3(floats[0], floats[1], floats[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) =>
        Prefs.HasKey(key) ? GetVector3(key) : defaultValue;

    public static bool SetQuaternion(string key, Quaternion vector) =>
        SetFloatArray(key, [vector.X, vector.Y, vector.Z, vector.W]);

    public static Quaternion GetQuaternion(string key)
    {
        float[] floats = GetFloatArray(key);
        return floats.Length < 4 ? Quaternion.Identity : new Quaternion(floats[0], floats[1], floats[2], floats[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) =>
        Prefs.HasKey(key) ? GetQuaternion(key) : defaultValue;

    public static bool SetColor(string key, Color color) => SetFloatArray(key, [color.r, color.g, color.b, color.a]);

    public static Color GetColor(string key)
    {
        float[] floats = GetFloatArray(key);
        return floats.Length < 4 ? new Color(0, 0, 0, 0) : new Color(floats[0], floats[1], floats[2], floats[3]);
    }

    public static Color GetColor(string key, Color defaultValue) =>
        Prefs.HasKey(key) ? GetColor(key) : defaultValue;

    // ---- arrays on the generic record ---------------------------------------------------------------

    // Floats and ints go straight between the array and the record's little-endian words, the same bytes as the
    // word-by-word path: BenchmarkDotNet put the generic path at 2.2x a plain BinaryPrimitives + Base64 encoder.
    public static bool SetFloatArray(string key, float[] floatArray)
    {
        ArgumentNullException.ThrowIfNull(floatArray);
        var record = new byte[4 * floatArray.Length + 1];
        record[0] = (byte)ArrayType.Float;
        var words = record.AsSpan(1);
        for (int i = 0; i < floatArray.Length; i++)
            BinaryPrimitives.WriteSingleLittleEndian(words[(4 * i)..], floatArray[i]);
        return SaveBytes(key, record);
    }

    public static float[] GetFloatArray(string key)
    {
        if (!TryGetRecord(key, ArrayType.Float, 1, out byte[] record, out int count)) return [];
        var result = new float[count];
        for (int i = 0; i < count; i++)
            result[i] = BinaryPrimitives.ReadSingleLittleEndian(record.AsSpan(1 + 4 * i));
        return result;
    }

    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) =>
        DefaultArray(key, defaultValue, defaultSize, GetFloatArray);

    public static bool SetIntArray(string key, int[] intArray)
    {
        ArgumentNullException.ThrowIfNull(intArray);
        var record = new byte[4 * intArray.Length + 1];
        record[0] = (byte)ArrayType.Int32;
        var words = record.AsSpan(1);
        for (int i = 0; i < intArray.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(words[(4 * i)..], intArray[i]);
        return SaveBytes(key, record);
    }

    public static int[] GetIntArray(string key)
    {
        if (!TryGetRecord(key, ArrayType.Int32, 1, out byte[] record, out int count)) return [];
        var result = new int[count];
        for (int i = 0; i < count; i++)
            result[i] = BinaryPrimitives.ReadInt32LittleEndian(record.AsSpan(1 + 4 * i));
        return result;
    }

    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) =>
        DefaultArray(key, defaultValue, defaultSize, GetIntArray);

    public static bool SetVector2Array(string key, Vector2[] vector2Array) =>
        SetValue(key, vector2Array, ArrayType.Vector2, 2, ConvertFromVector2);

    public static Vector2[] GetVector2Array(string key)
    {
        var list = new List<Vector2>();
        GetValue(key, list, ArrayType.Vector2, 2, ConvertToVector2);
        return list.ToArray();
    }

    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) =>
        DefaultArray(key, defaultValue, defaultSize, GetVector2Array);

    public static bool SetVector3Array(string key, Vector3[] vector3Array) =>
        SetValue(key, vector3Array, ArrayType.Vector3, 3, ConvertFromVector3);

    public static Vector3[] GetVector3Array(string key)
    {
        var list = new List<Vector3>();
        GetValue(key, list, ArrayType.Vector3, 3, ConvertToVector3);
        return list.ToArray();
    }

    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) =>
        DefaultArray(key, defaultValue, defaultSize, GetVector3Array);

    public static bool SetQuaternionArray(string key, Quaternion[] quaternionArray) =>
        SetValue(key, quaternionArray, ArrayType.Quaternion, 4, ConvertFromQuaternion);

    public static Quaternion[] GetQuaternionArray(string key)
    {
        var list = new List<Quaternion>();
        GetValue(key, list, ArrayType.Quaternion, 4, ConvertToQuaternion);
        return list.ToArray();
    }

    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) =>
        DefaultArray(key, defaultValue, defaultSize, GetQuaternionArray);

    public static bool SetColorArray(string key, Color[] colorArray) =>
        SetValue(key, colorArray, ArrayType.Color, 4, ConvertFromColor);

    public static Color[] GetColorArray(string key)
    {
        var list = new List<Color>();
        GetValue(key, list, ArrayType.Color, 4, ConvertToColor);
        return list.ToArray();
    }

    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) =>
        DefaultArray(key, defaultValue, defaultSize, GetColorArray);

    // A missing key gives the default array; an existing one gives whatever its reader makes of it,
    // even an empty array for a rejected record.
    static T[] DefaultArray<T>(string key, T defaultValue, int defaultSize, Func<string, T[]> read)
    {
        if (Prefs.HasKey(key)) return read(key);
        ArgumentOutOfRangeException.ThrowIfNegative(defaultSize);
        var result = new T[defaultSize];
        Array.Fill(result, defaultValue);
        return result;
    }

    // ---- boolean arrays ------------------------------------------------------------------------------

    /// <summary>Record: kind 2, the count as a little-endian int32, then the flags eight to a byte, lowest bit first.</summary>
    public static bool SetBoolArray(string key, bool[] boolArray)
    {
        ArgumentNullException.ThrowIfNull(boolArray);
        int n = boolArray.Length;
        var record = new byte[n / 8 + (n % 8 == 0 ? 0 : 1) + 5];
        record[0] = (byte)ArrayType.Bool;
        for (int j = 0; j < n; j++)
            if (boolArray[j]) record[5 + j / 8] |= (byte)(1 << (j % 8));
        Initialize();
        ConvertInt32ToBytes(n, record);
        return SaveBytes(key, record);
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!Prefs.HasKey(key)) return [];
        if (!TryDecode(key, Prefs.GetString(key), out byte[] record)) return [];
        if (record.Length < 5)
        {
            Log.Error(CorruptMessage + key);
            return [];
        }
        if (record[0] != (byte)ArrayType.Bool)
        {
            Log.Error(key + " is not a boolean array");
            return [];
        }
        Initialize();
        int count = ConvertBytesToInt32(record);
        long storedFlags = 8L * (record.Length - 5);
        if (count < 0 || (count > storedFlags && count > MaxPaddedBoolCount))
        {
            Log.Error(CorruptMessage + key);
            return [];
        }
        // Fewer stored flags than the count: the rest are false. More: the extra ones are dropped.
        var result = new bool[count];
        int present = (int)Math.Min(count, storedFlags);
        for (int j = 0; j < present; j++)
            result[j] = (record[5 + j / 8] & (1 << (j % 8))) != 0;
        return result;
    }

    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) =>
        DefaultArray(key, defaultValue, defaultSize, GetBoolArray);

    // ---- string arrays -------------------------------------------------------------------------------

    /// <summary>Text: Base64 of [3, length of each string], then "|", then the strings joined.</summary>
    public static bool SetStringArray(string key, string?[] stringArray)
    {
        ArgumentNullException.ThrowIfNull(stringArray);
        var header = new byte[stringArray.Length + 1];
        header[0] = (byte)ArrayType.String;
        Initialize();
        // Every string is checked before anything is written, so a refused array leaves the old value.
        foreach (string? s in stringArray)
        {
            if (s is null)
            {
                Log.Error("Can't save null entries in the string array when setting " + key);
                return false;
            }
            if (s.Length >= 256)
            {
                Log.Error("Strings cannot be longer than 255 characters when setting " + key);
                return false;
            }
            header[idx++] = (byte)s.Length;
        }
        string text = Convert.ToBase64String(header) + "|" + string.Concat(stringArray);
        try
        {
            Prefs.SetString(key, text);
            return !Prefs.IsPending(key);
        }
        catch (Exception)
        {
            return false;
        }
    }

    public static string[] GetStringArray(string key)
    {
        if (!Prefs.HasKey(key)) return [];
        string text = Prefs.GetString(key);
        int p = text.IndexOf('|', StringComparison.Ordinal);
        if (p < 4)
        {
            Log.Error(CorruptMessage + key);
            return [];
        }
        // Base64 never holds "|", so the first one is the separator; the strings may contain more.
        if (!TryDecode(key, text[..p], out byte[] header)) return [];
        if (header.Length == 0)
        {
            Log.Error(CorruptMessage + key);
            return [];
        }
        if (header[0] != (byte)ArrayType.String)
        {
            Log.Error(key + " is not a string array");
            return [];
        }
        Initialize();
        int n = header.Length - 1;
        var result = new string[n];
        int pos = p + 1;
        for (int i = 0; i < n; i++)
        {
            int len = header[idx++];
            if (pos + len > text.Length)
            {
                Log.Error(CorruptMessage + key);
                return [];
            }
            result[i] = text.Substring(pos, len);
            pos += len;
        }
        return result;
    }

    public static string?[] GetStringArray(string key, string? defaultValue, int defaultSize) =>
        DefaultArray<string?>(key, defaultValue, defaultSize, GetStringArray);

    // ---- diagnostic ------------------------------------------------------------------------------------

    /// <summary>Logs the kind of the record under <paramref name="key"/> at information level.</summary>
    public static void ShowArrayType(string key)
    {
        string text = Prefs.GetString(key);
        // A string array carries raw text after its separator; only its header is Base64.
        int p = text.IndexOf('|', StringComparison.Ordinal);
        if (p >= 0) text = text[..p];
        if (!TryDecode(key, text, out byte[] record) || record.Length == 0) return;
        // A byte without a name shows as its decimal number.
        Log.Info(key + " is a " + ((ArrayType)record[0]).ToString() + " array");
    }

    // ---- the record machinery ------------------------------------------------------------------------

    internal static bool SetValue<T>(string key, T[] array, ArrayType arrayType, int vectorNumber, Action<T[], byte[], int> convert)
    {
        ArgumentNullException.ThrowIfNull(array);
        var record = new byte[4 * vectorNumber * array.Length + 1];
        record[0] = (byte)arrayType;
        Initialize();
        for (int i = 0; i < array.Length; i++)
            convert(array, record, i);
        return SaveBytes(key, record);
    }

    internal static void GetValue<T>(string key, List<T> list, ArrayType arrayType, int vectorNumber, Action<List<T>, byte[]> convert)
    {
        if (!TryGetRecord(key, arrayType, vectorNumber, out byte[] record, out int count)) return;
        Initialize();
        list.EnsureCapacity(list.Count + count);
        for (int i = 0; i < count; i++)
            convert(list, record);
    }

    /// <summary>The stored record of an array kind and its element count; false (and one error line) when missing or damaged.</summary>
    static bool TryGetRecord(string key, ArrayType arrayType, int vectorNumber, out byte[] record, out int count)
    {
        count = 0;
        record = [];
        // One lookup: the marker comes back only when there is no text under the key. A key holding a number
        // still reads as the empty text, which is reported as corrupt as before.
        string text = Prefs.GetString(key, NoText);
        if (ReferenceEquals(text, NoText))
        {
            if (!Prefs.HasKey(key)) return false;
            text = "";
        }
        if (!TryDecode(key, text, out record)) return false;
        int n = record.Length;
        int s = 4 * vectorNumber;
        // The length is checked before the kind: a record wrong in both is reported as corrupt.
        if (n == 0 || (n - 1) % s != 0)
        {
            Log.Error(CorruptMessage + key);
            return false;
        }
        if (record[0] != (byte)arrayType)
        {
            Log.Error(key + " is not a " + arrayType.ToString() + " array");
            return false;
        }
        count = (n - 1) / s;
        return true;
    }

    // Text that is not Base64 is as corrupt as a record of the wrong length.
    static bool TryDecode(string key, string text, out byte[] record)
    {
        try
        {
            record = Convert.FromBase64String(text);
            return true;
        }
        catch (FormatException)
        {
            Log.Error(CorruptMessage + key);
            record = [];
            return false;
        }
    }

    internal static bool SaveBytes(string key, byte[] bytes)
    {
        try
        {
            Prefs.SetString(key, Convert.ToBase64String(bytes));
            return !Prefs.IsPending(key);
        }
        catch (Exception)
        {
            return false;
        }
    }

    internal static void Initialize()
    {
        endianDiff1 = BitConverter.IsLittleEndian ? 0 : 3;
        endianDiff2 = BitConverter.IsLittleEndian ? 0 : 1;
        byteBlock ??= new byte[4];
        idx = 1;
    }

    internal static void ConvertFromFloat(float[] array, byte[] bytes, int i) => ConvertFloatToBytes(array[i], bytes);

    internal static void ConvertToFloat(List<float> list, byte[] bytes) => list.Add(ConvertBytesToFloat(bytes));

    internal static void ConvertFromInt(int[] array, byte[] bytes, int i) => ConvertInt32ToBytes(array[i], bytes);

    internal static void ConvertToInt(List<int> list, byte[] bytes) => list.Add(ConvertBytesToInt32(bytes));

    internal static void ConvertFromVector2(Vector2[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
    }

    internal static void ConvertToVector2(List<Vector2> list, byte[] bytes)
    {
        float x = ConvertBytesToFloat(bytes);
        float y = ConvertBytesToFloat(bytes);
        list.Add(new Vector2(x, y));
    }

    internal static void ConvertFromVector3(Vector3[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
        ConvertFloatToBytes(array[i].Z, bytes);
    }

    internal static void ConvertToVector3(List<Vector3> list, byte[] bytes)
    {
        float x = ConvertBytesToFloat(bytes);
        float y = ConvertBytesToFloat(bytes);
        float z = ConvertBytesToFloat(bytes);
        list.Add(new Vector3(x, y, z));
    }

    internal static void ConvertFromQuaternion(Quaternion[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].X, bytes);
        ConvertFloatToBytes(array[i].Y, bytes);
        ConvertFloatToBytes(array[i].Z, bytes);
        ConvertFloatToBytes(array[i].W, bytes);
    }

    // As read: no normalisation.
    internal static void ConvertToQuaternion(List<Quaternion> list, byte[] bytes)
    {
        float x = ConvertBytesToFloat(bytes);
        float y = ConvertBytesToFloat(bytes);
        float z = ConvertBytesToFloat(bytes);
        float w = ConvertBytesToFloat(bytes);
        list.Add(new Quaternion(x, y, z, w));
    }

    internal static void ConvertFromColor(Color[] array, byte[] bytes, int i)
    {
        ConvertFloatToBytes(array[i].r, bytes);
        ConvertFloatToBytes(array[i].g, bytes);
        ConvertFloatToBytes(array[i].b, bytes);
        ConvertFloatToBytes(array[i].a, bytes);
    }

    // As read: no clamping.
    internal static void ConvertToColor(List<Color> list, byte[] bytes)
    {
        float r = ConvertBytesToFloat(bytes);
        float g = ConvertBytesToFloat(bytes);
        float b = ConvertBytesToFloat(bytes);
        float a = ConvertBytesToFloat(bytes);
        list.Add(new Color(r, g, b, a));
    }

    // ---- words -------------------------------------------------------------------------------------------

    // The scratch block is overwritten in place: a fresh one per word was a third of the encoder's time.
    internal static void ConvertFloatToBytes(float f, byte[] bytes)
    {
        BitConverter.TryWriteBytes(byteBlock ??= new byte[4], f);
        ConvertTo4Bytes(bytes);
    }

    internal static float ConvertBytesToFloat(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return BitConverter.ToSingle(byteBlock!, 0);
    }

    internal static void ConvertInt32ToBytes(int i, byte[] bytes)
    {
        BitConverter.TryWriteBytes(byteBlock ??= new byte[4], i);
        ConvertTo4Bytes(bytes);
    }

    internal static int ConvertBytesToInt32(byte[] bytes)
    {
        ConvertFrom4Bytes(bytes);
        return BitConverter.ToInt32(byteBlock!, 0);
    }

    /// <summary>One word from <see cref="byteBlock"/> (host order) into the record at the cursor, little-endian.</summary>
    internal static void ConvertTo4Bytes(byte[] bytes)
    {
        byte[] block = byteBlock!;
        bytes[idx] = block[endianDiff1];
        bytes[idx + 1] = block[1 + endianDiff2];
        bytes[idx + 2] = block[2 - endianDiff2];
        bytes[idx + 3] = block[3 - endianDiff1];
        idx += 4;
    }

    /// <summary>One little-endian word of the record at the cursor into <see cref="byteBlock"/> in host order.</summary>
    internal static void ConvertFrom4Bytes(byte[] bytes)
    {
        byte[] block = byteBlock!;
        block[endianDiff1] = bytes[idx];
        block[1 + endianDiff2] = bytes[idx + 1];
        block[2 - endianDiff2] = bytes[idx + 2];
        block[3 - endianDiff1] = bytes[idx + 3];
        idx += 4;
    }
}
