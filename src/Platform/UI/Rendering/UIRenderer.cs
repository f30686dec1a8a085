using System.Runtime.InteropServices;
using Raylib_cs;
using NVec2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace NightCourier.Platform;

/// <summary>
/// Draws the canvases over the 3D scene, in ascending sort order, through Raylib. The window loop
/// calls <see cref="Draw"/> once per frame after the scene, inside its drawing block; headless runs
/// never call it. Layout and hit-testing do not depend on it. Panels, small pictures and glyphs come
/// from the shared pages of <see cref="UIAtlas"/>, so the library's batch draws runs of them in one command.
/// </summary>
public static class UIRenderer
{
    private static readonly List<Canvas> s_layers = new();
    private static readonly Dictionary<Texture, (RlTexture tex, int version)> s_textures = new();
    private static readonly float[] s_angles = new float[16];
    private static Rect s_clip;
    private static bool s_clipping;
    // The texture of the last quad: flat panels take the white patch of the same page when it is one.
    private static uint s_lastTexture;

    /// <summary>Lays out and draws every enabled screen-space canvas.</summary>
    public static void Draw()
    {
        UILayout.UpdateAll();
        s_layers.Clear();
        var all = Canvas.s_enabled;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c == null || !c.isActiveAndEnabled || !c.IsLayer || c.renderMode == RenderMode.WorldSpace) continue;
            // Stable insertion by sort order: equal orders keep their enabling order.
            int at = s_layers.Count;
            while (at > 0 && s_layers[at - 1].sortingOrder > c.sortingOrder) at--;
            s_layers.Insert(at, c);
        }
        DeviceCalls.Flush();
        Rlgl.DisableBackfaceCulling();
        try
        {
            for (int i = 0; i < s_layers.Count; i++)
            {
                var layer = s_layers[i];
                s_clipping = false;
                DrawNode(layer.rectTransform, layer, 1f);
                if (s_clipping)
                {
                    DeviceCalls.Flush();
                    Raylib.EndScissorMode();
                    DeviceCalls.State();
                    s_clipping = false;
                }
            }
        }
        finally
        {
            DeviceCalls.Flush();
            Rlgl.EnableBackfaceCulling();
        }
        s_layers.Clear();
    }

    private static void DrawNode(RectTransform rt, Canvas layer, float alpha)
    {
        var go = rt.gameObject;
        if (!go.activeSelf) return;
        var comps = go.m_components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is CanvasGroup g && g.Active) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (comp is Canvas nested && !ReferenceEquals(nested, layer) && nested.isActiveAndEnabled && nested.overrideSorting) return;
        }
        if (alpha <= 0f) return;

        var mask = go.GetComponent<Mask>();
        bool masked = mask != null && mask.isActiveAndEnabled;
        var rectMask = go.GetComponent<RectMask2D>();
        masked |= rectMask != null && rectMask.isActiveAndEnabled;

        var graphic = go.GetComponent<Graphic>();
        if (graphic != null && graphic.m_enabled && !graphic.m_destroyed && !(mask != null && mask.isActiveAndEnabled && !mask.showMaskGraphic))
            DrawGraphic(graphic, rt, alpha);

        bool hadClip = s_clipping;
        var savedClip = s_clip;
        if (masked)
        {
            var box = RectTransformUtility.ScreenBounds(rt);
            s_clip = hadClip ? GraphicRaycaster.Intersect(s_clip, box) : box;
            s_clipping = true;
            ApplyClip();
        }

        var children = rt.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform child) DrawNode(child, layer, alpha);
        }

        var input = go.GetComponent<InputField>();
        if (input != null && input.isActiveAndEnabled && input.CaretVisible) DrawCaret(input, alpha);

        if (masked)
        {
            DeviceCalls.Flush();
            s_clip = savedClip;
            s_clipping = hadClip;
            if (hadClip) ApplyClip();
            else
            {
                Raylib.EndScissorMode();
                DeviceCalls.State();
            }
        }
    }

    private static void ApplyClip()
    {
        DeviceCalls.Flush();
        int x = (int)MathF.Floor(s_clip.xMin), y = (int)MathF.Floor(s_clip.yMin);
        int w = Math.Max(0, (int)MathF.Ceiling(s_clip.xMax) - x), h = Math.Max(0, (int)MathF.Ceiling(s_clip.yMax) - y);
        Raylib.BeginScissorMode(x, y, w, h);
        DeviceCalls.State();
    }

    private static RlColor ToRl(Color c, float alpha)
    {
        return new RlColor(
            (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255),
            (byte)Math.Clamp((int)MathF.Round(c.a * alpha * 255f), 0, 255));
    }

    private static void DrawGraphic(Graphic g, RectTransform rt, float alpha)
    {
        var color = ToRl(g.DrawColor, alpha);
        if (color.A == 0) return;
        var material = g.material;
        if (material != null && g is Image or RawImage && UIShaderPrograms.Begin(material))
        {
            // The program draws the whole rectangle from its own values; picture coordinates run 0..1 across
            // it, so the picture keeps its own texture.
            Quad(rt, rt.rect, ProgramRegion(TextureOf(g)), 0f, 0f, 1f, 1f, color);
            UIShaderPrograms.End();
            return;
        }
        switch (g)
        {
            case Image img: DrawImage(img, rt, color); break;
            case RawImage raw:
            {
                var uv = raw.uvRect;
                // Coordinates beyond the picture repeat it, which only its own texture can do.
                bool within = uv.xMin >= 0f && uv.yMin >= 0f && uv.xMax <= 1f && uv.yMax <= 1f;
                var region = within ? Region(raw.texture) : OwnRegion(raw.texture);
                Quad(rt, rt.rect, region, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
                break;
            }
            case Text text: DrawText(text, rt, color); break;
        }
    }

    private static Texture TextureOf(Graphic g) => g switch
    {
        Image { sprite: { } sprite } => sprite.texture,
        RawImage raw => raw.texture,
        _ => null,
    };

    // ---- images ----

    private static void DrawImage(Image img, RectTransform rt, RlColor color)
    {
        var sprite = img.sprite;
        var region = Region(sprite?.texture);
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
        if (sprite != null && sprite.texture != null)
        {
            float tw = sprite.texture.width, th = sprite.texture.height;
            var sr = sprite.rect;
            u0 = sr.xMin / tw; u1 = sr.xMax / tw; v0 = sr.yMin / th; v1 = sr.yMax / th;
        }
        var r = rt.rect;
        if (img.preserveAspect && sprite != null && img.type is Image.Type.Simple or Image.Type.Filled) r = PreserveAspect(r, sprite.rect.size);

        switch (img.type)
        {
            case Image.Type.Sliced when sprite != null && img.hasBorder:
                DrawSliced(img, rt, r, region, u0, v0, u1, v1, color);
                return;
            case Image.Type.Filled when img.fillAmount < 1f:
                DrawFilled(img, rt, r, region, u0, v0, u1, v1, color);
                return;
            default:
                Quad(rt, r, region, u0, v0, u1, v1, color);
                return;
        }
    }

    private static Rect PreserveAspect(Rect r, Vector2 size)
    {
        if (size.x <= 0 || size.y <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = size.x / size.y;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.center.x - w / 2, r.yMin, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.xMin, r.center.y - h / 2, r.width, h);
    }

    private static void DrawSliced(Image img, RectTransform rt, Rect r, in TexRegion id, float u0, float v0, float u1, float v1, RlColor color)
    {
        var b = img.sprite.border; // left, bottom, right, top in pixels
        float tw = img.sprite.texture.width, th = img.sprite.texture.height;
        // Borders keep their pixel size in canvas units, shrunk when the rectangle is too small for both.
        float sx = b.x + b.z > r.width && b.x + b.z > 0 ? r.width / (b.x + b.z) : 1f;
        float sy = b.y + b.w > r.height && b.y + b.w > 0 ? r.height / (b.y + b.w) : 1f;
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + b.x * sx, r.xMax - b.z * sx, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + b.y * sy, r.yMax - b.w * sy, r.yMax };
        Span<float> us = stackalloc float[] { u0, u0 + b.x / tw, u1 - b.z / tw, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + b.y / th, v1 - b.w / th, v1 };
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !img.fillCenter) continue;
                if (xs[xi + 1] <= xs[xi] || ys[yi + 1] <= ys[yi]) continue;
                Quad(rt, Rect.MinMaxRect(xs[xi], ys[yi], xs[xi + 1], ys[yi + 1]), id, us[xi], vs[yi], us[xi + 1], vs[yi + 1], color);
            }
        }
    }

    private static void DrawFilled(Image img, RectTransform rt, Rect r, in TexRegion id, float u0, float v0, float u1, float v1, RlColor color)
    {
        float a = img.fillAmount;
        if (a <= 0f) return;
        switch (img.fillMethod)
        {
            case Image.FillMethod.Horizontal:
            {
                float f0 = img.fillOrigin == 1 ? 1f - a : 0f, f1 = img.fillOrigin == 1 ? 1f : a;
                Quad(rt, Rect.MinMaxRect(r.xMin + r.width * f0, r.yMin, r.xMin + r.width * f1, r.yMax), id,
                    u0 + (u1 - u0) * f0, v0, u0 + (u1 - u0) * f1, v1, color);
                return;
            }
            case Image.FillMethod.Vertical:
            {
                float f0 = img.fillOrigin == 1 ? 1f - a : 0f, f1 = img.fillOrigin == 1 ? 1f : a;
                Quad(rt, Rect.MinMaxRect(r.xMin, r.yMin + r.height * f0, r.xMax, r.yMin + r.height * f1), id,
                    u0, v0 + (v1 - v0) * f0, u1, v0 + (v1 - v0) * f1, color);
                return;
            }
        }
        // Radial: a fan from the centre through the sector's edge points and the square's corners inside it.
        ImageFill.RadialFrame(img, out var centre, out float start);
        float sweep = (img.fillMethod == Image.FillMethod.Radial90 ? 90f : img.fillMethod == Image.FillMethod.Radial180 ? 180f : 360f) * a;
        float dir = img.fillClockwise ? -1f : 1f;
        int n = 0;
        s_angles[n++] = 0f;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2(k == 1 || k == 2 ? 1 : 0, k >= 2 ? 1 : 0);
            float ang = MathF.Atan2(corner.y - centre.y, corner.x - centre.x) * Mathf.Rad2Deg;
            float rel = (((ang - start) * dir) % 360f + 360f) % 360f;
            if (rel > 0f && rel < sweep) s_angles[n++] = rel;
        }
        s_angles[n++] = sweep;
        Array.Sort(s_angles, 0, n);

        var m = rt.localToWorldMatrix;
        DeviceCalls.Reserve(4 * n);
        BeginTextured(id.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var c = UnitToScreen(m, r, centre);
        for (int i = 0; i + 1 < n; i++)
        {
            var pa = EdgePoint(centre, start + dir * s_angles[i]);
            var pb = EdgePoint(centre, start + dir * s_angles[i + 1]);
            var sb = UnitToScreen(m, r, pb);
            float ub = u0 + (u1 - u0) * pb.x, vb = v0 + (v1 - v0) * pb.y;
            // Each slice is a quad whose last corner repeats the third.
            Vertex(c, id, u0 + (u1 - u0) * centre.x, v0 + (v1 - v0) * centre.y);
            Vertex(UnitToScreen(m, r, pa), id, u0 + (u1 - u0) * pa.x, v0 + (v1 - v0) * pa.y);
            Vertex(sb, id, ub, vb);
            Vertex(sb, id, ub, vb);
        }
        Rlgl.End();
    }

    /// <summary>Where a ray from <paramref name="c"/> at an angle leaves the unit square.</summary>
    private static Vector2 EdgePoint(Vector2 c, float angleDeg)
    {
        float rad = angleDeg * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        if (dx > 1e-6f) t = Math.Min(t, (1f - c.x) / dx);
        else if (dx < -1e-6f) t = Math.Min(t, -c.x / dx);
        if (dy > 1e-6f) t = Math.Min(t, (1f - c.y) / dy);
        else if (dy < -1e-6f) t = Math.Min(t, -c.y / dy);
        if (t == float.MaxValue) t = 0f;
        return new Vector2(Mathf.Clamp01(c.x + dx * t), Mathf.Clamp01(c.y + dy * t));
    }

    private static NVec2 UnitToScreen(Matrix4x4 m, Rect r, Vector2 unit)
    {
        var p = m.MultiplyPoint3x4(new Vector3(r.xMin + r.width * unit.x, r.yMin + r.height * unit.y, 0f));
        return new NVec2(p.x, Screen.height - p.y);
    }

    // A corner at a screen point, sampling the region at picture coordinates (v up).
    private static void Vertex(NVec2 p, in TexRegion region, float u, float v)
    {
        Rlgl.TexCoord2f(region.U(u), region.V(v));
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>One textured quad of a local rectangle, with picture coordinates (v up).</summary>
    private static void Quad(RectTransform rt, Rect local, in TexRegion region, float u0, float v0, float u1, float v1, RlColor color)
    {
        var m = rt.localToWorldMatrix;
        float h = Screen.height;
        var a = m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMin, 0));
        var b = m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMax, 0));
        var c = m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMax, 0));
        var d = m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMin, 0));
        ref var frame = ref DeviceCalls.Frame;
        frame.InterfaceQuads++;
        frame.InterfaceArea += QuadArea(a, b, c, d) / Math.Max(1f, Screen.width * (float)Screen.height);
        DeviceCalls.Reserve(4);
        BeginTextured(region.Id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(new NVec2(a.x, h - a.y), region, u0, v0);
        Vertex(new NVec2(b.x, h - b.y), region, u0, v1);
        Vertex(new NVec2(c.x, h - c.y), region, u1, v1);
        Vertex(new NVec2(d.x, h - d.y), region, u1, v0);
        Rlgl.End();
    }

    // Twice the area of the quad a-b-c-d (its two triangles), halved.
    private static float QuadArea(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        float abc = (b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y);
        float acd = (c.x - a.x) * (d.y - a.y) - (d.x - a.x) * (c.y - a.y);
        return MathF.Abs(abc + acd) * 0.5f;
    }

    // Textured shapes are drawn as quads, the one mode the batch keeps a texture for: the mode comes
    // first, since starting another mode resets the batch's texture, and a texture change opens a new
    // batch entry in quad mode. Quads of one texture in a row share one entry, drawn by one command.
    private static void BeginTextured(uint textureId)
    {
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(textureId);
        s_lastTexture = textureId;
    }

    // ---- textures ----

    /// <summary>Where a picture is drawn from: the shared pages for a small texture, else its own; flat panels take the white patch.</summary>
    private static TexRegion Region(Texture texture)
    {
        if (texture == null || texture.m_destroyed) return UIAtlas.White(s_lastTexture);
        if (texture is Texture2D t2 && UIAtlas.TrySprite(t2, out var region)) return region;
        return OwnRegion(texture);
    }

    // What a UI program draws over: the picture's own texture, or without one the device's white texture, so
    // that the program's coordinates run 0..1 across the rectangle (the shared page's white patch would give it
    // one point, and a colour picker drawn from its coordinates would show nothing).
    private static TexRegion ProgramRegion(Texture texture)
    {
        if (texture == null || texture.m_destroyed) return new TexRegion(Rlgl.GetTextureIdDefault(), 0f, 1f, 1f, 0f);
        return OwnRegion(texture);
    }

    // The texture's own device copy (top row first, so picture v 0 is texture v 1).
    private static TexRegion OwnRegion(Texture texture)
    {
        if (texture == null || texture.m_destroyed) return UIAtlas.White(s_lastTexture);
        return new TexRegion(TextureId(texture), 0f, 1f, 1f, 0f);
    }

    private static uint TextureId(Texture texture)
    {
        if (texture == null || texture.m_destroyed) return Rlgl.GetTextureIdDefault();
        bool known = s_textures.TryGetValue(texture, out var entry);
        if (known && entry.version == texture.version) return entry.tex.Id;
        if (entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
        else if (!known) texture.Destroyed += Forget;
        var tex = Upload(texture);
        DeviceCalls.Frame.Uploads++;
        s_textures[texture] = (tex, texture.version);
        return tex.Id != 0 ? tex.Id : Rlgl.GetTextureIdDefault();
    }

    private static unsafe RlTexture Upload(Texture texture)
    {
        if (texture is not Texture2D t2) return default;
        var pixels = t2.PixelsRaw;
        if (pixels == null) return default;
        int w = t2.width, h = t2.height;
        // Our rows go bottom-up; the GPU wants the top row first.
        var flipped = new Color32[pixels.Length];
        for (int y = 0; y < h; y++) Array.Copy(pixels, (h - 1 - y) * w, flipped, y * w, w);
        fixed (Color32* p = flipped)
        {
            var image = new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, t2.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            return tex;
        }
    }

    private static void Forget(Texture texture)
    {
        if (s_textures.Remove(texture, out var entry) && entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
    }

    // ---- text ----

    private static void DrawText(Text text, RectTransform rt, RlColor color)
    {
        var layout = text.Layout();
        if (layout.VisibleLines == 0) return;
        var m = rt.localToWorldMatrix;
        float scale = m.MultiplyVector(new Vector3(1, 0, 0)).magnitude;
        int px = Math.Max(1, (int)MathF.Round(layout.FontSize * scale));
        var font = text.font;
        float h = Screen.height;
        string s = text.text;
        float page = UIAtlas.PageSize;
        for (int li = 0; li < layout.VisibleLines; li++)
        {
            var line = layout.Lines[li];
            var origin = text.LineOrigin(layout, li);
            var start = m.MultiplyPoint3x4(new Vector3(origin.x, origin.y, 0));
            float x = start.x, y = h - start.y;
            for (int i = line.start; i < line.start + line.length; i++)
            {
                char ch = s[i];
                if (ch != ' ')
                {
                    DeviceCalls.Frame.Glyphs++;
                    // A character the font lacks shows as the question mark, as the atlas of old did.
                    int cp = font.HasGlyph(ch) ? ch : '?';
                    if (UIAtlas.TryGlyph(font, px, cp, out var g, out uint id))
                    {
                        // The glyph's box with one border texel each side, on whole pixels.
                        float gx = MathF.Round(x) + g.OffsetX - 1, gy = MathF.Round(y) + g.OffsetY - 1;
                        float gw = g.Width + 2, gh = g.Height + 2;
                        float s0 = (g.X - 1) / page, t0 = (g.Y - 1) / page, s1 = (g.X + g.Width + 1) / page, t1 = (g.Y + g.Height + 1) / page;
                        DeviceCalls.Reserve(4);
                        BeginTextured(id);
                        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                        Rlgl.TexCoord2f(s0, t0); Rlgl.Vertex2f(gx, gy);
                        Rlgl.TexCoord2f(s0, t1); Rlgl.Vertex2f(gx, gy + gh);
                        Rlgl.TexCoord2f(s1, t1); Rlgl.Vertex2f(gx + gw, gy + gh);
                        Rlgl.TexCoord2f(s1, t0); Rlgl.Vertex2f(gx + gw, gy);
                        Rlgl.End();
                    }
                    else if (font.FileData == null)
                    {
                        // Fallback metrics without a file: the library's own small font.
                        DeviceCalls.Reserve(4);
                        Raylib.DrawTextCodepoint(Raylib.GetFontDefault(), ch, new NVec2(MathF.Round(x), MathF.Round(y)), px, color);
                        s_lastTexture = Raylib.GetFontDefault().Texture.Id;
                    }
                }
                x += font.Advance(ch, layout.FontSize) * scale;
            }
        }
    }

    private static void DrawCaret(InputField input, float alpha)
    {
        var label = input.textComponent;
        if (label == null || label.rectTransform == null) return;
        var layout = label.Layout();
        var rt = label.rectTransform;
        float x = input.CaretLocalX(layout);
        float top;
        if (layout.Lines.Count > 0) top = label.LineOrigin(layout, 0).y;
        else top = rt.rect.yMax;
        var line = Rect.MinMaxRect(x, top - layout.LineHeight, x + input.caretWidth, top);
        Quad(rt, line, UIAtlas.White(s_lastTexture), 0, 0, 1, 1, ToRl(input.caretColor, alpha));
    }

    /// <summary>Frees the GPU copies of textures and the shared pages (when the window closes).</summary>
    public static void Unload()
    {
        UIShaderPrograms.Unload();
        foreach (var kv in s_textures) if (kv.Value.tex.Id != 0) Raylib.UnloadTexture(kv.Value.tex);
        s_textures.Clear();
        UIAtlas.Unload();
    }
}
