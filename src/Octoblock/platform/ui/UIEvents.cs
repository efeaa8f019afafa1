using System.Numerics;

namespace Octoblock.Platform;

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
    public int CanvasListBuilds { get; private set; }
    Button? pressedButton, refusedButton;
    Canvas? pressCanvas;
    ScrollRect? dragScroll;
    ScrollRect? candidateScroll;
    Slider? dragSlider;
    Vector2 pressPoint;
    bool dragStarted;
    const float DragThreshold = 14f;

    /// <summary>The element under the finger when the last touch began, for tests and tools.</summary>
    public SceneObject? LastHit { get; private set; }

    /// <summary>Keyboard and pad focus on the buttons of the top layer.</summary>
    public readonly FocusNavigator Focus;

    internal UIEvents(Engine engine)
    {
        this.engine = engine;
        Focus = new FocusNavigator(engine, this);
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
        CanvasListBuilds++;
        canvases.Clear();
        // Only live canvases can draw: look through them instead of the whole scene.
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var c = live[i];
            if (c.Obj.Removed) { live.RemoveAt(i); continue; }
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
        var o = c.Obj;
        if (o.GetComponent<Canvas>() != c) return false;
        for (var p = o; p != null; p = p.Parent)
        {
            if (!p.ActiveSelf || p.Removed) return false;
            if (p != o && p.GetComponent<Canvas>() is { IsActiveAndEnabled: true }) return false;
        }
        return true;
    }

    bool DrawsAfter(Canvas a, Canvas b) =>
        a.SortingOrder != b.SortingOrder ? a.SortingOrder > b.SortingOrder : TreeOrder(a.Obj, b.Obj) > 0;

    /// <summary>Negative when <paramref name="a"/> comes before <paramref name="b"/> in a walk of the scene tree, parents before children.</summary>
    int TreeOrder(SceneObject a, SceneObject b)
    {
        if (a == b) return 0;
        int da = Depth(a), db = Depth(b);
        while (da > db) { a = a.Parent!; da--; if (a == b) return 1; }
        while (db > da) { b = b.Parent!; db--; if (b == a) return -1; }
        while (a.Parent != b.Parent) { a = a.Parent!; b = b.Parent!; }
        var siblings = a.Parent != null ? a.Parent.Children : engine.Roots;
        return siblings.IndexOf(a) - siblings.IndexOf(b);
    }

    static int Depth(SceneObject o)
    {
        int d = 0;
        for (var p = o.Parent; p != null; p = p.Parent) d++;
        return d;
    }

    internal void Process()
    {
        ProcessTouches();
        Focus.Process();
    }

    void ProcessTouches()
    {
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++) list[i].Fit();

        var input = engine.Input;
        float wheel = input.UiWheelDelta;
        if (wheel != 0)
        {
            var p = input.PointerPosition;
            var hit = HitTest(p, out var canvas);
            var sr = hit?.GetComponentInParent<ScrollRect>();
            if (sr != null && sr.IsActiveAndEnabled) sr.Wheel(wheel);
        }

        if (input.UiTouchCount == 0) return;
        var t = input.GetTouch(0);
        switch (t.Phase)
        {
            case TouchPhase.Began:
                {
                    Reset();
                    var hit = HitTest(t.Position, out pressCanvas);
                    LastHit = hit;
                    if (hit == null) break;
                    pressPoint = t.Position;
                    for (var o = hit; o != null; o = o.Parent)
                    {
                        if (pressedButton == null && refusedButton == null && dragSlider == null)
                        {
                            // A slider that also takes the focus as a button is dragged, not clicked.
                            var s = o.GetComponent<Slider>();
                            if (s != null && s.IsActiveAndEnabled && s.Interactable && IsClickable(s.Obj))
                            {
                                dragSlider = s;
                                s.SetFromPoint(ToCanvas(t.Position));
                                continue;
                            }
                            // The nearest button under the finger takes the press, live or not.
                            var b = o.GetComponent<Button>();
                            if (b != null && b.IsActiveAndEnabled)
                            {
                                if (b.Interactable && IsClickable(b.Obj)) { pressedButton = b; b.Pressed = true; }
                                else refusedButton = b;
                            }
                        }
                        if (candidateScroll == null)
                        {
                            var sr = o.GetComponent<ScrollRect>();
                            if (sr != null && sr.IsActiveAndEnabled) candidateScroll = sr;
                        }
                    }
                    break;
                }
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                {
                    var cp = ToCanvas(t.Position);
                    if (dragSlider != null) { dragSlider.SetFromPoint(cp); break; }
                    if (!dragStarted && candidateScroll != null && (t.Position - pressPoint).Length() / Scale() > DragThreshold)
                    {
                        dragStarted = true;
                        dragScroll = candidateScroll;
                        dragScroll.BeginDrag(cp);
                        if (pressedButton != null) { pressedButton.Pressed = false; pressedButton = null; }
                    }
                    if (dragScroll != null) dragScroll.Drag(cp, engine.Clock.UnscaledDeltaTime);
                    if (pressedButton != null)
                    {
                        var r = pressedButton.Obj.Rect;
                        pressedButton.Pressed = r != null && r.ContainsWorldPoint(cp);
                    }
                    break;
                }
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                {
                    var cp = ToCanvas(t.Position);
                    if (refusedButton != null && t.Phase == TouchPhase.Ended && !dragStarted)
                    {
                        var r = refusedButton.Obj.Rect;
                        if (r != null && r.ContainsWorldPoint(cp) && refusedButton.IsActiveAndEnabled && !refusedButton.Interactable) refusedButton.Refuse();
                    }
                    if (pressedButton != null && t.Phase == TouchPhase.Ended)
                    {
                        var b = pressedButton;
                        var r = b.Obj.Rect;
                        bool inside = r != null && r.ContainsWorldPoint(cp);
                        b.Pressed = false;
                        pressedButton = null;
                        if (inside && b.IsActiveAndEnabled && b.Interactable && IsClickable(b.Obj)) b.Click();
                    }
                    dragScroll?.EndDrag();
                    Reset();
                    break;
                }
        }
    }

    void Reset()
    {
        if (pressedButton != null) pressedButton.Pressed = false;
        pressedButton = null;
        refusedButton = null;
        dragScroll = null;
        candidateScroll = null;
        dragSlider = null;
        dragStarted = false;
    }

    float Scale() => engine.Screen.Width / Canvas.ReferenceWidth;
    Vector2 ToCanvas(Vector2 screen) => screen / Scale();

    /// <summary>Whether the groups an element sits in let it take clicks.</summary>
    public static bool IsClickable(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<UIGroup>();
            if (g != null && g.IsActiveAndEnabled && (!g.Interactable || !g.BlocksRaycasts)) return false;
        }
        return true;
    }

    /// <summary>How strongly an element is drawn: its own picture's alpha times its groups' alphas.</summary>
    public static float DrawnAlpha(SceneObject o)
    {
        float a = o.GetComponent<Graphic>() is { } gr ? gr.Color.A : 1f;
        for (var p = o; p != null; p = p.Parent)
        {
            var g = p.GetComponent<UIGroup>();
            if (g != null && g.IsActiveAndEnabled) a *= Mathf.Clamp01(g.Alpha);
            if (p.GetComponent<Button>() is { } b && b.LooksDisabled) a *= Button.DisabledAlpha;
        }
        return a;
    }

    /// <summary>The topmost element that takes touches at a screen point; only inside the layer that holds the input, if one does.</summary>
    public SceneObject? HitTest(Vector2 screen, out Canvas? canvas)
    {
        canvas = null;
        var cp = ToCanvas(screen);
        var layer = engine.Input.HeldBy;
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
            var hit = HitInSubtree(scratch[i].Obj, cp, true);
            if (hit != null) { canvas = scratch[i]; return hit; }
        }
        return null;
    }

    static SceneObject? HitInSubtree(SceneObject o, Vector2 cp, bool groupsAllow)
    {
        if (!o.ActiveSelf || o.Removed) return null;
        var g = o.GetComponent<UIGroup>();
        if (g != null && g.IsActiveAndEnabled && !g.BlocksRaycasts) return null;
        if (o.GetComponent<RectMask>() is { IsActiveAndEnabled: true } && o.Rect != null && !o.Rect.ContainsWorldPoint(cp)) return null;
        // Children are drawn over their parent: test them first, last child first.
        for (int i = o.Children.Count - 1; i >= 0; i--)
        {
            var h = HitInSubtree(o.Children[i], cp, groupsAllow);
            if (h != null) return h;
        }
        var gr = o.GetComponent<Graphic>();
        if (gr != null && gr.IsActiveAndEnabled && gr.RaycastTarget && o.Rect != null && o.Rect.ContainsWorldPoint(cp))
        {
            if (gr is Image im && im.Sprite == null && im.Color.A <= 0) return null;
            return o;
        }
        return null;
    }
}
