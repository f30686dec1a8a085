using System.Runtime.InteropServices;
using Raylib_cs;
using NVec2 = System.Numerics.Vector2;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace NightCourier.Platform;

/// <summary>
/// Draws the canvases over the 3D scene, in ascending sort order, through Raylib. The window loop
/// calls <see cref="Draw"/> once per frame after the scene, inside its drawing block; headless runs
/// never call it. Layout and hit-testing do not depend on it.
/// </summary>
public static class UIRenderer
{
    private static readonly List<Canvas> s_layers = new();
    private static readonly Dictionary<Texture, (RlTexture tex, int version)> s_textures = new();
    private static readonly Dictionary<(Font, int), RlFont> s_fonts = new();
    private static readonly float[] s_angles = new float[16];
    private static Rect s_clip;
    private static bool s_clipping;
    private static readonly Vector3[] s_corners = new Vector3[4];
    private static int[] s_codepoints;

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
            // The program draws the whole rectangle from its own values; picture coordinates run 0..1 across it.
            Quad(rt, rt.rect, TextureOf(g), 0f, 0f, 1f, 1f, color);
            UIShaderPrograms.End();
            return;
        }
        switch (g)
        {
            case Image img: DrawImage(img, rt, color); break;
            case RawImage raw:
            {
                uint id = TextureId(raw.texture);
                var uv = raw.uvRect;
                Quad(rt, rt.rect, id, uv.xMin, uv.yMin, uv.xMax, uv.yMax, color);
                break;
            }
            case Text text: DrawText(text, rt, color); break;
        }
    }

    private static uint TextureOf(Graphic g) => g switch
    {
        Image { sprite: { } sprite } => TextureId(sprite.texture),
        RawImage raw => TextureId(raw.texture),
        _ => Rlgl.GetTextureIdDefault(),
    };

    // ---- images ----

    private static void DrawImage(Image img, RectTransform rt, RlColor color)
    {
        var sprite = img.sprite;
        uint id = sprite != null ? TextureId(sprite.texture) : Rlgl.GetTextureIdDefault();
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
                DrawSliced(img, rt, r, id, u0, v0, u1, v1, color);
                return;
            case Image.Type.Filled when img.fillAmount < 1f:
                DrawFilled(img, rt, r, id, u0, v0, u1, v1, color);
                return;
            default:
                Quad(rt, r, id, u0, v0, u1, v1, color);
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

    private static void DrawSliced(Image img, RectTransform rt, Rect r, uint id, float u0, float v0, float u1, float v1, RlColor color)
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

    private static void DrawFilled(Image img, RectTransform rt, Rect r, uint id, float u0, float v0, float u1, float v1, RlColor color)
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
        BeginTextured(id);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var c = UnitToScreen(m, r, centre);
        for (int i = 0; i + 1 < n; i++)
        {
            var pa = EdgePoint(centre, start + dir * s_angles[i]);
            var pb = EdgePoint(centre, start + dir * s_angles[i + 1]);
            var sb = UnitToScreen(m, r, pb);
            float ub = u0 + (u1 - u0) * pb.x, vb = v0 + (v1 - v0) * pb.y;
            // Each slice is a quad whose last corner repeats the third.
            Vertex(c, u0 + (u1 - u0) * centre.x, v0 + (v1 - v0) * centre.y);
            Vertex(UnitToScreen(m, r, pa), u0 + (u1 - u0) * pa.x, v0 + (v1 - v0) * pa.y);
            Vertex(sb, ub, vb);
            Vertex(sb, ub, vb);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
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

    private static void Vertex(NVec2 p, float u, float v)
    {
        // Textures are stored top row first; picture space has v up.
        Rlgl.TexCoord2f(u, 1f - v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>One textured quad of a local rectangle, with picture coordinates (v up).</summary>
    private static void Quad(RectTransform rt, Rect local, uint textureId, float u0, float v0, float u1, float v1, RlColor color)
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
        BeginTextured(textureId);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(new NVec2(a.x, h - a.y), u0, v0);
        Vertex(new NVec2(b.x, h - b.y), u0, v1);
        Vertex(new NVec2(c.x, h - c.y), u1, v1);
        Vertex(new NVec2(d.x, h - d.y), u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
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
    // batch entry in quad mode.
    private static void BeginTextured(uint textureId)
    {
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.SetTexture(textureId);
    }

    // ---- textures ----

    private static uint TextureId(Texture texture)
    {
        if (texture == null || texture.m_destroyed) return Rlgl.GetTextureIdDefault();
        bool known = s_textures.TryGetValue(texture, out var entry);
        if (known && entry.version == texture.version) return entry.tex.Id;
        if (entry.tex.Id != 0) Raylib.UnloadTexture(entry.tex);
        else if (!known) texture.Destroyed += Forget;
        var tex = Upload(texture);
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

    private static RlFont FontAt(Font font, int px)
    {
        if (s_fonts.TryGetValue((font, px), out var f)) return f;
        RlFont loaded = default;
        if (font.path != null)
        {
            s_codepoints ??= BuildCodepoints();
            loaded = Raylib.LoadFontEx(font.path, px, s_codepoints, s_codepoints.Length);
            Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        }
        if (loaded.Texture.Id == 0) loaded = Raylib.GetFontDefault();
        if (s_fonts.Count > 48)
        {
            // Many sizes in play (a tween of the font size): drop the cache rather than grow without end.
            // Text already queued in this frame's batch still samples those atlases: draw it first.
            DeviceCalls.Flush();
            foreach (var kv in s_fonts) if (kv.Value.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(kv.Value);
            s_fonts.Clear();
        }
        s_fonts[(font, px)] = loaded;
        return loaded;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A (Turkish letters among them)
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x20BA, 0x2122 });
        return list.ToArray();
    }

    private static void DrawText(Text text, RectTransform rt, RlColor color)
    {
        var layout = text.Layout();
        if (layout.VisibleLines == 0) return;
        var m = rt.localToWorldMatrix;
        float scale = m.MultiplyVector(new Vector3(1, 0, 0)).magnitude;
        int px = Math.Max(1, (int)MathF.Round(layout.FontSize * scale));
        var font = text.font;
        var rf = FontAt(font, px);
        float h = Screen.height;
        string s = text.text;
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
                    DeviceCalls.Reserve(4);
                    Raylib.DrawTextCodepoint(rf, ch, new NVec2(MathF.Round(x), MathF.Round(y)), px, color);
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
        Quad(rt, line, Rlgl.GetTextureIdDefault(), 0, 0, 1, 1, ToRl(input.caretColor, alpha));
    }

    /// <summary>Frees the GPU copies of textures and fonts (when the window closes).</summary>
    public static void Unload()
    {
        UIShaderPrograms.Unload();
        foreach (var kv in s_textures) if (kv.Value.tex.Id != 0) Raylib.UnloadTexture(kv.Value.tex);
        s_textures.Clear();
        uint defaultFont = Raylib.GetFontDefault().Texture.Id;
        foreach (var kv in s_fonts) if (kv.Value.Texture.Id != defaultFont) Raylib.UnloadFont(kv.Value);
        s_fonts.Clear();
    }
}
