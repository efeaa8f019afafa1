using SkiaSharp;
using static Octoblock.Artwork.ArtKit;

namespace Octoblock.Artwork;

/// <summary>
/// The sticker look of the collection's pictures (items, badges, postcards, the route map): a navy
/// outline with round joins, flat colour, one shade, one gloss, and big friendly lettering.
/// </summary>
internal static class StickerInk
{
    public static readonly SKColor Navy = C(0x1E2448);
    /// <summary>Outline width in the 100-unit sticker space (7 px on a 200 px item).</summary>
    public const float O = 3.6f;
    /// <summary>Width of inner detail lines in the sticker space.</summary>
    public const float Fine = 2.4f;

    public static SKColor ShadeOf(SKColor c) => Mix(c, C(0x2A1F5E), 0.24f);

    /// <summary>
    /// A filled sticker part: flat colour, a soft shade along the lower right, a soft gloss at
    /// the upper left, and the navy outline on top.
    /// </summary>
    public static void Part(SKCanvas c, SKPath p, SKColor fill, float ow = O, float shade = 1f, float gloss = 1f)
    {
        var b = p.TightBounds;
        float s = MathF.Min(b.Width, b.Height);
        using (var f = Fill(fill)) c.DrawPath(p, f);
        if (shade > 0 || gloss > 0)
        {
            c.Save();
            c.ClipPath(p, SKClipOperation.Intersect, true);
            if (shade > 0)
            {
                float d = s * 0.14f * shade + ow * 0.5f;
                using var moved = new SKPath(p);
                moved.Transform(SKMatrix.CreateTranslation(-d * 0.6f, -d));
                using var band = p.Op(moved, SKPathOp.Difference);
                if (band != null)
                {
                    using var sp = Soft(ShadeOf(fill), MathF.Max(d * 0.18f, 0.3f));
                    c.DrawPath(band, sp);
                }
            }
            if (gloss > 0)
                Gloss(c, b.Left + b.Width * 0.3f, b.Top + b.Height * 0.26f, b.Width * 0.17f, MathF.Max(b.Height * 0.08f, ow * 0.5f), -28, gloss);
            c.Restore();
        }
        if (ow > 0)
            using (var st = Stroke(Navy, ow)) c.DrawPath(p, st);
        p.Dispose();
    }

    /// <summary>A soft white oval of light.</summary>
    public static void Gloss(SKCanvas c, float x, float y, float rx, float ry, float deg = -28, float strength = 1f)
    {
        c.Save();
        c.RotateDegrees(deg, x, y);
        using var g = Soft(new SKColor(255, 255, 255, (byte)Math.Clamp(150 * strength, 0, 255)), MathF.Max(ry * 0.35f, 0.3f));
        c.DrawOval(x, y, rx, ry, g);
        c.Restore();
    }

    /// <summary>A round-capped line (or several joined segments).</summary>
    public static void Draw(SKCanvas c, SKColor col, float width, params (float x, float y)[] pts)
    {
        using var path = Polyline(pts);
        using var st = Stroke(col, width);
        c.DrawPath(path, st);
    }

    public static void DrawPath(SKCanvas c, SKPath path, SKColor col, float width)
    {
        using var st = Stroke(col, width);
        c.DrawPath(path, st);
        path.Dispose();
    }

    public static void Dot(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var f = Fill(col);
        c.DrawCircle(x, y, r, f);
    }

    /// <summary>
    /// Big friendly lettering centred on <paramref name="cx"/>: an optional white halo, a navy
    /// outline, a top-to-bottom gradient fill and a soft drop shadow. Shrinks to fit <paramref name="maxWidth"/>.
    /// </summary>
    public static void Lettering(SKCanvas c, string text, float cx, float baseline, float size, float maxWidth,
        SKColor top, SKColor bottom, float outline, float halo = 0)
    {
        using var font = new SKFont(Font(true), size) { Subpixel = true };
        float width = font.MeasureText(text);
        if (width > maxWidth)
        {
            font.Size = size * maxWidth / width;
            width = font.MeasureText(text);
        }
        using var path = font.GetTextPath(text, new SKPoint(cx - width / 2, baseline));
        var b = path.TightBounds;
        float edge = outline + halo * 2;
        using (var sh = Stroke(new SKColor(20, 24, 60, 70), edge))
        {
            sh.Style = SKPaintStyle.StrokeAndFill;
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, edge * 0.25f);
            c.Save();
            c.Translate(0, edge * 0.35f);
            c.DrawPath(path, sh);
            c.Restore();
        }
        if (halo > 0)
            using (var st = Stroke(SKColors.White, edge)) { st.Style = SKPaintStyle.StrokeAndFill; c.DrawPath(path, st); }
        using (var st = Stroke(Navy, outline)) { st.Style = SKPaintStyle.StrokeAndFill; c.DrawPath(path, st); }
        using (var f = Vertical(b, top, bottom)) c.DrawPath(path, f);
        // A thin line of light along the upper half of the letters.
        c.Save();
        c.ClipRect(new SKRect(b.Left - 2, b.Top - 2, b.Right + 2, b.Top + b.Height * 0.42f));
        using (var hl = Stroke(new SKColor(255, 255, 255, 90), MathF.Max(2, size * 0.03f)))
        {
            c.Translate(0, size * 0.025f);
            c.ClipPath(path, SKClipOperation.Intersect, true);
            c.Translate(0, -size * 0.025f);
            c.DrawPath(path, hl);
        }
        c.Restore();
    }
}
