using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// The rectangle of a user-interface element. Anchors are fractions of the parent's rectangle;
/// the pivot is a fraction of this rectangle; the anchored position is the pivot's offset from
/// the anchor reference point; the size is the parent's anchored span plus <see cref="SizeDelta"/>.
/// Units are canvas units (the canvas is 1080 units wide).
/// </summary>
public sealed class RectXf
{
    public readonly SceneObject Obj;
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Set on a canvas root: its size is fixed by the canvas, not by a parent.</summary>
    internal Vector2? FixedSize;

    internal RectXf(SceneObject obj) { this.Obj = obj; }

    RectXf? ParentRect => Obj.Parent?.Rect;

    Vector2 ParentSize
    {
        get
        {
            var p = ParentRect;
            return p == null ? Vector2.Zero : p.Size;
        }
    }

    /// <summary>The element's own size in canvas units.</summary>
    public Vector2 Size
    {
        get
        {
            if (FixedSize is { } fs) return fs;
            return ParentSize * (AnchorMax - AnchorMin) + SizeDelta;
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The rectangle in the element's own local space (the pivot at the origin).</summary>
    public RectF LocalRect
    {
        get
        {
            var s = Size;
            return new RectF(-Pivot.X * s.X, -Pivot.Y * s.Y, s.X, s.Y);
        }
    }

    internal Vector3 ComputeLocalPosition(float z)
    {
        if (FixedSize != null) return new Vector3(AnchoredPosition, z);
        var p = ParentRect;
        if (p == null) return new Vector3(AnchoredPosition, z);
        var pr = p.LocalRect;
        var pmin = new Vector2(pr.X, pr.Y);
        var psize = new Vector2(pr.Width, pr.Height);
        var anchorPoint = Vector2.Lerp(AnchorMin, AnchorMax, Pivot);
        var lp = pmin + psize * anchorPoint + AnchoredPosition;
        return new Vector3(lp, z);
    }

    internal void SetFromLocalPosition(Vector3 lp)
    {
        var cur = ComputeLocalPosition(0);
        AnchoredPosition += new Vector2(lp.X - cur.X, lp.Y - cur.Y);
    }

    // ------------------------------------------------------------ convenient set-ups

    /// <summary>Anchors at one point of the parent with the given size.</summary>
    public RectXf At(float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f)
    {
        AnchorMin = AnchorMax = new Vector2(ax, ay);
        Pivot = new Vector2(px, py);
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(w, h);
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public RectXf Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Whether a point in canvas (world) units lies inside this rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 canvasPoint)
    {
        var local = Obj.InverseTransformPoint(new Vector3(canvasPoint, 0));
        return LocalRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>World-space centre of the rectangle.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            var r = LocalRect;
            return Obj.TransformPoint(new Vector3(r.Center, 0));
        }
    }

    /// <summary>The bounding box of the rectangle in canvas units.</summary>
    public RectF WorldBounds()
    {
        var r = LocalRect;
        var m = Obj.LocalToWorld;
        var a = Vector3.Transform(new Vector3(r.X, r.Y, 0), m);
        var b = Vector3.Transform(new Vector3(r.XMax, r.Y, 0), m);
        var c = Vector3.Transform(new Vector3(r.X, r.YMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
