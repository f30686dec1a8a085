namespace NightCourier.Platform;

/// <summary>A named surface program. Only the name matters to the renderer today.</summary>
public sealed class Shader : Object
{
    public const string DefaultName = "Standard";

    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    private Shader(string name) => this.name = name;

    /// <summary>The shader of that name (created on first request, so any name is found).</summary>
    public static Shader Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        lock (s_byName)
        {
            if (!s_byName.TryGetValue(name, out var s) || s == null)
            {
                s = new Shader(name);
                s_byName[name] = s;
            }
            return s;
        }
    }
}

/// <summary>
/// How a surface looks: a shader name and named colour, float, vector and texture properties. The main
/// colour is "_Color" and the main texture "_MainTex".
/// </summary>
public sealed class Material : Object
{
    public const string ColorProperty = "_Color";
    public const string MainTexProperty = "_MainTex";

    [SerializeField] private string m_shaderName = Shader.DefaultName;
    [SerializeField] private Dictionary<string, Color> m_colors = new(StringComparer.Ordinal);
    [SerializeField] private Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    [SerializeField] private Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    [SerializeField] private Dictionary<string, Texture> m_textures = new(StringComparer.Ordinal);
    [SerializeField] private Dictionary<string, Vector2> m_textureOffsets = new(StringComparer.Ordinal);
    [SerializeField] private int m_renderQueue = -1;
    [SerializeField] private Dictionary<string, bool> m_keywords = new(StringComparer.Ordinal);

    /// <summary>Copies of this material drawn together may be drawn in one instanced call.</summary>
    public bool enableInstancing { get; set; }

    public void EnableKeyword(string keyword)
    {
        if (keyword != null) m_keywords[keyword] = true;
    }

    public void DisableKeyword(string keyword)
    {
        if (keyword != null) m_keywords.Remove(keyword);
    }

    public bool IsKeywordEnabled(string keyword) => keyword != null && m_keywords.ContainsKey(keyword);

    /// <summary>
    /// The colour the renderer draws: "_BaseColor" for the "Unlit" shader, else "_Color", plus "_EmissionColor"
    /// while "_EMISSION" is on.
    /// </summary>
    public Color DrawnColor
    {
        get
        {
            if (m_shaderName == "Unlit" && m_colors.TryGetValue("_BaseColor", out var baseColor)) return baseColor;
            var c = GetColor(ColorProperty);
            if (m_keywords.Count > 0 && m_keywords.ContainsKey("_EMISSION") && m_colors.TryGetValue("_EmissionColor", out var e))
                c = new Color(MathF.Min(1f, c.r + e.r), MathF.Min(1f, c.g + e.g), MathF.Min(1f, c.b + e.b), c.a);
            return c;
        }
    }

    /// <summary>The texture the renderer draws: "_BaseMap", else "_MainTex".</summary>
    public Texture DrawnTexture
    {
        get
        {
            if (m_textures.Count == 0) return null;
            if (m_textures.TryGetValue("_BaseMap", out var b) && b is not null) return b;
            return m_textures.TryGetValue(MainTexProperty, out var t) ? t : null;
        }
    }

    public Material() : this(Shader.DefaultName) { }

    public Material(string shaderName)
    {
        m_shaderName = string.IsNullOrEmpty(shaderName) ? Shader.DefaultName : shaderName;
        name = "New Material";
        m_colors[ColorProperty] = Color.white;
    }

    public Material(Shader shader) : this(shader?.name) { }

    /// <summary>A copy of <paramref name="source"/> with all its properties.</summary>
    public Material(Material source)
    {
        if (source is null) throw new ArgumentNullException(nameof(source));
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader
    {
        get => Shader.Find(m_shaderName);
        set => m_shaderName = value?.name ?? Shader.DefaultName;
    }

    public string shaderName => m_shaderName;

    public Color color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture mainTexture
    {
        get => GetTexture(MainTexProperty);
        set => SetTexture(MainTexProperty, value);
    }

    /// <summary>How far the main texture is shifted across the surface, in texture widths and heights (the renderer applies it).</summary>
    public Vector2 mainTextureOffset
    {
        get => GetTextureOffset(MainTexProperty);
        set => SetTextureOffset(MainTexProperty, value);
    }

    public void SetTextureOffset(string propertyName, Vector2 value)
    {
        if (propertyName != null) m_textureOffsets[propertyName] = value;
    }

    /// <summary>The texture's offset, zero when none was set.</summary>
    public Vector2 GetTextureOffset(string propertyName) =>
        propertyName != null && m_textureOffsets.TryGetValue(propertyName, out var o) ? o : Vector2.zero;

    /// <summary>Draw order bucket: 2000 opaque (the default), 3000 transparent.</summary>
    public int renderQueue
    {
        get => m_renderQueue < 0 ? 2000 : m_renderQueue;
        set => m_renderQueue = value;
    }

    public bool HasProperty(string propertyName) =>
        propertyName != null && (m_colors.ContainsKey(propertyName) || m_floats.ContainsKey(propertyName) || m_vectors.ContainsKey(propertyName)
            || m_textures.ContainsKey(propertyName));

    public void SetColor(string propertyName, Color value)
    {
        if (propertyName != null) m_colors[propertyName] = value;
    }

    /// <summary>The colour, or clear black when the material has no such property.</summary>
    public Color GetColor(string propertyName) =>
        propertyName != null && m_colors.TryGetValue(propertyName, out var c) ? c : default;

    public void SetFloat(string propertyName, float value)
    {
        if (propertyName != null) m_floats[propertyName] = value;
    }

    public float GetFloat(string propertyName) =>
        propertyName != null && m_floats.TryGetValue(propertyName, out var f) ? f : 0f;

    public void SetVector(string propertyName, Vector4 value)
    {
        if (propertyName != null) m_vectors[propertyName] = value;
    }

    /// <summary>The vector, or zero when the material has no such property.</summary>
    public Vector4 GetVector(string propertyName) =>
        propertyName != null && m_vectors.TryGetValue(propertyName, out var v) ? v : default;

    /// <summary>The float properties, for a renderer that hands them to a shader program.</summary>
    public IReadOnlyDictionary<string, float> Floats => m_floats;

    /// <summary>The vector properties, for a renderer that hands them to a shader program.</summary>
    public IReadOnlyDictionary<string, Vector4> Vectors => m_vectors;

    // The same tables for the renderer's per-frame loops (their enumerators are not boxed).
    internal Dictionary<string, float> FloatTable => m_floats;
    internal Dictionary<string, Vector4> VectorTable => m_vectors;

    public void SetInt(string propertyName, int value) => SetFloat(propertyName, value);
    public int GetInt(string propertyName) => (int)GetFloat(propertyName);

    public void SetTexture(string propertyName, Texture value)
    {
        if (propertyName != null) m_textures[propertyName] = value;
    }

    public Texture GetTexture(string propertyName) =>
        propertyName != null && m_textures.TryGetValue(propertyName, out var t) ? t : null;

    public void CopyPropertiesFromMaterial(Material source)
    {
        m_shaderName = source.m_shaderName;
        m_colors = new Dictionary<string, Color>(source.m_colors, StringComparer.Ordinal);
        m_floats = new Dictionary<string, float>(source.m_floats, StringComparer.Ordinal);
        m_vectors = new Dictionary<string, Vector4>(source.m_vectors, StringComparer.Ordinal);
        m_textures = new Dictionary<string, Texture>(source.m_textures, StringComparer.Ordinal);
        m_textureOffsets = new Dictionary<string, Vector2>(source.m_textureOffsets, StringComparer.Ordinal);
        m_renderQueue = source.m_renderQueue;
        m_keywords = new Dictionary<string, bool>(source.m_keywords, StringComparer.Ordinal);
        enableInstancing = source.enableInstancing;
    }

    private static Material s_default;

    /// <summary>The plain white material new renderers and primitives start with.</summary>
    public static Material Default
    {
        get
        {
            if (s_default == null) s_default = new Material(Shader.DefaultName) { name = "Default-Material" };
            return s_default;
        }
    }
}
