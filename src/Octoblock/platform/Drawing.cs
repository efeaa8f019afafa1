/*
 * Turns the live scene into a flat list of quads and texts, stored in the order they are to be
 * drawn. Collect empties the list, walks the scene roots if there is an active camera, sorts what
 * that walk added, and then appends the canvases, which therefore come after the world. Both walks
 * hand transforms down as arguments, and the UI walk does the same with opacity and clipping, so a
 * change reaches an object's subtree but not its siblings. The collector's fields hold the state
 * of the frame being collected, so one collector can serve only one Collect call at a time.
 */
using System.Numerics;

namespace Octoblock.Platform;

public enum DrawKind : byte { Quad, Text }
/// <summary>
/// The mode decides which extra fields the collector fills: Sliced sets SliceScale, Tiled sets
/// Tiles (and TileOffset for a UI image), and the fills and Radial set Fill and Clockwise. Fields a
/// mode does not use stay at their defaults.
/// </summary>
public enum QuadMode : byte { Simple, Sliced, Tiled, FillHorizontal, FillVertical, Radial }

/// <summary>
/// One thing to draw, in screen pixels with the origin at the top-left: a textured quad (plain,
/// nine-sliced, tiled or partly filled) or a text. <see cref="M"/> maps the item's local units to
/// screen pixels; <see cref="Rect"/> is the item's rectangle in local units.
/// </summary>
public struct DrawItem
{
    public DrawKind Kind;
    public QuadMode Mode;
    public Sprite? Sprite;
    public Matrix3x2 M;
    public RectF Rect;
    public Color Color;
    /// <summary>
    /// The filled share of the picture, clamped to 0..1 when it is collected.
    /// </summary>
    public float Fill;
    public bool Clockwise;
    /// <summary>For tiled quads: repeats of the picture across the rectangle, and the start offset.</summary>
    public Vector2 Tiles, TileOffset;
    /// <summary>For sliced quads: local units per sprite pixel (the border's drawn size).</summary>
    public float SliceScale;

    public TextBuffer? Text;
    public float FontSize;
    public TextAnchor Align;
    public FontWeight Weight;
    public bool Wrap;
    public float LineSpacing;
    public Color Outline;
    public float OutlineWidth;
    public Color Shadow;
    public Vector2 ShadowOffset;

    /// <summary>
    /// ClipRect counts only when this is true; a default rectangle beside a false Clip does not
    /// mean that everything is cut away.
    /// </summary>
    public bool Clip;
    /// <summary>Screen pixels, origin top-left.</summary>
    public RectF ClipRect;

    /// <summary>
    /// Sort keys for world items: depth, then sorting order, then order of collection. UI items are
    /// not sorted, so their place in the list alone decides.
    /// </summary>
    internal float Z;
    internal int Order;
    internal int Seq;
}

/// <summary>What a frame draws, in order.</summary>
public sealed class DrawList
{
    /// <summary>
    /// Grows by doubling and is kept from frame to frame, so a scene of steady size stops
    /// allocating once the array is large enough.
    /// </summary>
    DrawItem[] items = new DrawItem[1024];
    public int Count { get; private set; }
    public Color ClearColor;
    public int ScreenWidth, ScreenHeight;

    /// <summary>
    /// A view of the current array: take it after collecting is done, since a later Add may move
    /// the items to a larger array.
    /// </summary>
    public ReadOnlySpan<DrawItem> Items => items.AsSpan(0, Count);
    internal DrawItem[] Raw => items;

    /// <summary>
    /// Only the count goes back to zero. Old items stay in the array, with the objects they refer
    /// to, until Add overwrites them.
    /// </summary>
    internal void Clear() => Count = 0;

    /// <summary>
    /// Returns a reference into the array for the caller to fill in place. Finish with it before
    /// the next Add: if that one grows the array, the old reference writes to the abandoned copy.
    /// The slot is reset first because it may still hold an item of an earlier frame.
    /// </summary>
    internal ref DrawItem Add()
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        ref var it = ref items[Count++];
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
    /// <summary>
    /// Counts items as they are collected, across world and UI, and gives world items with equal
    /// depth and order a fixed sequence.
    /// </summary>
    int seq;
    Matrix3x2 worldToScreen;
    float ppu;
    /// <summary>
    /// Whether FindMask has found a mask this frame; worldMaskRect is left from earlier when it has
    /// not.
    /// </summary>
    bool worldMask;
    RectF worldMaskRect;
    bool highContrast;

    /// <summary>
    /// Swaps in the high-contrast picture where there is one. Only world sprite renderers go
    /// through this; the caller still takes size and pivot from the normal sprite, so the swap does
    /// not change the layout.
    /// </summary>
    Sprite Look(Sprite s) => highContrast && s.HighContrast != null ? s.HighContrast : s;

    public void Collect(Engine engine, DrawList list)
    {
        list.Clear();
        list.ScreenWidth = engine.Screen.Width;
        list.ScreenHeight = engine.Screen.Height;
        var cam = engine.MainCamera;
        // An inactive camera still gives its background colour; black is for having no camera at
        // all.
        list.ClearColor = cam?.BackgroundColor ?? Color.Black;
        seq = 0;
        highContrast = engine.HighContrast;

        // Without an active camera the world is left out, but the canvases below are still
        // collected.
        if (cam != null && cam.IsActiveAndEnabled)
        {
            var c = cam.Obj.Position;
            ppu = cam.PixelsPerUnit;
            float w = engine.Screen.Width, h = engine.Screen.Height;
            // Puts the camera's position at the screen's centre and turns Y over, as world Y goes
            // up and screen Y down. With the camera at (2, 1), 100 pixels per unit and an 800x600
            // screen, the offsets are 200 and 400: the point (2, 1) lands on (400, 300) and (3, 2)
            // on (500, 200).
            worldToScreen = new Matrix3x2(ppu, 0, 0, -ppu, w * 0.5f - c.X * ppu, h * 0.5f + c.Y * ppu);
            worldMask = false;
            // The mask is looked for in a pass of its own, because a sprite that needs it may come
            // earlier in the scene than the mask does.
            foreach (var r in engine.Roots) FindMask(r);
            int start = list.Count;
            foreach (var r in engine.Roots) CollectWorld(r, Matrix4x4.Identity, list);
            // Sorts the world items alone, before canvases are added, so that depth never mixes
            // world and UI.
            list.Raw.AsSpan(start, list.Count - start).Sort(worldOrder);
        }

        var canvases = engine.UI.SortedCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var cv = canvases[i];
            float s = cv.ScaleFactor;
            // Canvas units start at the bottom-left with Y up. At scale 2 on a screen 600 high,
            // the canvas point (10, 20) lands on (20, 560).
            var canvasToScreen = new Matrix3x2(s, 0, 0, -s, 0, engine.Screen.Height);
            // isRoot lets the walk enter this object, which has a Canvas and would otherwise be
            // turned away. Starting from the identity leaves out the transforms of the canvas's
            // own parents.
            CollectUI(cv.Obj, Matrix4x4.Identity, canvasToScreen, 1f, false, default, list, isRoot: true);
        }
    }

    /// <summary>
    /// Keeps the X and Y parts and the translation; depth is lost here, so world items read it from
    /// M43 separately.
    /// </summary>
    static Matrix3x2 To2D(in Matrix4x4 m) => new(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);

    /// <summary>
    /// The first active mask met, depth first, serves the whole world; once it is found, the
    /// remaining calls return at once. Canvas subtrees are not searched.
    /// </summary>
    void FindMask(SceneObject o)
    {
        if (worldMask || !o.ActiveSelf || o.IsRemoved || o.GetComponent<Canvas>() != null) return;
        var mask = o.GetComponent<SpriteMask>();
        if (mask != null && mask.IsActiveAndEnabled)
        {
            var m = To2D(o.LocalToWorld) * worldToScreen;
            var a = Vector2.Transform(-mask.Size * 0.5f, m);
            var b = Vector2.Transform(mask.Size * 0.5f, m);
            // The Y flip swaps top and bottom, so the corners are put in order again. A 2x2 mask
            // at the centre of an 800x600 view with 100 pixels per unit gives corners (300, 400)
            // and (500, 200), hence a rectangle at (300, 200) of 200 by 200.
            worldMaskRect = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            worldMask = true;
            return;
        }
        foreach (var ch in o.Children) FindMask(ch);
    }

    void CollectWorld(SceneObject o, in Matrix4x4 parent, DrawList list)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        if (o.GetComponent<Canvas>() != null) return;
        // Vectors are rows here, so the local matrix stands on the left and applies first.
        var world = o.LocalMatrix() * parent;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            switch (comp)
            {
                case SpriteRenderer sr when sr.Sprite != null && sr.Color.A > 0.001f:
                    {
                        ref var it = ref list.Add();
                        it.Kind = DrawKind.Quad;
                        it.Sprite = Look(sr.Sprite);
                        it.Color = sr.Color;
                        it.Z = world.M43;
                        it.Order = sr.SortingOrder;
                        it.Seq = seq++;
                        var local = world;
                        // The mirror applies before the object's own transform, so the sprite
                        // turns over about its pivot, which lies at the local origin.
                        if (sr.FlipX) local = Matrix4x4.CreateScale(-1, 1, 1) * world;
                        it.M = To2D(local) * worldToScreen;
                        var sp = sr.Sprite;
                        if (sr.DrawMode == SpriteDrawMode.Tiled)
                        {
                            var size = sr.Size;
                            // Places the pivot at the local origin: a 4x2 size with pivot (0.5,
                            // 0.5) gives a rectangle from (-2, -1).
                            it.Rect = new RectF(-sp.Pivot.X * size.X, -sp.Pivot.Y * size.Y, size.X, size.Y);
                            var ws = sp.WorldSize;
                            it.Mode = QuadMode.Tiled;
                            // A size of 5 over a sprite 2 wide gives 2.5 repeats; a sprite with no
                            // extent counts as one repeat, which avoids dividing by zero.
                            it.Tiles = new Vector2(ws.X > 0 ? size.X / ws.X : 1, ws.Y > 0 ? size.Y / ws.Y : 1);
                        }
                        else
                        {
                            var ws = sp.WorldSize;
                            it.Rect = new RectF(-sp.Pivot.X * ws.X, -sp.Pivot.Y * ws.Y, ws.X, ws.Y);
                            it.Mode = QuadMode.Simple;
                        }
                        // When the scene has no active mask, such a sprite is drawn unclipped.
                        if (sr.MaskInteraction == MaskInteraction.VisibleInsideMask && worldMask)
                        {
                            it.Clip = true;
                            it.ClipRect = worldMaskRect;
                        }
                        break;
                    }
                case TextMesh tm when tm.Buffer.Length > 0 && tm.Color.A > 0.001f:
                    {
                        ref var it = ref list.Add();
                        it.Kind = DrawKind.Text;
                        it.Text = tm.Buffer;
                        it.Color = tm.Color;
                        it.FontSize = tm.CharacterSize;
                        it.Align = tm.Anchor;
                        it.Weight = tm.Weight;
                        it.LineSpacing = 1.1f;
                        it.Outline = tm.OutlineColor;
                        it.OutlineWidth = tm.CharacterSize * 0.08f;
                        it.Rect = new RectF(0, 0, 0, 0);
                        it.M = To2D(world) * worldToScreen;
                        it.Z = world.M43;
                        it.Order = tm.SortingOrder;
                        it.Seq = seq++;
                        break;
                    }
                case ParticleSystem ps when ps.LiveCount > 0 && ps.Sprite != null:
                    // Gets the plain world matrix, not this object's: particle positions are taken
                    // as world positions, and the object gives only its depth.
                    AddParticles(ps, worldToScreen, 1f, list, world.M43, false, default);
                    break;
            }
        }
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectWorld(ch[i], world, list);
    }

    /// <summary>
    /// Shared by both walks: positions are in the space that rootToScreen maps from, world units or
    /// canvas units. The world passes full opacity and no clipping.
    /// </summary>
    void AddParticles(ParticleSystem ps, in Matrix3x2 rootToScreen, float alpha, DrawList list, float z, bool clip, RectF clipRect)
    {
        var parts = ps.LiveParticles;
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            ps.Look(p, out float size, out float a);
            if (a <= 0.001f || size <= 0) continue;
            ref var it = ref list.Add();
            it.Kind = DrawKind.Quad;
            it.Mode = QuadMode.Simple;
            it.Sprite = ps.Sprite;
            var c = p.Color;
            c.A *= a * alpha;
            it.Color = c;
            it.Rect = new RectF(-size * 0.5f, -size * 0.5f, size, size);
            // Turns the square about its own centre first, then moves it into place, then maps it
            // to the screen; another order would swing it around the origin.
            it.M = Matrix3x2.CreateRotation(p.Rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(p.Position) * rootToScreen;
            it.Z = z;
            it.Order = ps.SortingOrder;
            it.Seq = seq++;
            it.Clip = clip;
            it.ClipRect = clipRect;
        }
    }

    /// <summary>
    /// Adds an object's own components before its children, so children are drawn over their
    /// parent.
    /// </summary>
    void CollectUI(SceneObject o, in Matrix4x4 parent, in Matrix3x2 canvasToScreen, float alpha, bool clip, RectF clipRect, DrawList list, bool isRoot = false)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        // A nested canvas is not drawn as part of its parent; Collect starts a separate walk for
        // each canvas in the sorted list.
        if (!isRoot && o.GetComponent<Canvas>() != null) return;
        var world = o.LocalMatrix() * parent;

        var group = o.GetComponent<UIGroup>();
        if (group != null && group.IsActiveAndEnabled)
        {
            // Opacities multiply down the tree: a group at 0.5 inside another at 0.5 draws at
            // 0.25. Near zero, the whole subtree is skipped.
            alpha *= Mathf.Clamp01(group.Alpha);
            if (alpha <= 0.001f) return;
        }

        var button = o.GetComponent<Button>();
        if (button != null && button.LooksDisabled)
        {
            alpha *= Button.DisabledAlpha;
            if (alpha <= 0.001f) return;
        }
        if (button != null && button.IsPressed && o.Rect != null)
        {
            // A pressed button sinks a little.
            var c = o.Rect.LocalRect.Center;
            // Scales about the rectangle's centre by moving it to the origin and back: an edge 50
            // units from the centre ends up 47 away. As world is changed, the button's children
            // shrink with it.
            var press = Matrix4x4.CreateTranslation(-c.X, -c.Y, 0) * Matrix4x4.CreateScale(0.94f) * Matrix4x4.CreateTranslation(c.X, c.Y, 0);
            world = press * world;
        }

        var m = To2D(world) * canvasToScreen;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            switch (comp)
            {
                case Image img when img.Sprite != null && img.Color.A * alpha > 0.001f && o.Rect != null:
                    {
                        var r = o.Rect.LocalRect;
                        if (img.PreserveAspect && img.Sprite.Height > 0)
                        {
                            float sa = img.Sprite.Width / (float)img.Sprite.Height;
                            float ra = r.Height > 0 ? r.Width / r.Height : sa;
                            // Fits the picture inside the rectangle, centred. A square sprite in
                            // 200x100 becomes 100 wide, moved in by 50; in 100x200 it becomes 100
                            // high, moved up by 50.
                            if (ra > sa) { float nw = r.Height * sa; r = new RectF(r.X + (r.Width - nw) * 0.5f, r.Y, nw, r.Height); }
                            else { float nh = r.Width / sa; r = new RectF(r.X, r.Y + (r.Height - nh) * 0.5f, r.Width, nh); }
                        }
                        ref var it = ref list.Add();
                        it.Kind = DrawKind.Quad;
                        it.Sprite = img.Sprite;
                        var col = img.Color;
                        col.A *= alpha;
                        it.Color = col;
                        it.Rect = r;
                        it.M = m;
                        it.Clip = clip;
                        it.ClipRect = clipRect;
                        it.Seq = seq++;
                        switch (img.Type)
                        {
                            case ImageType.Sliced:
                                it.Mode = QuadMode.Sliced;
                                it.SliceScale = 1f;
                                break;
                            case ImageType.Filled:
                                it.Fill = Mathf.Clamp01(img.FillAmount);
                                it.Clockwise = img.FillClockwise;
                                it.Mode = img.FillMethod switch
                                {
                                    FillMethod.Horizontal => QuadMode.FillHorizontal,
                                    FillMethod.Vertical => QuadMode.FillVertical,
                                    _ => QuadMode.Radial,
                                };
                                break;
                            case ImageType.Tiled:
                                it.Mode = QuadMode.Tiled;
                                // Tile sizes below 1 count as 1, so a zero size cannot divide by
                                // zero. A width of 320 with tiles of 64 gives 5 repeats.
                                it.Tiles = new Vector2(r.Width / MathF.Max(1, img.TileSize.X), r.Height / MathF.Max(1, img.TileSize.Y));
                                it.TileOffset = img.TileOffset;
                                break;
                            default:
                                it.Mode = QuadMode.Simple;
                                break;
                        }
                        break;
                    }
                case Text txt when txt.Buffer.Length > 0 && txt.Color.A * alpha > 0.001f && o.Rect != null:
                    {
                        ref var it = ref list.Add();
                        it.Kind = DrawKind.Text;
                        it.Text = txt.Buffer;
                        var col = txt.Color;
                        col.A *= alpha;
                        it.Color = col;
                        it.FontSize = txt.FontSize;
                        it.Align = txt.Alignment;
                        it.Weight = txt.Weight;
                        it.Wrap = txt.Wrap;
                        it.LineSpacing = txt.LineSpacing;
                        // Outline and shadow have colours of their own, so they must be faded too,
                        // or they would stay solid while the text vanishes.
                        var oc = txt.OutlineColor; oc.A *= alpha;
                        it.Outline = oc;
                        it.OutlineWidth = txt.OutlineWidth;
                        var sc = txt.ShadowColor; sc.A *= alpha;
                        it.Shadow = sc;
                        it.ShadowOffset = txt.ShadowOffset;
                        it.Rect = o.Rect.LocalRect;
                        it.M = m;
                        it.Clip = clip;
                        it.ClipRect = clipRect;
                        it.Seq = seq++;
                        break;
                    }
                case ParticleSystem ps when ps.LiveCount > 0 && ps.Sprite != null:
                    // Uses the canvas matrix rather than m, so the object's own transform and the
                    // pressed shrink do not move its particles. Depth is 0 because UI items are
                    // not sorted.
                    AddParticles(ps, canvasToScreen, alpha, list, 0, clip, clipRect);
                    break;
            }
        }

        // Handled after the components, so an object's mask clips its children but not its own
        // picture.
        var mask = o.GetComponent<RectMask>();
        if (mask != null && mask.IsActiveAndEnabled && o.Rect != null)
        {
            var r = o.Rect.LocalRect;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
            var mr = new RectF(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            // A mask inside another can only narrow the visible area.
            clipRect = clip ? RectF.Intersect(clipRect, mr) : mr;
            clip = true;
        }

        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) CollectUI(ch[i], world, canvasToScreen, alpha, clip, clipRect, list);
    }

    /// <summary>
    /// Larger depth comes first, then smaller sorting order. The span sort does not keep equal
    /// items in place, so Seq, which differs for each item of a frame, settles ties and keeps
    /// overlapping sprites from flickering.
    /// </summary>
    static class WorldOrder
    {
        public static int Compare(DrawItem a, DrawItem b)
        {
            if (a.Z != b.Z) return a.Z > b.Z ? -1 : 1;
            if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
            return a.Seq.CompareTo(b.Seq);
        }
    }
}
