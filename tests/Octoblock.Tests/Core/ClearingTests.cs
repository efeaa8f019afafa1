using Octoblock.Anim;
using Octoblock.Core;
using Octoblock.Flow;
using Octoblock.Platform;
using Octoblock.Tests.Flow;

namespace Octoblock.Tests.Core;

/// <summary>Which cells a clear frees: the board's edge lines, a cell taken again meanwhile, and the check of a loaded save.</summary>
public class ClearingTests
{
    /// <summary>Cells of a line: "C3" is column 3, "R0" row 0.</summary>
    static IEnumerable<(int x, int y)> Cells(string line)
    {
        int i = line[1] - '0';
        for (int j = 0; j < 8; j++) yield return line[0] == 'C' ? (i, j) : (j, i);
    }

    [Theory]
    // the lines to complete, and the cell the single tile dropped last completes them at
    [InlineData("C0", 0, 4)]
    [InlineData("R0", 5, 0)]
    [InlineData("C0 R0", 0, 0)]
    [InlineData("C7 R7", 7, 7)]
    [InlineData("C0 R7", 0, 7)]
    public void A_full_line_on_the_board_edge_clears_like_any_other(string lines, int lastX, int lastY)
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        var full = lines.Split(' ').SelectMany(Cells).ToHashSet();
        foreach (var (x, y) in full)
            if ((x, y) != (lastX, lastY)) g.PlaceTile(x, y);
        var bystander = g.PlaceTile(3, 3);
        var doomed = full.Where(c => c != (lastX, lastY)).Select(c => g.Board.BoardBlocks[c.x, c.y]!.Obj).ToList();

        g.DropAt(g.PutInTray(0, Shapes.SingleTile), lastX, lastY);
        Assert.Equal(lines.Split(' ').Length, g.Board.DM.DestroyedLines);
        g.StepSeconds(0.6f);

        Assert.Equal(1, g.TileCount());
        Assert.Same(bystander, g.Board.BoardBlocks[3, 3]);
        Assert.All(doomed, o => Assert.True(o.IsRemoved, $"the tile at {o.Position} is still there"));
        Assert.True(SceneObject.Exists(bystander.Obj));
    }

    [Fact]
    public void A_wave_stopped_early_by_the_board_being_hidden_still_removes_every_tile_of_its_line()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        for (int x = 0; x < 7; x++) g.PlaceTile(x, 4);
        var doomed = Enumerable.Range(0, 7).Select(x => g.Board.BoardBlocks[x, 4]!.Obj).ToList();
        var piece = g.PutInTray(0, Shapes.SingleTile);
        doomed.Add(piece.Obj.GetChild(0));
        g.DropAt(piece, 7, 4);
        g.Step(2);
        // The wave is under way: some tiles of the line have started going, the rest not yet.
        Assert.Equal(1, g.Board.DM.WavesUnderWay);
        Assert.Contains(doomed, o => !o.RequireComponent<BlockDestroyAnimation>().Enabled);
        g.Scenes.HideScene(Scene.Game);
        g.Step();
        Assert.Equal(0, g.Board.DM.WavesUnderWay);
        g.Scenes.UnhideScene(Scene.Game);
        g.StepSeconds(0.6f);

        Assert.Equal(0, g.TileCount());
        Assert.All(doomed, o => Assert.True(o.IsRemoved || !o.ActiveInHierarchy, $"the tile at {o.Position} is still drawn on a free cell"));
        Assert.False(g.Board.IsDestroyBlock);
    }

    [Fact]
    public void A_clear_never_frees_a_cell_that_a_newer_tile_has_taken()
    {
        using var g = PuzzleGame.Start();
        g.ClearBoard();
        for (int y = 0; y < 8; y++) g.PlaceTile(2, y);
        // The check records the full column ...
        g.Board.DM.SetDestroy();
        g.Board.CheckVLine(2, false);
        // ... and before its wave runs, one of its cells is taken by a newer tile.
        var old = g.Board.BoardBlocks[2, 5]!;
        old.Obj.SetActive(false);
        Component.Destroy(old.Obj);
        var newer = g.PlaceTile(2, 5);
        g.Board.StartRoutine(g.Board.DM.DestroyAllBlocks());
        g.StepSeconds(0.6f);

        Assert.Same(newer, g.Board.BoardBlocks[2, 5]);
        Assert.True(SceneObject.Exists(newer.Obj) && newer.Obj.ActiveInHierarchy);
        Assert.Equal(1, g.TileCount());
    }

    [Theory]
    // A saved board with a full line, with pieces left that fit: the line clears as the game comes back.
    [InlineData(new[] { "........", "........", "........", "........", "........", "........", "1.......", "11111111" },
        "......../......../......../......../......../......../1......./........")]
    [InlineData(new[] { "2.......", "2.......", "2.......", "2.......", "2.......", "2.......", "2.......", "2......3" },
        "......../......../......../......../......../......../......../.......3")]
    // A saved tray of which no piece fits: the game comes back as a fresh one.
    [InlineData(new[] { "0.0.0.0.", ".0.0.0.0", "0.0.0.0.", ".0.0.0.0", "0.0.0.0.", ".0.0.0.0", "0.0.0.0.", ".0.0.0.0" },
        "......../......../......../......../......../......../......../........")]
    public void A_loaded_save_is_checked_for_full_lines_and_for_a_lost_game(string[] saved, string board)
    {
        using var g = new FlowGame();
        g.WriteSavedGame(saved, new (int, int)?[] { (10, 1), (1, 2), (14, 3) }, 120);
        g.Launch();
        g.StepSeconds(1);
        Assert.Equal(board, g.Board());
        Assert.Equal(board.Count(c => c != '.' && c != '/'), g.LiveTileObjects());
        bool lost = saved[0] == "0.0.0.0.";
        if (lost) Assert.Equal(0, g.Gm.Score);
        else Assert.True(g.Gm.Score > 120, $"the cleared line scored nothing: {g.Gm.Score}");
        Assert.Equal(3, g.Tray().Count(t => t != null));
    }
}
