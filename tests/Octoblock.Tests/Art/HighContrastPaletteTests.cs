
namespace Octoblock.Tests.Art;

/// <summary>
/// The high-contrast tiles, checked as colour-blind eyes see them: each deficiency simulated on
/// the palette (Machado, Oliveira and Fernandes 2009, full severity, in linear RGB), the colours
/// compared by CIEDE2000, and the symbols' ink against every tile by WCAG contrast.
/// </summary>
public class HighContrastPaletteTests
{
    static readonly double[][,] Deficiencies =
    {
        new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        // Protanopia.
        new double[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        // Deuteranopia.
        new double[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        // Tritanopia.
        new double[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };
    static readonly string[] DeficiencyNames = { "normal vision", "protanopia", "deuteranopia", "tritanopia" };

    /// <summary>
    /// The least CIEDE2000 difference wanted between two tile colours. About 1 is the smallest
    /// difference seen side by side; tiles are small, seen at a glance, and meant as different
    /// kinds: ten times that, the distance at which colours read as different categories.
    /// </summary>
    const double LeastDifference = 10;

    static double Linear(double c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    static double[] LinearRgb(uint rgb) =>
        new[] { Linear(((rgb >> 16) & 0xFF) / 255.0), Linear(((rgb >> 8) & 0xFF) / 255.0), Linear((rgb & 0xFF) / 255.0) };

    static double[] Simulate(double[] lin, double[,] m)
    {
        var o = new double[3];
        for (int i = 0; i < 3; i++) o[i] = Math.Clamp(m[i, 0] * lin[0] + m[i, 1] * lin[1] + m[i, 2] * lin[2], 0, 1);
        return o;
    }

    static double[] Lab(double[] lin)
    {
        double x = (0.4124 * lin[0] + 0.3576 * lin[1] + 0.1805 * lin[2]) / 0.95047;
        double y = 0.2126 * lin[0] + 0.7152 * lin[1] + 0.0722 * lin[2];
        double z = (0.0193 * lin[0] + 0.1192 * lin[1] + 0.9505 * lin[2]) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return new[] { 116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)) };
    }

    /// <summary>CIEDE2000 (Sharma, Wu and Dalal's formulation).</summary>
    internal static double DeltaE2000(double[] a, double[] b)
    {
        static double Rad(double d) => d * Math.PI / 180;
        double c1 = Math.Sqrt(a[1] * a[1] + a[2] * a[2]), c2 = Math.Sqrt(b[1] * b[1] + b[2] * b[2]);
        double cm = (c1 + c2) / 2, cm7 = Math.Pow(cm, 7);
        double g = 0.5 * (1 - Math.Sqrt(cm7 / (cm7 + Math.Pow(25, 7))));
        double a1 = (1 + g) * a[1], a2 = (1 + g) * b[1];
        double c1p = Math.Sqrt(a1 * a1 + a[2] * a[2]), c2p = Math.Sqrt(a2 * a2 + b[2] * b[2]);
        double h1 = c1p == 0 ? 0 : (Math.Atan2(a[2], a1) * 180 / Math.PI + 360) % 360;
        double h2 = c2p == 0 ? 0 : (Math.Atan2(b[2], a2) * 180 / Math.PI + 360) % 360;
        double dl = b[0] - a[0], dc = c2p - c1p;
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double deltaHue = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Rad(dh) / 2);
        double lm = (a[0] + b[0]) / 2, cpm = (c1p + c2p) / 2;
        double hm = c1p * c2p == 0 ? h1 + h2 : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2 : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Rad(hm - 30)) + 0.24 * Math.Cos(Rad(2 * hm)) + 0.32 * Math.Cos(Rad(3 * hm + 6)) - 0.20 * Math.Cos(Rad(4 * hm - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hm - 275) / 25, 2));
        double cpm7 = Math.Pow(cpm, 7);
        double rc = 2 * Math.Sqrt(cpm7 / (cpm7 + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * (lm - 50) * (lm - 50) / Math.Sqrt(20 + (lm - 50) * (lm - 50));
        double sc = 1 + 0.045 * cpm, sh = 1 + 0.015 * cpm * t;
        double rt = -Math.Sin(Rad(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dl / sl, 2) + Math.Pow(dc / sc, 2) + Math.Pow(deltaHue / sh, 2) + rt * (dc / sc) * (deltaHue / sh));
    }

    /// <summary>The least difference between two of the colours under each deficiency, with the pair.</summary>
    static (double least, int a, int b)[] LeastDifferences(uint[] palette) =>
        Deficiencies.Select(m =>
        {
            var labs = palette.Select(c => Lab(Simulate(LinearRgb(c), m))).ToArray();
            var worst = (least: double.MaxValue, a: -1, b: -1);
            for (int i = 0; i < labs.Length; i++)
                for (int j = i + 1; j < labs.Length; j++)
                {
                    double d = DeltaE2000(labs[i], labs[j]);
                    if (d < worst.least) worst = (d, i, j);
                }
            return worst;
        }).ToArray();

    static double Luminance(uint rgb)
    {
        var l = LinearRgb(rgb);
        return 0.2126 * l[0] + 0.7152 * l[1] + 0.0722 * l[2];
    }

    static double ContrastRatio(uint a, uint b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    [Fact]
    public void The_high_contrast_tiles_stay_apart_for_every_common_colour_blindness()
    {
        var found = LeastDifferences(Octoblock.Artwork.Art.HighContrastTileColors);
        for (int k = 0; k < found.Length; k++)
            Assert.True(found[k].least >= LeastDifference,
                $"{DeficiencyNames[k]}: tiles {found[k].a} and {found[k].b} differ by {found[k].least:0.0}, less than {LeastDifference}");
    }

    /// <summary>The check tells a palette that fails apart: the usual tiles' blue and violet look alike without red cones.</summary>
    [Fact]
    public void The_usual_tiles_would_not_pass_the_check()
    {
        var found = LeastDifferences(Octoblock.Artwork.Art.TileColors);
        Assert.True(found[1].least < LeastDifference, $"protanopia: {found[1].least:0.0}");
        Assert.Equal((5, 6), (found[1].a, found[1].b));
    }

    /// <summary>The symbols' ink against every tile, over the face's whole shading (lighter at the top, a little darker below).</summary>
    [Fact]
    public void The_symbols_stand_out_on_every_high_contrast_tile()
    {
        foreach (uint tile in Octoblock.Artwork.Art.HighContrastTileColors)
            foreach (float shade in new[] { -0.04f, 0f, 0.18f })
            {
                uint face = Shade(tile, shade);
                double ratio = ContrastRatio(Octoblock.Artwork.Art.SymbolInk, face);
                Assert.True(ratio >= 3, $"the ink on {face:X6} has a contrast of {ratio:0.00}:1");
            }
    }

    static uint Shade(uint rgb, float t)
    {
        uint Channel(int shift)
        {
            float c = (rgb >> shift) & 0xFF;
            c = t >= 0 ? c + (255 - c) * t : c * (1 + t);
            return (uint)Math.Clamp(MathF.Round(c), 0, 255) << shift;
        }
        return Channel(16) | Channel(8) | Channel(0);
    }

    /// <summary>The symbols are bold: painted in the ink, they cover a good part of each tile, several times what the usual quiet emblem does.</summary>
    [Fact]
    public void The_high_contrast_symbols_are_bold_and_in_the_ink()
    {
        var art = new Octoblock.Artwork.Art();
        for (int k = 0; k < art.Tiles.Length; k++)
        {
            Assert.Same(art.TilesHighContrast[k], art.Tiles[k].HighContrast);
            double inked = InkShare(art.TilesHighContrast[k]);
            Assert.True(inked >= 0.04, $"tile {k}: {inked:P1} of it in the symbol's ink");
            Assert.True(InkShare(art.Tiles[k]) < 0.005, $"the usual tile {k} already has a dark symbol");
        }
    }

    static double InkShare(Octoblock.Platform.Sprite s)
    {
        var px = s.Rasterize();
        int ink = 0;
        uint want = Octoblock.Artwork.Art.SymbolInk;
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            if (px[i + 3] < 250) continue;
            int d = Math.Abs(px[i] - (int)((want >> 16) & 0xFF)) + Math.Abs(px[i + 1] - (int)((want >> 8) & 0xFF)) + Math.Abs(px[i + 2] - (int)(want & 0xFF));
            if (d < 40) ink++;
        }
        return ink / (double)(s.Width * s.Height);
    }
}
