namespace NightCourier.Platform;

/// <summary>
/// Values that override a renderer's material for that renderer only. The renderer honours "_Color" (its
/// first material's colour); other names are kept but not drawn.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public const string ColorName = "_Color";

    private readonly Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);

    public bool isEmpty => m_colors.Count == 0;

    public void SetColor(string name, Color value) => m_colors[name] = value;

    /// <summary>The stored colour, or transparent black when none is set.</summary>
    public Color GetColor(string name) => m_colors.TryGetValue(name, out var c) ? c : default;

    public bool HasColor(string name) => m_colors.ContainsKey(name);

    public void Clear() => m_colors.Clear();

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        m_colors.Clear();
        if (other == null) return;
        foreach (var kv in other.m_colors) m_colors[kv.Key] = kv.Value;
    }
}
