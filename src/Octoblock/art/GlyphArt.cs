using Octoblock.Platform;
using SkiaSharp;

namespace Octoblock.Artwork;

/// <summary>A weight of the font drawn at one text height, with the outline widths baked for it (fractions of the height).</summary>
public sealed record FontRecipe(FontWeight Weight, int Size, float[] Outlines);

/// <summary>
/// The game's text as pictures for the atlas: every character the game writes, in each weight
/// and size it is drawn at, plain and grown by each outline width, so that an outlined text takes
/// one extra layer of quads instead of copies of itself.
/// </summary>
/// <remarks>
/// Metrics follow the usual bitmap-font convention: the size is the text height from the font's
/// ascender to its descender; a glyph's picture sits at whole-pixel offsets from the pen and the
/// top of the line; advances are whole pixels.
/// </remarks>
public static class GlyphArt
{
    /// <summary>
    /// The outlines the scene uses are 4.7–8% of the text height; two baked widths keep every one
    /// within a third of a pixel of its asked width at the window's usual sizes.
    /// </summary>
    static readonly float[] Outlines = { 0.05f, 0.075f };

    /// <summary>The small size: most text of the game is drawn from it; the large one serves the big numbers.</summary>
    public const int SmallSize = 64;

    /// <summary>The fonts the game draws with: a small and a large size of each weight; outlines on bold text.</summary>
    public static readonly FontRecipe[] Fonts =
    {
        new(FontWeight.Bold, SmallSize, Outlines),
        new(FontWeight.Bold, 160, Outlines),
        new(FontWeight.Medium, SmallSize, Array.Empty<float>()),
        new(FontWeight.Medium, 160, Array.Empty<float>()),
    };

    /// <summary>Every character the game writes: printable ASCII and the few others its texts use.</summary>
    public static readonly int[] Characters = MakeCharacters();

    static int[] MakeCharacters()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++) set.Add(c);
        foreach (char c in "×·°…’‘“”—–éèáíóúñüöäÉ€£¥") set.Add(c);
        var a = new int[set.Count];
        set.CopyTo(a);
        return a;
    }

    /// <summary>One glyph picture to pack and paint.</summary>
    public readonly record struct Picture(int Glyph, int Variant, int Width, int Height, short Dx, short Dy);

    /// <summary>A font's glyph table before packing: the characters it has, their advances, their pictures.</summary>
    public sealed class Layout
    {
        public required FontRecipe Recipe;
        public required int[] Codepoints;
        public required int[] Advances;
        public required ushort[] GlyphIds;
        public required bool[] HasImage;
        /// <summary>Per glyph and variant (plain, then each outline); width 0 for a glyph with no picture.</summary>
        public required Picture[] Pictures;
        /// <summary>Each variant's growth in pixels: 0 for the plain glyph.</summary>
        public required int[] Grow;
        public required float EmSize;
    }

    static SKTypeface Face(FontWeight w) => ArtKit.Font(w == FontWeight.Bold);

    static SKFont MakeFont(SKTypeface face, float em) => new(face, em)
    {
        Hinting = SKFontHinting.None,
        Subpixel = true,
        Edging = SKFontEdging.Antialias,
        LinearMetrics = true,
    };

    /// <summary>Measures a font: which characters it has, how far each advances, how big each picture is.</summary>
    public static Layout Measure(FontRecipe recipe)
    {
        var face = Face(recipe.Weight);
        using var probe = new SKFont(face, 100);
        var m = probe.Metrics;
        float height100 = m.Descent - m.Ascent; // ascender to descender at size 100
        float em = height100 > 0 ? recipe.Size * 100f / height100 : recipe.Size;
        using var font = MakeFont(face, em);
        float ascent = -font.Metrics.Ascent;

        var cps = new List<int>();
        var ids = new List<ushort>();
        foreach (int cp in Characters)
        {
            ushort id = font.GetGlyph(cp);
            if (id == 0) continue; // the font lacks it; it shows as '?'
            cps.Add(cp);
            ids.Add(id);
        }
        int n = cps.Count, variants = 1 + recipe.Outlines.Length;
        var glyphIds = ids.ToArray();
        var widths = new float[n];
        var bounds = new SKRect[n];
        font.GetGlyphWidths(glyphIds, widths, bounds);

        var grow = new int[variants];
        for (int v = 1; v < variants; v++) grow[v] = (int)MathF.Ceiling(recipe.Outlines[v - 1] * recipe.Size) + 1;

        var advances = new int[n];
        var hasImage = new bool[n];
        var pictures = new Picture[n * variants];
        for (int i = 0; i < n; i++)
        {
            advances[i] = (int)widths[i];
            var b = bounds[i];
            bool blank = cps[i] == ' ' || b.Width <= 0 || b.Height <= 0;
            hasImage[i] = !blank;
            if (blank) continue;
            int x0 = (int)MathF.Floor(b.Left), y0 = (int)MathF.Floor(b.Top);
            int x1 = (int)MathF.Ceiling(b.Right), y1 = (int)MathF.Ceiling(b.Bottom);
            int top = y0 + (int)ascent;
            for (int v = 0; v < variants; v++)
            {
                int g = grow[v];
                pictures[i * variants + v] = new Picture(i, v, x1 - x0 + 2 * g, y1 - y0 + 2 * g, (short)(x0 - g), (short)(top - g));
            }
        }
        return new Layout
        {
            Recipe = recipe, Codepoints = cps.ToArray(), Advances = advances, GlyphIds = glyphIds,
            HasImage = hasImage, Pictures = pictures, Grow = grow, EmSize = em,
        };
    }

    /// <summary>
    /// Paints one glyph picture: white, its coverage in alpha (white even where it is clear, so that
    /// filtering never darkens its edge). An outline variant is the glyph grown by the outline width.
    /// </summary>
    public static byte[] Paint(Layout layout, int glyph, int variant)
    {
        var pic = layout.Pictures[glyph * layout.Grow.Length + variant];
        var px = new byte[pic.Width * pic.Height * 4];
        if (pic.Width == 0) return px;
        var info = new SKImageInfo(pic.Width, pic.Height, SKColorType.Alpha8, SKAlphaType.Premul);
        var alpha = new byte[pic.Width * pic.Height];
        unsafe
        {
            fixed (byte* p = alpha)
            {
                using var surface = SKSurface.Create(info, (IntPtr)p, pic.Width);
                var c = surface.Canvas;
                c.Clear(SKColors.Transparent);
                using var font = MakeFont(Face(layout.Recipe.Weight), layout.EmSize);
                using var path = font.GetGlyphPath(layout.GlyphIds[glyph]);
                // The pen sits dx left of the picture and the baseline ascent below its top.
                float ascent = -font.Metrics.Ascent;
                c.Translate(-pic.Dx, (int)ascent - pic.Dy);
                using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
                if (variant > 0)
                {
                    paint.Style = SKPaintStyle.StrokeAndFill;
                    paint.StrokeWidth = 2 * layout.Recipe.Outlines[variant - 1] * layout.Recipe.Size;
                    paint.StrokeJoin = SKStrokeJoin.Round;
                    paint.StrokeCap = SKStrokeCap.Round;
                }
                if (path != null) c.DrawPath(path, paint);
                c.Flush();
            }
        }
        for (int i = 0; i < alpha.Length; i++)
        {
            px[i * 4] = px[i * 4 + 1] = px[i * 4 + 2] = 255;
            px[i * 4 + 3] = alpha[i];
        }
        return px;
    }
}
