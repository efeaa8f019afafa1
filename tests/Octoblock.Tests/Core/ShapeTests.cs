using System.Numerics;
using System.Text;
using Octoblock.Core;
using Octoblock.Platform;

namespace Octoblock.Tests.Core;

/// <summary>
/// The shape catalogue: each path code is the one its picture gives, the board analysis walks a
/// hole of that shape to the same code, and each piece template is built from its picture.
/// </summary>
public class ShapeTests
{
    public static TheoryData<int> CatalogueIds()
    {
        var d = new TheoryData<int>();
        foreach (var e in Shapes.Catalogue) d.Add(e.Id);
        return d;
    }

    public static TheoryData<int> AllIds()
    {
        var d = new TheoryData<int>();
        for (int id = 0; id < Shapes.Count; id++) d.Add(id);
        return d;
    }

    static Shapes.Entry EntryOf(int id) => Shapes.Catalogue.Single(e => e.Id == id);

    /// <summary>The cells of a picture (rows from the top, '#' a tile), y upwards from the bottom row.</summary>
    static HashSet<(int x, int y)> CellsOf(string picture)
    {
        var rows = picture.Split('/');
        var cells = new HashSet<(int, int)>();
        for (int r = 0; r < rows.Length; r++)
            for (int x = 0; x < rows[r].Length; x++)
                if (rows[r][x] == '#') cells.Add((x, rows.Length - 1 - r));
        return cells;
    }

    /// <summary>
    /// The path code written out by hand from its definition: a depth-first walk from the leftmost
    /// (then lowest) cell, trying right, left, up, down; a letter on entering a cell, its depth when done.
    /// </summary>
    static string PathCode(IReadOnlyCollection<(int x, int y)> cells)
    {
        var open = new HashSet<(int, int)>(cells);
        var code = new StringBuilder();
        void Walk((int x, int y) c, char? step, int depth)
        {
            open.Remove(c);
            if (step != null) code.Append(step.Value);
            foreach (var (dx, dy, letter) in new[] { (1, 0, 'R'), (-1, 0, 'L'), (0, 1, 'T'), (0, -1, 'B') })
            {
                var n = (c.x + dx, c.y + dy);
                if (open.Contains(n)) Walk(n, letter, depth + 1);
            }
            code.Append(depth);
        }
        Walk(cells.OrderBy(c => c.x).ThenBy(c => c.y).First(), null, 1);
        return code.ToString();
    }

    [Fact]
    public void The_catalogue_holds_every_shape_but_the_single_tile_once_with_distinct_codes()
    {
        var ids = Shapes.Catalogue.Select(e => e.Id).ToList();
        Assert.Equal(Enumerable.Range(0, Shapes.Count).Where(i => i != Shapes.SingleTile), ids.Order());
        Assert.Equal(ids.Count, Shapes.Catalogue.Select(e => e.Code).Distinct().Count());
        // Largest shapes first, so that the dealer prefers them.
        var sizes = Shapes.Catalogue.Select(e => CellsOf(e.Picture).Count).ToList();
        Assert.Equal(sizes.OrderByDescending(n => n), sizes);
    }

    [Theory]
    [MemberData(nameof(CatalogueIds))]
    public void Each_code_is_the_one_its_picture_gives(int id)
    {
        var e = EntryOf(id);
        Assert.Equal(PathCode(CellsOf(e.Picture)), e.Code);
    }

    [Theory]
    [MemberData(nameof(CatalogueIds))]
    public void A_hole_of_a_shape_is_analysed_to_its_code_and_offers_that_shape_first(int id)
    {
        var e = EntryOf(id);
        using var g = PuzzleGame.Start();
        var hole = CellsOf(e.Picture).Select(c => (c.x + 2, c.y + 2)).ToArray();
        g.SetFullBoardExcept(hole);
        g.Board.SetEmptyDirs();
        Assert.Equal(new[] { e.Code }, g.Board.ImportantEmptyDirs);
        Assert.Equal(id, g.Board.GetEnableBlockIds()[0]);
    }

    [Theory]
    [MemberData(nameof(AllIds))]
    public void Each_template_is_built_from_its_picture_with_the_anchor_first(int id)
    {
        using var g = PuzzleGame.Start();
        var piece = g.Board.BlockTemplates[id].Instantiate(g.Board.GameTransform).RequireComponent<Block>();
        var cells = CellsOf(Shapes.PictureOf(id)!);
        int w = cells.Max(c => c.x) + 1, h = cells.Max(c => c.y) + 1;

        Assert.Equal(id, piece.TemplateIndex);
        Assert.Equal(new Vector2(w, h), piece.Size);
        Assert.Equal(cells.Count, piece.BlockCount);
        Assert.Equal(piece.Obj.ChildCount, piece.Structure.Length);
        // Child 0 stands on the lower-left cell of the bounding box, tile or not.
        Assert.Equal(new Vec2i(0, 0), piece.Structure[0]);

        var tiles = new HashSet<(int, int)>();
        for (int i = 0; i < piece.Obj.ChildCount; i++)
        {
            var child = piece.Obj.GetChild(i);
            var s = piece.Structure[i];
            var expected = new Vector3(s.X - (w - 1) / 2f, s.Y - (h - 1) / 2f, 0);
            Assert.Equal(expected, child.LocalPosition);
            if (child.Name == Block.TileName) Assert.True(tiles.Add((s.X, s.Y)), $"two tiles on {s}");
        }
        Assert.Equal(cells.Order(), tiles.Order());
    }
}
