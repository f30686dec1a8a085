using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using NightCourier.Platform;

namespace Korvel;

/// <summary>
/// A value or list of the old preferences layout: bound to one preferences key and written through as
/// text. The running game creates none; the migration reads what they left on old devices.
/// </summary>
public interface IPrefObject
{
    string Key { get; }
    object GetValue();
    object GetDefaultValue();

    /// <summary>Writes the held value and flushes the preferences to storage.</summary>
    void Save();
}

/// <summary>
/// One old-layout value: read from its key when made (the default when the key is absent), written to the
/// key as text on every write, without comparing with what it held.
/// </summary>
public class PrefObj<T> : IPrefObject
{
    protected T value;
    public T DefaultValue;

    /// <summary>Declared for the interface of the old values; a value never raises it.</summary>
#pragma warning disable CS0067
    public event Action OnOnlyChanged;
#pragma warning restore CS0067
    public event Action<T> OnChanged;
    public event Action<T, T> OnBeforeChanged;

    public Func<T, string> toString;
    public Func<string, T> fromString;

    public PrefObj(string key, T defaultValue, Func<T, string> toString, Func<string, T> fromString)
    {
        Key = key;
        DefaultValue = defaultValue;
        this.toString = toString;
        this.fromString = fromString;
        value = PlayerPrefs.HasKey(key) ? fromString(PlayerPrefs.GetString(key)) : defaultValue;
    }

    public PrefObj(string key, T defaultValue) : this(key, defaultValue, OldPrefText.ToJson, OldPrefText.FromJson<T>) { }

    public PrefObj(string key) : this(key, ZeroValue()) { }

    // Keeps the parameterless shape the serialiser may look for; such an object has no key and writes nothing.
    private PrefObj() { }

    private static T ZeroValue() => typeof(T) == typeof(DateTime) ? (T)(object)DateTime.MinValue : default;

    public virtual string Key { get; }

    public virtual T Value
    {
        get => value;
        set
        {
            var previous = this.value;
            this.value = value;
            RaiseBefore(value, previous);
            WriteText(value);
            RaiseChanged(value);
        }
    }

    protected void RaiseBefore(T next, T previous) => OnBeforeChanged?.Invoke(next, previous);
    protected void RaiseChanged(T next) => OnChanged?.Invoke(next);

    protected void WriteText(T v)
    {
        if (Key == null || toString == null) return;
        PlayerPrefs.SetString(Key, toString(v));
    }

    public bool HasValue() => Key != null && PlayerPrefs.HasKey(Key);

    public virtual object GetValue() => Value;
    public virtual object GetDefaultValue() => DefaultValue;

    public virtual void Save()
    {
        WriteText(value);
        PlayerPrefs.Save();
    }

    public static implicit operator T(PrefObj<T> obj) => obj.Value;

    public static bool operator ==(PrefObj<T> a, T b) => a is not null && EqualityComparer<T>.Default.Equals(a.Value, b);
    public static bool operator !=(PrefObj<T> a, T b) => !(a == b);
    public static bool operator ==(T a, PrefObj<T> b) => b == a;
    public static bool operator !=(T a, PrefObj<T> b) => !(b == a);

    public override bool Equals(object obj) => obj is T t ? EqualityComparer<T>.Default.Equals(value, t) : value == null && obj == null;

    public override int GetHashCode() => value?.GetHashCode() ?? 0;

    public override string ToString() => toString == null ? null : toString(value);
}

/// <summary>Text forms of the old values: the JSON writer's defaults, and the culture for numbers.</summary>
internal static class OldPrefText
{
    public static string ToJson<T>(T v) => SaveText.ToJson(v);

    public static T FromJson<T>(string text) => SaveText.FromJson<T>(text);
}

[JsonConverter(typeof(PrefObjConverter<bool>))]
public class bool_ : PrefObj<bool>
{
    public bool_(string key, bool defaultValue) : base(key, defaultValue) { }
}

/// <summary>A whole number whose increases are multiplied by <see cref="multiplier"/>.</summary>
[JsonConverter(typeof(PrefObjConverter<int>))]
public class int_ : PrefObj<int>
{
    public int multiplier;

    public int_(string key, int defaultValue, int multiplier)
        : base(key, defaultValue, v => v.ToString(CultureInfo.InvariantCulture), OldPrefText.FromJson<int>)
    {
        this.multiplier = multiplier;
    }

    public override int Value
    {
        get => value;
        set
        {
            var previous = this.value;
            var kept = value > previous ? previous + multiplier * (value - previous) : value;
            this.value = kept;
            RaiseBefore(kept, previous);
            WriteText(kept);
            RaiseChanged(kept);
        }
    }
}

[JsonConverter(typeof(PrefObjConverter<long>))]
public class long_ : PrefObj<long>
{
    public long_(string key, long defaultValue)
        : base(key, defaultValue, v => v.ToString(CultureInfo.CurrentCulture), s => long.Parse(s, NumberStyles.Integer, CultureInfo.CurrentCulture)) { }
}

[JsonConverter(typeof(PrefObjConverter<float>))]
public class float_ : PrefObj<float>
{
    public float_(string key, float defaultValue)
        : base(key, defaultValue, v => v.ToString(CultureInfo.CurrentCulture), s => float.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture)) { }
}

[JsonConverter(typeof(PrefObjConverter<double>))]
public class double_ : PrefObj<double>
{
    public double_(string key, double defaultValue)
        : base(key, defaultValue, v => v.ToString(CultureInfo.CurrentCulture), s => double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture)) { }
}

[JsonConverter(typeof(PrefObjConverter<string>))]
public class string_ : PrefObj<string>
{
    public string_(string key, string defaultValue) : base(key, defaultValue, v => v, s => s) { }

    // A missing text equals only a missing text; its text form is no text.
    public override bool Equals(object obj) => obj is string s ? string.Equals(value, s, StringComparison.Ordinal) : value == null && obj == null;
    public override int GetHashCode() => value == null ? 0 : StringComparer.Ordinal.GetHashCode(value);
}

[JsonConverter(typeof(PrefObjConverter<DateTime>))]
public class DateTime_ : PrefObj<DateTime>
{
    public DateTime_(string key, DateTime defaultValue) : base(key, defaultValue) { }
}

[JsonConverter(typeof(PrefObjConverter<TimeSpan>))]
public class TimeSpan_ : PrefObj<TimeSpan>
{
    public TimeSpan_(string key, TimeSpan defaultValue) : base(key, defaultValue) { }
}

[JsonConverter(typeof(PrefObjConverter<Color>))]
public class Color_ : PrefObj<Color>
{
    public Color_(string key, Color defaultValue) : base(key, defaultValue) { }
}

/// <summary>
/// Writes an old value as its plain JSON value, and reads a document's value into the old value that
/// already exists (through its write, so its key is rewritten).
/// </summary>
public class PrefObjConverter<T> : JsonConverter<PrefObj<T>>
{
    public override void WriteJson(JsonWriter writer, PrefObj<T> value, JsonSerializer serializer)
    {
        if (value is null)
        {
            writer.WriteNull();
            return;
        }
        // A colour has no plain JSON value: the writer refuses it.
        writer.WriteValue((object)value.Value);
    }

    public override PrefObj<T> ReadJson(JsonReader reader, Type objectType, PrefObj<T> existingValue, bool hasExistingValue, JsonSerializer serializer)
    {
        try
        {
            var token = JToken.Load(reader);
            if (existingValue is null) throw new InvalidOperationException($"No old value to read '{token}' into.");
            var parsed = token.Type == JTokenType.Null ? default : token.ToObject<T>(JsonSerializer.Create(SaveText.Json));
            existingValue.Value = parsed;
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        return existingValue;
    }
}

/// <summary>Turns an old value into a cloud saved-games variable of the same key.</summary>
public static class DatabaseCloudOnceExt
{
    /// <summary>
    /// The cloud variable for the value, holding its current content (texts as they are, other kinds as
    /// their text form, sequences as JSON), latest save winning; none for an unknown kind. This platform's
    /// cloud saved games keep text variables only.
    /// </summary>
    public static CloudString ToCloud(this IPrefObject pref)
    {
        if (pref == null) return null;
        var v = pref.GetValue();
        string text;
        switch (v)
        {
            case int or bool or float or DateTime:
                text = pref.ToString();
                break;
            case string s:
                text = s;
                break;
            case System.Collections.IEnumerable seq:
                text = JsonConvert.SerializeObject(seq);
                break;
            default:
                Debug.LogError("Unknown type " + (v?.GetType().FullName ?? pref.GetType().FullName));
                return null;
        }
        var cloud = PlatformServices.Games.GetOrCreateString(pref.Key, CloudConflictRule.Latest, text);
        cloud.Value = text;
        return cloud;
    }
}
