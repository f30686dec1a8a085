/*
 * Builds one protocol message at a time in a growing byte buffer, in the layout NetReader reads
 * back. A caller resets it, puts the message type and the fields in the reader's order, then takes
 * Span, ToArray, or Buffer with Length. Writes go through Grow, which enforces the cap and
 * advances the length. A Put that throws can leave part of its data behind, so note Length
 * beforehand and Truncate back to it to keep the earlier content.
 */
using System.Buffers.Binary;
using System.Text;

namespace NightCourier.Platform.Networking;

/// <summary>
/// Compact little-endian writer for protocol messages. Reused between messages (Reset), so
/// steady-state sending allocates nothing; refuses to grow past its cap.
/// </summary>
public sealed class NetWriter
{
    /// <summary>
    /// These numbers go on the wire and NetReader switches on them, so changing one breaks exchange
    /// with peers using the old number. True and False are separate tags, so a bool needs no
    /// payload byte.
    /// </summary>
    internal enum Tag : byte
    {
        Null = 0, False = 1, True = 2, Byte = 3, Int = 4, Long = 5, Float = 6, Double = 7,
        String = 8, ByteArray = 9, IntArray = 10, StringArray = 11, FloatArray = 12,
        ObjectArray = 13, Table = 14, Short = 15,
    }

    /// <summary>
    /// Set to throw on invalid text: a string with an unpaired surrogate fails in GetByteCount,
    /// before PutString has written its length.
    /// </summary>
    static readonly UTF8Encoding Utf8 = new UTF8Encoding(false, true);

    byte[] _buffer;
    int _length;
    readonly int _cap;

    public NetWriter(int initialCapacity = 256, int cap = ProtocolLimits.MaxMessageBytes)
    {
        // The floor of 16 also covers a zero or negative request and gives Grow a size it can
        // double.
        _buffer = new byte[Math.Max(16, initialCapacity)];
        _cap = cap;
    }

    /// <summary>
    /// The live array: bytes from Length on are leftovers, and a later write may replace the array
    /// with a larger one.
    /// </summary>
    public byte[] Buffer => _buffer;
    public int Length => _length;
    /// <summary>
    /// A view, not a copy; use it before the next write or Reset. ToArray gives bytes that can be
    /// kept.
    /// </summary>
    public ReadOnlySpan<byte> Span => new ReadOnlySpan<byte>(_buffer, 0, _length);

    /// <summary>
    /// Keeps the array and its old bytes; later writes overwrite them.
    /// </summary>
    public void Reset() => _length = 0;

    /// <summary>Cuts the message back to an earlier length (used to drop a half-written entry).</summary>
    public void Truncate(int length)
    {
        if (length < 0 || length > _length) throw new ArgumentOutOfRangeException(nameof(length));
        _length = length;
    }

    public byte[] ToArray() => Span.ToArray();

    /// <summary>
    /// Reserves count bytes at the end and returns them for the caller to fill. They may hold old
    /// data, so all of them must be written, and before the next Grow, which may move the buffer.
    /// </summary>
    Span<byte> Grow(int count)
    {
        int need = _length + count;
        if (need > _cap) throw new ProtocolException($"message exceeds {_cap} bytes");
        if (need > _buffer.Length)
        {
            // Doubling keeps repeated small writes from resizing each time: with 250 of 256 bytes
            // used, 10 more need 260 and the array grows to 512, or to the cap if that is lower.
            int size = Math.Min(_cap, Math.Max(need, _buffer.Length * 2));
            Array.Resize(ref _buffer, size);
        }
        var span = new Span<byte>(_buffer, _length, count);
        _length = need;
        return span;
    }

    public void Put(MessageType type) => PutByte((byte)type);
    public void PutByte(byte v) => Grow(1)[0] = v;
    public void PutBool(bool v) => Grow(1)[0] = v ? (byte)1 : (byte)0;
    public void PutShort(short v) => BinaryPrimitives.WriteInt16LittleEndian(Grow(2), v);
    public void PutInt(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void PutLong(long v) => BinaryPrimitives.WriteInt64LittleEndian(Grow(8), v);
    public void PutFloat(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);
    public void PutDouble(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Grow(8), v);

    /// <summary>
    /// Writes seven bits per byte, lowest first, with the high bit set on all but the last. 300
    /// becomes 0xAC 0x02, and values below 128 take one byte.
    /// </summary>
    public void PutVarUInt(uint v)
    {
        while (v >= 0x80)
        {
            PutByte((byte)(v | 0x80));
            v >>= 7;
        }
        PutByte((byte)v);
    }

    void PutLength(int count, int max, string what)
    {
        if (count > max) throw new ProtocolException($"{what} length {count} exceeds {max}");
        PutVarUInt((uint)count);
    }

    /// <summary>Writes a nullable string: 0 for null, else byte length + 1, then UTF-8 bytes.</summary>
    public void PutString(string s, int maxChars = ProtocolLimits.MaxStringBytes)
    {
        if (s == null) { PutVarUInt(0); return; }
        if (s.Length > maxChars) throw new ProtocolException($"string of {s.Length} chars exceeds {maxChars}");
        // Measured apart from the char count because one char can take up to three bytes in UTF-8.
        int bytes = Utf8.GetByteCount(s);
        if (bytes > ProtocolLimits.MaxStringBytes) throw new ProtocolException($"string of {bytes} bytes exceeds {ProtocolLimits.MaxStringBytes}");
        // The added 1 keeps an empty string, written as 1, distinct from null, written as 0.
        PutVarUInt((uint)bytes + 1);
        Utf8.GetBytes(s, Grow(bytes));
    }

    /// <summary>
    /// The length is stored as is, without the +1 used for nullable data, so null can't be
    /// expressed.
    /// </summary>
    public void PutBytes(ReadOnlySpan<byte> data, int max = ProtocolLimits.MaxMessageBytes)
    {
        PutLength(data.Length, max, "byte array");
        data.CopyTo(Grow(data.Length));
    }

    /// <summary>Raw bytes without a length prefix (the reader takes "the rest").</summary>
    public void PutRaw(ReadOnlySpan<byte> data) => data.CopyTo(Grow(data.Length));

    /// <summary>
    /// Writes no count, so the reader must ask for the same number; a null or wrong-sized array is
    /// refused before anything is written.
    /// </summary>
    public void PutFloats(float[] values, int exactLength)
    {
        if (values == null || values.Length != exactLength)
            throw new ProtocolException($"expected {exactLength} floats");
        for (int i = 0; i < values.Length; i++) PutFloat(values[i]);
    }

    public void PutStringArray(string[] values, int maxItems, int maxChars)
    {
        if (values == null) { PutVarUInt(0); return; }
        if (values.Length > maxItems) throw new ProtocolException($"array of {values.Length} exceeds {maxItems}");
        // Count + 1, as for strings: null is 0 and an empty array is 1.
        PutVarUInt((uint)values.Length + 1);
        foreach (var s in values) PutString(s, maxChars);
    }

    public void PutTable(IDictionary<string, object> table) => PutTable(table, 0);

    void PutTable(IDictionary<string, object> table, int depth)
    {
        if (table == null) { PutVarUInt(0); return; }
        if (table.Count > ProtocolLimits.MaxPropertyCount)
            throw new ProtocolException($"table of {table.Count} entries exceeds {ProtocolLimits.MaxPropertyCount}");
        PutVarUInt((uint)table.Count + 1);
        foreach (var kv in table)
        {
            // NetReader rejects empty keys as well, so this fails at the sender and not at the
            // receiver.
            if (string.IsNullOrEmpty(kv.Key)) throw new ProtocolException("empty property key");
            PutString(kv.Key, ProtocolLimits.MaxKeyLength);
            PutValue(kv.Value, depth + 1);
        }
    }

    public void PutArgs(object[] args, int maxItems = ProtocolLimits.MaxRpcArgs)
    {
        if (args == null) { PutVarUInt(0); return; }
        if (args.Length > maxItems) throw new ProtocolException($"{args.Length} values exceed {maxItems}");
        PutVarUInt((uint)args.Length + 1);
        // Depth 1 matches GetArgs, which keeps the nesting limit equal on both sides.
        foreach (var a in args) PutValue(a, 1);
    }

    public void PutValue(object value) => PutValue(value, 0);

    void PutValue(object value, int depth)
    {
        // NetReader applies the same limit, so what passes here isn't refused there for its depth.
        if (depth > ProtocolLimits.MaxValueDepth) throw new ProtocolException("values nested too deep");
        switch (value)
        {
            case null: PutByte((byte)Tag.Null); break;
            case bool b: PutByte((byte)(b ? Tag.True : Tag.False)); break;
            case byte v: PutByte((byte)Tag.Byte); PutByte(v); break;
            case short v: PutByte((byte)Tag.Short); PutShort(v); break;
            case int v: PutByte((byte)Tag.Int); PutInt(v); break;
            case long v: PutByte((byte)Tag.Long); PutLong(v); break;
            case float v: PutByte((byte)Tag.Float); PutFloat(v); break;
            case double v: PutByte((byte)Tag.Double); PutDouble(v); break;
            case string s: PutByte((byte)Tag.String); PutString(s); break;
            // A boxed enum doesn't match the int case above. It travels as a plain int, so the
            // receiver gets an int and must cast it back; a value outside int range throws
            // OverflowException.
            case Enum e: PutByte((byte)Tag.Int); PutInt(Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case byte[] bytes: PutByte((byte)Tag.ByteArray); PutBytes(bytes); break;
            case int[] ints:
                PutByte((byte)Tag.IntArray);
                PutLength(ints.Length, ProtocolLimits.MaxArrayLength, "int array");
                foreach (var i in ints) PutInt(i);
                break;
            case float[] floats:
                PutByte((byte)Tag.FloatArray);
                PutLength(floats.Length, ProtocolLimits.MaxArrayLength, "float array");
                foreach (var f in floats) PutFloat(f);
                break;
            // Must come before object[], because a string[] also matches that type through array
            // covariance and would get the other tag.
            case string[] strings:
                PutByte((byte)Tag.StringArray);
                PutLength(strings.Length, ProtocolLimits.MaxArrayLength, "string array");
                foreach (var s in strings) PutString(s);
                break;
            case object[] objects:
                PutByte((byte)Tag.ObjectArray);
                PutLength(objects.Length, ProtocolLimits.MaxArrayLength, "object array");
                foreach (var o in objects) PutValue(o, depth + 1);
                break;
            // Accepts any string-keyed dictionary of objects, but NetReader returns it as a
            // PropertyTable.
            case IDictionary<string, object> table:
                PutByte((byte)Tag.Table);
                PutTable(table, depth + 1);
                break;
            default:
                // Types without a case, such as uint, decimal or Vector2Int, end here; convert
                // them to a supported type before sending.
                throw new ProtocolException($"values of type {value.GetType().Name} cannot be sent");
        }
    }
}
