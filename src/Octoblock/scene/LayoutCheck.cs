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
        public Kind Kind;
        public SceneObject Obj = null!;
        public string Name = "";
        /// <summary>Canvas units, origin bottom-left.</summary>
        public RectF Box;
        /// <summary>Drawing order: world first, then canvases in order, then scene order.</summary>
        public int Order;
        public float Alpha;
        /// <summary>For labels: the drawn height of capitals in pixels.</summary>
        public float GlyphPixels;
        /// <summary>For labels: how far the text spills out of its own box, in canvas units.</summary>
        public float Overflow;
        public bool World;
        public bool InAds;
        public bool FullScreen;
        public bool Hidden;
        /// <summary>For cards: the solid face inside the picture's soft edge.</summary>
        public RectF Face;
        /// <summary>The card this element is laid out on, if any.</summary>
        public Element? Card;
        public override string ToString() => $"{Kind.ToString().ToLowerInvariant()} {Name}";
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
    public RectF BannerSlot { get; private set; }

    public LayoutCheck(GameScene scene, TextMetrics? metrics = null)
    {
        this.scene = scene;
        engine = scene.Engine;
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
        foreach (var e in elements) if (!e.Hidden && e.Alpha >= VisibleAlpha) shown.Add(e);

        float slack = SlackPixels / scale;
        foreach (var e in shown)
        {
            if (e.Kind == Kind.Card && e.FullScreen) continue;
            var b = e.Box;
            if (b.X < screen.X - slack || b.Y < screen.Y - slack || b.XMax > screen.XMax + slack || b.YMax > screen.YMax + slack)
                Say($"{e} lies partly outside the window ({Px(b)})");
            if (!e.InAds && Overlap(b, BannerSlot, slack))
                Say($"{e} runs under the ad banner ({Px(b)})");
            if (atRest && e.Kind == Kind.Label && e.GlyphPixels > 0 && e.GlyphPixels < MinGlyphPixels)
                Say($"{e} is {e.GlyphPixels:0.0} px high, too small to read");
            if (e.Kind == Kind.Label && e.Overflow * scale > SlackPixels * 2)
                Say($"{e} spills {e.Overflow * scale:0} px out of its box");
            if (e.Card != null && NeedsRoom(e.Kind) && !Inside(b, e.Card.Face, slack))
                Say($"{e} spills out of its card {e.Card.Name} ({Px(b)} on {Px(e.Card.Face)})");
        }

        for (int i = 0; i < shown.Count; i++)
        {
            for (int j = i + 1; j < shown.Count; j++)
            {
                var a = shown[i];
                var b = shown[j];
                if (!Clashes(a, b)) continue;
                if (!Overlap(a.Box, b.Box, slack)) continue;
                if (Nested(a, b) || scene.IsDesignedOnto(a.Obj, b.Obj)) continue;
                Say($"{a} and {b} overlap ({Px(RectF.Intersect(a.Box, b.Box))})");
            }
        }

        // The points and praise over the board stay on it, below the travel strip.
        if (scene.FeedbackArea() is { } play)
            foreach (var e in shown)
                if (scene.IsBoardFeedback(e.Obj) && !Inside(e.Box, play, slack))
                    Say($"{e} leaves the board ({Px(e.Box)} in {Px(play)})");

        // Pieces waiting in the tray stay inside its frame.
        if (scene.TrayBounds() is { } tray)
            foreach (var e in shown)
                if (e.Kind == Kind.Piece && !Inside(e.Box, tray, slack))
                    Say($"{e} pokes out of the tray ({Px(e.Box)} in {Px(tray)})");
        return found;
    }

    /// <summary>
    /// Texts, buttons and bars need room of their own; a button or a bar also keeps off the ribbons,
    /// chips and tabs that other things are written on.
    /// </summary>
    static bool Clashes(Element a, Element b) =>
        (NeedsRoom(a.Kind) && NeedsRoom(b.Kind)) || (KeepsOffSurfaces(a) && IsSurface(b)) || (KeepsOffSurfaces(b) && IsSurface(a));

    static bool KeepsOffSurfaces(Element e) => e.Kind is Kind.Button or Kind.Bar;

    static bool IsSurface(Element e) => e.Kind == Kind.Figure && !e.World;

    static bool NeedsRoom(Kind k) => k is Kind.Label or Kind.Button or Kind.Bar;

    /// <summary>A label on its own button or bar, a button inside a button: one is part of the other.</summary>
    static bool Nested(Element a, Element b) => a.Obj == b.Obj || a.Obj.IsChildOf(b.Obj) || b.Obj.IsChildOf(a.Obj);

    static bool Overlap(RectF a, RectF b, float slack)
    {
        var i = RectF.Intersect(a, b);
        return i.Width > slack && i.Height > slack;
    }

    static bool Inside(RectF inner, RectF outer, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;

    string Px(RectF r) => $"{r.X * scale:0},{r.Y * scale:0} {r.Width * scale:0}x{r.Height * scale:0} px";

    // ------------------------------------------------------------------ reading the scene

    void Read()
    {
        elements.Clear();
        covers.Clear();
        order = 0;
        scale = engine.Screen.Width / Canvas.ReferenceWidth;
        screen = new RectF(0, 0, Canvas.ReferenceWidth, engine.Screen.Height / scale);
        BannerSlot = scene.BannerSlot();

        ReadWorld();
        var canvases = engine.UI.SortedCanvases().ToArray();
        for (int i = 0; i < canvases.Length; i++)
        {
            var c = canvases[i];
            ReadUI(c.Obj, 1f, null, c.Obj == scene.AdsCanvas, null, root: true);
        }

        // What an opaque card drawn later covers completely is not seen.
        foreach (var e in elements)
            foreach (var (opaque, at) in covers)
                if (at > e.Order && Inside(e.Box, opaque, 0)) { e.Hidden = true; break; }
    }

    void ReadWorld()
    {
        var cam = engine.MainCamera;
        if (cam == null || !scene.GameWorld.ActiveInHierarchy) return;
        foreach (var (obj, kind, name) in scene.WorldElements())
        {
            if (!obj.ActiveInHierarchy) continue;
            var e = new Element { Kind = kind, Obj = obj, Name = name, World = true, Alpha = 1, Order = order++ };
            if (obj.GetComponent<TextMesh>() is { } tm)
            {
                if (tm.Buffer.Length == 0) continue;
                e.Alpha = tm.Color.A;
                float worldSize = tm.CharacterSize * MathF.Abs(obj.LocalToWorld.M22);
                float size = worldSize * cam.PixelsPerUnit / scale;
                float w = metrics.Width(tm.Buffer.Span, size, tm.Weight);
                var c = ToCanvas(cam, obj.Position);
                // Centred on the object: the line from the top of its capitals to its descenders.
                float top = c.Y + size / 2 - metrics.CapTop * size;
                e.Box = new RectF(c.X - w / 2, c.Y - size / 2, w, top - (c.Y - size / 2));
                e.GlyphPixels = size * metrics.CapHeight * scale;
                e.Name = $"'{tm.Text}'";
            }
            else
            {
                if (!WorldBounds(cam, obj, out var box, out float alpha)) continue;
                e.Box = box;
                e.Alpha = alpha;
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
            if (!o.ActiveSelf) continue;
            var sr = o.GetComponent<SpriteRenderer>();
            if (sr != null && sr.IsActiveAndEnabled && sr.Sprite != null && sr.Color.A > 0.001f)
            {
                var sp = sr.Sprite;
                var size = sr.DrawMode == SpriteDrawMode.Tiled ? sr.Size : sp.WorldSize;
                var r = new RectF(-sp.Pivot.X * size.X, -sp.Pivot.Y * size.Y, size.X, size.Y);
                var m = o.LocalToWorld;
                foreach (var corner in Corners(r))
                {
                    var w = Vector3.Transform(new Vector3(corner, 0), m);
                    var c = ToCanvas(cam, w);
                    x0 = MathF.Min(x0, c.X); y0 = MathF.Min(y0, c.Y);
                    x1 = MathF.Max(x1, c.X); y1 = MathF.Max(y1, c.Y);
                }
                alpha = MathF.Max(alpha, sr.Color.A);
            }
            for (int i = 0; i < o.ChildCount; i++) stack.Push(o.GetChild(i));
        }
        box = new RectF(x0, y0, x1 - x0, y1 - y0);
        return x1 > x0;
    }

    static Vector2[] Corners(RectF r) => new[] { new Vector2(r.X, r.Y), new Vector2(r.XMax, r.Y), new Vector2(r.X, r.YMax), new Vector2(r.XMax, r.YMax) };

    Vector2 ToCanvas(Camera2D cam, Vector3 world)
    {
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y) / scale;
    }

    void ReadUI(SceneObject o, float alpha, RectF? clip, bool inAds, Element? card, bool root = false)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        if (!root && o.GetComponent<Canvas>() != null) return;
        var group = o.GetComponent<UIGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            alpha *= Mathf.Clamp01(group.Alpha);
            if (alpha <= 0.001f) return;
        }
        var rect = o.Rect;
        if (rect != null && !root)
        {
            var bounds = rect.WorldBounds();
            if (clip is { } cl) bounds = RectF.Intersect(bounds, cl);
            var button = o.GetComponent<Button>();
            var img = o.GetComponent<Image>();
            var slider = o.GetComponent<Slider>();
            var text = o.GetComponent<Text>();
            float imgAlpha = img != null && img.IsActiveAndEnabled && img.Sprite != null ? img.Color.A * alpha : 0;

            Element? surface = null;
            if (button != null && button.IsActiveAndEnabled && !button.Secret)
            {
                surface = Add(Kind.Button, o, bounds, imgAlpha > 0 ? imgAlpha : alpha, inAds);
                surface.Card = card;
                surface.Face = bounds;
            }
            else if (slider != null && slider.IsActiveAndEnabled)
                Add(Kind.Bar, o, bounds, imgAlpha > 0 ? imgAlpha : alpha, inAds).Card = card;
            else if (img != null && scene.IsTextPicture(o) && imgAlpha > 0)
                Add(Kind.Label, o, bounds, imgAlpha, inAds).Card = card;

            if (text != null && text.IsActiveAndEnabled && text.Buffer.Length > 0)
                AddText(text, alpha * text.Color.A, clip, inAds, card);

            if (img != null && imgAlpha >= 0.9f && scene.IsOpaquePicture(img.Sprite!))
            {
                bool full = bounds.Width >= screen.Width - 1 && bounds.Height >= screen.Height - 1;
                var e = Add(Kind.Card, o, bounds, imgAlpha, inAds);
                e.FullScreen = full;
                // A card's solid face begins a little inside its picture (a soft shadow around it).
                float inset = MathF.Min(img.Type == ImageType.Sliced ? img.Sprite!.Border.X * 0.2f : 0, MathF.Min(bounds.Width, bounds.Height) / 2);
                e.Face = new RectF(bounds.X + inset, bounds.Y + inset, bounds.Width - 2 * inset, bounds.Height - 2 * inset);
                covers.Add((e.Face, e.Order));
                // What lies on a card must stay on it; a picture spread over the whole screen holds nothing.
                if (!full && img.Type == ImageType.Sliced) surface = e;
            }
            else if (surface == null && img != null && imgAlpha > 0 && scene.IsSurfacePicture(img.Sprite!))
            {
                // A ribbon, a chip, a tab: what is written on it stays on it.
                surface = Add(Kind.Figure, o, bounds, imgAlpha, inAds);
                surface.Card = card;
                surface.Face = bounds;
            }
            if (surface != null) card = surface;

            if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true })
                clip = clip is { } c0 ? RectF.Intersect(c0, rect.WorldBounds()) : rect.WorldBounds();
        }
        for (int i = 0; i < o.ChildCount; i++) ReadUI(o.GetChild(i), alpha, clip, inAds, card);
    }

    Element Add(Kind kind, SceneObject o, RectF box, float alpha, bool inAds)
    {
        var e = new Element { Kind = kind, Obj = o, Name = PathOf(o), Box = box, Alpha = alpha, Order = order++, InAds = inAds };
        if (box.Width > 0 && box.Height > 0) elements.Add(e);
        return e;
    }

    void AddText(Text t, float alpha, RectF? clip, bool inAds, Element? card)
    {
        var o = t.Obj;
        var r = o.Rect!.LocalRect;
        float size = t.FontSize;
        var lines = metrics.Lines(t.Content, size, t.Weight, t.Wrap ? r.Width : null);
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, metrics.Width(l, size, t.Weight));
        float lineH = size * t.LineSpacing;
        float blockH = lineH * (lines.Count - 1) + size;
        int ha = (int)t.Alignment % 3, va = (int)t.Alignment / 3;
        // Where the window's renderer puts the block of lines: the top of the first line.
        float top = va switch { 0 => r.YMax, 1 => r.Y + (r.Height + blockH) * 0.5f, _ => r.Y + blockH };
        float x = ha switch { 0 => r.X, 1 => r.X + (r.Width - widest) * 0.5f, _ => r.XMax - widest };
        var ink = new RectF(x, top - blockH, widest, blockH - metrics.CapTop * size);
        var m = o.LocalToWorld;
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
            if (box.Width <= 0 || box.Height <= 0) return;
        }
        float worldScale = new Vector2(m.M21, m.M22).Length();
        var e = Add(Kind.Label, o, box, alpha, inAds);
        e.Card = card;
        e.Name = $"'{Short(t.Content)}'";
        e.GlyphPixels = size * metrics.CapHeight * worldScale * scale;
        float spillX = MathF.Max(0, widest - r.Width);
        float spillY = MathF.Max(0, blockH - metrics.CapTop * size - r.Height);
        e.Overflow = MathF.Max(spillX, spillY) * worldScale;
    }

    static string Short(string s) => s.Length <= 28 ? s : s[..25] + "...";

    static string PathOf(SceneObject o)
    {
        var p = o.Parent;
        return p == null || p.GetComponent<Canvas>() != null ? o.Name : $"{p.Name}/{o.Name}";
    }
}
