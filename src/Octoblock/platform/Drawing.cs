using System.Numerics;

namespace Octoblock.Platform;

public enum DrawKind : byte { Quad, Text }
public enum QuadMode : byte { Simple, Sliced, Tiled, FillHorizontal, FillVertical, Radial }

/// <summary>
/// One thing to draw, in screen pixels with the origin at the top-left: a textured quad (plain,
/// nine-sliced, tiled or partly filled) or a text. <see cref="m"/> maps the item's local units to
/// screen pixels; <see cref="rect"/> is the item's rectangle in local units.
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    public QuadMode mode;
    public Sprite? sprite;
    public Matrix3x2 m;
    public RectF rect;
    public Color color;
    public float fill;
    public bool clockwise;
    /// <summary>For tiled quads: repeats of the picture across the rectangle, and the start offset.</summary>
    public Vector2 tiles, tileOffset;
    /// <summary>For sliced quads: local units per sprite pixel (the border's drawn size).</summary>
    public float sliceScale;

    public TextBuffer? text;
    public float fontSize;
    public TextAnchor align;
    public FontWeight weight;
    public bool wrap;
    public float lineSpacing;
    public Color outline;
    public float outlineWidth;
    public Color shadow;
    public Vector2 shadowOffset;

    public bool clip;
    /// <summary>Screen pixels, origin top-left.</summary>
    public RectF clipRect;

    internal float z;
    internal int order;
    internal int seq;
}

/// <summary>What a frame draws, in order.</summary>
public sealed class DrawList
{
    DrawItem[] items = new DrawItem[1024];
    public int count { get; private set; }
    public Color clearColor;
    public int screenWidth, screenHeight;

    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, count);
    internal DrawItem[] raw => items;

    internal void Clear() => count = 0;

    internal ref DrawItem Add()
    {
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[count++];
        it = default;
        return ref it;
    }
}

/// <summary>
/// Walks the scene and fills a <see cref="DrawList"/>: world sprites back to front (farther depth
/// first, then drawing order, then scene order), then each canvas in canvas order.
/// </summary>
public sealed class SceneCollector
{
    // Sorting through a cached comparison keeps the frame free of allocations.
    static readonly Comparison<DrawItem> worldOrder = WorldOrder.Compare;
    int seq;
    Matrix3x2 worldToScreen;
    float ppu;
    bool worldMask;
    RectF worldMaskRect;
    bool highContrast;

    Sprite Look(Sprite s) => highContrast && s.highContrast != null ? s.highContrast : s;

    public void Collect(Engine engine, DrawList list)
    {
        list.Clear();
        list.screenWidth = engine.screen.width;
        list.screenHeight = engine.screen.height;
        var cam = engine.mainCamera;
        list.clearColor = cam?.backgroundColor ?? Color.black;
        seq = 0;
        highContrast = engine.highContrast;

        if (cam != null && cam.isActiveAndEnabled)
        {
            var c = cam.obj.position;
            ppu = cam.pixelsPerUnit;
            float w = engine.screen.width, h = engine.screen.height;
            worldToScreen = new Matrix3x2(ppu, 0, 0, -ppu, w * 0.5f - c.X * ppu, h * 0.5f + c.Y * ppu);
            worldMask = false;
            foreach (var r in engine.roots) FindMask(r);
            int start = list.count;
            foreach (var r in engine.roots) CollectWorld(r, Matrix4x4.Identity, list);
            list.raw.AsSpan(start, list.count - start).Sort(worldOrder);
        }

        var canvases = engine.ui.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            float s = cv.scaleFactor;
            var canvasToScreen = new Matrix3x2(s, 0, 0, -s, 0, engine.screen.height);
            CollectUI(cv.obj, Matrix4x4.Identity, canvasToScreen, 1f, false, default, list, isRoot: true);
        }
    }

    static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    void FindMask(SceneObject o)
    {
        if (worldMask || !o.activeSelf || o.isRemoved || o.GetComponent<Canvas>() != null) return;
        var mask = o.GetComponent<SpriteMask>();
        if (mask != null && mask.isActiveAndEnabled)
        {
            var m = To2D(o.localToWorld) * worldToScreen;
            var a = Vector2.Transform(-mask.size * 0.5f, m);
            var b = Vector2.Transform(mask.size * 0.5f, m);
            worldMaskRect = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            worldMask = true;
            return;
        }
        foreach (var ch in o.children) FindMask(ch);
    }

    void CollectWorld(SceneObject o, in Matrix4x4 parent, DrawList list)
    {
        if (!o.activeSelf || o.isRemoved) return;
        if (o.GetComponent<Canvas>() != null) return;
        var world = o.LocalMatrix() * parent;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.isActiveAndEnabled) continue;
            switch (comp)
            {
                case SpriteRenderer sr when sr.sprite != null && sr.color.a > 0.001f:
                    {
                        ref var it = ref list.Add();
                        it.kind = DrawKind.Quad;
                        it.sprite = Look(sr.sprite);
                        it.color = sr.color;
                        it.z = world.M43;
                        it.order = sr.sortingOrder;
                        it.seq = seq++;
                        var local = world;
                        if (sr.flipX) local = Matrix4x4.CreateScale(-1, 1, 1) * world;
                        it.m = To2D(local) * worldToScreen;
                        var sp = sr.sprite;
                        if (sr.drawMode == SpriteDrawMode.Tiled)
                        {
                            var size = sr.size;
                            it.rect = new RectF(-sp.pivot.X * size.X, -sp.pivot.Y * size.Y, size.X, size.Y);
                            var ws = sp.worldSize;
                            it.mode = QuadMode.Tiled;
                            it.tiles = new Vector2(ws.X > 0 ? size.X / ws.X : 1, ws.Y > 0 ? size.Y / ws.Y : 1);
                        }
                        else
                        {
                            var ws = sp.worldSize;
                            it.rect = new RectF(-sp.pivot.X * ws.X, -sp.pivot.Y * ws.Y, ws.X, ws.Y);
                            it.mode = QuadMode.Simple;
                        }
                        if (sr.maskInteraction == MaskInteraction.VisibleInsideMask && worldMask)
                        {
                            it.clip = true;
                            it.clipRect = worldMaskRect;
                        }
                        break;
                    }
                case TextMesh tm when tm.buffer.Length > 0 && tm.color.a > 0.001f:
                    {
                        ref var it = ref list.Add();
                        it.kind = DrawKind.Text;
                        it.text = tm.buffer;
                        it.color = tm.color;
                        it.fontSize = tm.characterSize;
                        it.align = tm.anchor;
                        it.weight = tm.weight;
                        it.lineSpacing = 1.1f;
                        it.outline = tm.outlineColor;
                        it.outlineWidth = tm.characterSize * 0.08f;
                        it.rect = new RectF(0, 0, 0, 0);
                        it.m = To2D(world) * worldToScreen;
                        it.z = world.M43;
                        it.order = tm.sortingOrder;
                        it.seq = seq++;
                        break;
                    }
                case ParticleSystem ps when ps.liveCount > 0 && ps.sprite != null:
                    AddParticles(ps, worldToScreen, 1f, list, world.M43, false, default);
                    break;
            }
        }
        var ch = o.children;
        for (int i = 0; i < ch.Count; i++) CollectWorld(ch[i], world, list);
    }

    void AddParticles(ParticleSystem ps, in Matrix3x2 rootToScreen, float alpha, DrawList list, float z, bool clip, RectF clipRect)
    {
        var parts = ps.liveParticles;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            ps.Look(p, out float size, out float a);
            if (a <= 0.001f || size <= 0) continue;
            ref var it = ref list.Add();
            it.kind = DrawKind.Quad;
            it.mode = QuadMode.Simple;
            it.sprite = ps.sprite;
            var c = p.color;
            c.a *= a * alpha;
            it.color = c;
            it.rect = new RectF(-size * 0.5f, -size * 0.5f, size, size);
            it.m = Matrix3x2.CreateRotation(p.rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(p.position) * rootToScreen;
            it.z = z;
            it.order = ps.sortingOrder;
            it.seq = seq++;
            it.clip = clip;
            it.clipRect = clipRect;
        }
    }

    void CollectUI(SceneObject o, in Matrix4x4 parent, in Matrix3x2 canvasToScreen, float alpha, bool clip, RectF clipRect, DrawList list, bool isRoot = false)
    {
        if (!o.activeSelf || o.isRemoved) return;
        if (!isRoot && o.GetComponent<Canvas>() != null) return;
        var world = o.LocalMatrix() * parent;

        var group = o.GetComponent<UIGroup>();
        if (group != null && group.isActiveAndEnabled)
        {
            alpha *= Mathf.Clamp01(group.alpha);
            if (alpha <= 0.001f) return;
        }

        var button = o.GetComponent<Button>();
        if (button != null && button.looksDisabled)
        {
            alpha *= Button.DisabledAlpha;
            if (alpha <= 0.001f) return;
        }
        if (button != null && button.isPressed && o.rect != null)
        {
            // A pressed button sinks a little.
            var c = o.rect.localRect.center;
            var press = Matrix4x4.CreateTranslation(-c.X, -c.Y, 0) * Matrix4x4.CreateScale(0.94f) * Matrix4x4.CreateTranslation(c.X, c.Y, 0);
            world = press * world;
        }

        var m = To2D(world) * canvasToScreen;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.isActiveAndEnabled) continue;
            switch (comp)
            {
                case Image img when img.sprite != null && img.color.a * alpha > 0.001f && o.rect != null:
                    {
                        var r = o.rect.localRect;
                        if (img.preserveAspect && img.sprite.height > 0)
                        {
                            float sa = img.sprite.width / (float)img.sprite.height;
                            float ra = r.height > 0 ? r.width / r.height : sa;
                            if (ra > sa) { float nw = r.height * sa; r = new RectF(r.x + (r.width - nw) * 0.5f, r.y, nw, r.height); }
                            else { float nh = r.width / sa; r = new RectF(r.x, r.y + (r.height - nh) * 0.5f, r.width, nh); }
                        }
                        ref var it = ref list.Add();
                        it.kind = DrawKind.Quad;
                        it.sprite = img.sprite;
                        var col = img.color;
                        col.a *= alpha;
                        it.color = col;
                        it.rect = r;
                        it.m = m;
                        it.clip = clip;
                        it.clipRect = clipRect;
                        it.seq = seq++;
                        switch (img.type)
                        {
                            case ImageType.Sliced:
                                it.mode = QuadMode.Sliced;
                                it.sliceScale = 1f;
                                break;
                            case ImageType.Filled:
                                it.fill = Mathf.Clamp01(img.fillAmount);
                                it.clockwise = img.fillClockwise;
                                it.mode = img.fillMethod switch
                                {
                                    FillMethod.Horizontal => QuadMode.FillHorizontal,
                                    FillMethod.Vertical => QuadMode.FillVertical,
                                    _ => QuadMode.Radial,
                                };
                                break;
                            case ImageType.Tiled:
                                it.mode = QuadMode.Tiled;
                                it.tiles = new Vector2(r.width / MathF.Max(1, img.tileSize.X), r.height / MathF.Max(1, img.tileSize.Y));
                                it.tileOffset = img.tileOffset;
                                break;
                            default:
                                it.mode = QuadMode.Simple;
                                break;
                        }
                        break;
                    }
                case Text txt when txt.buffer.Length > 0 && txt.color.a * alpha > 0.001f && o.rect != null:
                    {
                        ref var it = ref list.Add();
                        it.kind = DrawKind.Text;
                        it.text = txt.buffer;
                        var col = txt.color;
                        col.a *= alpha;
                        it.color = col;
                        it.fontSize = txt.fontSize;
                        it.align = txt.alignment;
                        it.weight = txt.weight;
                        it.wrap = txt.wrap;
                        it.lineSpacing = txt.lineSpacing;
                        var oc = txt.outlineColor; oc.a *= alpha;
                        it.outline = oc;
                        it.outlineWidth = txt.outlineWidth;
                        var sc = txt.shadowColor; sc.a *= alpha;
                        it.shadow = sc;
                        it.shadowOffset = txt.shadowOffset;
                        it.rect = o.rect.localRect;
                        it.m = m;
                        it.clip = clip;
                        it.clipRect = clipRect;
                        it.seq = seq++;
                        break;
                    }
                case ParticleSystem ps when ps.liveCount > 0 && ps.sprite != null:
                    AddParticles(ps, canvasToScreen, alpha, list, 0, clip, clipRect);
                    break;
            }
        }

        var mask = o.GetComponent<RectMask>();
        if (mask != null && mask.isActiveAndEnabled && o.rect != null)
        {
            var r = o.rect.localRect;
            var a = Vector2.Transform(new Vector2(r.x, r.y), m);
            var b = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
            var mr = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            clipRect = clip ? RectF.Intersect(clipRect, mr) : mr;
            clip = true;
        }

        var ch = o.children;
        for (int i = 0; i < ch.Count; i++) CollectUI(ch[i], world, canvasToScreen, alpha, clip, clipRect, list);
    }

    static class WorldOrder
    {
        public static int Compare(DrawItem a, DrawItem b)
        {
            if (a.z != b.z) return a.z > b.z ? -1 : 1;
            if (a.order != b.order) return a.order < b.order ? -1 : 1;
            return a.seq.CompareTo(b.seq);
        }
    }
}
