using System.Numerics;
using Octoblock.Platform;

namespace Octoblock.SceneLayout;

/// <summary>
/// Reads the scene as a player sees it at this moment: every visible text, button, bar, card and
/// tray piece with the rectangle it takes on screen, and says what is wrong with the layout:
/// texts or buttons on top of each other, anything outside the window or under the ad banner,
/// letters too small to read, text spilling out of its box, a piece poking out of the tray.
/// </summary>
public sealed class LayoutCheck
{
    /// <summary>The smallest drawn height of capitals and digits that still reads comfortably, in pixels.</summary>
    public const float MinGlyphPixels = 11f;
    /// <summary>Overlaps and overhangs smaller than this many pixels are rounding, not layout.</summary>
    const float SlackPixels = 1f;
    /// <summary>Elements fainter than this are on their way in or out, not shown.</summary>
    const float VisibleAlpha = 0.1f;

    /// <summary>Labels, buttons and bars need room of their own; cards, figures and pieces only need to be in view.</summary>
    public enum Kind { Label, Button, Bar, Card, Figure, Piece }

    public sealed class Element
    {
        public Kind kind;
        public SceneObject obj = null!;
        public string name = "";
        /// <summary>Canvas units, origin bottom-left.</summary>
        public RectF box;
        /// <summary>Drawing order: world first, then canvases in order, then scene order.</summary>
        public int order;
        public float alpha;
        /// <summary>For labels: the drawn height of capitals in pixels.</summary>
        public float glyphPixels;
        /// <summary>For labels: how far the text spills out of its own box, in canvas units.</summary>
        public float overflow;
        public bool world;
        public bool inAds;
        public bool fullScreen;
        public bool hidden;
        /// <summary>For cards: the solid face inside the picture's soft edge.</summary>
        public RectF face;
        /// <summary>The card this element is laid out on, if any.</summary>
        public Element? card;
        public override string ToString() => $"{kind.ToString().ToLowerInvariant()} {name}";
    }

    readonly GameScene scene;
    readonly Engine engine;
    readonly TextMetrics metrics;
    readonly List<Element> elements = new();
    readonly List<(RectF opaque, int order)> covers = new();
    int order;
    float scale;
    RectF screen;

    public IReadOnlyList<Element> Elements => elements;
    /// <summary>The ad banner's slot in canvas units; nothing of the game may lie in it.</summary>
    public RectF bannerSlot { get; private set; }

    public LayoutCheck(GameScene scene, TextMetrics? metrics = null)
    {
        this.scene = scene;
        engine = scene.engine;
        this.metrics = metrics ?? TextMetrics.Shared;
    }

    /// <summary>
    /// Reads the scene and returns what is wrong with it, each finding starting with <paramref name="where"/>.
    /// A look in passing (<paramref name="atRest"/> false, while things move) leaves out the size of
    /// letters: a word popping in grows through every size on its way.
    /// </summary>
    public List<string> Check(string where, bool atRest = true)
    {
        Read();
        var found = new List<string>();
        void Say(string s) => found.Add($"{where}: {s}");
        var shown = new List<Element>();
        foreach (var e in elements) if (!e.hidden && e.alpha >= VisibleAlpha) shown.Add(e);

        float slack = SlackPixels / scale;
        foreach (var e in shown)
        {
            if (e.kind == Kind.Card && e.fullScreen) continue;
            var b = e.box;
            if (b.x < screen.x - slack || b.y < screen.y - slack || b.xMax > screen.xMax + slack || b.yMax > screen.yMax + slack)
                Say($"{e} lies partly outside the window ({Px(b)})");
            if (!e.inAds && Overlap(b, bannerSlot, slack))
                Say($"{e} runs under the ad banner ({Px(b)})");
            if (atRest && e.kind == Kind.Label && e.glyphPixels > 0 && e.glyphPixels < MinGlyphPixels)
                Say($"{e} is {e.glyphPixels:0.0} px high, too small to read");
            if (e.kind == Kind.Label && e.overflow * scale > SlackPixels * 2)
                Say($"{e} spills {e.overflow * scale:0} px out of its box");
            if (e.card != null && NeedsRoom(e.kind) && !Inside(b, e.card.face, slack))
                Say($"{e} spills out of its card {e.card.name} ({Px(b)} on {Px(e.card.face)})");
        }

        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i];
                var b = shown[j];
                if (!Clashes(a, b)) continue;
                if (!Overlap(a.box, b.box, slack)) continue;
                if (Nested(a, b) || scene.IsDesignedOnto(a.obj, b.obj)) continue;
                Say($"{a} and {b} overlap ({Px(RectF.Intersect(a.box, b.box))})");
            }
        }

        // The points and praise over the board stay on it, below the travel strip.
        if (scene.FeedbackArea() is { } play)
            foreach (var e in shown)
                if (scene.IsBoardFeedback(e.obj) && !Inside(e.box, play, slack))
                    Say($"{e} leaves the board ({Px(e.box)} in {Px(play)})");

        // Pieces waiting in the tray stay inside its frame.
        if (scene.TrayBounds() is { } tray)
            foreach (var e in shown)
                if (e.kind == Kind.Piece && !Inside(e.box, tray, slack))
                    Say($"{e} pokes out of the tray ({Px(e.box)} in {Px(tray)})");
        return found;
    }

    /// <summary>
    /// Texts, buttons and bars need room of their own; a button or a bar also keeps off the ribbons,
    /// chips and tabs that other things are written on.
    /// </summary>
    static bool Clashes(Element a, Element b) =>
        (NeedsRoom(a.kind) && NeedsRoom(b.kind)) || (KeepsOffSurfaces(a) && IsSurface(b)) || (KeepsOffSurfaces(b) && IsSurface(a));

    static bool KeepsOffSurfaces(Element e) => e.kind is Kind.Button or Kind.Bar;

    static bool IsSurface(Element e) => e.kind == Kind.Figure && !e.world;

    static bool NeedsRoom(Kind k) => k is Kind.Label or Kind.Button or Kind.Bar;

    /// <summary>A label on its own button or bar, a button inside a button: one is part of the other.</summary>
    static bool Nested(Element a, Element b) => a.obj == b.obj || a.obj.IsChildOf(b.obj) || b.obj.IsChildOf(a.obj);

    static bool Overlap(RectF a, RectF b, float slack)
    {
        var i = RectF.Intersect(a, b);
        return i.width > slack && i.height > slack;
    }

    static bool Inside(RectF inner, RectF outer, float slack) =>
        inner.x >= outer.x - slack && inner.y >= outer.y - slack && inner.xMax <= outer.xMax + slack && inner.yMax <= outer.yMax + slack;

    string Px(RectF r) => $"{r.x * scale:0},{r.y * scale:0} {r.width * scale:0}x{r.height * scale:0} px";

    // ------------------------------------------------------------------ reading the scene

    void Read()
    {
        elements.Clear();
        covers.Clear();
        order = 0;
        scale = engine.screen.width / Canvas.ReferenceWidth;
        screen = new RectF(0, 0, Canvas.ReferenceWidth, engine.screen.height / scale);
        bannerSlot = scene.BannerSlot();

        ReadWorld();
        var canvases = engine.ui.SortedCanvases().ToArray();
        for (int i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            ReadUI(c.obj, 1f, null, c.obj == scene.adsCanvas, null, root: true);
        }

        // What an opaque card drawn later covers completely is not seen.
        foreach (var e in elements)
            foreach (var (opaque, at) in covers)
                if (at > e.order && Inside(e.box, opaque, 0)) { e.hidden = true; break; }
    }

    void ReadWorld()
    {
        var cam = engine.mainCamera;
        if (cam == null || !scene.gameWorld.activeInHierarchy) return;
        foreach (var (obj, kind, name) in scene.WorldElements())
        {
            if (!obj.activeInHierarchy) continue;
            var e = new Element { kind = kind, obj = obj, name = name, world = true, alpha = 1, order = order++ };
            if (obj.GetComponent<TextMesh>() is { } tm)
            {
                if (tm.buffer.Length == 0) continue;
                e.alpha = tm.color.a;
                float worldSize = tm.characterSize * MathF.Abs(obj.localToWorld.M22);
                float size = worldSize * cam.pixelsPerUnit / scale;
                float w = metrics.Width(tm.buffer.span, size, tm.weight);
                var c = ToCanvas(cam, obj.position);
                // Centred on the object: the line from the top of its capitals to its descenders.
                float top = c.Y + size / 2 - metrics.capTop * size;
                e.box = new RectF(c.X - w / 2, c.Y - size / 2, w, top - (c.Y - size / 2));
                e.glyphPixels = size * metrics.capHeight * scale;
                e.name = $"'{tm.text}'";
            }
            else
            {
                if (!WorldBounds(cam, obj, out var box, out float alpha)) continue;
                e.box = box;
                e.alpha = alpha;
            }
            elements.Add(e);
        }
    }

    /// <summary>The screen rectangle of every sprite under a world object, in canvas units.</summary>
    bool WorldBounds(Camera2D cam, SceneObject root, out RectF box, out float alpha)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        alpha = 0;
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.activeSelf) continue;
            var sr = o.GetComponent<SpriteRenderer>();
            if (sr != null && sr.isActiveAndEnabled && sr.sprite != null && sr.color.a > 0.001f)
            {
                var sp = sr.sprite;
                var size = sr.drawMode == SpriteDrawMode.Tiled ? sr.size : sp.worldSize;
                var r = new RectF(-sp.pivot.X * size.X, -sp.pivot.Y * size.Y, size.X, size.Y);
                var m = o.localToWorld;
                foreach (var corner in Corners(r))
                {
                    var w = Vector3.Transform(new Vector3(corner, 0), m);
                    var c = ToCanvas(cam, w);
                    x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y);
                    x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
                }
                alpha = MathF.Max(alpha, sr.color.a);
            }
            for (int i = 0; i < o.childCount; i++) stack.Push(o.GetChild(i));
        }
        box = new RectF(x0, y0, x1 - x0, y1 - y0);
        return x1 > x0;
    }

    static Vector2[] Corners(RectF r) => new[] { new Vector2(r.x, r.y), new Vector2(r.xMax, r.y), new Vector2(r.x, r.yMax), new Vector2(r.xMax, r.yMax) };

    Vector2 ToCanvas(Camera2D cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y) / scale;
    }

    void ReadUI(SceneObject o, float alpha, RectF? clip, bool inAds, Element? card, bool root = false)
    {
        if (!o.activeSelf || o.isRemoved) return;
        if (!root && o.GetComponent<Canvas>() != null) return;
        var group = o.GetComponent<UIGroup>();
        if (group != null && group.isActiveAndEnabled)
        {
            alpha *= Mathf.Clamp01(group.alpha);
            if (alpha <= 0.001f) return;
        }
        var rect = o.rect;
        if (rect != null && !root)
        {
            var bounds = rect.WorldBounds();
            if (clip is { } cl) bounds = RectF.Intersect(bounds, cl);
            var button = o.GetComponent<Button>();
            var img = o.GetComponent<Image>();
            var slider = o.GetComponent<Slider>();
            var text = o.GetComponent<Text>();
            float imgAlpha = img != null && img.isActiveAndEnabled && img.sprite != null ? img.color.a * alpha : 0;

            Element? surface = null;
            if (button != null && button.isActiveAndEnabled && !button.secret)
            {
                surface = Add(Kind.Button, o, bounds, imgAlpha > 0 ? imgAlpha : alpha, inAds);
                surface.card = card;
                surface.face = bounds;
            }
            else if (slider != null && slider.isActiveAndEnabled)
                Add(Kind.Bar, o, bounds, imgAlpha > 0 ? imgAlpha : alpha, inAds).card = card;
            else if (img != null && scene.IsTextPicture(o) && imgAlpha > 0)
                Add(Kind.Label, o, bounds, imgAlpha, inAds).card = card;

            if (text != null && text.isActiveAndEnabled && text.buffer.Length > 0)
                AddText(text, alpha * text.color.a, clip, inAds, card);

            if (img != null && imgAlpha >= 0.9f && scene.IsOpaquePicture(img.sprite!))
            {
                bool full = bounds.width >= screen.width - 1 && bounds.height >= screen.height - 1;
                var e = Add(Kind.Card, o, bounds, imgAlpha, inAds);
                e.fullScreen = full;
                // A card's solid face begins a little inside its picture (a soft shadow around it).
                float inset = MathF.Min(img.type == ImageType.Sliced ? img.sprite!.border.X * 0.2f : 0, MathF.Min(bounds.width, bounds.height) / 2);
                e.face = new RectF(bounds.x + inset, bounds.y + inset, bounds.width - 2 * inset, bounds.height - 2 * inset);
                covers.Add((e.face, e.order));
                // What lies on a card must stay on it; a picture spread over the whole screen holds nothing.
                if (!full && img.type == ImageType.Sliced) surface = e;
            }
            else if (surface == null && img != null && imgAlpha > 0 && scene.IsSurfacePicture(img.sprite!))
            {
                // A ribbon, a chip, a tab: what is written on it stays on it.
                surface = Add(Kind.Figure, o, bounds, imgAlpha, inAds);
                surface.card = card;
                surface.face = bounds;
            }
            if (surface != null) card = surface;

            if (o.GetComponent<RectMask>() is { isActiveAndEnabled: true })
                clip = clip is { } c0 ? RectF.Intersect(c0, rect.WorldBounds()) : rect.WorldBounds();
        }
        for (int i = 0; i < o.childCount; i++) ReadUI(o.GetChild(i), alpha, clip, inAds, card);
    }

    Element Add(Kind kind, SceneObject o, RectF box, float alpha, bool inAds)
    {
        var e = new Element { kind = kind, obj = o, name = PathOf(o), box = box, alpha = alpha, order = order++, inAds = inAds };
        if (box.width > 0 && box.height > 0) elements.Add(e);
        return e;
    }

    void AddText(Text t, float alpha, RectF? clip, bool inAds, Element? card)
    {
        var o = t.obj;
        var r = o.rect!.localRect;
        float size = t.fontSize;
        var lines = metrics.Lines(t.text, size, t.weight, t.wrap ? r.width : null);
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, metrics.Width(l, size, t.weight));
        float lineH = size * t.lineSpacing;
        float blockH = lineH * (lines.Count - 1) + size;
        int ha = (int)t.alignment % 3, va = (int)t.alignment / 3;
        // Where the window's renderer puts the block of lines: the top of the first line.
        float top = va switch { 0 => r.yMax, 1 => r.y + (r.height + blockH) * 0.5f, _ => r.y + blockH };
        float x = ha switch { 0 => r.x, 1 => r.x + (r.width - widest) * 0.5f, _ => r.xMax - widest };
        var ink = new RectF(x, top - blockH, widest, blockH - metrics.capTop * size);
        var m = o.localToWorld;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in Corners(ink))
        {
            var w = Vector3.Transform(new Vector3(c, 0), m);
            x0 = MathF.Min(x0, w.X); y0 = MathF.Min(y0, w.Y);
            x1 = MathF.Max(x1, w.X); y1 = MathF.Max(y1, w.Y);
        }
        var box = new RectF(x0, y0, x1 - x0, y1 - y0);
        if (clip is { } cl)
        {
            box = RectF.Intersect(box, cl);
            if (box.width <= 0 || box.height <= 0) return;
        }
        float worldScale = new Vector2(m.M21, m.M22).Length();
        var e = Add(Kind.Label, o, box, alpha, inAds);
        e.card = card;
        e.name = $"'{Short(t.text)}'";
        e.glyphPixels = size * metrics.capHeight * worldScale * scale;
        float spillX = MathF.Max(0, widest - r.width);
        float spillY = MathF.Max(0, blockH - metrics.capTop * size - r.height);
        e.overflow = MathF.Max(spillX, spillY) * worldScale;
    }

    static string Short(string s) => s.Length <= 28 ? s : s[..25] + "...";

    static string PathOf(SceneObject o)
    {
        var p = o.parent;
        return p == null || p.GetComponent<Canvas>() != null ? o.name : $"{p.name}/{o.name}";
    }
}
