namespace Korvel;

/// <summary>
/// Look-ups in a list of key-value pairs kept in insertion order: the saved dictionaries and the old
/// preference dictionaries are both such lists. The first pair with an equal key wins.
/// </summary>
internal static class PairList
{
    public static int IndexOfKey<K, V>(List<KeyValuePair<K, V>> pairs, K key)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            if (EqualityComparer<K>.Default.Equals(pairs[i].Key, key)) return i;
        }
        return -1;
    }

    public static V Get<K, V>(List<KeyValuePair<K, V>> pairs, K key)
    {
        int i = IndexOfKey(pairs, key);
        if (i < 0) throw new KeyNotFoundException($"The given key '{key}' was not present in the dictionary.");
        return pairs[i].Value;
    }

    public static bool TryGet<K, V>(List<KeyValuePair<K, V>> pairs, K key, out V value)
    {
        int i = IndexOfKey(pairs, key);
        value = i < 0 ? default : pairs[i].Value;
        return i >= 0;
    }
}
