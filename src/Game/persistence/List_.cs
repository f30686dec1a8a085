/*
 * Keeps a list, and a dictionary built on it, in step with the preferences. Two parallel lists
 * carry the state: position i of the ids names the preference key that holds position i of the
 * values, so each mutation must change both. Construction either reads back what the stored id
 * list names or starts a new list from defaults; after that, mutators update memory and
 * preferences and then raise the change event. The dictionary finds a key by searching the pairs
 * and then uses the list's positional operations, and the extension helpers work through the same
 * public members.
 */
using System.Collections;
using Newtonsoft.Json;

namespace Korvel;

/// <summary>
/// An old-layout list spread over the preferences: "LP_" + name + "_Ids" holds the element ids in order,
/// and each element has its own key "LP_" + name + "_" + id (six digits at least), so a change rewrites
/// only the keys it touches. Writes go to the preferences at once, in memory; <see cref="Save"/> flushes.
/// </summary>
public class List_<T> : ICollection<T>, IPrefObject
{
    public const string toStringFormat = "000000";

    /// <summary>
    /// Null marks a list that lives in memory only; the write helpers test for it through Writes
    /// and then do nothing.
    /// </summary>
    private readonly string m_key;
    /// <summary>
    /// Ids are read back from storage, not recomputed from the values: a string's hash code can
    /// differ between runs, and an element replaced in place keeps its old id.
    /// </summary>
    protected readonly List<int> UniqeIds = new();
    protected readonly List<T> Values = new();

    /// <summary>
    /// Raised after memory and preferences have both been updated. Changing the inside of an
    /// element object does not raise it.
    /// </summary>
    public event Action OnOnlyChanged;

    public List_(string listKey, IEnumerable<T> defaults)
    {
        m_key = "LP_" + listKey + "_";
        if (PlayerPrefs.HasKey(IdsKey))
        {
            // The presence of the ids key, not its content, selects this branch, so a list that
            // was emptied stays empty and does not get its defaults back.
            var idsText = PlayerPrefs.GetString(IdsKey);
            var ids = JsonConvert.DeserializeObject<List<int>>(string.IsNullOrEmpty(idsText) ? "[]" : idsText) ?? new List<int>();
            var values = new List<T>(ids.Count);
            foreach (var id in ids) values.Add(ParseElement(PlayerPrefs.GetString(ElementKey(id))));
            UniqeIds.AddRange(ids);
            Values.AddRange(values);
            return;
        }
        // Written even when there are no defaults, so the next construction finds the key and
        // loads. The Add calls that follow are virtual: an override would run before its own
        // class's constructor body.
        PlayerPrefs.SetString(IdsKey, "[]");
        if (defaults != null) foreach (var d in defaults) Add(d);
    }

    /// <summary>A list without a list key: it starts with the values and writes nothing.</summary>
    public List_(IEnumerable<T> values)
    {
        m_key = null;
        if (values == null) return;
        foreach (var v in values)
        {
            UniqeIds.Add(NewUniqeId(v));
            Values.Add(v);
        }
    }

    public virtual string Key => m_key;
    private string IdsKey => m_key + "Ids";

    /// <summary>The key of the element with the id: the id in decimal, six digits at least.</summary>
    public string ElementKey(int id) => m_key + id.ToString(toStringFormat, System.Globalization.CultureInfo.InvariantCulture);

    private static T ParseElement(string text)
    {
        // A stored null is the text null and a stored empty string is a pair of quotes, so empty
        // text here cannot be a value that ElementText wrote.
        if (string.IsNullOrEmpty(text))
        {
            // A missing element key: a missing text in a list of texts, an error for anything else.
            if (default(T) == null && typeof(T) == typeof(string)) return default;
            throw new FormatException("An element of an old list is missing or empty.");
        }
        return JsonConvert.DeserializeObject<T>(text);
    }

    private static string ElementText(T item) => JsonConvert.SerializeObject(item);

    private bool Writes => m_key != null;

    private void WriteIds()
    {
        if (Writes) PlayerPrefs.SetString(IdsKey, JsonConvert.SerializeObject(UniqeIds));
    }

    private void WriteElement(int id, T item)
    {
        if (Writes) PlayerPrefs.SetString(ElementKey(id), ElementText(item));
    }

    private void DeleteElement(int id)
    {
        if (Writes) PlayerPrefs.DeleteKey(ElementKey(id));
    }

    protected void Changed() => OnOnlyChanged?.Invoke();

    public T this[int index]
    {
        get => Values[index];
        set
        {
            // The cast turns a negative index into a large number (-1 becomes 4294967295), so one
            // comparison rejects both ends.
            if ((uint)index >= (uint)Values.Count) throw new ArgumentOutOfRangeException(nameof(index));
            Values[index] = value;
            WriteElement(UniqeIds[index], value);
            Changed();
        }
    }

    public virtual int Count => UniqeIds.Count;
    public virtual bool IsReadOnly => false;

    public virtual void Add(T item)
    {
        int id = NewUniqeId(item);
        UniqeIds.Add(id);
        WriteIds();
        Values.Add(item);
        WriteElement(id, item);
        Changed();
    }

    public void AddRange(IEnumerable<T> items)
    {
        if (items == null) return;
        foreach (var i in items) Add(i);
    }

    public void Insert(int index, T item)
    {
        // An index equal to the count is allowed and appends.
        if ((uint)index > (uint)Values.Count) throw new ArgumentOutOfRangeException(nameof(index));
        int id = NewUniqeId(item);
        Values.Insert(index, item);
        WriteElement(id, item);
        UniqeIds.Insert(index, id);
        WriteIds();
        Changed();
    }

    public void RemoveAt(int index)
    {
        if ((uint)index >= (uint)Values.Count) throw new ArgumentOutOfRangeException(nameof(index));
        Values.RemoveAt(index);
        // The id must be read before it leaves the list, since it is the only link to the
        // element's preference key.
        DeleteElement(UniqeIds[index]);
        UniqeIds.RemoveAt(index);
        WriteIds();
        Changed();
    }

    public virtual bool Remove(T item)
    {
        // Removes only the first equal element; later duplicates stay. For a dictionary's pairs,
        // key and value must both match.
        int i = IndexOf(item);
        if (i < 0) return false;
        RemoveAt(i);
        return true;
    }

    public virtual void Clear()
    {
        if (Writes) PlayerPrefs.SetString(IdsKey, "[]");
        // The stored keys are found through the ids, so this loop has to run before the ids are
        // cleared.
        foreach (var id in UniqeIds) DeleteElement(id);
        UniqeIds.Clear();
        Values.Clear();
        Changed();
    }

    public virtual bool Contains(T item) => IndexOf(item) >= 0;
    public int IndexOf(T item) => Values.IndexOf(item);
    public virtual void CopyTo(T[] array, int arrayIndex) => Values.CopyTo(array, arrayIndex);
    public virtual IEnumerator<T> GetEnumerator() => Values.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// A copy the caller may change freely, whereas GetValue hands out the live list, where a
    /// direct edit would bypass the ids, the preferences and the event.
    /// </summary>
    public List<T> GetValueList() => new(Values);
    public virtual object GetValue() => Values;
    public virtual object GetDefaultValue() => new List<T>();

    public virtual void Save()
    {
        WriteIds();
        // Rewrites every element, which also stores changes made inside element objects that no
        // mutator saw.
        for (int i = 0; i < Values.Count; i++) WriteElement(UniqeIds[i], Values[i]);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// Takes the item's hash code as its id when free, otherwise tries up to 1000 random numbers.
    /// In a list of integers the first 42 gets id 42 and the key ending 000042; a second 42
    /// collides and gets a random id. Ids can be negative, because hash codes can.
    /// </summary>
    private int NewUniqeId(T item)
    {
        int h = item == null ? 0 : item.GetHashCode();
        if (!UniqeIds.Contains(h)) return h;
        for (int i = 0; i < 1000; i++)
        {
            int n = Random.Range(0, 999999);
            if (!UniqeIds.Contains(n)) return n;
        }
        return -1;
    }
}

/// <summary>An old-layout dictionary: an old list of key-value pairs, keys compared by their own equality.</summary>
public class Dictionary_<K, V> : List_<KeyValuePair<K, V>>, IDictionary<K, V>
{
    public Dictionary_(string dictionaryKey) : base(dictionaryKey, null) { }

    public Dictionary_(IEnumerable<KeyValuePair<K, V>> pairs) : base(pairs) { }

    private int IndexOfKey(K key) => PairList.IndexOfKey(Values, key);

    public virtual V this[K key]
    {
        get => PairList.Get(Values, key);
        set => Add(key, value);
    }

    public virtual ICollection<K> Keys => Values.Select(p => p.Key).ToList();
    ICollection<V> IDictionary<K, V>.Values => Values.Select(p => p.Value).ToList();

    /// <summary>The values in element order, as a new list.</summary>
    public virtual List<V> ValueList => Values.Select(p => p.Value).ToList();

    public virtual bool ContainsKey(K key) => IndexOfKey(key) >= 0;

    /// <summary>
    /// A key already present does not throw as in a standard dictionary: its value is replaced,
    /// keeping its position and id.
    /// </summary>
    public virtual void Add(K key, V value)
    {
        int i = IndexOfKey(key);
        var pair = new KeyValuePair<K, V>(key, value);
        // The index i selects the list's positional indexer even when K is int, because the
        // overload is chosen in the generic definition.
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

    public virtual bool TryGetValue(K key, out V value) => PairList.TryGet(Values, key, out value);
}

public static class ListPrefsExt
{
    public static bool Exists<T>(this List_<T> list, Func<T, bool> test)
    {
        foreach (var e in list) if (test(e)) return true;
        return false;
    }

    /// <summary>
    /// Gives the default of T when nothing matches, which for value types looks the same as finding
    /// a default element; FindIndex tells the two apart with -1.
    /// </summary>
    public static T Find<T>(this List_<T> list, Predicate<T> match)
    {
        foreach (var e in list) if (match(e)) return e;
        return default;
    }

    public static T[] FindAll<T>(this List_<T> list, Predicate<T> match)
    {
        var found = new List<T>();
        foreach (var e in list) if (match(e)) found.Add(e);
        return found.ToArray();
    }

    public static int FindIndex<T>(this List_<T> list, Predicate<T> match)
    {
        int i = 0;
        foreach (var e in list)
        {
            if (match(e)) return i;
            i++;
        }
        return -1;
    }
}

public static class DictPrefExt
{
    /// <summary>Appends the value to the list under the key and stores the pair again; the key must be present.</summary>
    public static void AddToList<K, V>(this Dictionary_<K, List<V>> dictionary, K key, V value)
    {
        var list = dictionary[key];
        list.Add(value);
        // The list was changed in place, which writes nothing by itself; adding it under its
        // existing key rewrites that one element and raises the change event.
        dictionary.Add(key, list);
    }
}
