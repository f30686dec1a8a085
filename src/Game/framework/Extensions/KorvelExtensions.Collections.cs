using System.Collections;
using System.Text;

namespace Korvel;

/// <summary>
/// Small generic operations on dictionaries, arrays, lists, hash sets and lazy sequences, random
/// picks and shuffles, and the text form of a sequence. Every random draw comes from the engine's
/// shared generator; how many draws an operation makes is part of what it does, so seeded runs
/// repeat exactly.
/// </summary>
public static partial class KorvelExtensions
{
    // ---- dictionaries -------------------------------------------------------------------------

    // The concrete-dictionary forms exist so that calls on a Dictionary pick these over the base
    // library's read-only-dictionary helper of the same name (same behaviour, no ambiguity).

    /// <summary>The stored value, else the value type's default. Never inserts.</summary>
    public static TValue GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key)
        => dictionary.TryGetValue(key, out var value) ? value : default;

    /// <summary>The stored value, else <paramref name="defaultValue"/>. Never inserts.</summary>
    public static TValue GetValueOrDefault<TKey, TValue>(this Dictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue)
        => dictionary.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>The stored value, else the value type's default. Never inserts.</summary>
    public static TValue GetValueOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key)
        => dictionary.TryGetValue(key, out var value) ? value : default;

    /// <summary>The stored value, else <paramref name="defaultValue"/>. Never inserts.</summary>
    public static TValue GetValueOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue)
        => dictionary.TryGetValue(key, out var value) ? value : defaultValue;

    /// <summary>Writes setter(current value or <paramref name="defaultValue"/>) back under the key.</summary>
    public static bool GetValueOrDefaultAndSet<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue, Func<TValue, TValue> setter)
        => dictionary.AddOrChange(key, setter(dictionary.GetValueOrDefault(key, defaultValue)));

    /// <summary>Overwrites the key's value (false) or adds the pair (true).</summary>
    public static bool AddOrChange<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value)
    {
        if (dictionary.ContainsKey(key))
        {
            dictionary[key] = value;
            return false;
        }
        dictionary.Add(key, value);
        return true;
    }

    /// <summary>Leaves an existing key alone (false) or adds the pair (true).</summary>
    public static bool AddOrDontChange<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue value)
    {
        if (dictionary.ContainsKey(key)) return false;
        dictionary.Add(key, value);
        return true;
    }

    /// <summary>The stored value; else stores and returns <paramref name="defaultValue"/>.</summary>
    public static TValue GetOrAdd<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, TValue defaultValue)
    {
        if (dictionary.TryGetValue(key, out var value)) return value;
        dictionary.Add(key, defaultValue);
        return defaultValue;
    }

    /// <summary>The stored value; else calls the factory once, stores and returns its result.</summary>
    public static TValue GetOrAdd<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key, Func<TKey, TValue> defaultValueFunc)
    {
        if (dictionary.TryGetValue(key, out var value)) return value;
        value = defaultValueFunc(key);
        dictionary.Add(key, value);
        return value;
    }

    /// <summary>The stored value; else a new value built with its parameterless constructor, stored.</summary>
    public static TValue GetOrAddNew<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key) where TValue : new()
        => dictionary.GetOrAdd(key, NewValueFactory<TKey, TValue>.Create);

    private static class NewValueFactory<TKey, TValue> where TValue : new()
    {
        public static readonly Func<TKey, TValue> Create = _ => new TValue();
    }

    /// <summary>The key of the first pair (enumeration order) whose stored value equals <paramref name="value"/>; else the key type's default.</summary>
    public static TKey GetKeyOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TValue value)
        => dictionary.GetKeyOrDefault(value, default);

    /// <summary>As above; none found gives <paramref name="def"/>. A stored null never matches.</summary>
    public static TKey GetKeyOrDefault<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TValue value, TKey def)
    {
        var comparer = EqualityComparer<TValue>.Default;
        foreach (var pair in dictionary)
        {
            if (pair.Value is not null && comparer.Equals(pair.Value, value)) return pair.Key;
        }
        return def;
    }

    /// <summary>Removes every pair that matches (judged on a snapshot); returns how many went.</summary>
    public static int RemoveAll<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, Predicate<KeyValuePair<TKey, TValue>> match)
    {
        var snapshot = new KeyValuePair<TKey, TValue>[dictionary.Count];
        dictionary.CopyTo(snapshot, 0);
        int removed = 0;
        foreach (var pair in snapshot)
        {
            if (match(pair) && dictionary.Remove(pair.Key)) removed++;
        }
        return removed;
    }

    // ---- sequences and arrays -----------------------------------------------------------------

    /// <summary>Index of the first element equal to <paramref name="obj"/>, −1 when none.</summary>
    public static int IndexOf(this Array array, object obj) => Array.IndexOf(array, obj);

    /// <summary>Index of the first element equal to <paramref name="obj"/>, −1 when none.</summary>
    public static int IndexOf<T>(this T[] array, T obj) => Array.IndexOf(array, obj);

    /// <summary>Position of the first element equal to <paramref name="item"/> (null-safe), −1 when none.</summary>
    public static int IndexOf<T>(this IEnumerable<T> items, T item)
    {
        int index = 0;
        foreach (var current in items)
        {
            if (NullSafeEquals(current, item)) return index;
            index++;
        }
        return -1;
    }

    /// <summary>Position of the first element that matches, −1 when none.</summary>
    public static int IndexOf<T>(this IEnumerable<T> items, Predicate<T> predicate)
    {
        int index = 0;
        foreach (var current in items)
        {
            if (predicate(current)) return index;
            index++;
        }
        return -1;
    }

    /// <summary>Index of the first element that matches, −1 when none.</summary>
    public static int IndexOf<T>(this T[] array, Predicate<T> predicate) => Array.FindIndex(array, predicate);

    private static bool NullSafeEquals<T>(T a, T b)
    {
        if (a is null) return b is null;
        if (b is null) return false;
        return a.Equals(b);
    }

    /// <summary>Every element not equal to <paramref name="element"/>, in order, duplicates kept; lazy.</summary>
    public static IEnumerable<T> Except<T>(this IEnumerable<T> lst, T element)
    {
        foreach (var current in lst)
        {
            if (!NullSafeEquals(current, element)) yield return current;
        }
    }

    /// <summary>Every element the comparer does not call equal to <paramref name="element"/>; lazy.</summary>
    public static IEnumerable<T> Except<T>(this IEnumerable<T> lst, T element, IEqualityComparer<T> comparer)
    {
        foreach (var current in lst)
        {
            if (!comparer.Equals(current, element)) yield return current;
        }
    }

    /// <summary>The converter applied to each element when enumerated (again on every enumeration).</summary>
    public static IEnumerable<TOut> ConvertAll<T, TOut>(this IEnumerable<T> source, Func<T, TOut> converter)
    {
        foreach (var current in source) yield return converter(current);
    }

    /// <summary>A new array of the same length with <paramref name="match"/> applied in index order.</summary>
    public static TOut[] ConvertAll<T, TOut>(this T[] sequence, Func<T, TOut> match)
    {
        var result = new TOut[sequence.Length];
        for (int i = 0; i < sequence.Length; i++) result[i] = match(sequence[i]);
        return result;
    }

    /// <summary>
    /// The element at <paramref name="index"/>; outside the array the element type's default, or
    /// with <paramref name="isCircular"/> the index wrapped round (−1 is the last element).
    /// </summary>
    public static T TryGet<T>(this T[] a, int index, bool isCircular = false)
    {
        if ((uint)index < (uint)a.Length) return a[index];
        if (!isCircular) return default;
        return a[MathUtil.ModePositive(index, a.Length)];
    }

    /// <summary>The element at <paramref name="index"/>, else <paramref name="fallback"/>.</summary>
    public static T TryGet<T>(this T[] a, int index, T fallback)
        => (uint)index < (uint)a.Length ? a[index] : fallback;

    /// <summary>List form of <see cref="TryGet{T}(T[], int, bool)"/>.</summary>
    public static T TryGet<T>(this IList<T> a, int index, bool isCircular = false)
    {
        if ((uint)index < (uint)a.Count) return a[index];
        if (!isCircular) return default;
        return a[MathUtil.ModePositive(index, a.Count)];
    }

    /// <summary>Stores <paramref name="val"/> at the (optionally wrapped) index; false when outside and not circular.</summary>
    public static bool TrySet<T>(this T[] a, int index, T val, bool isCircular = false)
    {
        if ((uint)index < (uint)a.Length)
        {
            a[index] = val;
            return true;
        }
        if (!isCircular) return false;
        a[MathUtil.ModePositive(index, a.Length)] = val;
        return true;
    }

    /// <summary>The first element that matches, else the default.</summary>
    public static T Find<T>(this T[] sequence, Predicate<T> match)
    {
        for (int i = 0; i < sequence.Length; i++)
        {
            if (match(sequence[i])) return sequence[i];
        }
        return default;
    }

    /// <summary>The first element (enumeration order) that matches, else the default.</summary>
    public static T Find<T>(this HashSet<T> sequence, Predicate<T> match)
    {
        foreach (var current in sequence)
        {
            if (match(current)) return current;
        }
        return default;
    }

    /// <summary>The first element of any sequence that matches, else the default.</summary>
    public static T Find<T>(this IEnumerable<T> sequence, Predicate<T> match)
    {
        foreach (var current in sequence)
        {
            if (match(current)) return current;
        }
        return default;
    }

    /// <summary>Every matching element, in index order, as a new array.</summary>
    public static T[] FindAll<T>(this T[] sequence, Predicate<T> match) => Array.FindAll(sequence, match);

    /// <summary>Every matching element, in enumeration order, as a new list.</summary>
    public static List<T> FindAll<T>(this HashSet<T> sequence, Predicate<T> match)
    {
        var result = new List<T>();
        foreach (var current in sequence)
        {
            if (match(current)) result.Add(current);
        }
        return result;
    }

    /// <summary>
    /// The element with the greatest value; ties keep the first, an element valued at
    /// <see cref="int.MinValue"/> is never chosen, an empty sequence gives the default.
    /// </summary>
    public static T FindMax<T>(this IEnumerable<T> e, Func<T, int> func)
    {
        int best = int.MinValue;
        T bestElement = default;
        foreach (var current in e)
        {
            int value = func(current);
            if (value > best)
            {
                best = value;
                bestElement = current;
            }
        }
        return bestElement;
    }

    /// <summary>Calls <paramref name="func"/> for every element in index order.</summary>
    public static void ForEach<T>(this T[] sequence, Action<T> func)
    {
        for (int i = 0; i < sequence.Length; i++) func(sequence[i]);
    }

    /// <summary>Calls <paramref name="func"/>(index, element) for every element in index order.</summary>
    public static void ForEach<T>(this T[] sequence, Action<int, T> func)
    {
        for (int i = 0; i < sequence.Length; i++) func(i, sequence[i]);
    }

    /// <summary>Calls <paramref name="func"/> for every element of any sequence, in order.</summary>
    public static void ForEach<T>(this IEnumerable<T> sequence, Action<T> func)
    {
        foreach (var current in sequence) func(current);
    }

    /// <summary>True for a null sequence or one without elements.</summary>
    public static bool IsNullOrEmpty<T>(this IEnumerable<T> sequence)
    {
        if (sequence is null) return true;
        using var enumerator = sequence.GetEnumerator();
        return !enumerator.MoveNext();
    }

    /// <summary>Removes and returns the set's first element in enumeration order.</summary>
    public static T Pop<T>(this HashSet<T> set)
    {
        if (set.Count == 0) throw new ArgumentException("HashSet must not be empty.");
        T first;
        using (var enumerator = set.GetEnumerator())
        {
            enumerator.MoveNext();
            first = enumerator.Current;
        }
        set.Remove(first);
        return first;
    }

    // ---- random -------------------------------------------------------------------------------

    /// <summary>A uniformly random element: empty gives the default, one element that element, neither draws.</summary>
    public static T GetRandom<T>(this IList<T> ts)
    {
        int n = ts.Count;
        if (n == 0) return default;
        if (n == 1) return ts[0];
        return ts[Random.Range(0, n)];
    }

    /// <summary>Array form of <see cref="GetRandom{T}(IList{T})"/>.</summary>
    public static T GetRandom<T>(this T[] ts)
    {
        int n = ts.Length;
        if (n == 0) return default;
        if (n == 1) return ts[0];
        return ts[Random.Range(0, n)];
    }

    /// <summary>List form of <see cref="GetRandom{T}(IList{T})"/>.</summary>
    public static T GetRandom<T>(this List<T> ts) => ((IList<T>)ts).GetRandom();

    /// <summary>A random element of the set by enumeration position; empty and single sets draw nothing.</summary>
    public static T GetRandom<T>(this HashSet<T> ts)
    {
        int n = ts.Count;
        if (n == 0) return default;
        int position = n == 1 ? 0 : Random.Range(0, n);
        foreach (var current in ts)
        {
            if (position-- == 0) return current;
        }
        return default;
    }

    /// <summary>A random pair by enumeration position; an empty dictionary gives a pair of defaults.</summary>
    public static KeyValuePair<TKey, TValue> GetRandom<TKey, TValue>(this Dictionary<TKey, TValue> ts)
    {
        int n = ts.Count;
        if (n == 0) return default;
        int position = n == 1 ? 0 : Random.Range(0, n);
        foreach (var current in ts)
        {
            if (position-- == 0) return current;
        }
        return default;
    }

    /// <summary>
    /// <paramref name="amount"/> distinct elements in random order (all of them, reshuffled, when
    /// the amount reaches the length). An empty input gives an empty array and draws nothing.
    /// </summary>
    public static T[] GetRandom<T>(this IList<T> ts, int amount)
    {
        int n = ts.Count;
        if (n == 0) return Array.Empty<T>();
        int[] order = MathUtil.MixedNumbers(0, n);
        if (amount < n)
        {
            var picked = new T[Math.Max(0, amount)];
            for (int k = 0; k < picked.Length; k++) picked[k] = ts[order[k]];
            return picked;
        }
        var all = new T[n];
        for (int k = 0; k < n; k++) all[k] = ts[order[k]];
        return all.Shuffle();
    }

    /// <summary>Array form of <see cref="GetRandom{T}(IList{T}, int)"/>.</summary>
    public static T[] GetRandom<T>(this T[] ts, int amount) => ((IList<T>)ts).GetRandom(amount);

    /// <summary>List form of <see cref="GetRandom{T}(IList{T}, int)"/>.</summary>
    public static T[] GetRandom<T>(this List<T> ts, int amount) => ((IList<T>)ts).GetRandom(amount);

    /// <summary>Shuffles in place: for i from the start, swap with draw(i, n). n − 1 draws. Returns the same list.</summary>
    public static IList<T> Shuffle<T>(this IList<T> ts)
    {
        int n = ts.Count;
        for (int i = 0; i < n - 1; i++)
        {
            int j = Random.Range(i, n);
            (ts[i], ts[j]) = (ts[j], ts[i]);
        }
        return ts;
    }

    /// <summary>Array form of <see cref="Shuffle{T}(IList{T})"/>.</summary>
    public static T[] Shuffle<T>(this T[] ts)
    {
        int n = ts.Length;
        for (int i = 0; i < n - 1; i++)
        {
            int j = Random.Range(i, n);
            (ts[i], ts[j]) = (ts[j], ts[i]);
        }
        return ts;
    }

    /// <summary>List form of <see cref="Shuffle{T}(IList{T})"/>.</summary>
    public static List<T> Shuffle<T>(this List<T> ts)
    {
        ((IList<T>)ts).Shuffle();
        return ts;
    }

    /// <summary>Calls <paramref name="func"/> once for every element, in a random order.</summary>
    public static void RandomForEach<T>(this IList<T> sequence, Action<T> func)
    {
        int[] order = MathUtil.MixedNumbers(0, sequence.Count);
        for (int i = 0; i < order.Length; i++) func(sequence[order[i]]);
    }

    /// <summary>List form of <see cref="RandomForEach{T}(IList{T}, Action{T})"/>.</summary>
    public static void RandomForEach<T>(this List<T> sequence, Action<T> func) => ((IList<T>)sequence).RandomForEach(func);

    /// <summary>
    /// Shuffles a rectangular grid's cells in place with a generator of its own, seeded from the
    /// clock (the only shuffle that does not use the shared generator).
    /// </summary>
    public static void Randomize<T>(this T[,] values)
    {
        int rows = values.GetLength(0), columns = values.GetLength(1);
        int count = rows * columns;
        var generator = new System.Random();
        for (int k = 0; k < count - 1; k++)
        {
            int j = generator.Next(k, count);
            int kx = k / columns, ky = k % columns, jx = j / columns, jy = j % columns;
            (values[kx, ky], values[jx, jy]) = (values[jx, jy], values[kx, ky]);
        }
    }

    // ---- text and bits ------------------------------------------------------------------------

    /// <summary>"[" then every element's text followed by ",", then "]"; null for a null sequence.</summary>
    public static string ArrayToString(this IEnumerable ary) => ary.ArrayToString(",");

    /// <summary>"[" then every element's text followed by <paramref name="join"/>, then "]".</summary>
    public static string ArrayToString(this IEnumerable ary, char join) => ary.ArrayToString(join.ToString());

    /// <summary>"[" then every element's text (empty for null) followed by <paramref name="join"/>, then "]".</summary>
    public static string ArrayToString(this IEnumerable ary, string join)
    {
        if (ary is null) return null;
        var text = new StringBuilder("[");
        foreach (var element in ary)
        {
            text.Append(element?.ToString()).Append(join);
        }
        return text.Append(']').ToString();
    }

    /// <summary>Packs bits into ceil(n / 8) bytes, least significant bit first.</summary>
    public static byte[] ToByteArray(this BitArray bits)
    {
        var bytes = new byte[(bits.Length + 7) / 8];
        for (int i = 0; i < bits.Length; i++)
        {
            if (bits[i]) bytes[i / 8] |= (byte)(1 << (i % 8));
        }
        return bytes;
    }
}
