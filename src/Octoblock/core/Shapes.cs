using Octoblock.Platform;

namespace Octoblock.Core;

/// <summary>
/// The 37 piece shapes. Each entry gives the shape id, its path code and its picture (rows from the
/// top down, '#' a tile, '.' an empty cell), in the order the dealer enumerates them: largest first.
/// Id 7, the single tile, has no path code and comes last.
/// </summary>
public static class Shapes
{
    public readonly record struct Entry(int Id, string Code, string Picture);

    public static readonly Entry[] Catalogue =
    {
        new(11, "RRTLLTRR987654321", "###/###/###"),
        new(35, "RRTLL654321", "###/###"),
        new(36, "RTLTR654321", "##/##/##"),
        new(18, "RRBB54321", "###/..#/..#"),
        new(34, "TTRR54321", "###/#../#.."),
        new(32, "RRTT54321", "..#/..#/###"),
        new(33, "RR32TT321", "#../#../###"),
        new(17, "TTTT54321", "#/#/#/#/#"),
        new(4, "RRRR54321", "#####"),
        new(0, "RB32T21", "#./##/.#"),
        new(5, "RTT4321", ".#/.#/##"),
        new(26, "R2TT321", "#./#./##"),
        new(6, "RR32T21", "#../###"),
        new(13, "RR3T321", ".#./###"),
        new(25, "RRT4321", "..#/###"),
        new(12, "RR3B321", "###/.#."),
        new(22, "RRB4321", "###/..#"),
        new(28, "TR3T321", "#./##/#."),
        new(30, "TRT4321", ".#/##/#."),
        new(9, "RTR4321", ".##/##."),
        new(10, "RTL4321", "##/##"),
        new(23, "TTR4321", "##/#./#."),
        new(24, "RBB4321", "##/.#/.#"),
        new(27, "TRR4321", "###/#.."),
        new(29, "RT3B321", ".#/##/.#"),
        new(31, "RBR4321", "##./.##"),
        new(3, "RRR4321", "####"),
        new(16, "TTT4321", "#/#/#/#"),
        new(8, "TR321", "##/#."),
        new(19, "RB321", "##/.#"),
        new(20, "RT321", ".#/##"),
        new(21, "R2T21", "#./##"),
        new(15, "TT321", "#/#/#"),
        new(2, "RR321", "###"),
        new(1, "R21", "##"),
        new(14, "T21", "#/#"),
    };

    public const int SingleTile = 7;
    public const int Count = 37;

    static readonly Vec2i[][] cellsById = BuildCells();

    /// <summary>The cells of a shape, relative to the lower-left corner of its bounding box, bottom row first.</summary>
    public static ReadOnlySpan<Vec2i> Cells(int id) => cellsById[id];

    public static Vec2i Size(int id)
    {
        int w = 0, h = 0;
        foreach (var c in cellsById[id]) { w = Math.Max(w, c.X + 1); h = Math.Max(h, c.Y + 1); }
        return new Vec2i(w, h);
    }

    public static string? PictureOf(int id)
    {
        if (id == SingleTile) return "#";
        foreach (var e in Catalogue) if (e.Id == id) return e.Picture;
        return null;
    }

    static Vec2i[][] BuildCells()
    {
        var result = new Vec2i[Count][];
        result[SingleTile] = new[] { new Vec2i(0, 0) };
        foreach (var e in Catalogue) result[e.Id] = ParsePicture(e.Picture);
        return result;
    }

    /// <summary>Cells of a picture, bottom row first, left to right.</summary>
    public static Vec2i[] ParsePicture(string picture)
    {
        var rows = picture.Split('/');
        var cells = new List<Vec2i>();
        for (int r = rows.Length - 1; r >= 0; r--)
        {
            int y = rows.Length - 1 - r;
            for (int x = 0; x < rows[r].Length; x++)
                if (rows[r][x] == '#') cells.Add(new Vec2i(x, y));
        }
        return cells.ToArray();
    }
}
