using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// The root of a user-interface layer. Its rectangle is the screen in canvas units: 1080 units
/// wide and as tall as the screen's aspect makes it. Canvases draw after the world, in order.
/// </summary>
public sealed class Canvas : Component
{
    public const float ReferenceWidth = 1080f;
    int _sortingOrder;

    /// <summary>Canvases draw in rising order; canvases of equal order draw in tree order.</summary>
    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value) return;
            _sortingOrder = value;
            obj?.engine.ui.TreeChanged();
        }
    }

    /// <summary>Canvas units to screen pixels.</summary>
    public float scaleFactor => engine.screen.width / ReferenceWidth;

    public Vector2 canvasSize => new(ReferenceWidth, engine.screen.height / scaleFactor);

    protected internal override void OnCreate() => Fit();

    internal void Fit()
    {
        var r = obj.MakeRect();
        var s = canvasSize;
        r.fixedSize = s;
        r.pivot = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    /// <summary>Screen pixels (origin bottom-left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / scaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * scaleFactor;
}

/// <summary>A group of interface elements sharing an alpha and whether they take touches.</summary>
public sealed class UIGroup : Component, IAlpha
{
    public float alpha { get; set; } = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Something drawn in a canvas.</summary>
public abstract class Graphic : Component, IAlpha
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    public float alpha { get => color.a; set => color.a = value; }
    public RectXf rect => obj.rect!;

    protected internal override void OnCreate() => obj.MakeRect();
}

public enum ImageType { Simple, Sliced, Filled, Tiled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture in a canvas, stretched over its rectangle, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>0..1; for radial fills the filled part starts at the top and runs clockwise.</summary>
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    public bool preserveAspect;
    /// <summary>For tiled images: how many canvas units one repeat of the picture covers.</summary>
    public Vector2 tileSize = new(100, 100);
    public Vector2 tileOffset;
}

/// <summary>Text in a canvas.</summary>
public sealed class Text : Graphic
{
    public readonly TextBuffer buffer = new();
    public float fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public FontWeight weight = FontWeight.Bold;
    public bool wrap;
    public float lineSpacing = 1.15f;
    public Color outlineColor = Color.clear;
    public float outlineWidth = 4;
    public Color shadowColor = Color.clear;
    public Vector2 shadowOffset = new(0, -6);

    public Text() { raycastTarget = false; }

    public string text { get => buffer.ToString(); set => buffer.Set(value); }
}

/// <summary>
/// A button: a press that ends inside it clicks. A button that is not interactable is drawn dimmed
/// and takes presses without clicking; <see cref="onRefused"/> hears them, to say why.
/// </summary>
public sealed class Button : Component
{
    public bool interactable = true;
    /// <summary>A control that does not show itself as one (a hidden tap counter): drawn as it is, no pointing hand, no keyboard focus.</summary>
    public bool secret;
    public readonly List<Action> onClick = new(1);
    /// <summary>Heard when a press ends on the button while it is not interactable.</summary>
    public readonly List<Action> onRefused = new(1);
    internal bool pressed;
    public bool isPressed => pressed;

    public void AddListener(Action a) => onClick.Add(a);

    /// <summary>How much of its strength a disabled button keeps.</summary>
    public const float DisabledAlpha = 0.4f;

    /// <summary>Drawn dimmed: shown, enabled, not interactable and not a secret.</summary>
    public bool looksDisabled => !interactable && !secret && isActiveAndEnabled;

    internal void Refuse()
    {
        for (int i = 0; i < onRefused.Count; i++)
        {
            try { onRefused[i](); }
            catch (Exception e) { engine.log.Error($"button {obj.name} failed: {e}"); }
        }
    }

    /// <summary>Clicks the button as a finger would.</summary>
    public void Click()
    {
        if (!interactable) return;
        for (int i = 0; i < onClick.Count; i++)
        {
            try { onClick[i](); }
            catch (Exception e) { engine.log.Error($"button {obj.name} failed: {e}"); }
        }
    }
}

/// <summary>A slider from min to max; its fill and handle follow the value.</summary>
public sealed class Slider : Component
{
    public float minValue, maxValue = 1;
    float _value;
    public bool interactable = true;
    public RectXf? fillRect;
    public RectXf? handleRect;
    public readonly List<Action<float>> onValueChanged = new(1);
    /// <summary>How far left and right move the slider while it has the keyboard focus.</summary>
    public float keyStep = 0.1f;

    public float value
    {
        get => _value;
        set
        {
            float v = Math.Clamp(value, minValue, maxValue);
            if (v == _value) { Layout(); return; }
            _value = v;
            Layout();
            for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](v);
        }
    }

    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0;

    protected internal override void OnCreate() => Layout();

    void Layout()
    {
        float n = normalizedValue;
        if (fillRect != null) { fillRect.anchorMin = new Vector2(0, 0); fillRect.anchorMax = new Vector2(n, 1); }
        if (handleRect != null) { handleRect.anchorMin = new Vector2(n, 0); handleRect.anchorMax = new Vector2(n, 1); }
    }

    internal void SetFromPoint(Vector2 canvasPoint)
    {
        var r = obj.rect;
        if (r == null) return;
        var local = obj.InverseTransformPoint(new Vector3(canvasPoint, 0));
        var lr = r.localRect;
        float t = lr.width > 0 ? Mathf.Clamp01((local.X - lr.x) / lr.width) : 0;
        value = minValue + t * (maxValue - minValue);
    }
}

/// <summary>Clips its children to its own rectangle.</summary>
public sealed class RectMask : Component { }

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by dragging or the mouse wheel,
/// with inertia. The normalized position is 0..1 on each axis (vertical 1 = top).
/// </summary>
public sealed class ScrollRect : Component
{
    public RectXf? content;
    public RectXf? viewport;
    public bool horizontal;
    public bool vertical = true;
    public float decelerationRate = 0.135f;
    public float wheelSensitivity = 120f;
    public readonly List<Action<Vector2>> onValueChanged = new(1);

    Vector2 velocity;
    internal bool dragging;
    Vector2 lastPointer;
    Vector2 lastNotified = new(float.NaN, float.NaN);

    RectXf? View => viewport ?? obj.rect;

    Vector2 Range()
    {
        if (content == null || View == null) return Vector2.Zero;
        var c = content.size;
        var v = View.size;
        return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
    }

    /// <summary>The scroll position on both axes, 0..1.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(value); }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            var r = Range();
            if (content == null || r.Y <= 0) return 1;
            return Mathf.Clamp01(1 - content.anchoredPosition.Y / r.Y);
        }
        set => SetNormalized(new Vector2(horizontalNormalizedPosition, value));
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            var r = Range();
            if (content == null || r.X <= 0) return 0;
            return Mathf.Clamp01(-content.anchoredPosition.X / r.X);
        }
        set => SetNormalized(new Vector2(value, verticalNormalizedPosition));
    }

    void SetNormalized(Vector2 n)
    {
        if (content == null) return;
        var r = Range();
        var ap = content.anchoredPosition;
        if (r.X > 0) ap.X = -Mathf.Clamp01(n.X) * r.X;
        if (r.Y > 0) ap.Y = (1 - Mathf.Clamp01(n.Y)) * r.Y;
        content.anchoredPosition = ap;
        Notify();
    }

    void Notify()
    {
        var n = normalizedPosition;
        if (n == lastNotified) return;
        lastNotified = n;
        for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](n);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    internal void BeginDrag(Vector2 p)
    {
        dragging = true;
        lastPointer = p;
        velocity = Vector2.Zero;
    }

    internal void Drag(Vector2 p, float dt)
    {
        var d = p - lastPointer;
        lastPointer = p;
        if (!horizontal) d.X = 0;
        if (!vertical) d.Y = 0;
        MoveBy(d);
        if (dt > 0) velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    internal void EndDrag() => dragging = false;

    internal void Wheel(float delta)
    {
        velocity = Vector2.Zero;
        MoveBy(new Vector2(0, -delta * wheelSensitivity));
    }

    /// <summary>Scrolls by most of the viewport's height, down (1) or up (−1) the content.</summary>
    public void ScrollPage(int way, float share = 0.6f)
    {
        var view = View;
        if (content == null || view == null || !vertical) return;
        velocity = Vector2.Zero;
        MoveBy(new Vector2(0, way * share * view.size.Y));
    }

    /// <summary>Scrolls the least distance that brings an element of the content wholly into view.</summary>
    public void ScrollIntoView(RectXf target, float margin = 12f)
    {
        var view = View;
        if (content == null || view == null) return;
        velocity = Vector2.Zero;
        var v = view.WorldBounds();
        var t = target.WorldBounds();
        var d = Vector2.Zero;
        if (horizontal)
        {
            if (t.x - margin < v.x) d.X = v.x - (t.x - margin);
            else if (t.xMax + margin > v.xMax) d.X = v.xMax - (t.xMax + margin);
        }
        if (vertical)
        {
            if (t.yMax + margin > v.yMax) d.Y = v.yMax - (t.yMax + margin);
            else if (t.y - margin < v.y) d.Y = v.y - (t.y - margin);
        }
        if (d != Vector2.Zero) MoveBy(d);
    }

    void MoveBy(Vector2 d)
    {
        if (content == null) return;
        var r = Range();
        var ap = content.anchoredPosition + d;
        ap.X = Math.Clamp(ap.X, -r.X, 0);
        ap.Y = Math.Clamp(ap.Y, 0, r.Y);
        content.anchoredPosition = ap;
        Notify();
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (dragging || content == null) return;
        if (velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; return; }
        float dt = engine.clock.unscaledDeltaTime;
        MoveBy(velocity * dt);
        velocity *= MathF.Pow(decelerationRate, dt);
    }
}

/// <summary>
/// Routes the first touch to interface elements: the topmost element that takes touches under the
/// finger decides; presses go to the nearest button above it, drags to the nearest scroll view or slider.
/// </summary>
public sealed class UIEvents
{
    readonly Engine engine;
    readonly List<Canvas> canvases = new(8);
    readonly List<Canvas> live = new(8);
    readonly List<Canvas> scratch = new(8);
    bool canvasesDirty = true;

    /// <summary>Times the canvas list was gathered from the scene, for tests and tools.</summary>
    public int canvasListBuilds { get; private set; }
    Button? pressedButton, refusedButton;
    Canvas? pressCanvas;
    ScrollRect? dragScroll;
    ScrollRect? candidateScroll;
    Slider? dragSlider;
    Vector2 pressPoint;
    bool dragStarted;
    const float DragThreshold = 14f;

    /// <summary>The element under the finger when the last touch began, for tests and tools.</summary>
    public SceneObject? lastHit { get; private set; }

    /// <summary>Keyboard and pad focus on the buttons of the top layer.</summary>
    public readonly FocusNavigator focus;

    internal UIEvents(Engine engine)
    {
        this.engine = engine;
        focus = new FocusNavigator(engine, this);
    }

    /// <summary>
    /// Something that decides which canvases draw, or in which order, has changed: an object was
    /// added, moved, reordered, shown, hidden or removed, a canvas came or went, or a canvas's
    /// order changed. The list is gathered again when next asked for.
    /// </summary>
    internal void TreeChanged() => canvasesDirty = true;

    /// <summary>Canvases in drawing order. The list is kept, and only gathered again after the scene changed.</summary>
    public List<Canvas> SortedCanvases()
    {
        if (!canvasesDirty) return canvases;
        canvasesDirty = false;
        canvasListBuilds++;
        canvases.Clear();
        // Only live canvases can draw: look through them instead of the whole scene.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var c = live[i];
            if (c.obj.removed) { live.RemoveAt(i); continue; }
            if (Draws(c)) canvases.Add(c);
        }
        // By order, and in the order of the scene tree where the orders are equal.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(canvases[j], c)) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        return canvases;
    }

    /// <summary>A canvas came to life or stopped.</summary>
    internal void CanvasLive(Canvas c, bool isLive)
    {
        if (isLive) { if (!live.Contains(c)) live.Add(c); }
        else live.Remove(c);
        canvasesDirty = true;
    }

    /// <summary>
    /// Whether a live canvas draws: its object and every object above it are active and not
    /// removed, it is its object's first canvas, and no canvas above it draws it as a part of itself.
    /// </summary>
    static bool Draws(Canvas c)
    {
        var o = c.obj;
        if (o.GetComponent<Canvas>() != c) return false;
        for (var p = o; p != null; p = p.parent)
        {
            if (!p.activeSelf || p.removed) return false;
            if (p != o && p.GetComponent<Canvas>() is { isActiveAndEnabled: true }) return false;
        }
        return true;
    }

    bool DrawsAfter(Canvas a, Canvas b) =>
        a.sortingOrder != b.sortingOrder ? a.sortingOrder > b.sortingOrder : TreeOrder(a.obj, b.obj) > 0;

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a walk of the scene tree, parents before children.</summary>
    int TreeOrder(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        while (da > db) { a = a.parent!; da--; if (a == b) return 1; }
        while (db > da) { b = b.parent!; db--; if (b == a) return -1; }
        while (a.parent != b.parent) { a = a.parent!; b = b.parent!; }
        var siblings = a.parent != null ? a.parent.children : engine.roots;
        return siblings.IndexOf(a) - siblings.IndexOf(b);
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.parent; p != null; p = p.parent) d++;
        return d;
    }

    internal void Process()
    {
        ProcessTouches();
        focus.Process();
    }

    void ProcessTouches()
    {
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++) list[i].Fit();

        var input = engine.input;
        float wheel = input.uiWheelDelta;
        if (wheel != 0)
        {
            var p = input.pointerPosition;
            var hit = HitTest(p, out var canvas);
            var sr = hit?.GetComponentInParent<ScrollRect>();
            if (sr != null && sr.isActiveAndEnabled) sr.Wheel(wheel);
        }

        if (input.uiTouchCount == 0) return;
        var t = input.GetTouch(0);
        switch (t.phase)
        {
            case TouchPhase.Began:
                {
                    Reset();
                    var hit = HitTest(t.position, out pressCanvas);
                    lastHit = hit;
                    if (hit == null) break;
                    pressPoint = t.position;
                    for (var o = hit; o != null; o = o.parent)
                    {
                        if (pressedButton == null && refusedButton == null && dragSlider == null)
                        {
                            // A slider that also takes the focus as a button is dragged, not clicked.
                            var s = o.GetComponent<Slider>();
                            if (s != null && s.isActiveAndEnabled && s.interactable && IsClickable(s.obj))
                            {
                                dragSlider = s;
                                s.SetFromPoint(ToCanvas(t.position));
                                continue;
                            }
                            // The nearest button under the finger takes the press, live or not.
                            var b = o.GetComponent<Button>();
                            if (b != null && b.isActiveAndEnabled)
                            {
                                if (b.interactable && IsClickable(b.obj)) { pressedButton = b; b.pressed = true; }
                                else refusedButton = b;
                            }
                        }
                        if (candidateScroll == null)
                        {
                            var sr = o.GetComponent<ScrollRect>();
                            if (sr != null && sr.isActiveAndEnabled) candidateScroll = sr;
                        }
                    }
                    break;
                }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                {
                    var cp = ToCanvas(t.position);
                    if (dragSlider != null) { dragSlider.SetFromPoint(cp); break; }
                    if (!dragStarted && candidateScroll != null && (t.position - pressPoint).Length() / Scale() > DragThreshold)
                    {
                        dragStarted = true;
                        dragScroll = candidateScroll;
                        dragScroll.BeginDrag(cp);
                        if (pressedButton != null) { pressedButton.pressed = false; pressedButton = null; }
                    }
                    if (dragScroll != null) dragScroll.Drag(cp, engine.clock.unscaledDeltaTime);
                    if (pressedButton != null)
                    {
                        var r = pressedButton.obj.rect;
                        pressedButton.pressed = r != null && r.ContainsWorldPoint(cp);
                    }
                    break;
                }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                {
                    var cp = ToCanvas(t.position);
                    if (refusedButton != null && t.phase == TouchPhase.Ended && !dragStarted)
                    {
                        var r = refusedButton.obj.rect;
                        if (r != null && r.ContainsWorldPoint(cp) && refusedButton.isActiveAndEnabled && !refusedButton.interactable) refusedButton.Refuse();
                    }
                    if (pressedButton != null && t.phase == TouchPhase.Ended)
                    {
                        var b = pressedButton;
                        var r = b.obj.rect;
                        bool inside = r != null && r.ContainsWorldPoint(cp);
                        b.pressed = false;
                        pressedButton = null;
                        if (inside && b.isActiveAndEnabled && b.interactable && IsClickable(b.obj)) b.Click();
                    }
                    dragScroll?.EndDrag();
                    Reset();
                    break;
                }
        }
    }

    void Reset()
    {
        if (pressedButton != null) pressedButton.pressed = false;
        pressedButton = null;
        refusedButton = null;
        dragScroll = null;
        candidateScroll = null;
        dragSlider = null;
        dragStarted = false;
    }

    float Scale() => engine.screen.width / Canvas.ReferenceWidth;
    Vector2 ToCanvas(Vector2 screen) => screen / Scale();

    /// <summary>Whether the groups an element sits in let it take clicks.</summary>
    public static bool IsClickable(SceneObject o)
    {
        for (var p = o; p != null; p = p.parent)
        {
            var g = p.GetComponent<UIGroup>();
            if (g != null && g.isActiveAndEnabled && (!g.interactable || !g.blocksRaycasts)) return false;
        }
        return true;
    }

    /// <summary>How strongly an element is drawn: its own picture's alpha times its groups' alphas.</summary>
    public static float DrawnAlpha(SceneObject o)
    {
        float a = o.GetComponent<Graphic>() is { } gr ? gr.color.a : 1f;
        for (var p = o; p != null; p = p.parent)
        {
            var g = p.GetComponent<UIGroup>();
            if (g != null && g.isActiveAndEnabled) a *= Mathf.Clamp01(g.alpha);
            if (p.GetComponent<Button>() is { } b && b.looksDisabled) a *= Button.DisabledAlpha;
        }
        return a;
    }

    /// <summary>The topmost element that takes touches at a screen point; only inside the layer that holds the input, if one does.</summary>
    public SceneObject? HitTest(Vector2 screen, out Canvas? canvas)
    {
        canvas = null;
        var cp = ToCanvas(screen);
        var layer = engine.input.heldBy;
        if (layer != null)
        {
            var hit = HitInSubtree(layer, cp, true);
            if (hit != null) canvas = layer.GetComponentInParent<Canvas>();
            return hit;
        }
        var list = SortedCanvases();
        scratch.Clear();
        scratch.AddRange(list);
        for (int i = scratch.Count - 1; i >= 0; i--)
        {
            var hit = HitInSubtree(scratch[i].obj, cp, true);
            if (hit != null) { canvas = scratch[i]; return hit; }
        }
        return null;
    }

    static SceneObject? HitInSubtree(SceneObject o, Vector2 cp, bool groupsAllow)
    {
        if (!o.activeSelf || o.removed) return null;
        var g = o.GetComponent<UIGroup>();
        if (g != null && g.isActiveAndEnabled && !g.blocksRaycasts) return null;
        if (o.GetComponent<RectMask>() is { isActiveAndEnabled: true } && o.rect != null && !o.rect.ContainsWorldPoint(cp)) return null;
        // Children are drawn over their parent: test them first, last child first.
        for (int i = o.children.Count - 1; i >= 0; i--)
        {
            var h = HitInSubtree(o.children[i], cp, groupsAllow);
            if (h != null) return h;
        }
        var gr = o.GetComponent<Graphic>();
        if (gr != null && gr.isActiveAndEnabled && gr.raycastTarget && o.rect != null && o.rect.ContainsWorldPoint(cp))
        {
            if (gr is Image im && im.sprite == null && im.color.a <= 0) return null;
            return o;
        }
        return null;
    }
}
