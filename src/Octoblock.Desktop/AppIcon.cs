using Octoblock.Artwork;
using Octoblock.Platform;
using SkiaSharp;

namespace Octoblock.Desktop;

/// <summary>
/// The application's icon: the game's blue tile, painted by the same recipe as the window icon, at
/// the sizes a desktop's icon theme wants.
/// </summary>
public static class AppIcon
{
    /// <summary>The colour of the tile that is the game's icon.</summary>
    public const int TileColour = 5;
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256, 512 };

    /// <summary>The icon at a size, in pixels.</summary>
    public static Sprite At(Art art, int size) => new($"icon_{size}", size, size, art.Tiles[TileColour].Recipe);

    /// <summary>The icon as PNG bytes.</summary>
    public static byte[] Png(Art art, int size)
    {
        var px = At(art, size).Rasterize();
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bmp.GetPixels(), px.Length);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Writes octoblock-SIZE.png for every size into the folder; 0 when all were written.</summary>
    public static int Export(string dir)
    {
        try
        {
            Directory.CreateDirectory(dir);
            var art = new Art();
            foreach (int size in Sizes)
            {
                var path = Path.Combine(dir, $"octoblock-{size}.png");
                File.WriteAllBytes(path, Png(art, size));
                Console.WriteLine(path);
            }
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"octoblock: cannot write the icons into {dir}: {e.Message}");
            return 1;
        }
    }
}
