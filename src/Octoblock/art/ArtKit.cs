using SkiaSharp;

namespace Octoblock.Artwork;

/// <summary>
/// The painting helpers every art recipe shares: the font, colours, paints, shapes and paths,
/// shadows and the rounded block. The motifs that several pictures draw (clouds, trees, houses,
/// cacti) are in <see cref="ArtMotifs"/>; the sticker look of the collection in <see cref="StickerInk"/>.
/// </summary>
public static class ArtKit
{
    /// <summary>A whole turn in radians.</summary>
    public const float Tau = MathF.PI * 2f;

    static SKTypeface? bold, medium;
    static readonly object fontLock = new();

    /// <summary>The game's bundled font (Quicksand), bold or medium; the system default if it is missing.</summary>
    /// <remarks>Recipes paint on several threads at once; the typeface is loaded once and shared.</remarks>
    public static SKTypeface Font(bool isBold = true)
    {
        var loaded = Volatile.Read(ref isBold ? ref bold : ref medium);
        if (loaded != null) return loaded;
        lock (fontLock)
        {
            ref var slot = ref isBold ? ref bold : ref medium;
            if (slot != null) return slot;
            var file = FontFile(isBold);
            var face = (File.Exists(file) ? SKTypeface.FromFile(file) : null) ?? SKTypeface.Default;
            Volatile.Write(ref slot, face);
            return face;
        }
    }

    /// <summary>Where the bundled font file of that weight lies.</summary>
    public static string FontFile(bool isBold) =>
        Path.Combine(AppContext.BaseDirectory, "assets", "fonts", isBold ? "Quicksand-Bold.ttf" : "Quicksand-Medium.ttf");

    public static SKColor C(uint rgb, byte alpha = 255) =>
        new((byte)((rgb >> 16) & 0xFF), (byte)((rgb >> 8) & 0xFF), (byte)(rgb & 0xFF), alpha);

    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t),
        (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t),
        (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    public static SKColor Lighter(SKColor c, float t) => Mix(c, SKColors.White, t);
    public static SKColor Darker(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Vertical(SKRect r, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), new[] { top, bottom }, null, SKShaderTileMode.Clamp),
    };

    /// <summary>Fills a path with a gradient from <paramref name="top"/> to <paramref name="bottom"/> over its bounds.</summary>
    public static void FillPath(SKCanvas c, SKPath path, SKColor top, SKColor bottom)
    {
        using var p = Vertical(path.Bounds, top, bottom);
        c.DrawPath(path, p);
    }

    public static SKPaint Vertical(SKRect r, SKColor[] colors, float[]? stops) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(r.MidX, r.Top), new SKPoint(r.MidX, r.Bottom), colors, stops, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float radius, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, radius, new[] { inner, outer }, null, SKShaderTileMode.Clamp),
    };

    /// <summary>A fill with blurred edges, for shadows and glows.</summary>
    public static SKPaint Soft(SKColor c, float blur)
    {
        var p = Fill(c);
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        return p;
    }

    public static void RoundRect(SKCanvas c, SKRect r, float radius, SKPaint p) => c.DrawRoundRect(r, radius, radius, p);

    /// <summary>The rectangle moved in by <paramref name="d"/> on every side (out, for a negative one).</summary>
    public static SKRect Inset(SKRect r, float d) => new(r.Left + d, r.Top + d, r.Right - d, r.Bottom - d);

    /// <summary>A soft drop shadow under a rounded rectangle.</summary>
    public static void Shadow(SKCanvas c, SKRect r, float radius, float blur, SKColor color)
    {
        using var p = Soft(color, blur);
        c.DrawRoundRect(r, radius, radius, p);
    }

    /// <summary>A soft oval shadow, such as the one a thing casts on the ground beneath it.</summary>
    public static void SoftOval(SKCanvas c, SKRect r, SKColor color, float blur)
    {
        using var p = Soft(color, blur);
        c.DrawOval(r, p);
    }

    /// <summary>The same soft oval, given by its centre and radii.</summary>
    public static void SoftOval(SKCanvas c, float cx, float cy, float rx, float ry, SKColor color, float blur)
    {
        using var p = Soft(color, blur);
        c.DrawOval(cx, cy, rx, ry, p);
    }

    /// <summary>
    /// A sky: a vertical gradient through <paramref name="colors"/> from the top down to
    /// <paramref name="horizon"/>, over the whole picture <paramref name="w"/> by <paramref name="h"/>.
    /// </summary>
    public static void Sky(SKCanvas c, float w, float h, float horizon, SKColor[] colors, float[] stops)
    {
        using var p = Vertical(new SKRect(0, 0, w, horizon), colors, stops);
        c.DrawRect(new SKRect(0, 0, w, h), p);
    }

    /// <summary>
    /// A friendly rounded block: a darker lower edge, a face with a vertical gradient and a soft
    /// top highlight.
    /// </summary>
    public static void Block(SKCanvas c, SKRect r, SKColor baseColor, float radius, float edge)
    {
        var edgeRect = r;
        using (var p = Fill(Darker(baseColor, 0.32f))) RoundRect(c, edgeRect, radius, p);
        var face = new SKRect(r.Left, r.Top, r.Right, r.Bottom - edge);
        using (var p = Vertical(face, Lighter(baseColor, 0.18f), Darker(baseColor, 0.04f))) RoundRect(c, face, radius, p);
        var gloss = new SKRect(face.Left + face.Width * 0.12f, face.Top + face.Height * 0.07f, face.Right - face.Width * 0.12f, face.Top + face.Height * 0.42f);
        using (var p = Vertical(gloss, new SKColor(255, 255, 255, 120), new SKColor(255, 255, 255, 8))) RoundRect(c, gloss, gloss.Height * 0.5f, p);
    }

    public static SKPath Star(float cx, float cy, float outer, float inner, int points = 5, float rotationDeg = -90)
    {
        var path = new SKPath();
        for (int i = 0; i < points * 2; i++)
        {
            float rr = i % 2 == 0 ? outer : inner;
            float a = (rotationDeg + i * 180f / points) * MathF.PI / 180f;
            float x = cx + rr * MathF.Cos(a), y = cy + rr * MathF.Sin(a);
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        return path;
    }

    // ------------------------------------------------------------------ paths

    /// <summary>A closed shape through the points.</summary>
    public static SKPath Polygon(params (float x, float y)[] pts)
    {
        var path = new SKPath();
        for (int i = 0; i < pts.Length; i++)
        {
            if (i == 0) path.MoveTo(pts[i].x, pts[i].y); else path.LineTo(pts[i].x, pts[i].y);
        }
        path.Close();
        return path;
    }

    /// <summary>An open line through the points.</summary>
    public static SKPath Polyline(params (float x, float y)[] pts)
    {
        var p = new SKPath();
        p.MoveTo(pts[0].x, pts[0].y);
        for (int i = 1; i < pts.Length; i++) p.LineTo(pts[i].x, pts[i].y);
        return p;
    }

    public static SKPath RoundRectPath(float l, float t, float r, float b, float radius)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(l, t, r, b), radius, radius);
        return p;
    }

    public static SKPath CirclePath(float x, float y, float r)
    {
        var p = new SKPath();
        p.AddCircle(x, y, r);
        return p;
    }

    public static SKPath OvalPath(float cx, float cy, float rx, float ry)
    {
        var p = new SKPath();
        p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry));
        return p;
    }

    /// <summary>A smooth curve through the points (Catmull-Rom, drawn as cubics).</summary>
    public static SKPath SmoothPath(bool closed, params (float x, float y)[] p)
    {
        var path = new SKPath();
        int n = p.Length;
        path.MoveTo(p[0].x, p[0].y);
        int segments = closed ? n : n - 1;
        const float k = 1f / 6f;
        for (int i = 0; i < segments; i++)
        {
            var p0 = p[closed ? (i - 1 + n) % n : Math.Max(i - 1, 0)];
            var p1 = p[i];
            var p2 = p[(i + 1) % n];
            var p3 = p[closed ? (i + 2) % n : Math.Min(i + 2, n - 1)];
            path.CubicTo(p1.x + (p2.x - p0.x) * k, p1.y + (p2.y - p0.y) * k,
                p2.x - (p3.x - p1.x) * k, p2.y - (p3.y - p1.y) * k, p2.x, p2.y);
        }
        if (closed) path.Close();
        return path;
    }

    /// <summary>
    /// A little wave mark, two arches side by side: the waves on water, a gull far away.
    /// <paramref name="halfWidth"/> from the middle to either end, <paramref name="rise"/> the arches' height.
    /// </summary>
    public static SKPath WavePath(float x, float y, float halfWidth, float rise)
    {
        var p = new SKPath();
        p.MoveTo(x - halfWidth, y);
        p.QuadTo(x - halfWidth / 2, y - rise, x, y);
        p.QuadTo(x + halfWidth / 2, y - rise, x + halfWidth, y);
        return p;
    }

    /// <summary>The outline of a thick rounded stroke along <paramref name="centre"/>, as a fillable shape; the centre line is disposed.</summary>
    public static SKPath Tube(SKPath centre, float width)
    {
        using var p = new SKPaint
        {
            IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        };
        using var raw = p.GetFillPath(centre);
        centre.Dispose();
        return raw.Simplify() ?? new SKPath(raw);
    }

    public static SKPath Tube(float width, params (float x, float y)[] pts) => Tube(Polyline(pts), width);

    /// <summary>One shape made of several; the parts are disposed.</summary>
    public static SKPath Union(params SKPath[] parts)
    {
        using var b = new SKPath.OpBuilder();
        foreach (var p in parts) b.Add(p, SKPathOp.Union);
        var r = new SKPath();
        b.Resolve(r);
        foreach (var p in parts) p.Dispose();
        return r;
    }

    /// <summary>A shape with holes cut out of it; the shape and the holes are disposed.</summary>
    public static SKPath Difference(SKPath from, params SKPath[] holes)
    {
        using var b = new SKPath.OpBuilder();
        b.Add(from, SKPathOp.Union);
        foreach (var p in holes) b.Add(p, SKPathOp.Difference);
        var r = new SKPath();
        b.Resolve(r);
        from.Dispose();
        foreach (var p in holes) p.Dispose();
        return r;
    }

    /// <summary>The path turned by <paramref name="deg"/> degrees about (cx, cy), in place.</summary>
    public static SKPath Turned(SKPath p, float deg, float cx, float cy)
    {
        p.Transform(SKMatrix.CreateRotationDegrees(deg, cx, cy));
        return p;
    }
}
