/*
 * Scrolls by writing Content's AnchoredPosition, whose Y runs from 0 at the top to the overflow
 * height at the bottom. UIEvents calls BeginDrag, then Drag while the touch lasts, then EndDrag,
 * and hands wheel turns to Wheel. Dragging builds up a velocity, which OnUpdate plays out after
 * release. Relative moves go through MoveBy and absolute ones through SetNormalized; both clamp to
 * Range and end in Notify.
 */
using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// A scroll view: a content rectangle moved inside a viewport by dragging or the mouse wheel,
/// with inertia. The normalized position is 0..1 on each axis (vertical 1 = top).
/// </summary>
public sealed class ScrollRect : Component
{
    public RectXf? Content;
    public RectXf? Viewport;
    public readonly bool Horizontal;
    public bool Vertical = true;
    public readonly float DecelerationRate = 0.135f;
    public readonly float WheelSensitivity = 120f;
    public readonly List<Action<Vector2>> OnValueChanged = new(1);

    Vector2 velocity;
    internal bool Dragging { get; private set; }
    Vector2 lastPointer;
    /// <summary>
    /// NaN equals nothing, so the first Notify reaches the listeners whatever the position is.
    /// </summary>
    Vector2 lastNotified = new(float.NaN, float.NaN);

    RectXf? View => Viewport ?? Obj.Rect;

    /// <summary>
    /// How far the content overflows the view on each axis: content 1000 tall in a view of 600
    /// gives 400. Content that fits gives 0, which leaves that axis nothing to scroll.
    /// </summary>
    Vector2 Range()
    {
        if (Content == null || View == null) return Vector2.Zero;
        var c = Content.Size;
        var v = View.Size;
        return new Vector2(MathF.Max(0, c.X - v.X), MathF.Max(0, c.Y - v.Y));
    }

    /// <summary>The scroll position on both axes, 0..1.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value); }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            var r = Range();
            if (Content == null || r.Y <= 0) return 1;
            // With a range of 400, an anchored Y of 100 reads as 1 - 100/400 = 0.75.
            return Mathf.Clamp01(1 - Content.AnchoredPosition.Y / r.Y);
        }
        set => SetNormalized(new Vector2(HorizontalNormalizedPosition, value));
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            var r = Range();
            if (Content == null || r.X <= 0) return 0;
            return Mathf.Clamp01(-Content.AnchoredPosition.X / r.X);
        }
        set => SetNormalized(new Vector2(value, VerticalNormalizedPosition));
    }

    void SetNormalized(Vector2 n)
    {
        if (Content == null) return;
        var r = Range();
        var ap = Content.AnchoredPosition;
        // An axis without overflow keeps its position; X runs from 0 down to -r.X, opposite in
        // sign to Y.
        if (r.X > 0) ap.X = -Mathf.Clamp01(n.X) * r.X;
        if (r.Y > 0) ap.Y = (1 - Mathf.Clamp01(n.Y)) * r.Y;
        Content.AnchoredPosition = ap;
        Notify();
    }

    void Notify()
    {
        var n = NormalizedPosition;
        // Moves that clamping swallowed leave the position equal, so listeners hear only real
        // changes.
        if (n == lastNotified) return;
        lastNotified = n;
        for (int i = 0; i < OnValueChanged.Count; i++) OnValueChanged[i](n);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    internal void BeginDrag(Vector2 p)
    {
        Dragging = true;
        lastPointer = p;
        velocity = Vector2.Zero;
    }

    internal void Drag(Vector2 p, float dt)
    {
        var d = p - lastPointer;
        lastPointer = p;
        if (!Horizontal) d.X = 0;
        if (!Vertical) d.Y = 0;
        MoveBy(d);
        // Blends half of the newest speed into the old one, so a single jerky frame does not
        // decide the fling; a zero dt is skipped because it would divide by zero.
        if (dt > 0) velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    internal void EndDrag() => Dragging = false;

    internal void Wheel(float delta)
    {
        velocity = Vector2.Zero;
        // A positive delta lowers Y, which scrolls towards the top.
        MoveBy(new Vector2(0, -delta * WheelSensitivity));
    }

    /// <summary>Scrolls by most of the viewport's height, down (1) or up (−1) the content.</summary>
    public void ScrollPage(int way, float share = 0.6f)
    {
        var view = View;
        if (Content == null || view == null || !Vertical) return;
        velocity = Vector2.Zero;
        MoveBy(new Vector2(0, way * share * view.Size.Y));
    }

    /// <summary>Scrolls the least distance that brings an element of the content wholly into view.</summary>
    public void ScrollIntoView(RectXf target, float margin = 12f)
    {
        var view = View;
        if (Content == null || view == null) return;
        velocity = Vector2.Zero;
        var v = view.WorldBounds();
        var t = target.WorldBounds();
        var d = Vector2.Zero;
        if (Horizontal)
        {
            // World bounds are compared, so margin is in those units. At most one edge per axis is
            // corrected.
            if (t.X - margin < v.X) d.X = v.X - (t.X - margin);
            else if (t.XMax + margin > v.XMax) d.X = v.XMax - (t.XMax + margin);
        }
        if (Vertical)
        {
            // The top edge is tested first, so a target taller than the view is aligned by its
            // top. With the view's top at 600 and the target's at 650, a margin of 12 gives d.Y =
            // 600 - 662 = -62.
            if (t.YMax + margin > v.YMax) d.Y = v.YMax - (t.YMax + margin);
            else if (t.Y - margin < v.Y) d.Y = v.Y - (t.Y - margin);
        }
        if (d != Vector2.Zero) MoveBy(d);
    }

    void MoveBy(Vector2 d)
    {
        if (Content == null) return;
        var r = Range();
        var ap = Content.AnchoredPosition + d;
        ap.X = Math.Clamp(ap.X, -r.X, 0);
        ap.Y = Math.Clamp(ap.Y, 0, r.Y);
        Content.AnchoredPosition = ap;
        Notify();
    }

    protected internal override bool StepsEachFrame => true;
    protected internal override void OnUpdate()
    {
        if (Dragging || Content == null) return;
        // Below one unit per second the glide ends, since the decay alone would never reach zero.
        if (velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; return; }
        float dt = Engine.Clock.UnscaledDeltaTime;
        MoveBy(velocity * dt);
        // The rate is the share of speed left after one second, so 1000 falls to 135; raising it
        // to dt keeps the decay independent of frame rate.
        velocity *= MathF.Pow(DecelerationRate, dt);
    }
}
