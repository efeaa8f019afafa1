using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Octoblock.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Octoblock.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Octoblock.Desktop;

/// <summary>Draws a frame's draw list with raylib: textured quads through rlgl, and text.</summary>
public sealed unsafe class Renderer : IDisposable
{
    sealed class Tex
    {
        public Texture2D texture;
        public bool repeat;
    }

    readonly List<Tex> textures = new();
    readonly Font[] fonts = new Font[4]; // bold small, bold large, medium small, medium large
    readonly bool[] fontLoaded = new bool[4];
    const int SmallAtlas = 64, LargeAtlas = 160;
    readonly byte[] utf8 = new byte[4096];
    readonly List<(int start, int length)> lines = new(16);
    int offX, offY;
    bool clipOn;
    RectF clipNow;

    public Renderer(string assetsDir)
    {
        var codepoints = new List<int>();
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        foreach (char c in "×·°…’‘“”—–éèáíóúñüöäÉ€£¥") codepoints.Add(c);
        var cps = codepoints.ToArray();
        string bold = Path.Combine(assetsDir, "fonts", "Quicksand-Bold.ttf");
        string medium = Path.Combine(assetsDir, "fonts", "Quicksand-Medium.ttf");
        LoadFont(0, bold, SmallAtlas, cps);
        LoadFont(1, bold, LargeAtlas, cps);
        LoadFont(2, medium, SmallAtlas, cps);
        LoadFont(3, medium, LargeAtlas, cps);
        Rlgl.DisableBackfaceCulling();
    }

    void LoadFont(int slot, string path, int size, int[] cps)
    {
        if (!File.Exists(path))
        {
            fonts[slot] = GetFontDefault();
            return;
        }
        var f = LoadFontEx(path, size, cps, cps.Length);
        GenTextureMipmaps(ref f.Texture);
        SetTextureFilter(f.Texture, TextureFilter.Trilinear);
        fonts[slot] = f;
        fontLoaded[slot] = true;
    }

    /// <summary>Paints and uploads every picture at start-up.</summary>
    public void Preload(IEnumerable<Sprite> sprites)
    {
        foreach (var s in sprites) Get(s);
    }

    Tex Get(Sprite s)
    {
        if (s.hostHandle is Tex t) return t;
        var px = s.Rasterize();
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Raylib_cs.Image { Data = p, Width = s.width, Height = s.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = LoadTextureFromImage(img);
        }
        GenTextureMipmaps(ref tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Clamp);
        t = new Tex { texture = tex };
        if (s.tileable) { SetTextureWrap(tex, TextureWrap.Repeat); t.repeat = true; }
        s.hostHandle = t;
        textures.Add(t);
        return t;
    }

    public void Draw(DrawList list, int offsetX, int offsetY)
    {
        offX = offsetX;
        offY = offsetY;
        clipOn = false;
        Scissor(offX, offY, list.screenWidth, list.screenHeight);
        DrawRectangle(offX, offY, list.screenWidth, list.screenHeight, ToR(list.clearColor));
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            SetClip(it.clip, it.clipRect, list);
            if (it.kind == DrawKind.Quad) DrawQuadItem(it);
            else DrawTextItem(it);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>Height of the framebuffer in pixels, which the frame is drawn in (set by the host each frame).</summary>
    public int framebufferHeight;

    /// <summary>Limits drawing to a rectangle of framebuffer pixels (y down, as everything else is drawn).</summary>
    void Scissor(int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, framebufferHeight - (y + h), Math.Max(0, w), Math.Max(0, h));
    }

    void SetClip(bool on, RectF r, DrawList list)
    {
        if (on == clipOn && (!on || (r.x == clipNow.x && r.y == clipNow.y && r.width == clipNow.width && r.height == clipNow.height))) return;
        clipOn = on;
        clipNow = r;
        if (on)
        {
            var a = RectF.Intersect(r, new RectF(0, 0, list.screenWidth, list.screenHeight));
            Scissor(offX + (int)MathF.Floor(a.x), offY + (int)MathF.Floor(a.y), (int)MathF.Ceiling(a.width), (int)MathF.Ceiling(a.height));
        }
        else Scissor(offX, offY, list.screenWidth, list.screenHeight);
    }

    static RColor ToR(PColor c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255 + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255 + 0.5f));

    Vector2 P(in Matrix3x2 m, float x, float y)
    {
        var v = Vector2.Transform(new Vector2(x, y), m);
        return new Vector2(v.X + offX, v.Y + offY);
    }

    void DrawQuadItem(in DrawItem it)
    {
        var tex = Get(it.sprite!);
        var col = ToR(it.color);
        var r = it.rect;
        var m = it.m;
        switch (it.mode)
        {
            case QuadMode.Simple:
                Quad(tex.texture.Id, m, r.x, r.y, r.xMax, r.yMax, 0, 0, 1, 1, col);
                break;
            case QuadMode.FillHorizontal:
                if (it.fill > 0) Quad(tex.texture.Id, m, r.x, r.y, r.x + r.width * it.fill, r.yMax, 0, 0, it.fill, 1, col);
                break;
            case QuadMode.FillVertical:
                if (it.fill > 0) Quad(tex.texture.Id, m, r.x, r.y, r.xMax, r.y + r.height * it.fill, 0, 1 - it.fill, 1, 1, col);
                break;
            case QuadMode.Tiled:
                if (!tex.repeat) { SetTextureWrap(tex.texture, TextureWrap.Repeat); tex.repeat = true; }
                {
                    float u0 = it.tileOffset.X, u1 = u0 + it.tiles.X;
                    // Keep texture coordinates small: whole repeats change nothing.
                    float shift = MathF.Floor(u0);
                    u0 -= shift; u1 -= shift;
                    Quad(tex.texture.Id, m, r.x, r.y, r.xMax, r.yMax, u0, 0, u1, it.tiles.Y, col);
                }
                break;
            case QuadMode.Sliced:
                Sliced(tex, it, col);
                break;
            case QuadMode.Radial:
                Radial(tex.texture.Id, m, r, it.fill, it.clockwise, col);
                break;
        }
    }

    /// <summary>A quad from local (x0,y0)-(x1,y1), y up, with texture coordinates (u0,v0) at the top-left.</summary>
    void Quad(uint texId, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor col)
    {
        var tl = P(m, x0, y1);
        var bl = P(m, x0, y0);
        var br = P(m, x1, y0);
        var tr = P(m, x1, y1);
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Sliced(Tex tex, in DrawItem it, RColor col)
    {
        var s = it.sprite!;
        var r = it.rect;
        var b = s.border; // left, bottom, right, top in pixels
        float k = it.sliceScale <= 0 ? 1 : it.sliceScale;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        float fx = (l + ri) > r.width ? r.width / (l + ri) : 1;
        float fy = (bo + t) > r.height ? r.height / (bo + t) : 1;
        float f = MathF.Min(fx, fy);
        l *= f; ri *= f; bo *= f; t *= f;
        Span<float> xs = stackalloc float[] { r.x, r.x + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.y, r.y + bo, r.yMax - t, r.yMax };
        Span<float> us = stackalloc float[] { 0, b.X / s.width, 1 - b.Z / s.width, 1 };
        Span<float> vs = stackalloc float[] { 1, 1 - b.Y / s.height, b.W / s.height, 0 }; // v at ys (bottom to top)
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] - xs[xi] <= 0.01f || ys[yi + 1] - ys[yi] <= 0.01f) continue;
                Quad(tex.texture.Id, it.m, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi + 1], us[xi + 1], vs[yi], col);
            }
        }
    }

    void Radial(uint texId, in Matrix3x2 m, RectF r, float fill, bool clockwise, RColor col)
    {
        if (fill <= 0) return;
        if (fill >= 1) { Quad(texId, m, r.x, r.y, r.xMax, r.yMax, 0, 0, 1, 1, col); return; }
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;
        int steps = Math.Max(2, (int)MathF.Ceiling(96 * fill));
        float total = fill * MathF.Tau;
        // Textured triangles go through the quad path (the fourth corner repeats the centre).
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vector2 Edge(float a)
        {
            // Angle from the top, turning clockwise (or not); the point on the rectangle's edge.
            float dx = MathF.Sin(a) * (clockwise ? 1 : -1), dy = MathF.Cos(a);
            float sc = 1f / MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
            return new Vector2(dx * sc, dy * sc);
        }
        var prev = Edge(0);
        for (int i = 1; i <= steps; i++)
        {
            var cur = Edge(total * i / steps);
            Vert(m, c, hw, hh, Vector2.Zero);
            if (clockwise) { Vert(m, c, hw, hh, cur); Vert(m, c, hw, hh, prev); }
            else { Vert(m, c, hw, hh, prev); Vert(m, c, hw, hh, cur); }
            Vert(m, c, hw, hh, Vector2.Zero);
            prev = cur;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    void Vert(in Matrix3x2 m, Vector2 c, float hw, float hh, Vector2 unit)
    {
        Rlgl.TexCoord2f(0.5f + unit.X * 0.5f, 0.5f - unit.Y * 0.5f);
        var p = P(m, c.X + unit.X * hw, c.Y + unit.Y * hh);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ------------------------------------------------------------------ text

    void DrawTextItem(in DrawItem it)
    {
        var m = it.m;
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (scale <= 0 || it.text == null) return;
        float rotation = MathF.Atan2(m.M12, m.M11) * Mathf.Rad2Deg;
        float px = it.fontSize * scale;
        int slot = (it.weight == FontWeight.Bold ? 0 : 2) + (px > 60 ? 1 : 0);
        var font = fonts[slot];
        float size = it.fontSize;
        float spacing = size * 0.02f;

        int n = Encode(it.text.span);
        if (n == 0) return;
        Layout(font, n, size, spacing, it.wrap ? it.rect.width : float.MaxValue);
        float lineH = size * it.lineSpacing;
        float blockH = lineH * (lines.Count - 1) + size;
        var r = it.rect;
        int ha = (int)it.align % 3, va = (int)it.align / 3;
        float top = va switch { 0 => r.yMax, 1 => r.y + (r.height + blockH) * 0.5f, _ => r.y + blockH };

        var col = ToR(it.color);
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, len) = lines[li];
            float w = MeasureRange(font, start, len, size, spacing);
            float x = ha switch { 0 => r.x, 1 => r.x + (r.width - w) * 0.5f, _ => r.xMax - w };
            float y = top - li * lineH;
            if (it.shadow.a > 0.001f)
                DrawRange(font, start, len, m, x + it.shadowOffset.X, y + it.shadowOffset.Y, rotation, px, spacing * scale, ToR(it.shadow));
            if (it.outline.a > 0.001f && it.outlineWidth > 0)
            {
                var oc = ToR(it.outline);
                float ow = it.outlineWidth;
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    DrawRange(font, start, len, m, x + MathF.Cos(a) * ow, y + MathF.Sin(a) * ow, rotation, px, spacing * scale, oc);
                }
            }
            DrawRange(font, start, len, m, x, y, rotation, px, spacing * scale, col);
        }
    }

    int Encode(ReadOnlySpan<char> s)
    {
        int max = utf8.Length - 1;
        int n = Encoding.UTF8.GetBytes(s.Length * 3 > max ? s[..(max / 3)] : s, utf8);
        utf8[n] = 0;
        return n;
    }

    void Layout(Font font, int n, float size, float spacing, float maxWidth)
    {
        lines.Clear();
        int lineStart = 0;
        int i = 0;
        while (i <= n)
        {
            if (i == n || utf8[i] == (byte)'\n')
            {
                WrapSegment(font, lineStart, i - lineStart, size, spacing, maxWidth);
                lineStart = i + 1;
            }
            i++;
        }
    }

    void WrapSegment(Font font, int start, int len, float size, float spacing, float maxWidth)
    {
        if (maxWidth == float.MaxValue || MeasureRange(font, start, len, size, spacing) <= maxWidth)
        {
            lines.Add((start, len));
            return;
        }
        int lineStart = start, lastBreak = -1, end = start + len;
        for (int i = start; i <= end; i++)
        {
            bool atSpace = i == end || utf8[i] == (byte)' ';
            if (!atSpace) continue;
            if (MeasureRange(font, lineStart, i - lineStart, size, spacing) > maxWidth && lastBreak > lineStart)
            {
                lines.Add((lineStart, lastBreak - lineStart));
                lineStart = lastBreak + 1;
            }
            lastBreak = i;
        }
        if (lineStart < end) lines.Add((lineStart, end - lineStart));
    }

    float MeasureRange(Font font, int start, int len, float size, float spacing)
    {
        if (len <= 0) return 0;
        byte saved = utf8[start + len];
        utf8[start + len] = 0;
        Vector2 v;
        fixed (byte* p = utf8) v = MeasureTextEx(font, (sbyte*)(p + start), size, spacing);
        utf8[start + len] = saved;
        return v.X;
    }

    void DrawRange(Font font, int start, int len, in Matrix3x2 m, float x, float y, float rotation, float px, float spacingPx, RColor col)
    {
        if (len <= 0) return;
        var pos = P(m, x, y);
        byte saved = utf8[start + len];
        utf8[start + len] = 0;
        fixed (byte* p = utf8) DrawTextPro(font, (sbyte*)(p + start), pos, Vector2.Zero, rotation, px, spacingPx, col);
        utf8[start + len] = saved;
    }

    public void Dispose()
    {
        foreach (var t in textures) UnloadTexture(t.texture);
        textures.Clear();
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fontLoaded[i]) UnloadFont(fonts[i]);
            fontLoaded[i] = false;
        }
    }
}
