using System.Numerics;

namespace Octoblock.Platform;

/// <summary>What the game tells the focus about the layer on top.</summary>
public struct FocusLayer
{
    /// <summary>The layer whose buttons take the focus; none: nothing takes it.</summary>
    public SceneObject? Root;
    /// <summary>Tab and Shift+Tab (the shoulders) walk the buttons in order.</summary>
    public bool Tab;
    /// <summary>The arrows (the d-pad) move to the nearest button that way.</summary>
    public bool Arrows;
    /// <summary>The layer's first button has the focus by itself; otherwise it comes with the first move.</summary>
    public bool AutoFocus;
    /// <summary>A list of things to read, not press: Up and Down scroll it, the other keys move the focus.</summary>
    public ScrollRect? List;
}

/// <summary>
/// On a layer's root: the button the focus starts on by itself (the safe choice of a card, the
/// close control of an ad card once it shows). While it gives none, or one that cannot be pressed
/// yet, nothing has the focus by itself; a key press still brings the ring onto the layer.
/// </summary>
public sealed class FocusStart : Component
{
    public Func<Button?> Button = static () => null;
}

/// <summary>
/// Keyboard and pad focus: a ring on one button of the top layer, moved by Tab and the arrows;
/// Confirm presses the button in focus; left and right move a slider in focus. Only a button the pointer could press takes the focus:
/// shown, interactable, and what a tap at its centre would reach (so nothing beneath a dim or
/// outside a layer that holds the input). The ring shows while the keys or a pad are in use and
/// hides when the pointer is taken up; it hugs the focused button's live rectangle. A layer takes
/// only presses that began once it was on top: a key held over from the layer before it (an arrow
/// still repeating) does nothing on it.
/// </summary>
public sealed class FocusNavigator
{
    readonly Engine engine;
    readonly UIEvents ui;

    /// <summary>Asked once a frame; set by the game.</summary>
    public Func<FocusLayer>? Layer;
    /// <summary>The ring: a nine-sliced outline for buttons, and a round one for round buttons. Each a direct child of a canvas root.</summary>
    public Image? Ring, RoundRing;
    /// <summary>Canvas units between a button's edge and the ring, and how much the pulse adds.</summary>
    public readonly float Padding = 22f, Pulse = 5f;
    public readonly float PulseSeconds = 1.3f;

    SceneObject? root;
    FocusStart? start;
    int layerFrame;
    Button? current;
    bool chosen;
    bool shown;
    Vector2 lastCentre;
    readonly List<Button> candidates = new(32);
    readonly Dictionary<SceneObject, Button> remembered = new(16);
    Button? sunk;
    float sinkLeft;
    float clock;

    internal FocusNavigator(Engine engine, UIEvents ui)
    {
        this.engine = engine;
        this.ui = ui;
    }

    /// <summary>The button in focus, shown or not.</summary>
    public Button? Focused => current;
    /// <summary>Whether the ring is showing.</summary>
    public bool IsShown => shown;
    /// <summary>The layer the focus is on.</summary>
    public SceneObject? LayerRoot => root;

    internal void Process()
    {
        var input = engine.Input;
        var map = input.Actions;
        var l = Layer?.Invoke() ?? default;
        if (l.Root != root) SwitchTo(l);
        if (root == null)
        {
            shown = false;
            return;
        }
        bool keys = input.LastDevice is InputDevice.Keyboard or InputDevice.Pad;
        if (!keys)
        {
            // The pointer is in use: the ring is away, and nothing needs looking after until a key comes.
            if (!l.AutoFocus) current = null;
            shown = false;
            return;
        }

        if (current != null && !Pressable(current))
        {
            current = Nearest(lastCentre);
            if (current == null && l.AutoFocus) { current = StartButton(); chosen = false; }
        }
        if (!chosen && l.AutoFocus)
        {
            // Until the player moves it, the focus rests on the layer's starting button, also one
            // that comes up later (a close button after its countdown).
            var first = StartButton();
            if (first != null) current = first;
        }
        int step = 0;
        int dir = -1;
        if (l.Tab && Fresh(InputAction.Next)) { map.Take(InputAction.Next); step = 1; }
        else if (l.Tab && Fresh(InputAction.Previous)) { map.Take(InputAction.Previous); step = -1; }
        if (l.List != null && l.List.IsActiveAndEnabled)
        {
            // A page down or up a little under the list's height: the next lines come with the last still in view.
            for (int d = 0; d < 2; d++)
            {
                var a = (InputAction)d;
                if (!Fresh(a)) continue;
                map.Take(a);
                l.List.ScrollPage(a == InputAction.Down ? 1 : -1);
            }
        }
        if (l.Arrows)
        {
            // Left and right move a slider in focus (once the ring shows) instead of the focus.
            var slider = shown ? current?.GetComponent<Slider>() : null;
            for (int d = 0; d < 4; d++)
            {
                var a = (InputAction)d;
                if (!Fresh(a)) continue;
                map.Take(a);
                if (slider != null && slider.Interactable && d >= 2)
                {
                    // To the next whole step that way, so that the keys always land on tenths.
                    float notch = slider.KeyStep * (slider.MaxValue - slider.MinValue);
                    if (notch > 0) slider.Value = slider.MinValue + notch * (MathF.Round((slider.Value - slider.MinValue) / notch) + (d == 2 ? -1 : 1));
                    continue;
                }
                if (dir < 0) dir = d;
            }
        }
        if (step != 0 || dir >= 0)
        {
            if (!shown || current == null)
            {
                // The first press shows where the focus is.
                current ??= FirstPressable();
            }
            else
            {
                current = (step != 0 ? Walk(step) : Toward(Direction(dir))) ?? current;
                chosen = true;
            }
            if (current != null) Reveal(current);
        }

        if (Fresh(InputAction.Confirm) && current != null && (shown || l.AutoFocus))
        {
            map.Take(InputAction.Confirm);
            Press(current);
        }

        shown = current != null;
        if (current != null) lastCentre = Centre(current);
    }

    void SwitchTo(FocusLayer l)
    {
        // A layer covered by another keeps its focus for when it is on top again; one that gives
        // way to nothing (the game took the keys) forgets it.
        if (root != null && current != null && l.Root != null) remembered[root] = current;
        root = l.Root;
        start = root?.GetComponent<FocusStart>();
        // Presses from this frame on are the new layer's; the ones before were the old layer's.
        layerFrame = engine.Input.Actions.FrameNumber - 1;
        current = null;
        chosen = false;
        if (root == null) return;
        if (remembered.Remove(root, out var b) && Pressable(b))
        {
            current = b;
            chosen = true;
        }
        else if (l.AutoFocus) current = StartButton();
    }

    /// <summary>Whether an action fired in this frame from a press that began while this layer was on top.</summary>
    bool Fresh(InputAction a)
    {
        var map = engine.Input.Actions;
        return map.Fired(a) && map.PressFrame(a) > layerFrame;
    }

    /// <summary>The button the focus starts on: the layer's own choice, else its first button.</summary>
    Button? StartButton()
    {
        if (start == null || !start.IsActiveAndEnabled) return FirstPressable();
        var b = start.Button();
        return b != null && Pressable(b) ? b : null;
    }

    void Press(Button b)
    {
        if (sunk != null && sunk != b) sunk.Pressed = false;
        sunk = b;
        sinkLeft = 0.12f;
        b.Pressed = true;
        b.Click();
    }

    static Vector2 Direction(int d) => d switch
    {
        0 => new Vector2(0, 1),
        1 => new Vector2(0, -1),
        2 => new Vector2(-1, 0),
        _ => new Vector2(1, 0),
    };

    static Vector2 Centre(Button b)
    {
        var c = b.Obj.Rect!.WorldCenter;
        return new Vector2(c.X, c.Y);
    }

    void Collect()
    {
        candidates.Clear();
        if (root != null) Collect(root);
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsRemoved) return;
        var b = o.GetComponent<Button>();
        if (b != null && Pressable(b)) candidates.Add(b);
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i]);
    }

    Button? FirstPressable() => root == null ? null : First(root);

    Button? First(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsRemoved) return null;
        var b = o.GetComponent<Button>();
        if (b != null && Pressable(b)) return b;
        var ch = o.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var f = First(ch[i]);
            if (f != null) return f;
        }
        return null;
    }

    Button? Walk(int step)
    {
        Collect();
        if (candidates.Count == 0) return null;
        int i = current == null ? -1 : candidates.IndexOf(current);
        if (i < 0) return candidates[step > 0 ? 0 : candidates.Count - 1];
        int n = candidates.Count;
        return candidates[((i + step) % n + n) % n];
    }

    /// <summary>The nearest button that way: off to the side counts double, and beyond 45° only as a last resort.</summary>
    Button? Toward(Vector2 d)
    {
        Collect();
        var from = current == null ? lastCentre : Centre(current);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            var b = candidates[i];
            if (b == current) continue;
            var v = Centre(b) - from;
            float along = Vector2.Dot(v, d);
            if (along <= 1f) continue;
            float side = MathF.Abs(v.X * d.Y - v.Y * d.X);
            // Within 45° of the way pressed first; further round only when nothing lies that way.
            float score = along + side * 2f + (side > along ? 1e6f : 0f);
            if (score < bestScore) { bestScore = score; best = b; }
        }
        return best;
    }

    Button? Nearest(Vector2 p)
    {
        Collect();
        Button? best = null;
        float bestD = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            float d = Vector2.DistanceSquared(Centre(candidates[i]), p);
            if (d < bestD) { bestD = d; best = candidates[i]; }
        }
        return best;
    }

    /// <summary>A button in a scrolled list comes into view when it takes the focus.</summary>
    static void Reveal(Button b)
    {
        var sr = ScrollOf(b);
        if (sr != null && b.Obj.Rect != null) sr.ScrollIntoView(b.Obj.Rect);
    }

    static ScrollRect? ScrollOf(Button b)
    {
        var sr = b.Obj.GetComponentInParent<ScrollRect>();
        if (sr?.Content == null || !sr.IsActiveAndEnabled) return null;
        for (var o = b.Obj.Parent; o != null; o = o.Parent)
            if (o == sr.Content.Obj) return sr;
        return null;
    }

    /// <summary>Whether the pointer could press the button now.</summary>
    bool Pressable(Button b)
    {
        var o = b.Obj;
        if (o.IsRemoved || o.IsPendingRemoval || !b.IsActiveAndEnabled || !b.Interactable || b.Secret || o.Rect == null) return false;
        if (!UIEvents.IsClickable(o)) return false;
        bool under = false;
        for (var p = o; p != null && !under; p = p.Parent) under = p == root;
        if (!under) return false;
        var sr = ScrollOf(b);
        // A button of a scrolled list counts while its list can be reached: it scrolls into view.
        if (sr != null) return Reaches(sr.Obj, (sr.Viewport ?? sr.Obj.Rect!).WorldCenter);
        return Reaches(o, o.Rect.WorldCenter);
    }

    bool Reaches(SceneObject target, Vector3 canvasPoint)
    {
        float s = engine.Screen.Width / Canvas.ReferenceWidth;
        var hit = ui.HitTest(new Vector2(canvasPoint.X, canvasPoint.Y) * s, out _);
        for (; hit != null; hit = hit.Parent)
            if (hit == target) return true;
        return false;
    }

    /// <summary>At the end of the frame, when everything has moved: the ring goes round the focused button.</summary>
    internal void Place()
    {
        float dt = engine.Clock.UnscaledDeltaTime;
        clock = (clock + dt) % (PulseSeconds * 1000f);
        if (sunk != null)
        {
            sinkLeft -= dt;
            if (sinkLeft <= 0) { sunk.Pressed = false; sunk = null; }
        }
        // The layer may have changed in the frame (a piece taken in hand): the ring goes at once.
        if (shown && (Layer?.Invoke().Root) != root) shown = false;
        bool show = shown && current != null && current.Obj.Rect != null && !current.Obj.IsRemoved && current.Obj.ActiveInHierarchy;
        if (!show)
        {
            Hide(Ring);
            Hide(RoundRing);
            return;
        }
        var r = current!.Obj.Rect!.WorldBounds();
        bool round = RoundRing != null && MathF.Abs(r.Width - r.Height) <= 0.12f * MathF.Max(r.Width, r.Height);
        var use = round ? RoundRing : Ring ?? RoundRing;
        Hide(use == Ring ? RoundRing : Ring);
        if (use?.Obj.Rect == null) return;
        float wave = 0.5f + 0.5f * MathF.Sin(clock / PulseSeconds * MathF.Tau);
        float pad = Padding + Pulse * wave;
        var rt = use.Obj.Rect;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = r.Center;
        rt.SizeDelta = new Vector2(r.Width + pad * 2, r.Height + pad * 2);
        use.Color = use.Color.WithAlpha(0.72f + 0.28f * wave);
        if (!use.Obj.ActiveSelf) use.Obj.SetActive(true);
    }

    static void Hide(Image? i)
    {
        if (i != null && i.Obj.ActiveSelf) i.Obj.SetActive(false);
    }
}
