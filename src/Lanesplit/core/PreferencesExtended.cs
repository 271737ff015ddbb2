/*
 * Packs typed values into what the key-value store can hold and unpacks them again. Numeric
 * setters go through StoreNumeric, while bool and text arrays build their own layouts; all of
 * these end in StoreText, and Try turns a refused write into false. The matching getters run
 * Decode, check the type byte and rebuild the elements, so writer and reader must change together.
 * Overloads with a default use it only when the key is absent, not when the stored value is
 * damaged. JsonUtilityArrays is separate: it converts arrays to and from JSON text and stores
 * nothing.
 */
using System.Buffers.Binary;
using System.Text;
using Lanesplit.Engine;

namespace Lanesplit.Core;

/// <summary>
/// Stores values the key-value store cannot hold directly (booleans, 64-bit integers, vectors,
/// rotations, colours and arrays of these and of texts) as integers or as Base64 text, in an exact
/// format: byte 0 of every binary value is its <see cref="ArrayType"/> code and every 4-byte value is
/// little-endian. A stored text that is not valid Base64, or whose header does not match, reads as the
/// empty value; nothing here throws on bad data. Each call works on its own buffer.
/// </summary>
public static class PreferencesExtended
{
    /// <summary>
    /// These numbers are written into byte 0 of stored values, so renumbering a member makes values
    /// already saved under it read as empty.
    /// </summary>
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

    /// <summary>Bool arrays longer than this are treated as damaged (a guard against absurd counts).</summary>
    public const int MaxBoolArrayLength = 1 << 20;

    // ---- bool and long ----

    public static bool SetBool(string name, bool value) => Try(() => Prefs.SetInt(name, value ? 1 : 0));

    /// <summary>
    /// Only a stored 1 reads as true; any other integer is false, in the overload with a default
    /// too.
    /// </summary>
    public static bool GetBool(string name) => Prefs.GetInt(name, 0) == 1;

    public static bool GetBool(string name, bool defaultValue) => Prefs.GetInt(name, defaultValue ? 1 : 0) == 1;

    /// <summary>
    /// Cuts the 64-bit pattern into two ints without losing a bit. For example 5000000000 gives
    /// high 1 and low 705032704, since 4294967296 + 705032704 is the input; -2 gives high -1 and
    /// low -2.
    /// </summary>
    public static void SplitLong(long input, out int lowBits, out int highBits)
    {
        lowBits = unchecked((int)(uint)(ulong)input);
        highBits = unchecked((int)(input >> 32));
    }

    /// <summary>
    /// One long takes two integer entries, the key plus each suffix. Nothing is stored under the
    /// bare key, so a HasKey test on it says nothing about the long.
    /// </summary>
    public static void SetLong(string key, long value)
    {
        SplitLong(value, out int low, out int high);
        Prefs.SetInt(key + "_lowBits", low);
        Prefs.SetInt(key + "_highBits", high);
    }

    public static long GetLong(string key) => Combine(Prefs.GetInt(key + "_lowBits", 0), Prefs.GetInt(key + "_highBits", 0));

    /// <summary>
    /// The default is split the same way as a stored value, so when both entries are absent the two
    /// halves join back into exactly that default.
    /// </summary>
    public static long GetLong(string key, long defaultValue)
    {
        SplitLong(defaultValue, out int low, out int high);
        return Combine(Prefs.GetInt(key + "_lowBits", low), Prefs.GetInt(key + "_highBits", high));
    }

    /// <summary>
    /// The uint cast stops a negative low half from spreading its sign over the high half: low -1
    /// with high 0 gives 4294967295, where a plain widening would give -1.
    /// </summary>
    private static long Combine(int low, int high) => ((long)high << 32) | (uint)low;

    // ---- single values (stored as Float arrays) ----

    public static bool SetVector2(string key, Vector2 v) => SetFloatArray(key, new[] { v.X, v.Y });
    /// <summary>
    /// The components go in the order the getter indexes them. A Vector3 becomes a type byte plus
    /// three floats, 13 bytes, tagged Float and not Vector3, so GetVector3Array does not read it.
    /// </summary>
    public static bool SetVector3(string key, Vector3 v) => SetFloatArray(key, new[] { v.X, v.Y, v.Z });
    public static bool SetQuaternion(string key, Quaternion q) => SetFloatArray(key, new[] { q.X, q.Y, q.Z, q.W });
    public static bool SetColor(string key, Color c) => SetFloatArray(key, new[] { c.R, c.G, c.B, c.A });

    /// <summary>
    /// A missing, damaged or too short value has fewer than two floats and gives zero; floats
    /// beyond the second are ignored.
    /// </summary>
    public static Vector2 GetVector2(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 2 ? Vector2.Zero : new Vector2(f[0], f[1]);
    }

    /// <summary>
    /// The default covers an absent key only. A key that is present but unreadable gives zero, and
    /// the other single-value overloads follow the same rule with their own empty value.
    /// </summary>
    public static Vector2 GetVector2(string key, Vector2 defaultValue) => Prefs.HasKey(key) ? GetVector2(key) : defaultValue;

    public static Vector3 GetVector3(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 3 ? Vector3.Zero : new Vector3(f[0], f[1], f[2]);
    }

    public static Vector3 GetVector3(string key, Vector3 defaultValue) => Prefs.HasKey(key) ? GetVector3(key) : defaultValue;

    /// <summary>
    /// The fallback is the identity, not four zeros, because an all-zero quaternion is not a
    /// rotation.
    /// </summary>
    public static Quaternion GetQuaternion(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 4 ? Quaternion.Identity : new Quaternion(f[0], f[1], f[2], f[3]);
    }

    public static Quaternion GetQuaternion(string key, Quaternion defaultValue) => Prefs.HasKey(key) ? GetQuaternion(key) : defaultValue;

    /// <summary>
    /// The fallback is black with zero alpha, so an unreadable colour comes back fully transparent.
    /// </summary>
    public static Color GetColor(string key)
    {
        var f = GetFloatArray(key);
        return f.Length < 4 ? new Color(0f, 0f, 0f, 0f) : new Color(f[0], f[1], f[2], f[3]);
    }

    public static Color GetColor(string key, Color defaultValue) => Prefs.HasKey(key) ? GetColor(key) : defaultValue;

    // ---- numeric arrays ----

    public static bool SetIntArray(string key, int[] values)
        => StoreNumeric(key, ArrayType.Int32, values?.Length ?? 0, 1, (b, i) => BinaryPrimitives.WriteInt32LittleEndian(b, values![i]));

    /// <summary>
    /// A null array counts as zero elements, so the lambda never runs and never touches it. What is
    /// stored is the type byte alone, and the key then exists and reads as an empty array.
    /// </summary>
    public static bool SetFloatArray(string key, float[] values)
        => StoreNumeric(key, ArrayType.Float, values?.Length ?? 0, 1, (b, i) => BinaryPrimitives.WriteSingleLittleEndian(b, values![i]));

    public static bool SetVector2Array(string key, Vector2[] values)
        => StoreNumeric(key, ArrayType.Vector2, values?.Length ?? 0, 2, (b, i) => Floats(b, values![i].X, values[i].Y));

    public static bool SetVector3Array(string key, Vector3[] values)
        => StoreNumeric(key, ArrayType.Vector3, values?.Length ?? 0, 3, (b, i) => Floats(b, values![i].X, values[i].Y, values[i].Z));

    public static bool SetQuaternionArray(string key, Quaternion[] values)
        => StoreNumeric(key, ArrayType.Quaternion, values?.Length ?? 0, 4, (b, i) => Floats(b, values![i].X, values[i].Y, values[i].Z, values[i].W));

    public static bool SetColorArray(string key, Color[] values)
        => StoreNumeric(key, ArrayType.Color, values?.Length ?? 0, 4, (b, i) => Floats(b, values![i].R, values[i].G, values[i].B, values[i].A));

    public static int[] GetIntArray(string key) => ReadNumeric(key, ArrayType.Int32, 1, static b => BinaryPrimitives.ReadInt32LittleEndian(b));

    public static float[] GetFloatArray(string key) => ReadNumeric(key, ArrayType.Float, 1, static b => BinaryPrimitives.ReadSingleLittleEndian(b));

    public static Vector2[] GetVector2Array(string key) => ReadNumeric(key, ArrayType.Vector2, 2, static b => new Vector2(F(b, 0), F(b, 1)));

    public static Vector3[] GetVector3Array(string key) => ReadNumeric(key, ArrayType.Vector3, 3, static b => new Vector3(F(b, 0), F(b, 1), F(b, 2)));

    public static Quaternion[] GetQuaternionArray(string key) => ReadNumeric(key, ArrayType.Quaternion, 4, static b => new Quaternion(F(b, 0), F(b, 1), F(b, 2), F(b, 3)));

    public static Color[] GetColorArray(string key) => ReadNumeric(key, ArrayType.Color, 4, static b => new Color(F(b, 0), F(b, 1), F(b, 2), F(b, 3)));

    /// <summary>
    /// An empty array that was stored on purpose comes back empty, because the filled default
    /// depends on the key being absent and not on the length.
    /// </summary>
    public static int[] GetIntArray(string key, int defaultValue, int defaultSize) => Prefs.HasKey(key) ? GetIntArray(key) : Filled(defaultValue, defaultSize);
    public static float[] GetFloatArray(string key, float defaultValue, int defaultSize) => Prefs.HasKey(key) ? GetFloatArray(key) : Filled(defaultValue, defaultSize);
    public static bool[] GetBoolArray(string key, bool defaultValue, int defaultSize) => Prefs.HasKey(key) ? GetBoolArray(key) : Filled(defaultValue, defaultSize);
    public static string[] GetStringArray(string key, string defaultValue, int defaultSize) => Prefs.HasKey(key) ? GetStringArray(key) : Filled(defaultValue, defaultSize);
    public static Vector2[] GetVector2Array(string key, Vector2 defaultValue, int defaultSize) => Prefs.HasKey(key) ? GetVector2Array(key) : Filled(defaultValue, defaultSize);
    public static Vector3[] GetVector3Array(string key, Vector3 defaultValue, int defaultSize) => Prefs.HasKey(key) ? GetVector3Array(key) : Filled(defaultValue, defaultSize);
    public static Quaternion[] GetQuaternionArray(string key, Quaternion defaultValue, int defaultSize) => Prefs.HasKey(key) ? GetQuaternionArray(key) : Filled(defaultValue, defaultSize);
    public static Color[] GetColorArray(string key, Color defaultValue, int defaultSize) => Prefs.HasKey(key) ? GetColorArray(key) : Filled(defaultValue, defaultSize);

    // ---- bool arrays ----

    public static bool SetBoolArray(string key, bool[] values)
    {
        values ??= Array.Empty<bool>();
        // Five header bytes (type, then the count) precede one bit per value, rounded up to whole
        // bytes: 10 values need (10 + 7) / 8 = 2, so 7 bytes in all. The count is stored because
        // the padding bits would otherwise look like values.
        var bytes = new byte[5 + (values.Length + 7) / 8];
        bytes[0] = (byte)ArrayType.Bool;
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(1), values.Length);
        // Value i sits in byte 5 + i / 8 at bit i % 8, lowest bit first: value 9 is mask 2 in byte
        // 6. False needs no write, as a new array is zeroed.
        for (int i = 0; i < values.Length; i++)
            if (values[i]) bytes[5 + i / 8] |= (byte)(1 << (i % 8));
        return StoreText(key, Convert.ToBase64String(bytes));
    }

    public static bool[] GetBoolArray(string key)
    {
        if (!Prefs.HasKey(key)) return Array.Empty<bool>();
        var bytes = Decode(Prefs.GetString(key, ""));
        if (bytes is null || bytes.Length < 5 || bytes[0] != (byte)ArrayType.Bool) return Array.Empty<bool>();
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(1));
        // The count comes from stored data, so it is bounded before it sizes an allocation.
        if (count < 0 || count > MaxBoolArrayLength) return Array.Empty<bool>();
        var result = new bool[count];
        for (int i = 0; i < count; i++)
        {
            int at = 5 + i / 8;
            // Values whose byte is missing from a shortened buffer read as false, and the array
            // keeps its stated length.
            result[i] = at < bytes.Length && (bytes[at] & (1 << (i % 8))) != 0;
        }
        return result;
    }

    // ---- text arrays ----

    /// <summary>Stores texts of fewer than 256 characters each; false (nothing stored) when one is missing or too long.</summary>
    public static bool SetStringArray(string key, string[] values)
    {
        values ??= Array.Empty<string>();
        // The header holds the type byte and then one length byte per text, which is why a text
        // must stay under 256 characters.
        var header = new byte[values.Length + 1];
        header[0] = (byte)ArrayType.String;
        var sb = new StringBuilder();
        for (int i = 0; i < values.Length; i++)
        {
            var s = values[i];
            if (s is null || s.Length >= 256) return false;
            header[i + 1] = (byte)s.Length;
            sb.Append(s);
        }
        // Base64 has no '|', so the first bar ends the header and the texts may contain bars
        // themselves. For example "ab" and "c|d" are stored as "AwID|abc|d".
        return StoreText(key, Convert.ToBase64String(header) + "|" + sb);
    }

    public static string[] GetStringArray(string key)
    {
        if (!Prefs.HasKey(key)) return Array.Empty<string>();
        string stored = Prefs.GetString(key, "");
        int bar = stored.IndexOf('|', StringComparison.Ordinal);
        // Even a one-byte header takes four Base64 characters, so a smaller index means no usable
        // header; a missing bar (-1) is caught here too.
        if (bar < 4) return Array.Empty<string>();
        var header = Decode(stored[..bar]);
        if (header is null || header.Length == 0 || header[0] != (byte)ArrayType.String) return Array.Empty<string>();
        var result = new string[header.Length - 1];
        int pos = bar + 1;
        for (int i = 0; i < result.Length; i++)
        {
            int len = header[i + 1];
            // A length that runs past the end rejects the whole array, so callers get no partly
            // filled result with null entries.
            if (pos + len > stored.Length) return Array.Empty<string>();
            result[i] = stored.Substring(pos, len);
            pos += len;
        }
        return result;
    }

    // ---- helpers ----

    private delegate void WriteElement(Span<byte> target, int index);

    /// <summary>
    /// Each element gets a span of exactly its own stride after the type byte, so a writer cannot
    /// spill into the next one.
    /// </summary>
    private static bool StoreNumeric(string key, ArrayType type, int count, int valuesPerElement, WriteElement write)
    {
        int stride = valuesPerElement * 4;
        var bytes = new byte[1 + count * stride];
        bytes[0] = (byte)type;
        for (int i = 0; i < count; i++) write(bytes.AsSpan(1 + i * stride, stride), i);
        return StoreText(key, Convert.ToBase64String(bytes));
    }

    private delegate T ReadElement<T>(ReadOnlySpan<byte> source);

    private static T[] ReadNumeric<T>(string key, ArrayType type, int valuesPerElement, ReadElement<T> read)
    {
        if (!Prefs.HasKey(key)) return Array.Empty<T>();
        var bytes = Decode(Prefs.GetString(key, ""));
        int stride = valuesPerElement * 4;
        // The bytes after the type must divide evenly into elements. For Vector2 the stride is 8,
        // so 17 bytes give two elements and 16 bytes give an empty array.
        if (bytes is null || bytes.Length < 1 || (bytes.Length - 1) % stride != 0 || bytes[0] != (byte)type) return Array.Empty<T>();
        var result = new T[(bytes.Length - 1) / stride];
        for (int i = 0; i < result.Length; i++) result[i] = read(new ReadOnlySpan<byte>(bytes, 1 + i * stride, stride));
        return result;
    }

    /// <summary>
    /// The index counts floats, not bytes: index 2 reads bytes 8 to 11 of the element.
    /// </summary>
    private static float F(ReadOnlySpan<byte> b, int index) => BinaryPrimitives.ReadSingleLittleEndian(b.Slice(index * 4, 4));

    private static void Floats(Span<byte> b, params float[] values)
    {
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(b.Slice(i * 4, 4), values[i]);
    }

    /// <summary>The bytes of a Base64 text, or null when it is not valid Base64.</summary>
    private static byte[]? Decode(string text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<byte>();
        // The size is three quarters of the text length rounded up, the most it can decode to; a
        // buffer too small would also make the conversion return false. Padding makes the result
        // shorter, hence the cut to the written length.
        var buffer = new byte[(text.Length * 3 + 3) / 4];
        return Convert.TryFromBase64String(text, buffer, out int written) ? buffer.AsSpan(0, written).ToArray() : null;
    }

    private static bool StoreText(string key, string text) => Try(() => Prefs.SetString(key, text));

    /// <summary>
    /// Only the store call runs inside this guard; the encoding has already happened in the caller.
    /// </summary>
    private static bool Try(Action write)
    {
        try
        {
            write();
            return true;
        }
        catch (Exception e)
        {
            Log.Warn("PreferencesExtended: the store refused a value: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// A negative size gives an empty array instead of throwing.
    /// </summary>
    private static T[] Filled<T>(T value, int size)
    {
        var a = new T[Math.Max(0, size)];
        Array.Fill(a, value);
        return a;
    }
}

/// <summary>Arrays to and from JSON through a one-field wrapper record: {"Items":[…]}.</summary>
public static class JsonUtilityArrays
{
    public sealed class Wrapper<T>
    {
        public T[] Items = Array.Empty<T>();
    }

    /// <summary>The wrapper's items, or an empty array when the text is not a wrapper.</summary>
    public static T[] FromJson<T>(string json) => Json.ToRecord<Wrapper<T>>(json)?.Items ?? Array.Empty<T>();

    public static string ToJson<T>(T[] array) => ToJson(array, false);

    /// <summary>
    /// A null array is written as an empty Items list.
    /// </summary>
    public static string ToJson<T>(T[] array, bool prettyPrint) => Json.FromRecord(new Wrapper<T> { Items = array ?? Array.Empty<T>() }, prettyPrint);
}
