/*
 * Shows a string in the world as small square quads, one for each lit cell of a 5 x 7 glyph.
 * Setting text, size or anchor runs Rebuild, which looks up each character in the shared glyph
 * table, lays out its cells from the anchor and refills the component's mesh. Colour is no part of
 * the geometry, so its setter only touches the material. Mesh and material are made at the first
 * Rebuild and reused afterwards.
 */
namespace NightCourier.Platform;

/// <summary>
/// Which point of the text block sits on the object's origin; Rebuild turns the choice into the
/// offsets ox and oy.
/// </summary>
public enum TextAnchor3D
{
    UpperLeft = 0,
    MiddleCenter = 4,
    LowerCenter = 7,
}

/// <summary>
/// World-space text: the characters of a built-in 5 x 7 block font as quads in the object's local XY
/// plane (facing -z), drawn through the mesh filter and renderer it keeps on its object. Letters are
/// shown upper-case; characters the font lacks leave a gap.
/// </summary>
public sealed class TextMesh : Component
{
    [SerializeField] private string m_text = string.Empty;
    [SerializeField] private float m_characterSize = 1f;
    [SerializeField] private Color m_color = Color.white;
    [SerializeField] private TextAnchor3D m_anchor = TextAnchor3D.MiddleCenter;
    // Made on first use by each copy, so copies of a template never edit each other's text.
    private Material m_material;
    /// <summary>
    /// Refilled in place by each Rebuild, so repeated text changes do not pile up meshes.
    /// </summary>
    private Mesh m_mesh;

    public string text
    {
        get => m_text;
        // Null is stored as empty text, since Rebuild reads the length and characters without a
        // check.
        set { m_text = value ?? string.Empty; Rebuild(); }
    }

    /// <summary>Height of one line in world units.</summary>
    public float characterSize
    {
        get => m_characterSize;
        set { m_characterSize = value; Rebuild(); }
    }

    public Color color
    {
        get => m_color;
        // Before the first Rebuild there is no material; the colour then waits in the field and is
        // applied when one is made.
        set { m_color = value; if (m_material != null) m_material.color = value; }
    }

    public TextAnchor3D anchor
    {
        get => m_anchor;
        set { m_anchor = value; Rebuild(); }
    }

    /// <summary>Cells lit per glyph: 7 rows of 5 bits, top row first.</summary>
    private static readonly Dictionary<char, byte[]> s_glyphs = BuildGlyphs();

    private void Rebuild()
    {
        // With no object to draw on, the new value still stays in its field and is used by the
        // next Rebuild that finds one.
        if (gameObject == null) return;
        var filter = gameObject.GetComponent<MeshFilter>() ?? gameObject.AddComponent<MeshFilter>();
        var renderer = gameObject.GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        // Seven rows fill the line height, and a character advances six cells: five columns and
        // one blank. A size of 7 gives cell 1 and advance 6.
        float cell = m_characterSize / 7f;
        float advance = cell * 6f;
        var verts = new List<Vector3>();
        var tris = new List<int>();
        // The blank after the last character is not counted, so centring is exact: two characters
        // at cell 1 are 2 * 6 - 1 = 11 wide. Empty text gives a negative width, which does no harm
        // as no quad is placed.
        float width = m_text.Length * advance - cell;
        float ox = m_anchor == TextAnchor3D.UpperLeft ? 0f : -width / 2f;
        // This is the bottom edge of the line: a full height below the origin for UpperLeft, on it
        // for LowerCenter, and half a height below for the centred case.
        float oy = m_anchor switch { TextAnchor3D.UpperLeft => -m_characterSize, TextAnchor3D.LowerCenter => 0f, _ => -m_characterSize / 2f };
        for (int c = 0; c < m_text.Length; c++)
        {
            // Skipping keeps the gap because x is worked out from the index c, not from a running
            // position.
            if (!s_glyphs.TryGetValue(char.ToUpperInvariant(m_text[c]), out var rows)) continue;
            for (int row = 0; row < 7; row++)
            {
                for (int col = 0; col < 5; col++)
                {
                    // Bit 4 is the leftmost column and bit 0 the rightmost, so a row value of 16
                    // lights column 0 only.
                    if ((rows[row] & (1 << (4 - col))) == 0) continue;
                    // Rows are stored top first while y grows upwards, hence 6 - row: at cell 1,
                    // row 0 starts 6 above oy and row 6 starts at oy.
                    float x = ox + c * advance + col * cell, y = oy + (6 - row) * cell;
                    int v = verts.Count;
                    verts.Add(new Vector3(x, y, 0f));
                    verts.Add(new Vector3(x, y + cell, 0f));
                    verts.Add(new Vector3(x + cell, y + cell, 0f));
                    verts.Add(new Vector3(x + cell, y, 0f));
                    // Indices are relative to v, the quad's first vertex, and both triangles wind
                    // clockwise seen from -z, matching the back-facing normals set below.
                    tris.Add(v); tris.Add(v + 1); tris.Add(v + 2);
                    tris.Add(v); tris.Add(v + 2); tris.Add(v + 3);
                }
            }
        }
        var mesh = m_mesh ??= new Mesh();
        mesh.name = "Text " + m_text;
        // Clearing first keeps the previous text's triangles from pointing past the end of a
        // shorter vertex list.
        mesh.Clear();
        mesh.vertices = verts.ToArray();
        mesh.triangles = tris.ToArray();
        var normals = new Vector3[verts.Count];
        Array.Fill(normals, Vector3.back);
        mesh.normals = normals;
        filter.sharedMesh = mesh;
        m_material ??= new Material { name = "Text" };
        m_material.color = m_color;
        renderer.sharedMaterial = m_material;
    }

    private static Dictionary<char, byte[]> BuildGlyphs()
    {
        var d = new Dictionary<char, byte[]>();
        // Each entry needs seven row values, as Rebuild reads indices 0 to 6, and letters need
        // upper-case keys because the lookup upper-cases first. Giving a character twice keeps the
        // later rows.
        void G(char ch, params byte[] rows) => d[ch] = rows;
        G('0', 0x0E, 0x11, 0x13, 0x15, 0x19, 0x11, 0x0E);
        G('1', 0x04, 0x0C, 0x04, 0x04, 0x04, 0x04, 0x0E);
        G('2', 0x0E, 0x11, 0x01, 0x02, 0x04, 0x08, 0x1F);
        G('3', 0x1F, 0x02, 0x04, 0x02, 0x01, 0x11, 0x0E);
        G('4', 0x02, 0x06, 0x0A, 0x12, 0x1F, 0x02, 0x02);
        G('5', 0x1F, 0x10, 0x1E, 0x01, 0x01, 0x11, 0x0E);
        G('6', 0x06, 0x08, 0x10, 0x1E, 0x11, 0x11, 0x0E);
        G('7', 0x1F, 0x01, 0x02, 0x04, 0x08, 0x08, 0x08);
        G('8', 0x0E, 0x11, 0x11, 0x0E, 0x11, 0x11, 0x0E);
        G('9', 0x0E, 0x11, 0x11, 0x0F, 0x01, 0x02, 0x0C);
        G('A', 0x0E, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11);
        G('B', 0x1E, 0x11, 0x11, 0x1E, 0x11, 0x11, 0x1E);
        G('C', 0x0E, 0x11, 0x10, 0x10, 0x10, 0x11, 0x0E);
        G('D', 0x1C, 0x12, 0x11, 0x11, 0x11, 0x12, 0x1C);
        G('E', 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x1F);
        G('F', 0x1F, 0x10, 0x10, 0x1E, 0x10, 0x10, 0x10);
        G('G', 0x0E, 0x11, 0x10, 0x17, 0x11, 0x11, 0x0F);
        G('H', 0x11, 0x11, 0x11, 0x1F, 0x11, 0x11, 0x11);
        G('I', 0x0E, 0x04, 0x04, 0x04, 0x04, 0x04, 0x0E);
        G('J', 0x07, 0x02, 0x02, 0x02, 0x02, 0x12, 0x0C);
        G('K', 0x11, 0x12, 0x14, 0x18, 0x14, 0x12, 0x11);
        G('L', 0x10, 0x10, 0x10, 0x10, 0x10, 0x10, 0x1F);
        G('M', 0x11, 0x1B, 0x15, 0x15, 0x11, 0x11, 0x11);
        G('N', 0x11, 0x11, 0x19, 0x15, 0x13, 0x11, 0x11);
        G('O', 0x0E, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E);
        G('P', 0x1E, 0x11, 0x11, 0x1E, 0x10, 0x10, 0x10);
        G('Q', 0x0E, 0x11, 0x11, 0x11, 0x15, 0x12, 0x0D);
        G('R', 0x1E, 0x11, 0x11, 0x1E, 0x14, 0x12, 0x11);
        G('S', 0x0F, 0x10, 0x10, 0x0E, 0x01, 0x01, 0x1E);
        G('T', 0x1F, 0x04, 0x04, 0x04, 0x04, 0x04, 0x04);
        G('U', 0x11, 0x11, 0x11, 0x11, 0x11, 0x11, 0x0E);
        G('V', 0x11, 0x11, 0x11, 0x11, 0x11, 0x0A, 0x04);
        G('W', 0x11, 0x11, 0x11, 0x15, 0x15, 0x15, 0x0A);
        G('X', 0x11, 0x11, 0x0A, 0x04, 0x0A, 0x11, 0x11);
        G('Y', 0x11, 0x11, 0x11, 0x0A, 0x04, 0x04, 0x04);
        G('Z', 0x1F, 0x01, 0x02, 0x04, 0x08, 0x10, 0x1F);
        G('/', 0x01, 0x01, 0x02, 0x04, 0x08, 0x10, 0x10);
        G('-', 0x00, 0x00, 0x00, 0x1F, 0x00, 0x00, 0x00);
        G('.', 0x00, 0x00, 0x00, 0x00, 0x00, 0x0C, 0x0C);
        G(':', 0x00, 0x0C, 0x0C, 0x00, 0x0C, 0x0C, 0x00);
        G(' ', 0, 0, 0, 0, 0, 0, 0);
        return d;
    }
}
