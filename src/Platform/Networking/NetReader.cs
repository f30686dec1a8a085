/*
 * Decodes one protocol message at a time from a slice of a byte array. SetSource sets the slice,
 * the Get methods are then called in the order NetWriter wrote the fields, and ExpectEnd confirms
 * that nothing is left over. Reads go through Take, which checks the bounds and moves the shared
 * cursor forward. Tables and argument lists use GetValue, which picks a decoder by tag byte and
 * recurses into nested values with a depth limit.
 */
using System.Buffers.Binary;
using System.Text;

namespace NightCourier.Platform.Networking;

/// <summary>
/// Bounds-checked reader for protocol messages. Every read validates lengths and caps and throws
/// <see cref="ProtocolException"/> on anything out of shape, so a hostile peer cannot make it
/// over-allocate or read past the message.
/// </summary>
public sealed class NetReader
{
    /// <summary>
    /// The second argument makes decoding throw on invalid bytes instead of putting in replacement
    /// characters; GetString relies on that exception.
    /// </summary>
    static readonly UTF8Encoding Utf8 = new UTF8Encoding(false, true);

    /// <summary>
    /// Held by reference and not copied, so the caller must leave the bytes alone while the reader,
    /// or a span it returned, is in use.
    /// </summary>
    byte[] _data;
    int _start;
    int _pos;
    /// <summary>
    /// Exclusive: the index just past the last byte of the slice.
    /// </summary>
    int _end;

    /// <summary>
    /// Starts with an empty slice, so reading a byte fails until SetSource is called.
    /// </summary>
    public NetReader() { }
    public NetReader(byte[] data) => SetSource(data, 0, data.Length);
    public NetReader(byte[] data, int offset, int count) => SetSource(data, offset, count);

    /// <summary>
    /// Can be called again to reuse the reader for another message; the cursor then starts at the
    /// new offset.
    /// </summary>
    public void SetSource(byte[] data, int offset, int count)
    {
        if (data == null || offset < 0 || count < 0 || offset + count > data.Length)
            throw new ArgumentOutOfRangeException(nameof(count));
        _data = data;
        _start = offset;
        _pos = offset;
        _end = offset + count;
    }

    /// <summary>
    /// Counted from the start of the slice, not of the array.
    /// </summary>
    public int Position => _pos - _start;
    public int Remaining => _end - _pos;
    public bool AtEnd => _pos >= _end;

    ReadOnlySpan<byte> Take(int count)
    {
        // Compares with the bytes left instead of adding count to _pos, which could overflow for a
        // huge count. On failure the cursor stays put.
        if (count < 0 || count > _end - _pos) throw new ProtocolException("message ends early");
        var span = new ReadOnlySpan<byte>(_data, _pos, count);
        _pos += count;
        return span;
    }

    /// <summary>Fails unless the whole message was consumed (trailing junk is malformed too).</summary>
    public void ExpectEnd()
    {
        if (_pos != _end) throw new ProtocolException($"{_end - _pos} unexpected trailing bytes");
    }

    /// <summary>
    /// The cast accepts any byte, so callers must handle values that have no MessageType name.
    /// </summary>
    public MessageType GetMessageType() => (MessageType)GetByte();
    public byte GetByte() => Take(1)[0];

    public bool GetBool()
    {
        byte b = GetByte();
        if (b > 1) throw new ProtocolException("bad bool");
        return b == 1;
    }

    public short GetShort() => BinaryPrimitives.ReadInt16LittleEndian(Take(2));
    public int GetInt() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public long GetLong() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public float GetFloat() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));
    public double GetDouble() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    /// <summary>A float that must be a real number (no NaN or infinity), e.g. a position.</summary>
    public float GetFiniteFloat()
    {
        float f = GetFloat();
        if (!float.IsFinite(f)) throw new ProtocolException("non-finite number");
        return f;
    }

    /// <summary>
    /// Each byte holds seven bits, lowest group first, and a set high bit means another byte
    /// follows. 0xAC 0x02 gives 44 + (2 &lt;&lt; 7) = 300.
    /// </summary>
    public uint GetVarUInt()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = GetByte();
            // The fifth byte supplies bits 28 to 31, so only its low four bits fit in a uint.
            if (shift == 28 && b > 0x0F) throw new ProtocolException("variable-length number too large");
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        throw new ProtocolException("variable-length number too long");
    }

    int GetLength(int max, string what)
    {
        uint n = GetVarUInt();
        // Compared as unsigned, so a number above int.MaxValue is refused before the cast could
        // turn it negative.
        if (n > (uint)max) throw new ProtocolException($"{what} length {n} exceeds {max}");
        return (int)n;
    }

    /// <summary>Reads a length+1 prefixed count where 0 means null; -1 returned for null.</summary>
    int GetNullableCount(int max, string what)
    {
        uint n = GetVarUInt();
        if (n == 0) return -1;
        // Zero has already returned, so n - 1 can't wrap. A stored 1 means present but empty, a
        // stored 4 means three items.
        if (n - 1 > (uint)max) throw new ProtocolException($"{what} count {n - 1} exceeds {max}");
        return (int)(n - 1);
    }

    public string GetString(int maxChars = ProtocolLimits.MaxStringBytes)
    {
        // The byte limit is checked before decoding; maxChars then limits the decoded UTF-16
        // length, which can be smaller than the byte count.
        int bytes = GetNullableCount(ProtocolLimits.MaxStringBytes, "string");
        if (bytes < 0) return null;
        string s;
        try { s = Utf8.GetString(Take(bytes)); }
        catch (DecoderFallbackException) { throw new ProtocolException("string is not valid UTF-8"); }
        if (s.Length > maxChars) throw new ProtocolException($"string of {s.Length} chars exceeds {maxChars}");
        return s;
    }

    /// <summary>A string that must be present (not null).</summary>
    public string GetRequiredString(int maxChars, string what)
    {
        var s = GetString(maxChars);
        if (s == null) throw new ProtocolException($"{what} missing");
        return s;
    }

    /// <summary>
    /// Returns a copy that outlives the message buffer, unlike GetBytesSpan.
    /// </summary>
    public byte[] GetBytes(int max = ProtocolLimits.MaxMessageBytes) => Take(GetLength(max, "byte array")).ToArray();

    /// <summary>Length-prefixed bytes as a view into the message, no copy.</summary>
    public ReadOnlySpan<byte> GetBytesSpan(int max) => Take(GetLength(max, "byte array"));

    public ReadOnlySpan<byte> GetRest() => Take(_end - _pos);

    /// <summary>
    /// The count comes from the caller and isn't in the message, so it must equal the exactLength
    /// given to PutFloats.
    /// </summary>
    public float[] GetFloats(int count)
    {
        var result = new float[count];
        for (int i = 0; i < count; i++) result[i] = GetFiniteFloat();
        return result;
    }

    public string[] GetStringArray(int maxItems, int maxChars)
    {
        int n = GetNullableCount(maxItems, "string array");
        if (n < 0) return null;
        var result = new string[n];
        // Single entries may be null even when the array isn't.
        for (int i = 0; i < n; i++) result[i] = GetString(maxChars);
        return result;
    }

    public PropertyTable GetTable() => GetTable(0);

    PropertyTable GetTable(int depth)
    {
        int n = GetNullableCount(ProtocolLimits.MaxPropertyCount, "table");
        if (n < 0) return null;
        var table = new PropertyTable(n);
        for (int i = 0; i < n; i++)
        {
            var key = GetString(ProtocolLimits.MaxKeyLength);
            if (string.IsNullOrEmpty(key)) throw new ProtocolException("empty property key");
            // Refused because the assignment below would silently replace the earlier value.
            if (table.ContainsKey(key)) throw new ProtocolException($"duplicate property key \"{key}\"");
            table[key] = GetValue(depth + 1);
        }
        return table;
    }

    public object[] GetArgs(int maxItems = ProtocolLimits.MaxRpcArgs)
    {
        int n = GetNullableCount(maxItems, "value list");
        if (n < 0) return null;
        var result = new object[n];
        // Starts at depth 1, as PutArgs does, so both sides reach the nesting limit at the same
        // point.
        for (int i = 0; i < n; i++) result[i] = GetValue(1);
        return result;
    }

    public object GetValue() => GetValue(0);

    /// <summary>
    /// An object array adds one level for its items, while a nested table adds two: one on entering
    /// GetTable and one for its values.
    /// </summary>
    object GetValue(int depth)
    {
        if (depth > ProtocolLimits.MaxValueDepth) throw new ProtocolException("values nested too deep");
        var tag = (NetWriter.Tag)GetByte();
        switch (tag)
        {
            case NetWriter.Tag.Null: return null;
            case NetWriter.Tag.False: return false;
            case NetWriter.Tag.True: return true;
            case NetWriter.Tag.Byte: return GetByte();
            case NetWriter.Tag.Short: return GetShort();
            case NetWriter.Tag.Int: return GetInt();
            case NetWriter.Tag.Long: return GetLong();
            case NetWriter.Tag.Float: return GetFloat();
            case NetWriter.Tag.Double: return GetDouble();
            case NetWriter.Tag.String: return GetString();
            case NetWriter.Tag.ByteArray: return GetBytes();
            case NetWriter.Tag.IntArray:
            {
                int n = GetLength(ProtocolLimits.MaxArrayLength, "int array");
                // Checked before allocating, so a short message can't claim a big array: 1000 ints
                // with 10 bytes left fails here.
                if (n * 4 > Remaining) throw new ProtocolException("message ends early");
                var a = new int[n];
                for (int i = 0; i < n; i++) a[i] = GetInt();
                return a;
            }
            case NetWriter.Tag.FloatArray:
            {
                int n = GetLength(ProtocolLimits.MaxArrayLength, "float array");
                if (n * 4 > Remaining) throw new ProtocolException("message ends early");
                var a = new float[n];
                // Uses GetFloat, so NaN and infinity are accepted here, unlike in GetFloats.
                for (int i = 0; i < n; i++) a[i] = GetFloat();
                return a;
            }
            case NetWriter.Tag.StringArray:
            {
                int n = GetLength(ProtocolLimits.MaxArrayLength, "string array");
                // Each string takes at least one byte, the 0 that marks null, so more items than
                // bytes left can't be valid.
                if (n > Remaining) throw new ProtocolException("message ends early");
                var a = new string[n];
                for (int i = 0; i < n; i++) a[i] = GetString();
                return a;
            }
            case NetWriter.Tag.ObjectArray:
            {
                int n = GetLength(ProtocolLimits.MaxArrayLength, "object array");
                // Each item needs at least its tag byte, which gives the same lower bound.
                if (n > Remaining) throw new ProtocolException("message ends early");
                var a = new object[n];
                for (int i = 0; i < n; i++) a[i] = GetValue(depth + 1);
                return a;
            }
            case NetWriter.Tag.Table: return GetTable(depth + 1);
            default: throw new ProtocolException($"unknown value tag {(byte)tag}");
        }
    }
}
