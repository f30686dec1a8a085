namespace Korvel;

/// <summary>
/// The values a store follows, in registration order, with a changed flag each. Every store keeps one:
/// it registers values, takes snapshots of their stored texts, and clears the flags of what it wrote.
/// A change counter lets a store that waits for an answer clear only the values that did not change
/// again while it waited.
/// </summary>
public sealed class SaveObjectSet
{
    private readonly List<ISaveObj> m_order = new();
    // 0: clean; otherwise the counter value of the value's latest change.
    private readonly Dictionary<ISaveObj, long> m_changedAt = new(ReferenceEqualityComparer.Instance);
    private long m_counter;
    private int m_dirtyCount;

    /// <summary>Raised after a registered value's change notice marked it changed.</summary>
    public event Action<ISaveObj> Changed;

    public IReadOnlyList<ISaveObj> Values => m_order;
    public int Count => m_order.Count;
    public bool DirtyExist => m_dirtyCount > 0;

    /// <summary>The change counter now; pass it to <see cref="ClearDirty(long)"/> after the write it stood for.</summary>
    public long Stamp => m_counter;

    /// <summary>Adds a value (registering it twice raises the duplicate-key error) and follows its changes.</summary>
    public void Add(ISaveObj saveObject)
    {
        m_changedAt.Add(saveObject, 0);
        m_order.Add(saveObject);
        saveObject.OnOnlyChanged += () => MarkChanged(saveObject);
    }

    private void MarkChanged(ISaveObj saveObject)
    {
        if (m_changedAt[saveObject] == 0) m_dirtyCount++;
        m_changedAt[saveObject] = ++m_counter;
        Changed?.Invoke(saveObject);
    }

    public bool IsDirty(ISaveObj saveObject) => m_changedAt.TryGetValue(saveObject, out var at) && at != 0;

    /// <summary>Key to stored text of every value, changed or not, in registration order.</summary>
    public Dictionary<string, string> Snapshot()
    {
        var fields = new Dictionary<string, string>(m_order.Count);
        foreach (var s in m_order) fields[s.Key] = s.ToString();
        return fields;
    }

    /// <summary>A backup record of every value, taken now.</summary>
    public SaveDataSourceBackup TakeRecord(SaveDataSourceBackup.BackupPlacement placement)
        => new(3, DateTime.UtcNow, placement, Snapshot());

    /// <summary>Clears the flags of every value.</summary>
    public void ClearDirty() => ClearDirty(long.MaxValue);

    /// <summary>Clears the flags of the values that have not changed since <paramref name="stamp"/>.</summary>
    public void ClearDirty(long stamp)
    {
        foreach (var s in m_order)
        {
            var at = m_changedAt[s];
            if (at != 0 && at <= stamp)
            {
                m_changedAt[s] = 0;
                m_dirtyCount--;
            }
        }
    }
}
