using System.Numerics;
using Octoblock.Core;
using Octoblock.Platform;
using Octoblock.Tests.Core;

namespace Octoblock.Tests.Flow;

/// <summary>Fitting the board world to the screen: the camera's half-height and the tile scales.</summary>
public class GameScalerTests
{
    [Theory]
    // width, height, long screen, camera half-height
    [InlineData(1080, 1920, false, 8f)]
    [InlineData(1080, 2160, true, 9f)]
    [InlineData(1080, 1922, false, 8f)]
    [InlineData(1080, 1923, true, 9f)]
    [InlineData(720, 1280, false, 8f)]
    [InlineData(1920, 1080, false, 8f)]
    public void The_camera_shows_eight_or_nine_units_above_its_centre(int width, int height, bool longScreen, float halfHeight)
    {
        using var g = PuzzleGame.Start(width: width, height: height);
        Assert.Equal(longScreen, g.Scene.GameScaler.IsLongScreen());
        Assert.Equal(halfHeight, g.Scene.GameScaler.GetOrthographicSize());
        Assert.Equal(halfHeight, g.Engine.MainCamera!.OrthographicSize);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 2160, 9f)]
    [InlineData(1080, 2160, 1080, 1920, 8f)]
    [InlineData(1080, 2160, 2160, 1080, 8f)]
    public void A_new_screen_shape_refits_the_camera(int fromWidth, int fromHeight, int width, int height, float halfHeight)
    {
        using var g = PuzzleGame.Start(width: fromWidth, height: fromHeight);
        g.Engine.Screen.Set(width, height);
        g.StepSeconds(0.2f);
        Assert.Equal(halfHeight, g.Engine.MainCamera!.OrthographicSize);
    }

    [Fact]
    public void On_a_1920_high_short_screen_board_and_tray_tiles_are_scaled_to_leave_gaps()
    {
        using var g = PuzzleGame.Start(width: 1080, height: 1920);
        Assert.Equal(0.975f, g.Scene.GameScaler.GetBoardTileScale().X, 5);
        Assert.Equal(0.98611f, g.Scene.GameScaler.GetScaledBlockTileScale().X, 4);
        // The scene uses them: board cells, and the tiles of a piece resting in the tray.
        Assert.Equal(0.975f, g.Board.BoardTiles[0, 0]!.Obj.LocalScale.X, 5);
        Assert.Equal(0.98611f, g.Board.Blocks[0]!.Obj.GetChild(0).LocalScale.X, 4);
    }
}

/// <summary>The whole board and tray show on any window shape, and the tray rests on its row whatever the camera does.</summary>
public class ScreenFitTests
{
    /// <summary>The screen rectangle (pixels) of a world rectangle.</summary>
    static (Vector2 min, Vector2 max) OnScreen(PuzzleGame g, Vector2 worldMin, Vector2 worldMax) =>
        (g.ScreenOf(new Vector3(worldMin, 0)), g.ScreenOf(new Vector3(worldMax, 0)));

    static void AssertInside(PuzzleGame g, string what, Vector2 worldMin, Vector2 worldMax)
    {
        var (min, max) = OnScreen(g, worldMin, worldMax);
        int w = g.Engine.Screen.Width, h = g.Engine.Screen.Height;
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= w && max.Y <= h,
            $"{what} spans ({min.X:0}, {min.Y:0})..({max.X:0}, {max.Y:0}) on a {w}x{h} screen");
    }

    /// <summary>Every tile of the tray pieces, as world rectangles.</summary>
    static IEnumerable<(Vector2 min, Vector2 max)> TrayTiles(PuzzleGame g)
    {
        foreach (var b in g.Board.Blocks)
        {
            if (b == null) continue;
            foreach (var t in b.Obj.Children)
            {
                if (t.Name != Block.TileName) continue;
                var c = t.Position;
                float half = 0.5f * t.LocalScale.X * b.Obj.LocalScale.X;
                yield return (new Vector2(c.X - half, c.Y - half), new Vector2(c.X + half, c.Y + half));
            }
        }
    }

    static void AssertBoardAndTrayShown(PuzzleGame g)
    {
        AssertInside(g, "the board", new Vector2(-0.5f), new Vector2(7.5f));
        foreach (var (min, max) in TrayTiles(g)) AssertInside(g, "a tray tile", min, max);
        // The tray lies below the board, not over it.
        foreach (var (_, max) in TrayTiles(g)) Assert.True(max.Y < -0.5f, $"a tray tile reaches up to {max.Y}");
    }

    [Theory]
    [InlineData(320, 960)]
    [InlineData(600, 1800)]
    [InlineData(1080, 2520)]
    [InlineData(1080, 2160)]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    public void The_whole_board_and_tray_show_on_any_window_shape(int width, int height)
    {
        using var g = PuzzleGame.Start(width: width, height: height);
        g.StepSeconds(0.6f);
        AssertBoardAndTrayShown(g);
        var cam = g.Engine.MainCamera!;
        Assert.Equal(g.Scene.GameScaler.GetOrthographicSize(), cam.OrthographicSize);

        // The play background fills the whole view: no band of bare camera colour at any edge.
        var bg = g.Engine.FindRoot("Game World")!.Find("Play Background")!;
        var size = bg.RequireComponent<SpriteRenderer>().Sprite!.WorldSize * bg.LocalScale.X;
        Assert.True(size.Y >= 2 * cam.OrthographicSize && size.X >= 2 * cam.OrthographicSize * cam.Aspect,
            $"the background is {size.X:0.0}x{size.Y:0.0}, the view {2 * cam.OrthographicSize * cam.Aspect:0.0}x{2 * cam.OrthographicSize:0.0}");
    }

    [Theory]
    [InlineData(1080, 1920, 320, 960)]
    [InlineData(1080, 1920, 1080, 2520)]
    [InlineData(1080, 1920, 1920, 1080)]
    [InlineData(1920, 1080, 1080, 1920)]
    [InlineData(600, 1800, 1080, 1920)]
    public void After_a_change_of_window_shape_the_tray_rests_on_its_new_row(int fromWidth, int fromHeight, int width, int height)
    {
        using var g = PuzzleGame.Start(width: fromWidth, height: fromHeight);
        g.StepSeconds(0.6f);
        g.Engine.Screen.Set(width, height);
        g.StepSeconds(0.3f);
        AssertBoardAndTrayShown(g);
        float row = g.Scene.GameScaler.GetBlockY() + 0.5f;
        foreach (var b in g.Board.Blocks)
        {
            Assert.Equal(row, b!.BasePosition.Y, 4);
            Assert.Equal(row, b.Obj.Position.Y, 4);
        }

        // A piece let go off the board glides back to that row.
        var piece = g.Board.Blocks[1]!;
        var to = g.CarryTo(piece, 3, 9);
        g.Release(to);
        g.StepSeconds(0.5f);
        Assert.Equal(row, piece.Obj.Position.Y, 4);
        AssertBoardAndTrayShown(g);
    }

    static void QuickDrop(PuzzleGame g, Block piece, int x, int y)
    {
        var start = piece.Obj.Position with { Z = 0 };
        g.Press(start);
        var to = PuzzleGame.FingerFor(piece, x, y);
        g.MoveFinger(start, to, frames: 4);
        g.Release(to);
    }

    [Fact]
    public void A_deal_during_the_combo_camera_shake_puts_the_tray_on_its_row()
    {
        using var g = PuzzleGame.Start();
        g.SetBoard(
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            "........",
            ".#######");
        g.SetTray(Shapes.SingleTile, Shapes.SingleTile);
        g.Board.ComboCount = 2;
        var cam = g.Engine.MainCamera!.Obj;
        var rest = cam.LocalPosition;

        // The first tile clears the bottom row in a combo and the camera shakes; the second, placed
        // at once, empties the tray and the next deal comes while the camera still swings.
        QuickDrop(g, g.Board.Blocks[0]!, 0, 0);
        Assert.Equal(3, g.Board.ComboCount);
        QuickDrop(g, g.Board.Blocks[1]!, 4, 4);
        Assert.NotEqual(rest, cam.LocalPosition);
        Assert.Equal(3, g.Board.CurOptBlockCount);

        g.StepSeconds(1f);
        Assert.Equal(rest, cam.LocalPosition);
        float row = g.Scene.GameScaler.GetBlockY() + 0.5f;
        Assert.Equal(-1.75f, row, 4);
        foreach (var b in g.Board.Blocks)
        {
            Assert.Equal(row, b!.BasePosition.Y, 4);
            Assert.Equal(row, b.Obj.Position.Y, 4);
        }
    }
}
