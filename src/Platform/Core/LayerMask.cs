namespace NightCourier.Platform;

/// <summary>
/// The project's 32 object layers by name, and a mask of layers. Layers 0, 1, 2, 4 and 5 carry the
/// built-in names; the game names its own layers at start-up with <see cref="SetLayerName"/>.
/// </summary>
public struct LayerMask : IEquatable<LayerMask>
{
    private static readonly string[] s_names = new string[32];

    static LayerMask()
    {
        s_names[0] = "Default";
        s_names[1] = "TransparentFX";
        s_names[2] = "Ignore Raycast";
        s_names[4] = "Water";
        s_names[5] = "UI";
    }

    private int m_Mask;

    public int value { readonly get => m_Mask; set => m_Mask = value; }

    public static implicit operator int(LayerMask mask) => mask.m_Mask;
    public static implicit operator LayerMask(int intVal) => new() { m_Mask = intVal };

    /// <summary>The layer number of a name, −1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (layerName == null) return -1;
        for (int i = 0; i < s_names.Length; i++)
        {
            if (s_names[i] != null && string.Equals(s_names[i], layerName, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>The name of a layer, empty when it has none.</summary>
    public static string LayerToName(int layer)
        => layer >= 0 && layer < s_names.Length ? s_names[layer] ?? string.Empty : string.Empty;

    /// <summary>Names a user layer (project set-up); null or empty clears the name.</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer < 0 || layer > 31) throw new ArgumentOutOfRangeException(nameof(layer), "The layer needs to be in the range [0...31]");
        s_names[layer] = string.IsNullOrEmpty(layerName) ? null : layerName;
    }

    /// <summary>A mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public readonly bool Equals(LayerMask other) => m_Mask == other.m_Mask;
    public override readonly bool Equals(object obj) => obj is LayerMask m && Equals(m);
    public override readonly int GetHashCode() => m_Mask;
    public override readonly string ToString() => m_Mask.ToString();
}
