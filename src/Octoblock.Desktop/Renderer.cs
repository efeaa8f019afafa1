using System.Numerics;
using System.Runtime.InteropServices;
using Octoblock.Platform;
using Raylib_cs;
using static Raylib_cs.Raylib;
using PColor = Octoblock.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Octoblock.Desktop;

/// <summary>
/// Draws a frame's draw list with raylib: every quad and every glyph comes from the texture atlas,
/// so that raylib's batch only breaks where the atlas page or the clip changes. It counts the GL
/// draw calls it makes.
/// </summary>
public sealed unsafe class Renderer : IDisposable
{
    /// <summary>Where a sprite's picture is on the GPU: a texture and the sprite's corner and size in it.</summary>
    sealed class Pic
    {
        public int Page = -1;
        public uint Texture;
        public float U0, V0, Du, Dv;
    }

    const int BatchQuads = 8192;
    const int MaxDrawsPerBatch = 240; // raylib's batch holds 256 draws

    // Places for the sprites, made with the renderer: a sprite first drawn in play takes one.
    const int PicsAhead = 512;
    readonly Stack<Pic> sparePics = new(PicsAhead);

    TextureAtlas? atlas;
    Texture2D[] pageTextures = Array.Empty<Texture2D>();
    bool[] uploaded = Array.Empty<bool>();
    readonly List<Texture2D> loose = new();
    readonly RenderBatch* batch;
    /// <summary>Where the system's GL library is at hand, pages go up as one texture of all their levels from the start.</summary>
    readonly SystemTextureCalls? gl = SystemTextureCalls.Open();
    int pendingVertices;
    long drawCalls, framesDrawn;

    readonly List<(int start, int length)> lines = new(16);
    int offX, offY;
    bool clipOn;
    RectF clipNow;
    uint texNow;

    public Renderer()
    {
        batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(1, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < PicsAhead; i++) sparePics.Push(new Pic());
    }

    /// <summary>GL draw calls per frame drawn so far, on average.</summary>
    public double DrawCallsPerFrame => framesDrawn == 0 ? 0 : drawCalls / (double)framesDrawn;

    // What the frames since StartCounting drew: picture quads, the share of the game's area they
    // cover together, texts and their letter quads (every layer of a letter counts).
    long countedFrames, quadsCounted, textsCounted, lettersCounted;
    double areaCounted;
    bool drawingText;
    float areaWidth, areaHeight;

    /// <summary>Counts what is drawn from the next frame on, afresh.</summary>
    public void StartCounting()
    {
        countedFrames = quadsCounted = textsCounted = lettersCounted = 0;
        areaCounted = 0;
    }

    double PerFrame(double total) => countedFrames == 0 ? 0 : total / countedFrames;
    public double QuadsPerFrame => PerFrame(quadsCounted);
    /// <summary>How many times over the picture quads of a frame cover the game's area.</summary>
    public double CoveragePerFrame => PerFrame(areaCounted);
    public double TextsPerFrame => PerFrame(textsCounted);
    public double LettersPerFrame => PerFrame(lettersCounted);

    /// <summary>Counts a quad with these corners, by the part of it inside the game's area.</summary>
    void Count(Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr)
    {
        if (drawingText) { lettersCounted++; return; }
        quadsCounted++;
        var a = br - bl;
        var b = tl - bl;
        float area = MathF.Abs(a.X * b.Y - a.Y * b.X);
        if (area <= 0 || areaWidth <= 0 || areaHeight <= 0) return;
        float x0 = MathF.Min(MathF.Min(tl.X, bl.X), MathF.Min(br.X, tr.X)), x1 = MathF.Max(MathF.Max(tl.X, bl.X), MathF.Max(br.X, tr.X));
        float y0 = MathF.Min(MathF.Min(tl.Y, bl.Y), MathF.Min(br.Y, tr.Y)), y1 = MathF.Max(MathF.Max(tl.Y, bl.Y), MathF.Max(br.Y, tr.Y));
        float box = (x1 - x0) * (y1 - y0);
        float cw = MathF.Min(x1, offX + areaWidth) - MathF.Max(x0, offX), ch = MathF.Min(y1, offY + areaHeight) - MathF.Max(y0, offY);
        if (cw <= 0 || ch <= 0 || box <= 0) return;
        areaCounted += area * (cw * ch / box) / (areaWidth * areaHeight);
    }

    int tallestArea;

    /// <summary>
    /// Draws from this atlas from now on: uploads the page with the white block now (plain rectangles
    /// use it, so they join the batch); every other page when it is first drawn from, or a frame
    /// after the first, whichever comes first. Each page goes up from the finest mip level that a
    /// game area up to <paramref name="tallestArea"/> pixels tall can show (0: every level).
    /// </summary>
    public void Use(TextureAtlas a, int tallestArea = 0)
    {
        atlas = a;
        this.tallestArea = tallestArea;
        a.LetGoOfFinerLevels(tallestArea);
        pageTextures = new Texture2D[a.PageCount];
        uploaded = new bool[a.PageCount];
        if (a.PageCount == 0) return;
        var white = a.White;
        Upload(white.Page);
        SetShapesTexture(pageTextures[white.Page], new Rectangle(white.X, white.Y, white.Width, white.Height));
    }

    void Upload(int index)
    {
        if (uploaded[index]) return;
        var page = atlas!.TakePage(index);
        try
        {
            // Levels finer than the window can show stay off the GPU. The texture's size is kept
            // as the full page's, which places are measured in.
            int from = Math.Max(page.FirstLevel, atlas.FinestLevelNeeded(index, tallestArea, page.Levels));
            if (from > page.FirstLevel && (page.Width % (1 << from) != 0 || page.Height % (1 << from) != 0)) from = page.FirstLevel;
            int levels = page.Levels - from;
            byte* pixels = page.Data + AtlasPage.LevelOffset(page.Width, page.Height, from) - AtlasPage.LevelOffset(page.Width, page.Height, page.FirstLevel);
            uint id = gl != null
                ? TextureUpload.Load(gl, pixels, page.Width >> from, page.Height >> from, levels)
                : Rlgl.LoadTexture(pixels, page.Width >> from, page.Height >> from, PixelFormat.UncompressedR8G8B8A8, levels);
            var tex = new Texture2D { Id = id, Width = page.Width, Height = page.Height, Mipmaps = levels, Format = PixelFormat.UncompressedR8G8B8A8 };
            SetTextureFilter(tex, TextureFilter.Trilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            pageTextures[index] = tex;
            uploaded[index] = true;
        }
        finally
        {
            page.Release();
        }
    }

    /// <summary>After the first frame, one page a frame that is ready and not yet on the GPU.</summary>
    void UploadOneReady()
    {
        if (atlas == null || framesDrawn < 2) return;
        for (int i = 0; i < uploaded.Length; i++)
        {
            if (uploaded[i] || !atlas.IsReady(i)) continue;
            Upload(i);
            return;
        }
    }

    Pic Get(Sprite s)
    {
        if (s.HostHandle is Pic p)
        {
            if (p.Page >= 0 && !uploaded[p.Page]) Upload(p.Page);
            return p;
        }
        p = sparePics.Count > 0 ? sparePics.Pop() : new Pic();
        if (atlas != null && s.AtlasSpot is AtlasSpot spot && spot.Page < uploaded.Length)
        {
            if (!uploaded[spot.Page]) Upload(spot.Page);
            var t = pageTextures[spot.Page];
            p.Page = spot.Page;
            p.Texture = t.Id;
            p.U0 = spot.X / (float)t.Width;
            p.V0 = spot.Y / (float)t.Height;
            p.Du = spot.Width / (float)t.Width;
            p.Dv = spot.Height / (float)t.Height;
        }
        else
        {
            // A picture the atlas does not hold gets a texture of its own.
            var px = s.Rasterize();
            Texture2D tex;
            fixed (byte* d = px)
            {
                var img = new Raylib_cs.Image { Data = d, Width = s.Width, Height = s.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = LoadTextureFromImage(img);
            }
            GenTextureMipmaps(ref tex);
            SetTextureFilter(tex, TextureFilter.Trilinear);
            SetTextureWrap(tex, TextureWrap.Clamp);
            loose.Add(tex);
            p.Texture = tex.Id;
            p.Du = p.Dv = 1;
        }
        s.HostHandle = p;
        return p;
    }

    // ------------------------------------------------------------------ the batch

    /// <summary>Draws what the batch holds, counting the GL draw calls that takes.</summary>
    void Flush()
    {
        int calls = 0;
        for (int i = 0; i < batch->DrawCounter; i++)
            if (batch->Draws[i].VertexCount > 0) calls++;
        drawCalls += calls;
        Rlgl.DrawRenderBatchActive();
        pendingVertices = 0;
        texNow = uint.MaxValue; // a drawn batch starts again on the default texture
    }

    /// <summary>Makes room for <paramref name="vertices"/> more, so that raylib never flushes behind the count's back.</summary>
    void Room(int vertices)
    {
        if (pendingVertices + vertices > BatchQuads * 4 || batch->DrawCounter >= MaxDrawsPerBatch) Flush();
        pendingVertices += vertices;
    }

    void Texture(uint id)
    {
        if (id == texNow) return;
        texNow = id;
        Rlgl.SetTexture(id);
    }

    public void Draw(DrawList list, int offsetX, int offsetY)
    {
        offX = offsetX;
        offY = offsetY;
        areaWidth = list.ScreenWidth;
        areaHeight = list.ScreenHeight;
        countedFrames++;
        clipOn = false;
        texNow = uint.MaxValue;
        Scissor(offX, offY, list.ScreenWidth, list.ScreenHeight);
        Room(4);
        DrawRectangle(offX, offY, list.ScreenWidth, list.ScreenHeight, ToR(list.ClearColor));
        texNow = uint.MaxValue;
        var items = list.Items;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var it = ref items[i];
            SetClip(it.Clip, it.ClipRect, list);
            if (it.Kind == DrawKind.Quad) DrawQuadItem(it);
            else DrawTextItem(it);
        }
        Flush();
        Rlgl.DisableScissorTest();
        texNow = uint.MaxValue;
        framesDrawn++;
        UploadOneReady();
    }

    /// <summary>Height of the framebuffer in pixels, which the frame is drawn in (set by the host each frame).</summary>
    public int FramebufferHeight;

    void SetClip(bool on, RectF r, DrawList list)
    {
        if (on == clipOn && (!on || (r.X == clipNow.X && r.Y == clipNow.Y && r.Width == clipNow.Width && r.Height == clipNow.Height))) return;
        clipOn = on;
        clipNow = r;
        if (on)
        {
            var a = RectF.Intersect(r, new RectF(0, 0, list.ScreenWidth, list.ScreenHeight));
            Scissor(offX + (int)MathF.Floor(a.X), offY + (int)MathF.Floor(a.Y), (int)MathF.Ceiling(a.Width), (int)MathF.Ceiling(a.Height));
        }
        else Scissor(offX, offY, list.ScreenWidth, list.ScreenHeight);
    }

    /// <summary>
    /// Limits drawing to a rectangle of framebuffer pixels (y down, as everything else is drawn).
    /// What the batch holds is drawn (and counted) first, including whatever the host drew before
    /// the frame (the backdrop of a wide window).
    /// </summary>
    void Scissor(int x, int y, int w, int h)
    {
        Flush();
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, FramebufferHeight - (y + h), Math.Max(0, w), Math.Max(0, h));
        texNow = uint.MaxValue;
    }

    static RColor ToR(PColor c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255 + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255 + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255 + 0.5f));

    Vector2 P(in Matrix3x2 m, float x, float y)
    {
        var v = Vector2.Transform(new Vector2(x, y), m);
        return new Vector2(v.X + offX, v.Y + offY);
    }

    // ------------------------------------------------------------------ quads

    void DrawQuadItem(in DrawItem it)
    {
        var pic = Get(it.Sprite!);
        var col = ToR(it.Color);
        var r = it.Rect;
        var m = it.M;
        switch (it.Mode)
        {
            case QuadMode.Simple:
                Quad(pic, m, r.X, r.Y, r.XMax, r.YMax, 0, 0, 1, 1, col);
                break;
            case QuadMode.FillHorizontal:
                if (it.Fill > 0) Quad(pic, m, r.X, r.Y, r.X + r.Width * it.Fill, r.YMax, 0, 0, it.Fill, 1, col);
                break;
            case QuadMode.FillVertical:
                if (it.Fill > 0) Quad(pic, m, r.X, r.Y, r.XMax, r.Y + r.Height * it.Fill, 0, 1 - it.Fill, 1, 1, col);
                break;
            case QuadMode.Tiled:
                Tiled(pic, it, col);
                break;
            case QuadMode.Sliced:
                Sliced(pic, it, col);
                break;
            case QuadMode.Radial:
                Radial(pic, m, r, it.Fill, it.Clockwise, col);
                break;
        }
    }

    /// <summary>
    /// A quad from local (x0,y0)-(x1,y1), y up, showing the part (u0,v0)-(u1,v1) of the sprite's
    /// picture, (0,0) its top-left corner and (1,1) its bottom-right.
    /// </summary>
    void Quad(Pic pic, in Matrix3x2 m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RColor col)
    {
        Quad(pic.Texture, m, x0, y0, x1, y1, pic.U0 + u0 * pic.Du, pic.V0 + v0 * pic.Dv, pic.U0 + u1 * pic.Du, pic.V0 + v1 * pic.Dv, col);
    }

    /// <summary>A quad with texture coordinates of the texture itself.</summary>
    void Quad(uint texture, in Matrix3x2 m, float x0, float y0, float x1, float y1, float s0, float t0, float s1, float t1, RColor col)
    {
        var tl = P(m, x0, y1);
        var bl = P(m, x0, y0);
        var br = P(m, x1, y0);
        var tr = P(m, x1, y1);
        Count(tl, bl, br, tr);
        Room(4);
        Texture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(s0, t0); Rlgl.Vertex2f(tl.X, tl.Y);
        Rlgl.TexCoord2f(s0, t1); Rlgl.Vertex2f(bl.X, bl.Y);
        Rlgl.TexCoord2f(s1, t1); Rlgl.Vertex2f(br.X, br.Y);
        Rlgl.TexCoord2f(s1, t0); Rlgl.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    /// <summary>
    /// A repeating picture: one quad per whole or partial repeat, each showing its share of the
    /// picture, so that repeats need no texture of their own.
    /// </summary>
    void Tiled(Pic pic, in DrawItem it, RColor col)
    {
        var r = it.Rect;
        float tx = it.Tiles.X, ty = it.Tiles.Y;
        if (tx <= 0 || ty <= 0 || r.Width <= 0 || r.Height <= 0) return;
        // Keep the numbers small: whole repeats change nothing.
        float u0 = it.TileOffset.X - MathF.Floor(it.TileOffset.X), u1 = u0 + tx;
        // Rows run down from the top of the rectangle, as the picture's rows do.
        for (float v = 0; v < ty - 1e-4f; v = MathF.Floor(v) + 1)
        {
            float vEnd = MathF.Min(ty, MathF.Floor(v) + 1);
            float yTop = r.YMax - v / ty * r.Height, yBottom = r.YMax - vEnd / ty * r.Height;
            float tv0 = v - MathF.Floor(v), tv1 = vEnd - MathF.Floor(v);
            for (float u = u0; u < u1 - 1e-4f; u = MathF.Floor(u) + 1)
            {
                float uEnd = MathF.Min(u1, MathF.Floor(u) + 1);
                float xLeft = r.X + (u - u0) / tx * r.Width, xRight = r.X + (uEnd - u0) / tx * r.Width;
                float tu0 = u - MathF.Floor(u), tu1 = uEnd - MathF.Floor(u);
                Quad(pic, it.M, xLeft, yBottom, xRight, yTop, tu0, tv0, tu1, tv1, col);
            }
        }
    }

    void Sliced(Pic pic, in DrawItem it, RColor col)
    {
        var s = it.Sprite!;
        var r = it.Rect;
        var b = s.Border; // left, bottom, right, top in pixels
        float k = it.SliceScale <= 0 ? 1 : it.SliceScale;
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        float fx = (l + ri) > r.Width ? r.Width / (l + ri) : 1;
        float fy = (bo + t) > r.Height ? r.Height / (bo + t) : 1;
        float f = MathF.Min(fx, fy);
        l *= f; ri *= f; bo *= f; t *= f;
        Span<float> xs = stackalloc float[] { r.X, r.X + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.Y, r.Y + bo, r.YMax - t, r.YMax };
        Span<float> us = stackalloc float[] { 0, b.X / s.Width, 1 - b.Z / s.Width, 1 };
        Span<float> vs = stackalloc float[] { 1, 1 - b.Y / s.Height, b.W / s.Height, 0 }; // v at ys (bottom to top)
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xs[xi + 1] - xs[xi] <= 0.01f || ys[yi + 1] - ys[yi] <= 0.01f) continue;
                Quad(pic, it.M, xs[xi], ys[yi], xs[xi + 1], ys[yi + 1], us[xi], vs[yi + 1], us[xi + 1], vs[yi], col);
            }
        }
    }

    void Radial(Pic pic, in Matrix3x2 m, RectF r, float fill, bool clockwise, RColor col)
    {
        if (fill <= 0) return;
        if (fill >= 1) { Quad(pic, m, r.X, r.Y, r.XMax, r.YMax, 0, 0, 1, 1, col); return; }
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        int steps = Math.Max(2, (int)MathF.Ceiling(96 * fill));
        float total = fill * MathF.Tau;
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
            // Textured triangles go through the quad path (the fourth corner repeats the centre).
            Room(4);
            Texture(pic.Texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vert(pic, m, c, hw, hh, Vector2.Zero);
            if (clockwise) { Vert(pic, m, c, hw, hh, cur); Vert(pic, m, c, hw, hh, prev); }
            else { Vert(pic, m, c, hw, hh, prev); Vert(pic, m, c, hw, hh, cur); }
            Vert(pic, m, c, hw, hh, Vector2.Zero);
            Rlgl.End();
            prev = cur;
        }
    }

    void Vert(Pic pic, in Matrix3x2 m, Vector2 c, float hw, float hh, Vector2 unit)
    {
        Rlgl.TexCoord2f(pic.U0 + (0.5f + unit.X * 0.5f) * pic.Du, pic.V0 + (0.5f - unit.Y * 0.5f) * pic.Dv);
        var p = P(m, c.X + unit.X * hw, c.Y + unit.Y * hh);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    // ------------------------------------------------------------------ text

    /// <summary>
    /// How strong a baked outline is drawn. The outline used to be eight offset copies of the text
    /// laid over each other, so a faint outline colour built up where they overlapped; the baked
    /// outline is one layer, drawn at the strength those copies reached.
    /// </summary>
    static byte OutlineAlpha(float a)
    {
        float built = 1f - MathF.Pow(1f - Mathf.Clamp01(a), 2f);
        return (byte)(built * 255 + 0.5f);
    }

    void DrawTextItem(in DrawItem it)
    {
        var m = it.M;
        float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
        if (scale <= 0 || it.Text == null || atlas == null) return;
        float px = it.FontSize * scale;
        var font = atlas.Font(it.Weight, px);
        if (font == null) return;
        var text = it.Text.Span;
        if (text.Length == 0) return;
        float size = it.FontSize;
        float spacing = size * 0.02f;

        TextLayout.Lines(font, text, size, spacing, it.Wrap ? it.Rect.Width : float.MaxValue, lines);
        float lineH = size * it.LineSpacing;
        float blockH = lineH * (lines.Count - 1) + size;
        var r = it.Rect;
        int ha = (int)it.Align % 3, va = (int)it.Align / 3;
        float top = va switch { 0 => r.YMax, 1 => r.Y + (r.Height + blockH) * 0.5f, _ => r.Y + blockH };

        var col = ToR(it.Color);
        textsCounted++;
        drawingText = true;
        bool shadow = it.Shadow.A > 0.001f;
        int outline = it.Outline.A > 0.001f && it.OutlineWidth > 0 ? font.OutlineVariant(it.OutlineWidth / size) : 0;
        var shadowCol = ToR(it.Shadow);
        var outlineCol = ToR(it.Outline);
        outlineCol.A = OutlineAlpha(it.Outline.A);
        for (int li = 0; li < lines.Count; li++)
        {
            var (start, len) = lines[li];
            var run = text.Slice(start, len);
            float w = font.Measure(run, size, spacing);
            float x = ha switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.XMax - w };
            float y = top - li * lineH;
            if (shadow) Glyphs(font, run, m, x + it.ShadowOffset.X, y + it.ShadowOffset.Y, size, spacing, 0, shadowCol);
            if (outline > 0) Glyphs(font, run, m, x, y, size, spacing, outline, outlineCol);
            Glyphs(font, run, m, x, y, size, spacing, 0, col);
        }
        drawingText = false;
    }

    /// <summary>One layer of a line of text: the plain glyphs (variant 0) or an outline, its top-left at (x, y) in local units.</summary>
    void Glyphs(GlyphFont font, ReadOnlySpan<char> run, in Matrix3x2 m, float x, float y, float size, float spacing, int variant, RColor col)
    {
        float k = size / font.BaseSize;
        float pen = x;
        for (int i = 0; i < run.Length; i++)
        {
            char ch = run[i];
            int g = font.Find(ch);
            if (ch != ' ' && ch != '\t' && font.HasImage(g))
            {
                ref readonly var img = ref font.Image(g, variant);
                var s = img.Spot;
                var t = pageTextures[s.Page];
                if (!uploaded[s.Page]) { Upload(s.Page); t = pageTextures[s.Page]; }
                float x0 = pen + img.Dx * k, yTop = y - img.Dy * k;
                float x1 = x0 + s.Width * k, yBottom = yTop - s.Height * k;
                float iw = 1f / t.Width, ih = 1f / t.Height;
                Quad(t.Id, m, x0, yBottom, x1, yTop, s.X * iw, s.Y * ih, (s.X + s.Width) * iw, (s.Y + s.Height) * ih, col);
            }
            pen += font.Advance(g) * k + spacing;
        }
    }

    bool disposed;

    /// <summary>Frees the textures and the batch; before the window closes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Rlgl.SetRenderBatchActive(null);
        Rlgl.UnloadRenderBatch(*batch);
        NativeMemory.Free(batch);
        for (int i = 0; i < pageTextures.Length; i++)
            if (uploaded[i]) UnloadTexture(pageTextures[i]);
        uploaded = Array.Empty<bool>();
        foreach (var t in loose) UnloadTexture(t);
        loose.Clear();
    }
}
