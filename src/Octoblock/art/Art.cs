using System.Numerics;
using Octoblock.Platform;
using SkiaSharp;
using static Octoblock.Artwork.ArtKit;

namespace Octoblock.Artwork;

/// <summary>
/// Every picture of the game, as a recipe painted once at start-up. World pictures are made at
/// 128 pixels per world unit; interface pictures at one pixel per canvas unit.
/// </summary>
public sealed partial class Art
{
    public const float WorldPpu = 128f;

    /// <summary>The seven tile colours, in the colour order every piece and the saved board share.</summary>
    public static readonly uint[] TileColors =
    {
        0xFF5A5F, // coral red
        0xFFA62B, // orange
        0xFFD93D, // sun yellow
        0x4CD964, // green
        0x2EC4E6, // sky
        0x4F6BFF, // blue
        0xB066FF, // violet
    };

    /// <summary>
    /// The tile colours of the high-contrast look, in the same order: a palette whose colours stay
    /// apart for the three common kinds of colour blindness (protanopia, deuteranopia, tritanopia),
    /// each light enough for <see cref="SymbolInk"/> to stand out on it.
    /// </summary>
    public static readonly uint[] HighContrastTileColors =
    {
        0xD55E00, // vermilion
        0xE9A103, // orange
        0xFFE60B, // yellow
        0x009E64, // bluish green
        0x56B4E9, // sky
        0x0072BA, // blue
        0xC679A7, // reddish purple
    };

    /// <summary>The colour of the bold symbols on the high-contrast tiles.</summary>
    public const uint SymbolInk = 0x14141A;

    public readonly List<Sprite> All = new();

    public readonly Sprite[] Tiles;
    /// <summary>The high-contrast look of each tile, drawn in its place while the setting is on.</summary>
    public readonly Sprite[] TilesHighContrast;
    public readonly Sprite BoardCell;
    public readonly Sprite BoardFrame;

    public Art()
    {
        Tiles = new Sprite[TileColors.Length];
        for (int i = 0; i < Tiles.Length; i++)
        {
            int k = i;
            Tiles[i] = World($"tile_{i}", 128, 128, (c, w, h) => PaintTile(c, w, h, k));
        }
        TilesHighContrast = new Sprite[TileColors.Length];
        for (int i = 0; i < Tiles.Length; i++)
        {
            int k = i;
            TilesHighContrast[i] = World($"tile_hc_{i}", 128, 128, (c, w, h) => PaintHighContrastTile(c, w, h, k));
            Tiles[i].HighContrast = TilesHighContrast[i];
        }
        BoardCell = World("board_cell", 128, 128, PaintBoardCell);
        BoardFrame = World("board_frame", 1104, 1104, PaintBoardFrame);
        BuildInterface();
        int travelFrom = All.Count;
        BuildTravel();
        BuildCollection();
        LaterPictures = new HashSet<Sprite>(All.GetRange(travelFrom, All.Count - travelFrom));
    }

    /// <summary>
    /// The travel scene's and the collection's pictures: the menu shows none of them, so they can
    /// reach the screen a few frames after the first.
    /// </summary>
    public readonly HashSet<Sprite> LaterPictures;

    /// <summary>Interface pictures: panels, buttons, icons, words, the menu.</summary>
    partial void BuildInterface();
    /// <summary>The travel scene: leg backgrounds, road, bushes, hero, signs, plane, light.</summary>
    partial void BuildTravel();
    /// <summary>The collection: items, postcards, route map, leg and target icons, destinations.</summary>
    partial void BuildCollection();

    /// <summary>A world picture; <paramref name="ppu"/> pixels make one world unit.</summary>
    Sprite World(string name, int w, int h, Action<SKCanvas, int, int> recipe, Vector2? pivot = null, float ppu = WorldPpu, bool tileable = false)
    {
        var s = new Sprite(name, w, h, recipe, ppu, pivot) { Tileable = tileable };
        All.Add(s);
        return s;
    }

    /// <summary>An interface picture: one pixel per canvas unit, with an optional nine-slice border (left, bottom, right, top).</summary>
    Sprite UI(string name, int w, int h, Action<SKCanvas, int, int> recipe, Vector4 border = default, bool tileable = false)
    {
        var s = new Sprite(name, w, h, recipe, 1f, null, border) { Tileable = tileable };
        All.Add(s);
        return s;
    }

    static void PaintTile(SKCanvas c, int w, int h, int colour)
    {
        var baseColor = C(TileColors[colour]);
        float inset = w * 0.035f;
        var r = new SKRect(inset, inset, w - inset, h - inset);
        Block(c, r, baseColor, w * 0.2f, h * 0.09f);
        PaintMark(c, w, h * 0.955f, colour, Darker(baseColor, 0.28f).WithAlpha(70));
    }

    /// <summary>
    /// The high-contrast tile: a colour of the palette that colour-blind eyes keep apart, and a big
    /// bold symbol in a dark ink that stands out on every colour.
    /// </summary>
    static void PaintHighContrastTile(SKCanvas c, int w, int h, int colour)
    {
        var baseColor = C(HighContrastTileColors[colour]);
        float inset = w * 0.035f;
        var r = new SKRect(inset, inset, w - inset, h - inset);
        Block(c, r, baseColor, w * 0.2f, h * 0.09f);
        PaintMark(c, w, h * 0.955f, colour, C(SymbolInk), size: 0.2f, weight: 0.08f);
    }

    /// <summary>
    /// A quiet emblem on each colour, so that tiles stay apart for players who do not tell
    /// every colour apart; big and bold in the high-contrast look.
    /// </summary>
    static void PaintMark(SKCanvas c, float w, float h, int colour, SKColor ink, float size = 0.13f, float weight = 0.045f)
    {
        float cx = w / 2, cy = h / 2, s = w * size;
        using var p = Fill(ink);
        using var st = Stroke(ink, w * weight);
        switch (colour)
        {
            case 0: c.DrawCircle(cx, cy, s, p); break;
            case 1: c.DrawCircle(cx, cy, s * 0.9f, st); break;
            case 2: using (var path = Star(cx, cy, s * 1.25f, s * 0.55f)) c.DrawPath(path, p); break;
            case 3: using (var path = Polygon((cx, cy - s * 1.2f), (cx + s * 1.2f, cy), (cx, cy + s * 1.2f), (cx - s * 1.2f, cy))) c.DrawPath(path, p); break;
            case 4: c.DrawRoundRect(new SKRect(cx - s, cy - s, cx + s, cy + s), s * 0.35f, s * 0.35f, p); break;
            case 5: using (var path = Polygon((cx, cy - s * 1.15f), (cx + s * 1.1f, cy + s * 0.85f), (cx - s * 1.1f, cy + s * 0.85f))) c.DrawPath(path, p); break;
            default:
                c.DrawLine(cx - s, cy - s, cx + s, cy + s, st);
                c.DrawLine(cx - s, cy + s, cx + s, cy - s, st);
                break;
        }
    }

    static void PaintBoardCell(SKCanvas c, int w, int h)
    {
        float inset = w * 0.035f;
        var r = new SKRect(inset, inset, w - inset, h - inset);
        float rad = w * 0.18f;
        using (var p = Fill(C(0x141B33))) RoundRect(c, r, rad, p);
        // Recessed: a dark rim at the top, a faint lip of light at the bottom.
        var inner = new SKRect(r.Left, r.Top + h * 0.06f, r.Right, r.Bottom);
        using (var p = Vertical(inner, C(0x1F2A4D), C(0x27345E))) RoundRect(c, inner, rad, p);
        var lip = new SKRect(r.Left + w * 0.1f, r.Bottom - h * 0.07f, r.Right - w * 0.1f, r.Bottom - h * 0.035f);
        using (var p = Fill(new SKColor(255, 255, 255, 18))) RoundRect(c, lip, lip.Height / 2, p);
    }

    static void PaintBoardFrame(SKCanvas c, int w, int h)
    {
        var r = new SKRect(12, 12, w - 12, h - 12);
        Shadow(c, new SKRect(r.Left, r.Top + 10, r.Right, r.Bottom + 6), 48, 10, new SKColor(0, 0, 20, 110));
        using (var p = Vertical(r, C(0x232E58), C(0x161D3A))) RoundRect(c, r, 48, p);
        using (var p = Stroke(new SKColor(255, 255, 255, 28), 4)) RoundRect(c, new SKRect(r.Left + 3, r.Top + 3, r.Right - 3, r.Bottom - 3), 45, p);
    }
}
