using Octoblock.Platform;
using Octoblock.Artwork;
using Octoblock.SceneLayout;
using SkiaSharp;

namespace Octoblock.Tests.Art;

/// <summary>
/// Every picture paints something visible. With OCTOBLOCK_ART_SHEET set to a folder, a contact
/// sheet of all pictures is written there (art.png), for looking at the art as a player would.
/// </summary>
public class ArtSheetTests
{
    [Fact]
    public void Every_picture_paints_visible_pixels_and_names_are_unique()
    {
        var art = new Artwork.Art();
        Assert.NotEmpty(art.all);
        var names = new HashSet<string>();
        foreach (var s in art.all)
        {
            Assert.True(names.Add(s.name), $"two pictures are named {s.name}");
            var px = s.Rasterize();
            int visible = 0;
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 16) visible++;
            Assert.True(visible > s.width * s.height / 50, $"{s.name} is almost empty");
        }
        var dir = Environment.GetEnvironmentVariable("OCTOBLOCK_ART_SHEET");
        if (!string.IsNullOrEmpty(dir)) WriteSheet(art.all, Path.Combine(dir, "art.png"));
    }

    [Fact]
    public void The_scene_asks_only_for_pictures_that_exist()
    {
        using var dir = new TempDir();
        var host = Octoblock.Host.HeadlessHost.Create(dir.path);
        Assert.Empty(host.app.scene.art.missing);
        host.Quit();
    }

    static void WriteSheet(IReadOnlyList<Sprite> sprites, string path)
    {
        const int cell = 220, cols = 8;
        int rows = (sprites.Count + cols - 1) / cols;
        using var sheet = new SKBitmap(cols * cell, rows * (cell + 24));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(120, 120, 130));
        using var label = new SKPaint { Color = SKColors.White, IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 14);
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            var px = s.Rasterize();
            using var bmp = new SKBitmap(new SKImageInfo(s.width, s.height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
            float k = Math.Min((cell - 10f) / s.width, (cell - 10f) / s.height);
            float w = s.width * k, h = s.height * k;
            float x = (i % cols) * cell, y = (i / cols) * (cell + 24);
            using var img = SKImage.FromBitmap(bmp);
            canvas.DrawImage(img, new SKRect(x + (cell - w) / 2, y + (cell - h) / 2, x + (cell + w) / 2, y + (cell + h) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            canvas.DrawText(s.name, x + 4, y + cell + 16, font, label);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
