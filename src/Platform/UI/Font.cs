using System.Buffers.Binary;

namespace NightCourier.Platform;

/// <summary>
/// A TrueType font. The layout reads advance widths straight from the file, so headless runs measure
/// and wrap text exactly as the window does; the renderer rasterises the same file at each pixel size
/// it needs. A font size is the pixel height from the highest ascender to the lowest descender.
/// </summary>
public sealed class Font : Object
{
    public const string DefaultFileName = "DejaVuSans.ttf";

    private static Font s_default;

    private byte[] m_data;
    private int m_unitsPerEm = 1000;
    private int m_ascender = 800;
    private int m_descender = -200;
    private int m_lineGap;
    private int m_hmtx, m_numHMetrics;
    // cmap format 4 segments
    private ushort[] m_endCode, m_startCode, m_idRangeOffset;
    private short[] m_idDelta;
    private int m_idRangeOffsetPos;
    private readonly Dictionary<int, float> m_advanceCache = new();
    private readonly Dictionary<int, bool> m_hasGlyphCache = new();

    /// <summary>Full path of the font file; null for the built-in fallback metrics.</summary>
    public string path { get; private set; }

    /// <summary>The file's bytes (the renderer rasterises glyphs from them); null for the fallback metrics.</summary>
    internal byte[] FileData => m_data;

    /// <summary>True when the file was read; false means fixed-width fallback metrics.</summary>
    public bool loaded => m_data != null;

    /// <summary>The font shipped with the game (content/Fonts/DejaVuSans.ttf).</summary>
    public static Font Default => s_default ??= LoadDefault();

    private static Font LoadDefault()
    {
        var file = System.IO.Path.Combine(Resources.ContentRoot, "Fonts", DefaultFileName);
        if (!File.Exists(file))
        {
            var alt = System.IO.Path.Combine(AppContext.BaseDirectory, "content", "Fonts", DefaultFileName);
            if (File.Exists(alt)) file = alt;
        }
        return FromFile(file) ?? new Font { name = "Fallback" };
    }

    /// <summary>Reads a TrueType file. A missing or broken file gives null and a logged error.</summary>
    public static Font FromFile(string file)
    {
        try
        {
            var font = new Font { name = System.IO.Path.GetFileNameWithoutExtension(file) };
            font.Parse(File.ReadAllBytes(file));
            font.path = System.IO.Path.GetFullPath(file);
            return font;
        }
        catch (Exception e)
        {
            Debug.LogError($"Font: cannot read '{file}': {e.Message}");
            return null;
        }
    }

    /// <summary>Scale from font units to pixels for a font size.</summary>
    internal float Scale(float fontSize) => fontSize / (m_ascender - m_descender);

    /// <summary>Pixels from the line top to the baseline.</summary>
    public float Ascent(float fontSize) => m_ascender * Scale(fontSize);

    /// <summary>Distance from one line's top to the next at line spacing 1.</summary>
    public float LineHeight(float fontSize) => (m_ascender - m_descender + m_lineGap) * Scale(fontSize);

    /// <summary>Advance width of one character in pixels.</summary>
    public float Advance(int codepoint, float fontSize) => AdvanceUnits(codepoint) * Scale(fontSize);

    public bool HasCharacter(char c) => HasGlyph(c);

    internal bool HasGlyph(int codepoint)
    {
        if (m_data == null) return codepoint >= 32;
        if (m_hasGlyphCache.TryGetValue(codepoint, out var has)) return has;
        has = GlyphIndex(codepoint) != 0;
        m_hasGlyphCache[codepoint] = has;
        return has;
    }

    private float AdvanceUnits(int codepoint)
    {
        if (m_data == null) return (m_ascender - m_descender) * 0.5f;
        if (m_advanceCache.TryGetValue(codepoint, out var adv)) return adv;
        int glyph = GlyphIndex(codepoint);
        int i = Math.Min(glyph, m_numHMetrics - 1);
        adv = BinaryPrimitives.ReadUInt16BigEndian(m_data.AsSpan(m_hmtx + i * 4));
        m_advanceCache[codepoint] = adv;
        return adv;
    }

    private void Parse(byte[] data)
    {
        var span = data.AsSpan();
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1, hmtx = -1, cmap = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
            int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 8)..]);
            switch (tag)
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }
        if (head < 0 || hhea < 0 || hmtx < 0 || cmap < 0) throw new InvalidDataException("not a TrueType font (tables missing)");
        m_unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        m_ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        m_descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        m_lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
        m_numHMetrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        m_hmtx = hmtx;

        int sub = -1;
        int n = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        for (int i = 0; i < n; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(span[rec..]);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(rec + 2)..]);
            int off = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(span[(rec + 4)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(span[off..]);
            if (format == 4 && ((platform == 3 && encoding == 1) || platform == 0)) { sub = off; break; }
        }
        if (sub < 0) throw new InvalidDataException("no Unicode character map");
        int segCount = BinaryPrimitives.ReadUInt16BigEndian(span[(sub + 6)..]) / 2;
        m_endCode = new ushort[segCount];
        m_startCode = new ushort[segCount];
        m_idDelta = new short[segCount];
        m_idRangeOffset = new ushort[segCount];
        int endPos = sub + 14, startPos = endPos + segCount * 2 + 2, deltaPos = startPos + segCount * 2;
        m_idRangeOffsetPos = deltaPos + segCount * 2;
        for (int i = 0; i < segCount; i++)
        {
            m_endCode[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(endPos + i * 2)..]);
            m_startCode[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(startPos + i * 2)..]);
            m_idDelta[i] = BinaryPrimitives.ReadInt16BigEndian(span[(deltaPos + i * 2)..]);
            m_idRangeOffset[i] = BinaryPrimitives.ReadUInt16BigEndian(span[(m_idRangeOffsetPos + i * 2)..]);
        }
        m_data = data;
    }

    private int GlyphIndex(int cp)
    {
        if (cp > 0xFFFF || m_endCode == null) return 0;
        int lo = 0, hi = m_endCode.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (m_endCode[mid] < cp) lo = mid + 1; else hi = mid;
        }
        int s = lo;
        if (cp < m_startCode[s] || cp > m_endCode[s]) return 0;
        if (m_idRangeOffset[s] == 0) return (cp + m_idDelta[s]) & 0xFFFF;
        int pos = m_idRangeOffsetPos + s * 2 + m_idRangeOffset[s] + (cp - m_startCode[s]) * 2;
        if (pos + 1 >= m_data.Length) return 0;
        int g = BinaryPrimitives.ReadUInt16BigEndian(m_data.AsSpan(pos));
        return g == 0 ? 0 : (g + m_idDelta[s]) & 0xFFFF;
    }

    internal static void ResetStatics() { }
}
