/*
 * Turns engine value structs into JSON objects and back. The base class handles everything around
 * the members: WriteJson wraps WriteMembers in braces, and ReadJson walks the names in the text
 * and hands each one, with the value under construction, to ReadMember. A concrete converter
 * therefore adds little more than its names and the choice of ReadFloat, ReadInt, ReadByte or
 * ReadVector3. The two sides share one contract: ReadMember either consumes the value and leaves
 * the reader on its last token, or returns false without moving it. No state is kept between
 * calls.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace NightCourier.Platform;

/// <summary>
/// Base for the engine value types' converters: an object of named members, read in any order
/// with unknown members skipped and names matched case-insensitively. Also handles T?.
/// </summary>
public abstract class EngineValueConverter<T> : JsonConverter where T : struct
{
    /// <summary>
    /// Claiming T? as well brings nulls for optional members to the same converter. The match is
    /// exact, so no other type is taken.
    /// </summary>
    public override bool CanConvert(Type objectType) => objectType == typeof(T) || objectType == typeof(T?);

    public sealed override void WriteJson(JsonWriter writer, object value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        writer.WriteStartObject();
        WriteMembers(writer, (T)value, serializer);
        writer.WriteEndObject();
    }

    public sealed override object ReadJson(JsonReader reader, Type objectType, object existingValue, JsonSerializer serializer)
    {
        if (reader.TokenType == JsonToken.None) reader.Read();
        if (reader.TokenType == JsonToken.Null)
        {
            // A plain T cannot hold null, so it falls back to Initial: null read as a Color gives
            // opaque black, while null read as a Color? stays null.
            if (objectType == typeof(T?)) return null;
            return Initial;
        }
        if (reader.TokenType != JsonToken.StartObject)
            throw Fail(reader, $"expected an object for {typeof(T).Name} but found {reader.TokenType}");

        T value = Initial;
        // A reader reports the same depth on an object's start and end tokens, so this number
        // identifies the closing brace that belongs to this object.
        int depth = reader.Depth;
        while (reader.Read())
        {
            // Returns with the reader still on the closing brace, where the serializer expects a
            // converter to stop; reading one token further would swallow part of the enclosing
            // object.
            if (reader.TokenType == JsonToken.EndObject && reader.Depth == depth) return value;
            if (reader.TokenType == JsonToken.Comment) continue;
            if (reader.TokenType != JsonToken.PropertyName) throw Fail(reader, "expected a member name");
            string name = (string)reader.Value;
            // Steps from the name to its value, because ReadMember expects the reader on the
            // value. If the text ends here, the loop is left for the throw below.
            if (!reader.Read()) break;
            // Skip passes over a whole nested object or array and does nothing on a simple value,
            // so the next Read lands on the next name either way. A repeated name is simply
            // assigned again: {"x":1,"x":2} gives 2.
            if (!ReadMember(ref value, name, reader, serializer)) reader.Skip();
        }
        throw Fail(reader, $"unexpected end of {typeof(T).Name}");
    }

    /// <summary>The value members missing from the text keep.</summary>
    protected virtual T Initial => default;

    protected abstract void WriteMembers(JsonWriter writer, T value, JsonSerializer serializer);

    /// <summary>Reads the member the reader sits on; false for an unknown name (it is skipped).</summary>
    protected abstract bool ReadMember(ref T value, string name, JsonReader reader, JsonSerializer serializer);

    /// <summary>
    /// Ordinal comparison keeps matching free of culture rules: "WIDTH" equals "width" even where
    /// the culture pairs the letter i differently.
    /// </summary>
    protected static bool Is(string name, string expected) => string.Equals(name, expected, StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// With the writer's default float handling, NaN and the infinities come out as quoted texts,
    /// which ReadFloat parses back.
    /// </summary>
    protected static void Write(JsonWriter writer, string name, float value)
    {
        writer.WritePropertyName(name);
        writer.WriteValue(value);
    }

    /// <summary>
    /// Byte channels bind to this overload, since byte converts better to int than to float;
    /// through the float one, 255 would be written as 255.0.
    /// </summary>
    protected static void Write(JsonWriter writer, string name, int value)
    {
        writer.WritePropertyName(name);
        writer.WriteValue(value);
    }

    protected static void Write<TValue>(JsonWriter writer, string name, TValue value, JsonSerializer serializer)
    {
        writer.WritePropertyName(name);
        serializer.Serialize(writer, value, typeof(TValue));
    }

    protected static TValue Read<TValue>(JsonReader reader, JsonSerializer serializer) => serializer.Deserialize<TValue>(reader);

    private static readonly Vector3Converter s_vector3 = new();

    /// <summary>A nested vector, read without relying on the serializer's converter list.</summary>
    protected static Vector3 ReadVector3(JsonReader reader, JsonSerializer serializer)
        => (Vector3)s_vector3.ReadJson(reader, typeof(Vector3), null, serializer);

    protected static void WriteVector3(JsonWriter writer, string name, Vector3 value, JsonSerializer serializer)
    {
        writer.WritePropertyName(name);
        s_vector3.WriteJson(writer, value, serializer);
    }

    /// <summary>A number (or a numeric text such as "NaN"), independent of the current culture.</summary>
    protected static float ReadFloat(JsonReader reader)
    {
        // None of the cases moves the reader, which keeps it on the value as ReadJson needs.
        // Booleans, objects and arrays match no case and reach the throw.
        switch (reader.TokenType)
        {
            case JsonToken.Integer:
            case JsonToken.Float:
                return Convert.ToSingle(reader.Value, CultureInfo.InvariantCulture);
            // An explicit null overrides Initial: "a": null gives a Color alpha 0, whereas leaving
            // "a" out keeps 1.
            case JsonToken.Null:
                return 0f;
            case JsonToken.String:
                if (float.TryParse((string)reader.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
                break;
        }
        throw Fail(reader, $"expected a number but found {reader.TokenType} '{reader.Value}'");
    }

    protected static int ReadInt(JsonReader reader)
    {
        switch (reader.TokenType)
        {
            case JsonToken.Integer:
                // Whole numbers outside the int range, such as 3000000000, throw an
                // OverflowException here rather than wrapping.
                return Convert.ToInt32(reader.Value, CultureInfo.InvariantCulture);
            case JsonToken.Float:
                // Fractions are rounded, with halves going to the even neighbour: 2.5 gives 2 and
                // 3.5 gives 4.
                return (int)Math.Round(Convert.ToDouble(reader.Value, CultureInfo.InvariantCulture));
            case JsonToken.Null:
                return 0;
            case JsonToken.String:
                // Quoted numbers must be whole: "1.5" fails here, although an unquoted 1.5 is
                // rounded to 2 above.
                if (int.TryParse((string)reader.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i)) return i;
                break;
        }
        throw Fail(reader, $"expected an integer but found {reader.TokenType} '{reader.Value}'");
    }

    protected static byte ReadByte(JsonReader reader)
    {
        int v = ReadInt(reader);
        // Checked before the cast, which would otherwise wrap 256 to 0. Rounding has already
        // happened, so 255.4 passes as 255.
        if (v < 0 || v > 255) throw Fail(reader, $"colour channel {v} is outside 0..255");
        return (byte)v;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write "throw Fail(...)" and the
    /// compiler knows the path ends. T is the struct being read at that level: a bad number inside
    /// a Bounds is reported under Vector3, with the path showing where it sits.
    /// </summary>
    protected static JsonSerializationException Fail(JsonReader reader, string message)
    {
        var info = reader as IJsonLineInfo;
        bool hasLine = info != null && info.HasLineInfo();
        return new JsonSerializationException(
            $"{typeof(T).Name}: {message}. Path '{reader.Path}'" + (hasLine ? $", line {info.LineNumber}, position {info.LinePosition}." : "."),
            reader.Path, hasLine ? info.LineNumber : 0, hasLine ? info.LinePosition : 0, null);
    }
}

public sealed class Vector2Converter : EngineValueConverter<Vector2>
{
    protected override void WriteMembers(JsonWriter w, Vector2 v, JsonSerializer s) { Write(w, "x", v.x); Write(w, "y", v.y); }

    /// <summary>
    /// Names other than x and y return false, so a three-component text reads as its x and y and
    /// "z" is skipped. A missing name keeps 0.
    /// </summary>
    protected override bool ReadMember(ref Vector2 v, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "x")) v.x = ReadFloat(r);
        else if (Is(name, "y")) v.y = ReadFloat(r);
        else return false;
        return true;
    }
}

/// <summary>
/// The base class also uses this converter for the vectors nested in Bounds, Ray and Plane, so a
/// change to the names here changes their JSON too.
/// </summary>
public sealed class Vector3Converter : EngineValueConverter<Vector3>
{
    protected override void WriteMembers(JsonWriter w, Vector3 v, JsonSerializer s) { Write(w, "x", v.x); Write(w, "y", v.y); Write(w, "z", v.z); }

    protected override bool ReadMember(ref Vector3 v, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "x")) v.x = ReadFloat(r);
        else if (Is(name, "y")) v.y = ReadFloat(r);
        else if (Is(name, "z")) v.z = ReadFloat(r);
        else return false;
        return true;
    }
}

public sealed class Vector4Converter : EngineValueConverter<Vector4>
{
    protected override void WriteMembers(JsonWriter w, Vector4 v, JsonSerializer s)
    {
        Write(w, "x", v.x); Write(w, "y", v.y); Write(w, "z", v.z); Write(w, "w", v.w);
    }

    protected override bool ReadMember(ref Vector4 v, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "x")) v.x = ReadFloat(r);
        else if (Is(name, "y")) v.y = ReadFloat(r);
        else if (Is(name, "z")) v.z = ReadFloat(r);
        else if (Is(name, "w")) v.w = ReadFloat(r);
        else return false;
        return true;
    }
}

public sealed class Vector2IntConverter : EngineValueConverter<Vector2Int>
{
    protected override void WriteMembers(JsonWriter w, Vector2Int v, JsonSerializer s) { Write(w, "x", v.x); Write(w, "y", v.y); }

    /// <summary>
    /// Whole numbers are expected, but a fraction is rounded by ReadInt instead of refused:
    /// {"x":2.5,"y":3} gives (2, 3).
    /// </summary>
    protected override bool ReadMember(ref Vector2Int v, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "x")) v.x = ReadInt(r);
        else if (Is(name, "y")) v.y = ReadInt(r);
        else return false;
        return true;
    }
}

public sealed class Vector3IntConverter : EngineValueConverter<Vector3Int>
{
    protected override void WriteMembers(JsonWriter w, Vector3Int v, JsonSerializer s) { Write(w, "x", v.x); Write(w, "y", v.y); Write(w, "z", v.z); }

    protected override bool ReadMember(ref Vector3Int v, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "x")) v.x = ReadInt(r);
        else if (Is(name, "y")) v.y = ReadInt(r);
        else if (Is(name, "z")) v.z = ReadInt(r);
        else return false;
        return true;
    }
}

/// <summary>{"x","y","z","w"}; a text without "w" still reads (w then defaults to 0).</summary>
public sealed class QuaternionConverter : EngineValueConverter<Quaternion>
{
    protected override void WriteMembers(JsonWriter w, Quaternion q, JsonSerializer s)
    {
        Write(w, "x", q.x); Write(w, "y", q.y); Write(w, "z", q.z); Write(w, "w", q.w);
    }

    /// <summary>
    /// The four components are stored as read, with no normalising, so an empty object gives all
    /// zeros and not the identity rotation.
    /// </summary>
    protected override bool ReadMember(ref Quaternion q, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "x")) q.x = ReadFloat(r);
        else if (Is(name, "y")) q.y = ReadFloat(r);
        else if (Is(name, "z")) q.z = ReadFloat(r);
        else if (Is(name, "w")) q.w = ReadFloat(r);
        else return false;
        return true;
    }
}

/// <summary>{"r","g","b","a"} floats; a missing "a" reads as opaque.</summary>
public sealed class ColorConverter : EngineValueConverter<Color>
{
    protected override Color Initial => new(0f, 0f, 0f, 1f);

    protected override void WriteMembers(JsonWriter w, Color c, JsonSerializer s)
    {
        Write(w, "r", c.r); Write(w, "g", c.g); Write(w, "b", c.b); Write(w, "a", c.a);
    }

    protected override bool ReadMember(ref Color c, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "r")) c.r = ReadFloat(r);
        else if (Is(name, "g")) c.g = ReadFloat(r);
        else if (Is(name, "b")) c.b = ReadFloat(r);
        else if (Is(name, "a")) c.a = ReadFloat(r);
        else return false;
        return true;
    }
}

/// <summary>{"r","g","b","a"} integers 0..255; a missing "a" reads as 255.</summary>
public sealed class Color32Converter : EngineValueConverter<Color32>
{
    /// <summary>
    /// Needed because default(Color32) has alpha 0, which would make a text without "a" fully
    /// transparent.
    /// </summary>
    protected override Color32 Initial => new(0, 0, 0, 255);

    protected override void WriteMembers(JsonWriter w, Color32 c, JsonSerializer s)
    {
        Write(w, "r", c.r); Write(w, "g", c.g); Write(w, "b", c.b); Write(w, "a", c.a);
    }

    /// <summary>
    /// Values are taken on the 0..255 scale even when written with a decimal point, so "r": 1.0
    /// gives 1 and not full red.
    /// </summary>
    protected override bool ReadMember(ref Color32 c, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "r")) c.r = ReadByte(r);
        else if (Is(name, "g")) c.g = ReadByte(r);
        else if (Is(name, "b")) c.b = ReadByte(r);
        else if (Is(name, "a")) c.a = ReadByte(r);
        else return false;
        return true;
    }
}

/// <summary>{"x","y","width","height"}.</summary>
public sealed class RectConverter : EngineValueConverter<Rect>
{
    protected override void WriteMembers(JsonWriter w, Rect v, JsonSerializer s)
    {
        Write(w, "x", v.x); Write(w, "y", v.y); Write(w, "width", v.width); Write(w, "height", v.height);
    }

    protected override bool ReadMember(ref Rect v, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "x")) v.x = ReadFloat(r);
        else if (Is(name, "y")) v.y = ReadFloat(r);
        else if (Is(name, "width")) v.width = ReadFloat(r);
        else if (Is(name, "height")) v.height = ReadFloat(r);
        else return false;
        return true;
    }
}

/// <summary>{"x","y","width","height"} integers.</summary>
public sealed class RectIntConverter : EngineValueConverter<RectInt>
{
    protected override void WriteMembers(JsonWriter w, RectInt v, JsonSerializer s)
    {
        Write(w, "x", v.x); Write(w, "y", v.y); Write(w, "width", v.width); Write(w, "height", v.height);
    }

    protected override bool ReadMember(ref RectInt v, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "x")) v.x = ReadInt(r);
        else if (Is(name, "y")) v.y = ReadInt(r);
        else if (Is(name, "width")) v.width = ReadInt(r);
        else if (Is(name, "height")) v.height = ReadInt(r);
        else return false;
        return true;
    }
}

/// <summary>{"center":{x,y,z},"size":{x,y,z}}; "extents" is accepted in place of "size" when reading.</summary>
public sealed class BoundsConverter : EngineValueConverter<Bounds>
{
    protected override void WriteMembers(JsonWriter w, Bounds b, JsonSerializer s)
    {
        WriteVector3(w, "center", b.center, s);
        WriteVector3(w, "size", b.size, s);
    }

    /// <summary>
    /// "size" and "extents" go through different setters; if a text holds both, they run in text
    /// order and the later one is applied last.
    /// </summary>
    protected override bool ReadMember(ref Bounds b, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "center")) b.center = ReadVector3(r, s);
        else if (Is(name, "size")) b.size = ReadVector3(r, s);
        else if (Is(name, "extents")) b.extents = ReadVector3(r, s);
        else return false;
        return true;
    }
}

/// <summary>{"origin":{..},"direction":{..}}.</summary>
public sealed class RayConverter : EngineValueConverter<Ray>
{
    protected override void WriteMembers(JsonWriter w, Ray ray, JsonSerializer s)
    {
        WriteVector3(w, "origin", ray.origin, s);
        WriteVector3(w, "direction", ray.direction, s);
    }

    protected override bool ReadMember(ref Ray ray, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "origin")) ray.origin = ReadVector3(r, s);
        else if (Is(name, "direction")) ray.direction = ReadVector3(r, s);
        else return false;
        return true;
    }
}

/// <summary>{"normal":{..},"distance":d}.</summary>
public sealed class PlaneConverter : EngineValueConverter<Plane>
{
    protected override void WriteMembers(JsonWriter w, Plane p, JsonSerializer s)
    {
        WriteVector3(w, "normal", p.normal, s);
        Write(w, "distance", p.distance);
    }

    /// <summary>
    /// Mixes both kinds of member: the normal must be an object, or the nested converter throws,
    /// while the distance is a bare number.
    /// </summary>
    protected override bool ReadMember(ref Plane p, string name, JsonReader r, JsonSerializer s)
    {
        if (Is(name, "normal")) p.normal = ReadVector3(r, s);
        else if (Is(name, "distance")) p.distance = ReadFloat(r);
        else return false;
        return true;
    }
}

/// <summary>{"m00".."m33"}, written column by column.</summary>
public sealed class Matrix4x4Converter : EngineValueConverter<Matrix4x4>
{
    /// <summary>
    /// Position i here must name the same element as the matrix's own indexer m[i], because reading
    /// and writing pair them by i.
    /// </summary>
    private static readonly string[] s_names = BuildNames();

    private static string[] BuildNames()
    {
        var names = new string[16];
        // The first digit is the row and the second the column, so rows run fastest: i = 1 gives
        // "m10", i = 4 gives "m01" and i = 15 gives "m33".
        for (int i = 0; i < 16; i++) names[i] = "m" + (i % 4) + (i / 4);
        return names;
    }

    protected override void WriteMembers(JsonWriter w, Matrix4x4 m, JsonSerializer s)
    {
        for (int i = 0; i < 16; i++) Write(w, s_names[i], m[i]);
    }

    protected override bool ReadMember(ref Matrix4x4 m, string name, JsonReader r, JsonSerializer s)
    {
        // Elements missing from the text stay 0, so an empty object gives a zero matrix, not the
        // identity.
        for (int i = 0; i < 16; i++)
        {
            if (Is(name, s_names[i]))
            {
                m[i] = ReadFloat(r);
                return true;
            }
        }
        return false;
    }
}
