using Octoblock.Tests.Core;

namespace Octoblock.Tests.Flow;

/// <summary>Points of a placement: the held piece's tiles, plus the lines, weighted by the combo.</summary>
public class ScoringTests
{
    [Theory]
    // tiles held (shape), combo, lines, points
    [InlineData(-1, 0, 0, 0)]
    [InlineData(1, 0, 0, 2)]
    [InlineData(10, 1, 1, 14)]
    [InlineData(10, 2, 1, 24)]
    [InlineData(10, 3, 1, 34)]
    [InlineData(10, 0, 2, 34)]
    [InlineData(10, 1, 4, 104)]
    [InlineData(10, 2, 4, 484)]
    [InlineData(10, 3, 4, 724)]
    [InlineData(11, 4, 3, 249)]
    [InlineData(-1, 2, 1, 20)]
    [InlineData(10, 2, 0, 4)]
    [InlineData(10, 5, 0, 4)]
    public void A_placement_scores_its_tiles_and_its_lines(int heldShape, int combo, int lines, int points)
    {
        using var g = PuzzleGame.Start();
        g.Input.DraggedBlock = heldShape < 0 ? null : g.PutInTray(0, heldShape);
        g.Board.ComboCount = combo;
        int before = g.Game.Score;
        var parts = g.Game.Breakdown;
        int tilesBefore = parts.TilesPlaced, linesBefore = parts.LinePoints, comboBefore = parts.ComboBonus;
        g.Game.ChangePoints(g.Board.GetEmptyFieldsAmount(), lines);
        Assert.Equal(points, g.Game.Score - before);
        Assert.Equal(points, g.Game.SingleScore);
        // The game's account of the points: its tiles, its lines as they score outside a combo,
        // and what the combo adds; together the placement's points.
        int tiles = heldShape < 0 ? 0 : Octoblock.Core.Shapes.Cells(heldShape).Length;
        Assert.Equal(tiles, parts.TilesPlaced - tilesBefore);
        Assert.Equal(5 * lines * (lines + 1), parts.LinePoints - linesBefore);
        Assert.Equal(points - tiles - 5 * lines * (lines + 1), parts.ComboBonus - comboBefore);
        Assert.True(combo > 1 && lines > 0 ? parts.ComboBonus > comboBefore : parts.ComboBonus == comboBefore);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Nothing_scores_during_the_guide(int step)
    {
        using var g = PuzzleGame.Start();
        g.Progress.CurGuideStep = step;
        g.Input.DraggedBlock = g.PutInTray(0, 10);
        int before = g.Game.Score;
        g.Game.ChangePoints(g.Board.GetEmptyFieldsAmount(), 2);
        Assert.Equal(before, g.Game.Score);
    }
}
