using System.Numerics;

namespace Octoblock.Platform;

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
