using SkiaSharp;

namespace Octoblock.Artwork;

/// <summary>Small painting helpers shared by the art recipes.</summary>
public static class ArtKit
{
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

    public static void RoundRect(SKCanvas c, SKRect r, float radius, SKPaint p) => c.DrawRoundRect(r, radius, radius, p);

    /// <summary>A soft drop shadow under a rounded rectangle.</summary>
    public static void Shadow(SKCanvas c, SKRect r, float radius, float blur, SKColor color)
    {
        using var p = new SKPaint
        {
            IsAntialias = true,
            Color = color,
            MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur),
        };
        c.DrawRoundRect(r, radius, radius, p);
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
}
