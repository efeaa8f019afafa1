/*
 * Checks the packaged postcard PNGs against what the art code paints now. Files and postcards are
 * paired by position: entry k of the name list belongs to postcard k. With the environment
 * variable set, the test becomes an exporter instead: Export paints each postcard into that
 * folder, and the test returns before the comparisons.
 */
using SkiaSharp;

namespace Octoblock.Tests.Art;

/// <summary>
/// The three postcards ship as PNG files among the game's packaged assets. With
/// OCTOBLOCK_WRITE_SHARE_IMAGES set to a folder, they are painted afresh from their recipes there.
/// </summary>
public class ShareImageTests
{
    static readonly string[] Names = { "ShareHome.png", "ShareAmerica.png", "ShareMexico.png" };

    [Fact]
    public void The_packaged_postcards_are_pictures_of_the_postcards()
    {
        var art = new Artwork.Art();
        var write = Environment.GetEnvironmentVariable("OCTOBLOCK_WRITE_SHARE_IMAGES");
        if (!string.IsNullOrEmpty(write))
        {
            for (int k = 0; k < 3; k++) Export(art.Postcards[k], Path.Combine(write, Names[k]));
            return;
        }
        for (int k = 0; k < 3; k++)
        {
            var sprite = art.Postcards[k];
            var path = Path.Combine(AppContext.BaseDirectory, "assets", Names[k]);
            Assert.True(File.Exists(path), $"{Names[k]} is not packaged");
            using var bmp = SKBitmap.Decode(path);
            Assert.NotNull(bmp);
            Assert.Equal((sprite.Width, sprite.Height), (bmp.Width, bmp.Height));
            // The packaged picture is this postcard: sample it against a fresh paint.
            var fresh = sprite.Rasterize();
            int close = 0, samples = 0;
            for (int y = 5; y < bmp.Height; y += 23)
                for (int x = 5; x < bmp.Width; x += 23)
                {
                    var c = bmp.GetPixel(x, y);
                    // Rasterize gives four bytes a pixel, row after row: at width 100, pixel (5,
                    // 28) starts at (28 * 100 + 5) * 4 = 11220. The sprite's width serves for the
                    // file too because the sizes were found equal above.
                    int i = (y * sprite.Width + x) * 4;
                    samples++;
                    // The three channel differences are summed: 10 off in each gives 30 and counts
                    // as close, 15 off in each gives 45 and does not.
                    if (Math.Abs(c.Red - fresh[i]) + Math.Abs(c.Green - fresh[i + 1]) + Math.Abs(c.Blue - fresh[i + 2]) < 40) close++;
                }
            Assert.True(close > samples * 9 / 10, $"{Names[k]} does not show postcard {k}");
        }
    }

    static void Export(Octoblock.Platform.Sprite s, string path)
    {
        var px = s.Rasterize();
        // The copy below moves raw bytes without converting them, so this layout has to match the
        // one Rasterize writes.
        using var bmp = new SKBitmap(new SKImageInfo(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
