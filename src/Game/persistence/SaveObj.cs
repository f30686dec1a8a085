/*
 * Holds single saved values, converts them to and from text, and announces their changes. A
 * SaveObj registers with the locations in its settings as the last step of construction. Setting
 * Value then compares old and new, runs the OnBeforeChanged handlers, stores the value, and runs
 * OnChanged followed by OnOnlyChanged. Text enters through SetValueFromString and leaves through
 * ToString, using the two converter delegates. SaveText supplies the JSON converters, and the
 * long, float, double and string classes bring their own.
 */
using System.Globalization;
using Newtonsoft.Json;

namespace Korvel;

/// <summary>A saved value: a key, a stored text form and change notices that the stores follow.</summary>
public interface ISaveObj
{
    string Key { get; }
    event Action OnOnlyChanged;
    /// <summary>
    /// With notify false the value changes without any event, so subscribers do not learn of it.
    /// </summary>
    void SetValueFromString(string strValue, bool notify);
    void TriggerValueChanged();
}

/// <summary>The stores a saved value registers with, in order.</summary>
public class SaveObjSettings
{
    /// <summary>
    /// Null entries are skipped when a value registers, and a null array means no registration.
    /// </summary>
    public ISaveLocation[] locations;

    public SaveObjSettings() { }

    public SaveObjSettings(params ISaveLocation[] locations) => this.locations = locations;
}

/// <summary>Text forms shared by the saved values: JSON for most, the current culture for numbers.</summary>
internal static class SaveText
{
    // The writer's defaults, but dates kept as written (no local-time conversion, no parse of strings as dates).
    internal static readonly JsonSerializerSettings Json = new()
    {
        DateParseHandling = DateParseHandling.None,
        DateTimeZoneHandling = DateTimeZoneHandling.RoundtripKind,
        Culture = CultureInfo.InvariantCulture,
        TypeNameHandling = TypeNameHandling.None,
        Converters = { new ColorConverter() },  // {"r","g","b","a"} floats, the engine's colour form
    };

    public static string ToJson<T>(T value) => JsonConvert.SerializeObject(value, Formatting.None, Json);

    public static T FromJson<T>(string text)
    {
        if (text == null) throw new ArgumentNullException(nameof(text));
        // An empty or null document is not a value of T.
        var trimmed = text.Trim();
        // Empty text is refused for every T, but "null" only where T cannot hold null: it throws
        // for int and gives null for int? or a class.
        if (trimmed.Length == 0 || trimmed == "null" && default(T) != null)
            throw new FormatException($"'{text}' is not a stored value of {typeof(T).Name}.");
        return JsonConvert.DeserializeObject<T>(text, Json);
    }
}

/// <summary>
/// One saved value with a default, a stored text and change events. It never writes anything itself:
/// the stores it registered with follow <see cref="OnOnlyChanged"/> and decide when to write.
/// </summary>
public class SaveObj<T> : ISaveObj
{
    private T value;
    private Action m_onOnlyChanged;
    private Action<T> m_onChanged;
    private Action<T, T> m_onBeforeChanged;

    /// <summary>
    /// The two converters must undo each other, or a value changes between being written and being
    /// read back.
    /// </summary>
    public Func<T, string> toString;
    public Func<string, T> fromString;
    public SaveObjSettings settings;

    public SaveObj(string key, T value, Func<T, string> toString, Func<string, T> fromString, SaveObjSettings settings)
    {
        Key = key;
        DefaultValue = value;
        this.toString = toString;
        this.fromString = fromString;
        this.settings = settings;
        // Sets the field rather than Value, so construction raises no events. For a reference type
        // DefaultValue and the current value are the same object, and editing it in place changes
        // both.
        this.value = value;
        if (settings?.locations != null)
        {
            // Kept last so that a location receives a value whose key, converters and content are
            // already set.
            foreach (var location in settings.locations) location?.Register(this);
        }
    }

    public SaveObj(string key, T value, SaveObjSettings settings)
        : this(key, value, SaveText.ToJson, SaveText.FromJson<T>, settings) { }

    public SaveObj(string key, SaveObjSettings settings)
        : this(key, ZeroValue(), settings) { }

    /// <summary>
    /// Gives 0, false, or null for a reference type, and the earliest representable time for
    /// DateTime.
    /// </summary>
    private static T ZeroValue() => typeof(T) == typeof(DateTime) ? (T)(object)DateTime.MinValue : default;

    public string Key { get; }
    public T DefaultValue { get; }

    public event Action OnOnlyChanged
    {
        add => Subscribe(ref m_onOnlyChanged, value);
        remove => Unsubscribe(ref m_onOnlyChanged, value);
    }

    public event Action<T> OnChanged
    {
        add => Subscribe(ref m_onChanged, value);
        remove => Unsubscribe(ref m_onChanged, value);
    }

    public event Action<T, T> OnBeforeChanged
    {
        add => Subscribe(ref m_onBeforeChanged, value);
        remove => Unsubscribe(ref m_onBeforeChanged, value);
    }

    /// <summary>
    /// Adds a handler without a lock. If another thread swaps the field between the read and the
    /// exchange, the exchange returns something other than current and the loop starts again from
    /// the newer delegate, so neither handler is lost. SD_List uses this for its own event.
    /// </summary>
    internal static void Subscribe<TD>(ref TD field, TD handler) where TD : Delegate
    {
        TD current, next;
        do
        {
            current = field;
            next = (TD)Delegate.Combine(current, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current));
    }

    /// <summary>
    /// Same retry loop as Subscribe. Removing a handler that was not added leaves the delegate as
    /// it is.
    /// </summary>
    internal static void Unsubscribe<TD>(ref TD field, TD handler) where TD : Delegate
    {
        TD current, next;
        do
        {
            current = field;
            next = (TD)Delegate.Remove(current, handler);
        } while (!ReferenceEquals(Interlocked.CompareExchange(ref field, next, current), current));
    }

    public virtual T Value
    {
        get => value;
        set
        {
            // Equal values end here, with no events and so no reason for a store to write.
            if (IsSame(value, this.value)) return;
            var previous = this.value;
            // The local copy keeps the null check and the call on the same delegate, even if a
            // handler unsubscribes in between.
            var before = m_onBeforeChanged;
            if (before != null)
            {
                // Handlers get the new value first, then the old one, and reading Value inside
                // them still gives the old one. They cannot stop the change: an exception is
                // logged and the assignment goes ahead.
                try { before(value, previous); }
                catch (Exception e) { Debug.LogException(e); }
            }
            this.value = value;
            // A handler that throws must not keep the stores from hearing of a change that happened,
            // or the change would never be saved: the stores are told first, then the error goes on.
            Exception failure = null;
            var changed = m_onChanged;
            if (changed != null)
            {
                try { changed(value); }
                catch (Exception e) { failure = e; }
            }
            RaiseOnlyChanged(failure);
        }
    }

    /// <summary>
    /// Takes the exception left by OnChanged, or null. That earlier exception wins over those
    /// raised here, because failure is filled only while it is still null.
    /// </summary>
    private void RaiseOnlyChanged(Exception earlier)
    {
        var only = m_onOnlyChanged;
        Exception failure = earlier;
        if (only != null)
        {
            // Each handler runs even when an earlier one throws; the first error reaches the writer.
            foreach (Action h in only.GetInvocationList())
            {
                try { h(); }
                catch (Exception e) { failure ??= e; }
            }
        }
        // Throws with the first error's own stack trace kept. The new value is already stored by
        // now, so a caller that catches this must not assume the set was undone.
        if (failure != null) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(failure).Throw();
    }

    private static bool IsSame(T a, T b)
    {
        if (typeof(T) == typeof(string))
        {
            // No text is always a change; otherwise compare character by character.
            return a is string sa && b is string sb && string.Equals(sa, sb, StringComparison.Ordinal);
        }
        // Equals treats NaN as equal to NaN, which == does not; with == assigning NaN over NaN
        // would count as a change each time.
        if (a is float fa && b is float fb) return fa.Equals(fb);
        if (a is double da && b is double db) return da.Equals(db);
        // Ticks alone decide, so a time that differs only in its Kind is no change and the old
        // Kind stays.
        if (a is DateTime ta && b is DateTime tb) return ta.Ticks == tb.Ticks;
        // For a class without its own Equals this compares references: editing the held object and
        // assigning it back raises nothing. TriggerValueChanged can announce such an edit.
        return EqualityComparer<T>.Default.Equals(a, b);
    }

    public virtual void SetValueFromString(string strValue, bool notify)
    {
        // Parsing comes first, so text that throws leaves the value untouched. With notify true
        // the Value setter still compares, and an equal value raises no event.
        var parsed = fromString(strValue);
        if (notify) Value = parsed;
        else value = parsed;
    }

    /// <summary>
    /// Raises the three events in the setter's order without a change, passing the current value as
    /// both new and old. Handlers are called directly, so an exception goes straight to the caller
    /// and the remaining events are not raised.
    /// </summary>
    public virtual void TriggerValueChanged()
    {
        var v = value;
        m_onBeforeChanged?.Invoke(v, v);
        m_onChanged?.Invoke(v);
        m_onOnlyChanged?.Invoke();
    }

    public override string ToString() => toString(value);

    /// <summary>
    /// Lets a saved value be used where a T is expected; a null object throws here.
    /// </summary>
    public static implicit operator T(SaveObj<T> obj) => obj.Value;
}

[JsonConverter(typeof(SaveObjConverter<bool>))]
public class SD_Bool : SaveObj<bool>
{
    public SD_Bool(string key, bool value, SaveObjSettings settings) : base(key, value, settings) { }
}

[JsonConverter(typeof(SaveObjConverter<int>))]
public class SD_Int : SaveObj<int>
{
    public SD_Int(string key, int value, SaveObjSettings settings) : base(key, value, settings) { }
}

/// <summary>
/// Text is plain digits in the current culture. Parsing takes a leading sign and surrounding
/// spaces, but no group separators.
/// </summary>
[JsonConverter(typeof(SaveObjConverter<long>))]
public class SD_Long : SaveObj<long>
{
    public SD_Long(string key, long value, SaveObjSettings settings)
        : base(key, value, v => v.ToString(CultureInfo.CurrentCulture), s => long.Parse(s, NumberStyles.Integer, CultureInfo.CurrentCulture), settings) { }
}

/// <summary>
/// Text carries seven significant digits: 1234.5678 is written as 1234.568 where the culture uses a
/// point. Parsing also accepts group separators.
/// </summary>
[JsonConverter(typeof(SaveObjConverter<float>))]
public class SD_Float : SaveObj<float>
{
    public SD_Float(string key, float value, SaveObjSettings settings)
        : base(key, value, v => v.ToString("G7", CultureInfo.CurrentCulture), s => float.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture), settings) { }
}

/// <summary>
/// Fifteen significant digits are written, so 0.1 + 0.2 becomes the text 0.3.
/// </summary>
[JsonConverter(typeof(SaveObjConverter<double>))]
public class SD_Double : SaveObj<double>
{
    public SD_Double(string key, double value, SaveObjSettings settings)
        : base(key, value, v => v.ToString("G15", CultureInfo.CurrentCulture), s => double.Parse(s, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture), settings) { }
}

/// <summary>
/// The text is the value itself, without JSON quotes, so null and empty text pass through instead
/// of being refused as SaveText.FromJson would.
/// </summary>
[JsonConverter(typeof(SaveObjConverter<string>))]
public class SD_String : SaveObj<string>
{
    public SD_String(string key, string value, SaveObjSettings settings)
        : base(key, value, v => v, s => s, settings) { }
}

/// <summary>
/// Uses the JSON form, whose round-trip setting keeps the Kind of the time.
/// </summary>
[JsonConverter(typeof(SaveObjConverter<DateTime>))]
public class SD_DateTime : SaveObj<DateTime>
{
    public SD_DateTime(string key, DateTime value, SaveObjSettings settings) : base(key, value, settings) { }
}

/// <summary>
/// Relies on the ColorConverter in SaveText.Json for its text form.
/// </summary>
[JsonConverter(typeof(SaveObjConverter<Color>))]
public class SD_Color : SaveObj<Color>
{
    public SD_Color(string key, Color value, SaveObjSettings settings) : base(key, value, settings) { }
}

/// <summary>
/// The JSON form is a quoted text: ninety seconds is stored as "00:01:30", quotes included.
/// </summary>
[JsonConverter(typeof(SaveObjConverter<TimeSpan>))]
public class SD_TimeSpan : SaveObj<TimeSpan>
{
    public SD_TimeSpan(string key, TimeSpan value, SaveObjSettings settings) : base(key, value, settings) { }
}
