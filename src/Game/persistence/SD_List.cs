/*
 * Keeps an ordered list, and a dictionary built on it, as one saved value whose text form is JSON.
 * SD_List holds the elements in Value, registers itself with the locations in its settings, and
 * calls Notify after a change so that subscribers hear of it. SD_Dict stores its pairs in that
 * same list, finds keys through PairList, and makes its changes with the inherited members, which
 * do the notifying. The SD_ListExt searches go through the list's enumerator and change nothing.
 */
using System.Collections;
using Newtonsoft.Json;

namespace Korvel;

/// <summary>
/// A saved list: its elements in order under one key. Every mutating operation raises
/// <see cref="OnOnlyChanged"/>, so the stores count the list as changed.
/// </summary>
public class SD_List<T> : ICollection<T>, ISaveObj
{
    protected List<T> Value;
    private Action m_onOnlyChanged;

    public Func<List<T>, string> toString;
    /// <summary>
    /// Its result becomes Value directly in SetValueFromString, so a replacement must return a list
    /// and not null.
    /// </summary>
    public Func<string, List<T>> fromString;
    public SaveObjSettings settings;

    public SD_List(string key, SaveObjSettings settings, IEnumerable<T> defaults)
    {
        Key = key;
        var initial = defaults?.ToList() ?? new List<T>();
        Value = new List<T>(initial.Count);
        // The defaults are copied into a new list. The notice AddRange raises here reaches nobody,
        // because registration comes later.
        AddRange(initial);
        toString = ListToJson;
        fromString = ListFromJson;
        this.settings = settings;
        // Registration comes last because it hands this object out: key, elements and converters
        // must be in place by then.
        RegisterWith(settings);
    }

    /// <summary>
    /// Lists built this way have a null Key.
    /// </summary>
    public SD_List(IEnumerable<T> values, SaveObjSettings settings)
    {
        Value = values?.ToList() ?? new List<T>();
        toString = ListToJson;
        fromString = ListFromJson;
        this.settings = settings;
        RegisterWith(settings);
    }

    /// <summary>
    /// Used when JSON is deserialized into a list; with null settings the new object registers
    /// nowhere.
    /// </summary>
    [JsonConstructor]
    private SD_List(IEnumerable<T> values) : this(values, null) { }

    private void RegisterWith(SaveObjSettings s)
    {
        if (s?.locations == null) return;
        foreach (var location in s.locations) location?.Register(this);
    }

    private static string ListToJson(List<T> list) => JsonConvert.SerializeObject(list, Formatting.None, SaveText.Json);

    /// <summary>
    /// Empty text and the text "null" both deserialize to null and so become an empty list.
    /// </summary>
    private static List<T> ListFromJson(string text) => JsonConvert.DeserializeObject<List<T>>(text, SaveText.Json) ?? new List<T>();

    public string Key { get; }

    public event Action OnOnlyChanged
    {
        add => SaveObj<T>.Subscribe(ref m_onOnlyChanged, value);
        remove => SaveObj<T>.Unsubscribe(ref m_onOnlyChanged, value);
    }

    protected void Notify() => m_onOnlyChanged?.Invoke();

    public T this[int index]
    {
        get => Value[index];
        set
        {
            // Writing an equal element raises no notice. SD_Dict relies on this too when a key is
            // given the value it already has.
            if (EqualityComparer<T>.Default.Equals(Value[index], value)) return;
            Value[index] = value;
            Notify();
        }
    }

    public virtual int Count => Value.Count;
    public virtual bool IsReadOnly => false;

    public virtual void Add(T item)
    {
        Value.Add(item);
        Notify();
    }

    public void AddRange(IEnumerable<T> items)
    {
        // Items go into Value directly rather than through Add, so adding three items raises one
        // notice, not three. A null or empty sequence still raises it.
        if (items != null) foreach (var i in items) Value.Add(i);
        Notify();
    }

    public void Insert(int index, T item)
    {
        Value.Insert(index, item);
        Notify();
    }

    public virtual bool Remove(T item)
    {
        int i = Value.IndexOf(item);
        if (i < 0) return false;
        // RemoveAt raises the notice, so none is raised here; an absent item returns earlier
        // without one.
        RemoveAt(i);
        return true;
    }

    public void RemoveAt(int index)
    {
        Value.RemoveAt(index);
        Notify();
    }

    public virtual void Clear()
    {
        Value.Clear();
        Notify();
    }

    public virtual bool Contains(T item) => Value.Contains(item);
    public int IndexOf(T item) => Value.IndexOf(item);
    public virtual void CopyTo(T[] array, int arrayIndex) => Value.CopyTo(array, arrayIndex);
    public virtual IEnumerator<T> GetEnumerator() => Value.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// A copy, which the caller may change freely; GetValue instead hands out the live list, and
    /// edits made through that raise no notice.
    /// </summary>
    public List<T> GetValueList() => new(Value);
    public object GetValue() => Value;
    public List<T> GetDefaultValue() => new();

    public virtual void SetValueFromString(string strValue, bool notify)
    {
        // If parsing throws, the old list stays. On success the list object is replaced, so a
        // reference taken earlier from GetValue no longer follows this value. The notice is raised
        // without comparing old and new.
        Value = fromString(strValue);
        if (notify) Notify();
    }

    public virtual void TriggerValueChanged() => Notify();

    public override string ToString() => toString(Value);
}

/// <summary>A saved dictionary: key-value pairs in the order their keys were first added.</summary>
public class SD_Dict<K, V> : SD_List<KeyValuePair<K, V>>, IDictionary<K, V>
{
    public SD_Dict(string key, SaveObjSettings settings) : base(key, settings, null) { }

    public SD_Dict(IEnumerable<KeyValuePair<K, V>> values, SaveObjSettings settings) : base(values, settings) { }

    [JsonConstructor]
    private SD_Dict(IEnumerable<KeyValuePair<K, V>> values) : base(values, null) { }

    private int IndexOfKey(K key) => PairList.IndexOfKey(Value, key);

    public virtual V this[K key]
    {
        get => PairList.Get(Value, key);
        set => Add(key, value);
    }

    /// <summary>
    /// Keys and Values are built anew on each call, so changing the returned list does not affect
    /// the dictionary.
    /// </summary>
    public virtual ICollection<K> Keys => Value.Select(p => p.Key).ToList();
    public virtual ICollection<V> Values => Value.Select(p => p.Value).ToList();

    public virtual bool ContainsKey(K key) => IndexOfKey(key) >= 0;

    /// <summary>
    /// An existing key is overwritten in place instead of throwing: with a=1, b=2, adding a=5 gives
    /// a=5, b=2 in the same order.
    /// </summary>
    public virtual void Add(K key, V value)
    {
        int i = IndexOfKey(key);
        var pair = new KeyValuePair<K, V>(key, value);
        // Since i is an int and not a K, this binds to the inherited positional indexer, even in a
        // dictionary whose keys are ints.
        if (i >= 0) this[i] = pair;
        else base.Add(pair);
    }

    public virtual bool Remove(K key)
    {
        int i = IndexOfKey(key);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public virtual bool TryGetValue(K key, out V value) => PairList.TryGet(Value, key, out value);
}

public static class SD_ListExt
{
    /// <summary>
    /// Returns default when nothing matches, which for a value type can look like a real element;
    /// FindIndex tells the cases apart with -1.
    /// </summary>
    public static T Find<T>(this SD_List<T> list, Predicate<T> match)
    {
        foreach (var e in list) if (match(e)) return e;
        return default;
    }

    public static int FindIndex<T>(this SD_List<T> list, Predicate<T> match)
    {
        int i = 0;
        foreach (var e in list)
        {
            if (match(e)) return i;
            i++;
        }
        return -1;
    }

    public static T[] FindAll<T>(this SD_List<T> list, Predicate<T> match) => list.Where(e => match(e)).ToArray();

    public static bool Exists<T>(this SD_List<T> list, Func<T, bool> p) => list.Any(p);
}
