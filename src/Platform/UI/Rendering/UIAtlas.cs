using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace NightCourier.Platform;

/// <summary>
/// Where a picture lies on a device texture: the texture and the texture coordinates of the picture's
/// bottom-left (u0, v0) and top-right (u1, v1) corners.
/// </summary>
internal readonly struct TexRegion
{
    public readonly uint Id;
    public readonly float U0, V0, U1, V1;

    public TexRegion(uint id, float u0, float v0, float u1, float v1)
    {
        Id = id;
        U0 = u0; V0 = v0; U1 = u1; V1 = v1;
    }

    /// <summary>The texture coordinates of a point given in picture coordinates (0..1, v up).</summary>
    public float U(float u) => U0 + (U1 - U0) * u;
    public float V(float v) => V0 + (V1 - V0) * v;
}

/// <summary>
/// The interface's shared pictures: glyphs of every font size in use, small sprite textures and a white
/// patch for flat panels, packed on a few device pages, so that a screen of panels, icons and text draws in
/// one command instead of one per change of picture. Glyphs are drawn into the pages the first time they are
/// needed; a sprite again when its texture changes. When the pages are full they are emptied and refilled.
/// Large textures, those sampled without smoothing and pictures a program reads as a whole keep their own
/// device texture.
/// </summary>
internal static unsafe class UIAtlas
{
    public const int PageSize = 1024;
    public const int MaxPages = 4;
    /// <summary>Sprites up to this size in either direction are packed; larger ones keep their own texture.</summary>
    public const int MaxSprite = 256;
    // Transparent texels around a glyph and repeated edge texels around a sprite, so smoothing does not reach a neighbour.
    private const int GlyphPad = 1, SpritePad = 2;
    // The white patch's corner and size on every page.
    private const int WhiteSize = 4;

    internal readonly struct Glyph
    {
        public readonly int Page, X, Y, Width, Height, OffsetX, OffsetY;
        public readonly int Generation;

        public Glyph(int page, int x, int y, int w, int h, int offsetX, int offsetY, int generation)
        {
            Page = page; X = x; Y = y; Width = w; Height = h; OffsetX = offsetX; OffsetY = offsetY; Generation = generation;
        }
    }

    private readonly struct Sprite
    {
        public readonly int Page, X, Y, Width, Height, Version, Generation;

        public Sprite(int page, int x, int y, int w, int h, int version, int generation)
        {
            Page = page; X = x; Y = y; Width = w; Height = h; Version = version; Generation = generation;
        }
    }

    private sealed class Page
    {
        public RlTexture Texture;
        public readonly ShelfPacker Packer = new(PageSize);
    }

    private static readonly List<Page> s_pages = new();
    private static readonly Dictionary<(Font font, int px, int codepoint), Glyph> s_glyphs = new();
    private static readonly Dictionary<Texture, Sprite> s_sprites = new(ReferenceEqualityComparer.Instance);
    // Bumped when the pages are emptied: older entries are stale.
    private static int s_generation;
    private static Color32[] s_scratch = new Color32[64 * 64];
    private static int[] s_one = new int[1];

    /// <summary>The white patch of a page, or of the first page.</summary>
    public static TexRegion White(uint preferredTexture)
    {
        EnsurePage();
        var page = s_pages[0];
        for (int i = 0; i < s_pages.Count; i++) if (s_pages[i].Texture.Id == preferredTexture) page = s_pages[i];
        float c0 = (1.5f) / PageSize, c1 = (WhiteSize - 1.5f) / PageSize;
        return new TexRegion(page.Texture.Id, c0, c1, c1, c0);
    }

    /// <summary>The page region of a small sprite texture; false when it keeps its own texture.</summary>
    public static bool TrySprite(Texture2D texture, out TexRegion region)
    {
        region = default;
        if (texture == null || texture.m_destroyed || texture.filterMode == FilterMode.Point) return false;
        int w = texture.width, h = texture.height;
        if (w > MaxSprite || h > MaxSprite || w <= 0 || h <= 0) return false;
        var pixels = texture.PixelsRaw;
        if (pixels == null || pixels.Length < w * h) return false;
        if (!s_sprites.TryGetValue(texture, out var s) || s.Generation != s_generation || s.Version != texture.version)
        {
            bool known = s_sprites.ContainsKey(texture);
            if (s.Generation == s_generation && known && s.Version != texture.version && s.Width == w && s.Height == h)
            {
                // Same size: drawn again in place.
                WriteSprite(s_pages[s.Page], s.X, s.Y, texture);
                s = new Sprite(s.Page, s.X, s.Y, w, h, texture.version, s_generation);
            }
            else
            {
                if (!Place(w + 2 * SpritePad, h + 2 * SpritePad, out int page, out int x, out int y)) return false;
                WriteSprite(s_pages[page], x + SpritePad, y + SpritePad, texture);
                s = new Sprite(page, x + SpritePad, y + SpritePad, w, h, texture.version, s_generation);
            }
            if (!known) texture.Destroyed += Forget;
            s_sprites[texture] = s;
        }
        float p = PageSize;
        // Picture v runs up; the page is stored top row first.
        region = new TexRegion(s_pages[s.Page].Texture.Id, s.X / p, (s.Y + s.Height) / p, (s.X + s.Width) / p, s.Y / p);
        return true;
    }

    /// <summary>A glyph of the font at a pixel size, drawn into a page on first use; false when nothing can show it.</summary>
    public static bool TryGlyph(Font font, int px, int codepoint, out Glyph glyph, out uint textureId)
    {
        textureId = 0;
        if (s_glyphs.TryGetValue((font, px, codepoint), out glyph) && glyph.Generation == s_generation)
        {
            textureId = glyph.Width > 0 ? s_pages[glyph.Page].Texture.Id : 0;
            return glyph.Width > 0;
        }
        var data = font.FileData;
        if (data == null) return false;
        GlyphInfo* info;
        s_one[0] = codepoint;
        fixed (byte* d = data)
        fixed (int* cp = s_one)
            info = Raylib.LoadFontData(d, data.Length, px, cp, 1, FontType.Default);
        if (info == null)
        {
            glyph = new Glyph(0, 0, 0, 0, 0, 0, 0, s_generation);
            s_glyphs[(font, px, codepoint)] = glyph;
            return false;
        }
        try
        {
            var image = info->Image;
            int w = image.Width, h = image.Height;
            if (w <= 0 || h <= 0 || image.Data == null)
            {
                glyph = new Glyph(0, 0, 0, 0, 0, info->OffsetX, info->OffsetY, s_generation);
                s_glyphs[(font, px, codepoint)] = glyph;
                return false;
            }
            if (!Place(w + 2 * GlyphPad, h + 2 * GlyphPad, out int page, out int x, out int y)) return false;
            WriteGlyph(s_pages[page], x, y, w, h, (byte*)image.Data);
            glyph = new Glyph(page, x + GlyphPad, y + GlyphPad, w, h, info->OffsetX, info->OffsetY, s_generation);
            s_glyphs[(font, px, codepoint)] = glyph;
            textureId = s_pages[page].Texture.Id;
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(info, 1);
        }
    }

    // Room on an existing page, or on a new one; with every page full, all are emptied and the search starts again.
    private static bool Place(int w, int h, out int page, out int x, out int y)
    {
        EnsurePage();
        for (page = 0; page < s_pages.Count; page++)
            if (s_pages[page].Packer.TryPlace(w, h, out x, out y)) return true;
        if (s_pages.Count < MaxPages)
        {
            AddPage();
            page = s_pages.Count - 1;
            if (s_pages[page].Packer.TryPlace(w, h, out x, out y)) return true;
        }
        else
        {
            Empty();
            page = 0;
            if (s_pages[0].Packer.TryPlace(w, h, out x, out y)) return true;
        }
        x = y = 0;
        return false;
    }

    // Everything drawn so far this frame still samples the pages: it is drawn before they change.
    private static void Empty()
    {
        DeviceCalls.Flush();
        s_generation++;
        foreach (var p in s_pages) Raylib.UnloadTexture(p.Texture);
        s_pages.Clear();
        AddPage();
    }

    private static void EnsurePage()
    {
        if (s_pages.Count == 0) AddPage();
    }

    private static void AddPage()
    {
        var image = Raylib.GenImageColor(PageSize, PageSize, new Raylib_cs.Color(255, 255, 255, 0));
        var page = new Page { Texture = Raylib.LoadTextureFromImage(image) };
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(page.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(page.Texture, TextureWrap.Clamp);
        page.Packer.TryPlace(WhiteSize, WhiteSize, out int wx, out int wy);
        var white = Scratch(WhiteSize * WhiteSize);
        for (int i = 0; i < WhiteSize * WhiteSize; i++) white[i] = new Color32(255, 255, 255, 255);
        Update(page, wx, wy, WhiteSize, WhiteSize);
        s_pages.Add(page);
        DeviceCalls.Frame.Uploads++;
    }

    // A glyph's coverage as white with that alpha, inside its transparent border.
    private static void WriteGlyph(Page page, int x, int y, int w, int h, byte* coverage)
    {
        int bw = w + 2 * GlyphPad, bh = h + 2 * GlyphPad;
        var buf = Scratch(bw * bh);
        Array.Clear(buf, 0, bw * bh);
        for (int row = 0; row < h; row++)
            for (int col = 0; col < w; col++)
                buf[(row + GlyphPad) * bw + col + GlyphPad] = new Color32(255, 255, 255, coverage[row * w + col]);
        Update(page, x, y, bw, bh);
    }

    // A sprite top row first, its edge texels repeated into the border.
    private static void WriteSprite(Page page, int x, int y, Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        int bw = w + 2 * SpritePad, bh = h + 2 * SpritePad;
        var src = texture.PixelsRaw;
        var buf = Scratch(bw * bh);
        for (int row = 0; row < bh; row++)
        {
            // Our rows run bottom-up; the page's top-down.
            int sy = h - 1 - Math.Clamp(row - SpritePad, 0, h - 1);
            for (int col = 0; col < bw; col++)
            {
                int sx = Math.Clamp(col - SpritePad, 0, w - 1);
                buf[row * bw + col] = src[sy * w + sx];
            }
        }
        Update(page, x - SpritePad, y - SpritePad, bw, bh);
        DeviceCalls.Frame.Uploads++;
    }

    private static Color32[] Scratch(int n)
    {
        if (s_scratch.Length < n) s_scratch = new Color32[Math.Max(n, s_scratch.Length * 2)];
        return s_scratch;
    }

    private static void Update(Page page, int x, int y, int w, int h)
    {
        fixed (Color32* p = s_scratch)
            Raylib.UpdateTextureRec(page.Texture, new Rectangle(x, y, w, h), p);
    }

    private static void Forget(Texture texture) => s_sprites.Remove(texture);

    /// <summary>Frees the pages (when the window closes).</summary>
    public static void Unload()
    {
        foreach (var p in s_pages) Raylib.UnloadTexture(p.Texture);
        s_pages.Clear();
        s_glyphs.Clear();
        foreach (var t in s_sprites.Keys) t.Destroyed -= Forget;
        s_sprites.Clear();
        s_generation++;
    }
}
