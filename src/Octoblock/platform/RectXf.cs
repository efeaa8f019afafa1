using System.Numerics;

namespace Octoblock.Platform;

/// <summary>
/// The rectangle of a user-interface element. Anchors are fractions of the parent's rectangle;
/// the pivot is a fraction of this rectangle; the anchored position is the pivot's offset from
/// the anchor reference point; the size is the parent's anchored span plus <see cref="sizeDelta"/>.
/// Units are canvas units (the canvas is 1080 units wide).
/// </summary>
public sealed class RectXf
{
    public readonly SceneObject obj;
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>Set on a canvas root: its size is fixed by the canvas, not by a parent.</summary>
    internal Vector2? fixedSize;

    internal RectXf(SceneObject obj) { this.obj = obj; }

    RectXf? parentRect => obj.parent?.rect;

    Vector2 parentSize
    {
        get
        {
            var p = parentRect;
            return p == null ? Vector2.Zero : p.size;
        }
    }

    /// <summary>The element's own size in canvas units.</summary>
    public Vector2 size
    {
        get
        {
            if (fixedSize is { } fs) return fs;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    public float width => size.X;
    public float height => size.Y;

    /// <summary>The rectangle in the element's own local space (the pivot at the origin).</summary>
    public RectF localRect
    {
        get
        {
            var s = size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    internal Vector3 ComputeLocalPosition(float z)
    {
        if (fixedSize != null) return new Vector3(anchoredPosition, z);
        var p = parentRect;
        if (p == null) return new Vector3(anchoredPosition, z);
        var pr = p.localRect;
        var pmin = new Vector2(pr.x, pr.y);
        var psize = new Vector2(pr.width, pr.height);
        var anchorPoint = Vector2.Lerp(anchorMin, anchorMax, pivot);
        var lp = pmin + psize * anchorPoint + anchoredPosition;
        return new Vector3(lp, z);
    }

    internal void SetFromLocalPosition(Vector3 lp)
    {
        var cur = ComputeLocalPosition(0);
        anchoredPosition += new Vector2(lp.X - cur.X, lp.Y - cur.Y);
    }

    // ------------------------------------------------------------ convenient set-ups

    /// <summary>Anchors at one point of the parent with the given size.</summary>
    public RectXf At(float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f)
    {
        anchorMin = anchorMax = new Vector2(ax, ay);
        pivot = new Vector2(px, py);
        anchoredPosition = new Vector2(x, y);
        sizeDelta = new Vector2(w, h);
        return this;
    }

    /// <summary>Stretches over the whole parent, inset by the given margins.</summary>
    public RectXf Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Whether a point in canvas (world) units lies inside this rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 canvasPoint)
    {
        var local = obj.InverseTransformPoint(new Vector3(canvasPoint, 0));
        return localRect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>World-space centre of the rectangle.</summary>
    public Vector3 worldCenter
    {
        get
        {
            var r = localRect;
            return obj.TransformPoint(new Vector3(r.center, 0));
        }
    }

    /// <summary>The bounding box of the rectangle in canvas units.</summary>
    public RectF WorldBounds()
    {
        var r = localRect;
        var m = obj.localToWorld;
        var a = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
        var c = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        var d = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        float x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        float y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }
}
