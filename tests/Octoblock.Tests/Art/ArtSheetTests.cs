/*
 * Checks the game's real art in three ways: by painting each picture and counting its visible
 * pixels, by walking the public fields of Art through reflection, and by searching a scene built
 * without a window for sprites the art does not list. Art.All is the reference in all three.
 * WriteSheet is an extra for the eye, run by the first test once its checks have passed.
 */
using System.Reflection;
using Octoblock.Host;
using Octoblock.Platform;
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
        Assert.NotEmpty(art.All);
        var names = new HashSet<string>();
        foreach (var s in art.All)
        {
            Assert.True(names.Add(s.Name), $"two pictures are named {s.Name}");
            var px = s.Rasterize();
            int visible = 0;
            // Every fourth byte from index 3 is a pixel's alpha; 16 or less out of 255 counts as
            // invisible.
            for (int i = 3; i < px.Length; i += 4) if (px[i] > 16) visible++;
            // More than a fiftieth must show: over 200 pixels of a picture of 100 by 100. Below 50
            // pixels in all the division gives 0, and one visible pixel is enough.
            Assert.True(visible > s.Width * s.Height / 50, $"{s.Name} is almost empty");
        }
        var dir = Environment.GetEnvironmentVariable("OCTOBLOCK_ART_SHEET");
        if (!string.IsNullOrEmpty(dir)) WriteSheet(art.All, Path.Combine(dir, "art.png"));
    }

    /// <summary>
    /// The scene names its pictures by the fields of the art, so a misspelled name does not build;
    /// what is left to check is that every such field holds a painted picture.
    /// </summary>
    [Fact]
    public void Every_picture_the_art_names_is_painted()
    {
        var art = new Artwork.Art();
        var painted = new HashSet<Sprite>(art.All);
        int named = 0;
        // Only public instance fields typed exactly Sprite or Sprite[] are counted. Pictures kept
        // in another kind of field would make the total at the end come out short.
        foreach (var f in typeof(Artwork.Art).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (f.FieldType == typeof(Sprite))
            {
                var s = (Sprite?)f.GetValue(art);
                Assert.True(s != null && painted.Contains(s), $"{f.Name} is not painted");
                named++;
            }
            else if (f.FieldType == typeof(Sprite[]))
            {
                var list = (Sprite[]?)f.GetValue(art);
                Assert.True(list is { Length: > 0 }, $"{f.Name} holds no pictures");
                foreach (var s in list!) Assert.True(s != null && painted.Contains(s), $"a picture of {f.Name} is not painted");
                named += list.Length;
            }
        }
        // The other direction: a painted picture that no field holds makes All the larger, and one
        // held by two fields makes named the larger.
        Assert.Equal(art.All.Count, named);
    }

    [Fact]
    public void The_scene_shows_only_painted_pictures()
    {
        using var dir = new TempDir();
        var host = HeadlessHost.Create(dir.Path);
        var scene = host.App.Scene;
        // Taken from the scene's own Art, since a new one would hold sprites of its own.
        var painted = new HashSet<Sprite>(scene.Art.All);
        // A component without a sprite is passed over, here and in the two searches below.
        foreach (var img in scene.Engine.FindAll<Image>())
            if (img.Sprite != null) Assert.True(painted.Contains(img.Sprite), $"{img.Obj.Name} shows {img.Sprite.Name}, which the art does not paint");
        foreach (var sr in scene.Engine.FindAll<SpriteRenderer>())
            if (sr.Sprite != null) Assert.True(painted.Contains(sr.Sprite), $"{sr.Obj.Name} shows {sr.Sprite.Name}, which the art does not paint");
        foreach (var ps in scene.Engine.FindAll<ParticleSystem>())
            if (ps.Sprite != null) Assert.True(painted.Contains(ps.Sprite), $"{ps.Obj.Name} shows {ps.Sprite.Name}, which the art does not paint");
        host.Quit();
    }

    /// <summary>
    /// Expects at least one sprite, which the caller has checked, and pixels as Rasterize gives
    /// them.
    /// </summary>
    static void WriteSheet(IReadOnlyList<Sprite> sprites, string path)
    {
        const int cell = 220, cols = 8;
        // Rounds up, so a part-filled last row still gets its space: 17 pictures give 24 / 8 = 3
        // rows.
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
            // The format must match the bytes from Rasterize, four to a pixel with alpha not
            // multiplied in, because the copy below converts nothing.
            using var bmp = new SKBitmap(new SKImageInfo(s.Width, s.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
            // Fits the longer side into 210, leaving 5 pixels around it. A picture of 420 by 100
            // is halved to 210 by 50, and one of 50 by 50 is enlarged 4.2 times.
            float k = Math.Min((cell - 10f) / s.Width, (cell - 10f) / s.Height);
            float w = s.Width * k, h = s.Height * k;
            // The integer division picks the row. Picture 9 lands at x = 220, y = 244, as each row
            // has 24 pixels below the cell for the name.
            float x = (i % cols) * cell, y = (i / cols) * (cell + 24);
            using var img = SKImage.FromBitmap(bmp);
            canvas.DrawImage(img, new SKRect(x + (cell - w) / 2, y + (cell - h) / 2, x + (cell + w) / 2, y + (cell + h) / 2), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            canvas.DrawText(s.Name, x + 4, y + cell + 16, font, label);
        }
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = sheet.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(path, data.ToArray());
    }
}
