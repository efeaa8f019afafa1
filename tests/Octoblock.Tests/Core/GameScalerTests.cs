using Octoblock.Flow;

namespace Octoblock.Tests.Core;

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
        Assert.Equal(longScreen, GameScaler.IsLongScreen());
        Assert.Equal(halfHeight, GameScaler.GetOrthographicSize());
        Assert.Equal(halfHeight, g.engine.mainCamera!.orthographicSize);
    }

    [Theory]
    [InlineData(1080, 1920, 1080, 2160, 9f)]
    [InlineData(1080, 2160, 1080, 1920, 8f)]
    [InlineData(1080, 2160, 2160, 1080, 8f)]
    public void A_new_screen_shape_refits_the_camera(int fromWidth, int fromHeight, int width, int height, float halfHeight)
    {
        using var g = PuzzleGame.Start(width: fromWidth, height: fromHeight);
        g.engine.screen.Set(width, height);
        g.StepSeconds(0.2f);
        Assert.Equal(halfHeight, g.engine.mainCamera!.orthographicSize);
    }

    [Fact]
    public void On_a_1920_high_short_screen_board_and_tray_tiles_are_scaled_to_leave_gaps()
    {
        using var g = PuzzleGame.Start(width: 1080, height: 1920);
        Assert.Equal(0.975f, GameScaler.GetBoardTileScale().X, 5);
        Assert.Equal(0.98611f, GameScaler.GetScaledBlockTileScale().X, 4);
        // The scene uses them: board cells, and the tiles of a piece resting in the tray.
        Assert.Equal(0.975f, g.board.boardTiles[0, 0]!.obj.localScale.X, 5);
        Assert.Equal(0.98611f, g.board.blocks[0]!.obj.GetChild(0).localScale.X, 4);
    }
}
